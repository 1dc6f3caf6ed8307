namespace Songstrike.Engine;

/// <summary>
/// The buttons of a standard gamepad, named by where they sit rather than by any maker's letters: the south face
/// button is the one a player confirms with, the east one goes back.
/// </summary>
public enum PadButton
{
    None,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    LeftStick,
    RightStick,
}
