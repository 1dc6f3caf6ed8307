namespace Songstrike.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left (textures) or top-left (screen) corner and its size.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x <= XMax && y >= Y && y <= YMax;
}
