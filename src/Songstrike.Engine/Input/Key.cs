namespace Songstrike.Engine;

/// <summary>Keys the game and its tools ask about.</summary>
public enum Key
{
    None,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    F11,
    BackQuote,
    PageUp,
    PageDown,
    Home,
    End,
    Delete,
    R,
}
