using Songstrike.Engine;

/// <summary>
/// The start-up splash's bar: it fills over the time the loader waits before it opens the menu. Meanwhile it
/// runs <see cref="warmUp"/>, the work the scene gives it to do before the menu.
/// </summary>
public sealed class SplashProgress : Component
{
    /// <summary>The horizontally filled image of the bar.</summary>
    public Image? bar;

    /// <summary>Seconds for a full bar.</summary>
    public float duration = Loadding.MenuDelay;

    /// <summary>A routine to run while the splash shows, or null.</summary>
    public System.Collections.IEnumerator? warmUp;

    private double startedAt;

    protected override void Start()
    {
        startedAt = Time.Time;
        if (warmUp is not null)
        {
            StartRoutine(warmUp);
        }
    }

    protected override void Update()
    {
        if (bar.IsAlive() && duration > 0f)
        {
            bar.FillAmount = (float)((Time.Time - startedAt) / duration);
        }
    }
}
