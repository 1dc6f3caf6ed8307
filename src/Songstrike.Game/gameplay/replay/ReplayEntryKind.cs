namespace Songstrike.Game.Replays;

/// <summary>What one entry of a replay's timeline is.</summary>
public enum ReplayEntryKind
{
    /// <summary>An input event the step received, as the input queue handed it over.</summary>
    Cue,

    /// <summary>A step that was not a plain one: held for the music, or of another length than the standard step.</summary>
    Step,

    /// <summary>The window's size changed before the step; pointer places are in its pixels.</summary>
    Screen,

    /// <summary>The application went to the background or came back before the step.</summary>
    Pause,
}
