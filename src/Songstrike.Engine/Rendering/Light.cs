using System.Numerics;

namespace Songstrike.Engine;

/// <summary>A directional light: parallel rays along its object's forward axis, like the sun; its position does not matter.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The way the light travels, in world space (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
