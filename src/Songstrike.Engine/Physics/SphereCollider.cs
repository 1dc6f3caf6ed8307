using System.Numerics;

namespace Songstrike.Engine;

/// <summary>A sphere volume: <see cref="Collider.Center"/> and <see cref="Radius"/> in local space; the radius grows with the largest scale factor.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in local space (0.5 by default, the unit sphere's).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeDirty = true;
        }
    }

    internal override ColliderShape ComputeShape(Matrix4x4 localToWorld) => ColliderShape.Sphere(Center, radius, localToWorld);
}
