using System.Globalization;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// What makes the beat felt during a run, read from the music clock and the run's tally each frame: the perfect
/// zone at the hero's feet, the lane and the light pulse on every beat of the level, the perfect and good labels
/// pop where the hit landed, the song's progress fills its bar, and a perfect hit flashes the screen, shakes the camera a little and counts toward
/// the combo of perfects in a row (with reduced motion asked for, it neither flashes nor shakes). It only shows;
/// the run's rules do not depend on it.
/// </summary>
public sealed class BeatFeel : Component
{
    /// <summary>Seconds a beat's pulse takes to fade.</summary>
    public const float PulseTime = 0.16f;

    /// <summary>Seconds of the perfect flash and of the camera's shake.</summary>
    public const float FlashTime = 0.18f;

    public const float ShakeTime = 0.15f;

    /// <summary>Largest camera offset of a shake, in track units.</summary>
    public const float ShakeSize = 0.12f;

    /// <summary>How big a hit label grows at the top of its pop, before it settles at its own size.</summary>
    public const float LabelPeakScale = 1.2f;

    /// <summary>Reference units a hit label keeps from the screen's side at the top of its pop.</summary>
    public const float LabelMargin = 20f;

    /// <summary>The combo shows from this many perfects in a row.</summary>
    public const int ComboFrom = 2;

    private static readonly List<string> ComboTexts = [];
    private readonly Dictionary<Text, (string Value, float Size, ITextMeasurer Measurer, float Width)> labelWidths = [];

    public GameController? game;

    /// <summary>The band on the track around the hero where a hit scores perfect; its material is its own.</summary>
    public GameObject? zone;

    /// <summary>The lane's material, its own to this scene, brightened on each beat.</summary>
    public Material? lane;

    public Light? light;

    /// <summary>The run's camera: it shakes, and it places the labels.</summary>
    public Camera? view;

    /// <summary>A white screen-filling image, shown only while it flashes; it never takes a tap.</summary>
    public Image? flash;

    public Text? combo;

    /// <summary>The card the combo stands on, shown, hidden and popped with it; without one the text pops alone.</summary>
    public GameObject? comboCard;

    /// <summary>The song-progress bar's fill, filled as the music plays.</summary>
    public Image? progress;

    /// <summary>
    /// The panels laid over the run (pause, continue offer, result, level error): while one shows, the hit labels
    /// are hidden. A pause stops a label's clip mid-pop, and under the panel's shade its gold goes nearly black.
    /// </summary>
    public GameObject?[] overlays = [];

    private Color laneColor;
    private Color zoneColor;
    private float lightIntensity;
    private Vector3 cameraAt;
    private int beat;
    private float lastMusic;
    private int seenPerfect;
    private int seenGood;
    private double flashedAt = double.NegativeInfinity;
    private int shownCombo = -1;

    /// <summary>How strong the current beat's pulse is, 1 on the beat and 0 once it has faded.</summary>
    public float Pulse { get; private set; }

    protected override void Start()
    {
        laneColor = lane?.Color ?? Color.White;
        zoneColor = zone.OrNull()?.GetComponentInChildren<MeshRenderer>()?.Material?.Color ?? Color.White;
        lightIntensity = light.OrNull()?.Intensity ?? 1f;
        cameraAt = view.OrNull()?.Transform.LocalPosition ?? Vector3.Zero;
        flash.OrNull()?.GameObject.SetActive(false);
        combo.OrNull()?.GameObject.SetActive(false);
        comboCard.OrNull()?.SetActive(false);
        // Measured while the level loads, so the first hits of the run make nothing.
        foreach (GameObject? label in (ReadOnlySpan<GameObject?>)[game.OrNull()?.pervfx, game.OrNull()?.goodvfx])
        {
            if (label.OrNull()?.GetComponent<Text>() is { } text)
            {
                WidthOf(text);
            }
        }
    }

    protected override void Update()
    {
        if (game.OrNull() is not { } g)
        {
            return;
        }

        BGMusic? player = BGMusic.Instance.OrNull();
        float music = player?.getTime() ?? 0f;
        if (progress.OrNull() is { } bar && player?.musicSource.OrNull()?.Clip is { Length: > 0f } clip)
        {
            bar.FillAmount = Math.Clamp(music / clip.Length, 0f, 1f);
        }

        BeatPulse(g.ListTimefloat, music);
        Hits(g);
        HideLabelsUnderOverlays(g);
        Shake();
    }

    private void HideLabelsUnderOverlays(GameController g)
    {
        if (Array.Exists(overlays, static o => o.IsAlive() && o.ActiveInHierarchy))
        {
            Hide(g.pervfx);
            Hide(g.goodvfx);
        }

        static void Hide(GameObject? label)
        {
            if (label.IsAlive() && label.ActiveSelf)
            {
                label.SetActive(false);
            }
        }
    }

    /// <summary>The pulse of the last beat the music has passed; a rewind (a continue) finds its beat again.</summary>
    private void BeatPulse(List<float> beats, float music)
    {
        if (music < lastMusic)
        {
            beat = 0;
        }

        lastMusic = music;
        while (beat < beats.Count && beats[beat] <= music)
        {
            beat++;
        }

        float since = beat > 1 ? music - beats[beat - 1] : float.PositiveInfinity;
        Pulse = since < PulseTime ? 1f - (since / PulseTime) : 0f;
        if (lane is not null)
        {
            lane.Color = Color.Lerp(laneColor, Color.White, 0.22f * Pulse);
        }

        if (light.OrNull() is { } l)
        {
            l.Intensity = lightIntensity * (1f + (0.12f * Pulse));
        }

        if (zone.OrNull() is { } z)
        {
            float grow = 1f + (0.12f * Pulse);
            z.Transform.LocalScale = new Vector3(grow, 1f, grow);
            if (z.GetComponentInChildren<MeshRenderer>()?.Material is { } m)
            {
                m.Color = zoneColor.WithAlpha(zoneColor.A + ((1f - zoneColor.A) * 0.5f * Pulse));
            }
        }
    }

    /// <summary>New hits since the last frame: the label goes where the hit landed, a perfect flashes and shakes.</summary>
    private void Hits(GameController g)
    {
        RunTally tally = g.tally;
        bool perfect = tally.perfect != seenPerfect;
        bool good = tally.good != seenGood;
        seenPerfect = tally.perfect;
        seenGood = tally.good;
        if ((perfect || good) && tally.lastHit.IsAlive())
        {
            PlaceLabel(perfect ? g.pervfx : g.goodvfx, tally.lastHit!.Transform.Position);
        }

        double now = Time.UnscaledTime;
        // Reduced motion, for players a flash or a shake upsets: a perfect shows its label and counts, and that is all.
        if (perfect && !PlayerSettings.ReducedMotion(Host.Preferences))
        {
            flashedAt = now;
        }

        if (flash.OrNull() is { } f)
        {
            double since = now - flashedAt;
            bool on = since < FlashTime;
            if (f.GameObject.ActiveSelf != on)
            {
                f.GameObject.SetActive(on);
            }

            if (on)
            {
                f.Color = Color.White.WithAlpha(0.28f * (1f - (float)(since / FlashTime)));
            }
        }

        int streak = tally.combo >= ComboFrom ? tally.combo : 0;
        if (streak != shownCombo && combo.OrNull() is { } c)
        {
            shownCombo = streak;
            c.GameObject.SetActive(streak > 0);
            comboCard.OrNull()?.SetActive(streak > 0);
            if (streak > 0)
            {
                c.Value = ComboText(streak);
                (ComboPop() ?? c.Transform).LocalScale = new Vector3(1.25f);
            }
        }

        // The combo settles back from its pop.
        if (ComboPop() is { } shown && shown.LocalScale.X > 1f)
        {
            float s = Math.Max(1f, shown.LocalScale.X - (2f * Time.UnscaledDeltaTime));
            shown.LocalScale = new Vector3(s);
        }
    }

    /// <summary>What pops with the combo: its card, the text on it included, or the text when it has none.</summary>
    private Transform? ComboPop() => comboCard.OrNull()?.Transform ?? combo.OrNull()?.Transform;

    /// <summary>The camera trembles for a moment after a perfect: a fixed wobble, so a run replays the same way.</summary>
    private void Shake()
    {
        if (view.OrNull()?.Transform is not { } cam)
        {
            return;
        }

        double since = Time.UnscaledTime - flashedAt;
        if (since >= ShakeTime)
        {
            cam.LocalPosition = cameraAt;
            return;
        }

        float k = ShakeSize * (1f - (float)(since / ShakeTime));
        float a = (float)since * 90f;
        cam.LocalPosition = cameraAt + new Vector3(MathF.Sin(a) * k, MathF.Cos(a * 1.3f) * k, 0f);
    }

    /// <summary>Puts a hit label over <paramref name="world"/> on screen, kept inside the screen's middle.</summary>
    private void PlaceLabel(GameObject? label, Vector3 world)
    {
        if (label.OrNull() is null || view.OrNull() is not { } cam || label!.GetComponent<RectTransform>() is not { } rect || rect.Canvas is not { } canvas)
        {
            return;
        }

        Vector3 p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f)
        {
            return;
        }

        float scale = Math.Max(1e-3f, canvas.ScaleFactor);
        float halfW = Host.ScreenWidth * 0.5f / scale;
        float halfH = Host.ScreenHeight * 0.5f / scale;
        // Whole on screen even at the top of its pop: its centre stays half its widest drawn width from either side.
        float half = label.GetComponent<Text>() is { } text ? (WidthOf(text) * 0.5f * LabelPeakScale) + LabelMargin : 300f;
        float room = Math.Max(0f, halfW - half);
        float x = Math.Clamp((p.X / scale) - halfW, -room, room);
        float y = Math.Clamp(halfH - (p.Y / scale), -halfH * 0.2f, halfH * 0.6f);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// The label's drawn width, measured once per text, size and measurer: a layout of the text allocates, and a
    /// label is placed on every hit.
    /// </summary>
    private float WidthOf(Text text)
    {
        if (labelWidths.TryGetValue(text, out var known) && ReferenceEquals(known.Value, text.Value) && known.Size == text.FontSize
            && ReferenceEquals(known.Measurer, Host.TextMeasurer))
        {
            return known.Width;
        }

        float width = text.PreferredWidth;
        labelWidths[text] = (text.Value, text.FontSize, Host.TextMeasurer, width);
        return width;
    }

    private static string ComboText(int n)
    {
        lock (ComboTexts)
        {
            while (ComboTexts.Count <= n)
            {
                ComboTexts.Add(string.Create(CultureInfo.InvariantCulture, $"{ComboTexts.Count} PERFECT IN A ROW"));
            }

            return ComboTexts[n];
        }
    }
}
