using Songstrike.Engine;

/// <summary>
/// Hides an object a fixed time of game time after it was shown; a new showing starts the wait afresh and the
/// wait stands still while the time scale is 0. The owner starts it when shown and checks it every frame.
/// </summary>
internal sealed class SelfHiding(float seconds)
{
    // Same slack as the engine's timed waits, so a wait of 0.5 s ends on the frame a routine's would.
    private const double Slack = 1e-7;

    private double hideAt = double.PositiveInfinity;

    public float Seconds { get; } = seconds;

    public void Start(Component owner) => hideAt = owner.Time.Time + Seconds;

    public void Check(Component owner)
    {
        if (owner.Time.Time + Slack >= hideAt)
        {
            hideAt = double.PositiveInfinity;
            owner.GameObject.SetActive(false);
        }
    }
}
