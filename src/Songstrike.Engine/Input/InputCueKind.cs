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
}
