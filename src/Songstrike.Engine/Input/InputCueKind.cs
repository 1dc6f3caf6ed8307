namespace Songstrike.Engine;

/// <summary>What one scripted input action does.</summary>
public enum InputCueKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,
    Type,
    Scroll,

    /// <summary>A file dropped on the window; its full path is the cue's text.</summary>
    DropFile,

    /// <summary>A gamepad button went down; the button is the cue's <see cref="InputCue.Button"/>.</summary>
    PadButtonDown,

    PadButtonUp,

    /// <summary>A gamepad axis now stands at the cue's amount; the axis is the cue's <see cref="InputCue.Axis"/>.</summary>
    PadAxisMove,
}
