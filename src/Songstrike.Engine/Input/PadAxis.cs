namespace Songstrike.Engine;

/// <summary>The axes of a standard gamepad: the sticks from −1 to 1 (x right, y down), the triggers from 0 to 1.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
