namespace Songstrike.Engine;

/// <summary>What the times of a <see cref="ScriptedInput"/> count.</summary>
public enum ScriptClock
{
    /// <summary>Frame numbers: an action at n is seen during the n-th step (the first step is frame 1).</summary>
    Frames,

    /// <summary>Seconds of unscaled time: an action at t is seen during the first step that starts at or after t.</summary>
    Seconds,
}
