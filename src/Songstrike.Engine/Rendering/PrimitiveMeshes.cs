using System.Numerics;

namespace Songstrike.Engine;

/// <summary>Facts about the built-in shapes the backend needs besides their kind.</summary>
public static class PrimitiveMeshes
{
    /// <summary>The shape's box in its own local space, before the object's scale.</summary>
    public static Bounds LocalBounds(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
        PrimitiveMesh.Plane => new Bounds(Vector3.Zero, new Vector3(10, 0, 10)),
        PrimitiveMesh.Quad => new Bounds(Vector3.Zero, new Vector3(1, 1, 0)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };
}
