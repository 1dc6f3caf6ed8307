namespace Songstrike.Engine;

/// <summary>Draws a sprite as a flat card in the world, on its object's XY plane, facing -Z (toward a camera behind it).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Sprite pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Turn to face the camera whatever the object's rotation (labels, sparks).</summary>
    public bool Billboard { get; set; }
}
