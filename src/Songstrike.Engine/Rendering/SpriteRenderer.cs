using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Draws a sprite as a flat card in the world, on its object's XY plane, facing -Z (toward a camera behind
/// it), <see cref="PixelsPerUnit"/> sprite pixels to a world unit, tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Mirror the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Sprite pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Turn to face the camera whatever the object's rotation (labels, sparks).</summary>
    public bool Billboard { get; set; }

    /// <summary>Cards at the same place draw from low to high order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sprite's size in local world units (before the object's scale): its pixel size over <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 Size => Sprite is null || PixelsPerUnit <= 0f ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / PixelsPerUnit;

    public override Bounds Bounds
    {
        get
        {
            Vector2 size = Size;
            Vector2 pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            var center = new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0f);
            return Bounds.Transform(center, new Vector3(size, 0f), Transform.LocalToWorld);
        }
    }
}
