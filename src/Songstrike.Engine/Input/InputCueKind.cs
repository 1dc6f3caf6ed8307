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
}
