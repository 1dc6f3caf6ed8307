namespace Songstrike.Engine;

/// <summary>One axis of a UI rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}
