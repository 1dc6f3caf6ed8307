using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The hit-error bar under the hero: a mark for every timed hit, left of the centre line for early, right for
/// late, coloured gold inside the perfect band, fading over a few seconds so the latest hits read as a spread.
/// On by default; the preference <see cref="Key"/> turns it off (the pause panel and the console's "hitbar").
/// It only shows; nothing in the run depends on it.
/// </summary>
public sealed class HitErrorBar : Component
{
    /// <summary>Preferences key: 1 or absent shows the bar, 0 hides it.</summary>
    public const string Key = "HIT_ERROR_BAR";

    /// <summary>The bar's half width in timing: a hit further off than this sits at the bar's end.</summary>
    public const float RangeMs = 200f;

    /// <summary>Reference units from the bar's centre to either end.</summary>
    public const float HalfWidth = 270f;

    /// <summary>Unscaled seconds a mark takes to fade out.</summary>
    public const float MarkLife = 3f;

    /// <summary>The place on the track, from the hero, that the bar hangs under on screen: just in front of its feet.</summary>
    public static readonly Vector3 Below = new(0f, 0f, -0.9f);

    public static readonly Color PerfectMark = Color.FromBytes(255, 200, 40);

    public static readonly Color GoodMark = Color.FromBytes(120, 220, 255);

    public GameController? game;

    public Camera? view;

    /// <summary>The drawn bar (track, band and centre line), shown and hidden as a whole.</summary>
    public GameObject? bar;

    /// <summary>The perfect band, sized to the perfect window in timing.</summary>
    public RectTransform? band;

    /// <summary>The marks, reused oldest first.</summary>
    public Image[] marks = [];

    private readonly List<(float Offset, double At)> recent = [];
    private int seen;
    private bool? wasOn;

    /// <summary>Whether the player wants the bar.</summary>
    public static bool IsOn(IPreferencesStore store) => store.GetInt(Key, 1) != 0;

    /// <summary>Stores the player's choice.</summary>
    public static void Set(IPreferencesStore store, bool on) => store.SetInt(Key, on ? 1 : 0);

    /// <summary>The timing, in seconds either side of the beat, within which a hit is perfect: the perfect window over the hero's speed.</summary>
    public float PerfectBand => game.OrNull() is { GameSpeed: > 0f } g ? ArrowController.PerfectWindow / g.GameSpeed : 0f;

    /// <summary>Where a hit <paramref name="offset"/> seconds off its beat stands on the bar, from its centre, in reference units.</summary>
    public static float XOf(float offset) => Math.Clamp(offset * 1000f / RangeMs, -1f, 1f) * HalfWidth;

    /// <summary>Marks now showing, oldest first: their offsets.</summary>
    public IEnumerable<float> Showing => recent.Select(static r => r.Offset);

    protected override void Update()
    {
        if (game.OrNull() is not { } g)
        {
            return;
        }

        bool on = IsOn(Host.Preferences) && g.playerController.OrNull() is { isPlay: true };
        if (wasOn != on && bar.IsAlive())
        {
            bar.SetActive(on);
            wasOn = on;
        }

        List<float> offsets = g.tally.offsets;
        double now = Time.UnscaledTime;
        for (; seen < offsets.Count; seen++)
        {
            if (recent.Count == marks.Length && recent.Count > 0)
            {
                recent.RemoveAt(0);
            }

            recent.Add((offsets[seen], now));
        }

        while (recent.Count > 0 && now - recent[0].At >= MarkLife)
        {
            recent.RemoveAt(0);
        }
        if (!on)
        {
            return;
        }

        Place(g);
        if (band.IsAlive())
        {
            band.SizeDelta = band.SizeDelta with { X = 2f * MathF.Abs(XOf(PerfectBand)) };
        }

        float perfect = PerfectBand;
        for (int i = 0; i < marks.Length; i++)
        {
            Image mark = marks[i];
            bool shown = i < recent.Count;
            if (mark.GameObject.ActiveSelf != shown)
            {
                mark.GameObject.SetActive(shown);
            }

            if (!shown)
            {
                continue;
            }

            (float offset, double at) = recent[i];
            float fade = 1f - (float)((now - at) / MarkLife);
            mark.Color = (MathF.Abs(offset) <= perfect ? PerfectMark : GoodMark).WithAlpha(Math.Clamp(fade, 0f, 1f));
            RectTransform rect = mark.RectTransform;
            rect.AnchoredPosition = new Vector2(XOf(offset), 0f);
            // The newest mark stands taller, so the last hit reads at a glance.
            rect.SizeDelta = rect.SizeDelta with { Y = i == recent.Count - 1 ? 56f : 36f };
        }
    }

    /// <summary>Keeps the bar under the hero on screen, whatever the window's shape.</summary>
    private void Place(GameController g)
    {
        if (view.OrNull() is not { } cam || g.player.Live() is not { } hero || bar.OrNull()?.GetComponent<RectTransform>() is not { Canvas: { } canvas } rect)
        {
            return;
        }

        Vector3 p = cam.WorldToScreenPoint(hero.Position + Below);
        if (p.Z <= 0f)
        {
            return;
        }

        float scale = Math.Max(1e-3f, canvas.ScaleFactor);
        float halfH = Host.ScreenHeight * 0.5f / scale;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(0f, Math.Clamp(halfH - (p.Y / scale), -halfH + 60f, halfH - 60f));
    }
}
