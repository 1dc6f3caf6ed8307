namespace Songstrike.Engine;

/// <summary>
/// The built-in shapes, in local units before scale: Cube 1×1×1; Sphere of diameter 1; Cylinder and
/// Capsule of diameter 1 and height 2 along Y; Plane 10×10 on XZ facing up; Quad 1×1 on XY facing -Z.
/// All are centred on their origin.
/// </summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
