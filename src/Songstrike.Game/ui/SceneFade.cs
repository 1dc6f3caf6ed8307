using Songstrike.Engine;

/// <summary>
/// A scene that fades in rather than cuts in: a dark cover over the whole screen, clear again after
/// <see cref="Duration"/> seconds, then hidden. It never takes a tap, so the scene is playable at once.
/// </summary>
public sealed class SceneFade : Component
{
    /// <summary>Seconds from the scene's first frame to its full view.</summary>
    public const float Duration = 0.35f;

    private Image? cover;
    private double shownAt = double.NaN;

    protected override void Start()
    {
        cover = GetComponent<Image>();
        if (cover is not null)
        {
            cover.RaycastTarget = false;
        }

        shownAt = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (cover is null)
        {
            return;
        }

        float t = (float)((Time.UnscaledTime - shownAt) / Duration);
        if (t >= 1f)
        {
            GameObject.SetActive(false);
            return;
        }

        cover.Color = cover.Color.WithAlpha(1f - (t * t));
    }
}
