namespace Songstrike.Engine;

/// <summary>
/// Hears every event <see cref="QueuedInput"/> hands to a step, in the order the step receives them: a replay's
/// recorder keeps exactly what the game saw and when, whichever driver fed it.
/// </summary>
public interface IInputObserver
{
    /// <summary><paramref name="cue"/> was applied to <see cref="Host.Input"/> for the step about to run (frame <c>FrameCount + 1</c>).</summary>
    void Applied(Host host, in InputCue cue);
}
