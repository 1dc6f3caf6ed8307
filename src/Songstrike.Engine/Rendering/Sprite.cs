using System.Numerics;

namespace Songstrike.Engine;

/// <summary>A rectangle of a texture with a pivot (0..1 within the rectangle), as UI images and sprite renderers show it.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, RectangleF rect, Vector2 pivot, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name;
    }

    public Texture2D Texture { get; }

    public RectangleF Rect { get; }

    public Vector2 Pivot { get; }

    public string Name { get; set; }

    /// <summary>A sprite showing the whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture2D texture, string name = "") =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name);

    public void Release() => IsDestroyed = true;
}
