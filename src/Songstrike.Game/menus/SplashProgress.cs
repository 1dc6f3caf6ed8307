using Songstrike.Engine;

/// <summary>The start-up splash's bar: it fills over the time the loader waits before it opens the menu.</summary>
public sealed class SplashProgress : Component
{
    /// <summary>The horizontally filled image of the bar.</summary>
    public Image? bar;

    /// <summary>Seconds for a full bar.</summary>
    public float duration = Loadding.MenuDelay;

    private double startedAt;

    protected override void Start() => startedAt = Time.Time;

    protected override void Update()
    {
        if (bar.IsAlive() && duration > 0f)
        {
            bar.FillAmount = (float)((Time.Time - startedAt) / duration);
        }
    }
}
