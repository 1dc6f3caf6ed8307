using System.Numerics;

namespace Songstrike.Engine;

/// <summary>A box volume: <see cref="Collider.Center"/> and <see cref="Size"/> in local space, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in local space (1 x 1 x 1 by default, the unit cube).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeDirty = true;
        }
    }

    internal override ColliderShape ComputeShape(Matrix4x4 localToWorld) => ColliderShape.Box(Center, size, localToWorld);
}
