namespace Songstrike.Engine;

/// <summary>Space inside a control or group between its edge and its content, in pixels.</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    public static GuiPadding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
