using System.Numerics;

namespace Songstrike.Engine;

/// <summary>An axis-aligned box in world space: what physics' broad phase and a renderer's culling work with.</summary>
public readonly record struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center { get; }

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents { get; }

    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(Center - other.Center);
        Vector3 reach = Extents + other.Extents;
        return d.X <= reach.X && d.Y <= reach.Y && d.Z <= reach.Z;
    }

    public bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>
    /// The world box around a local box carried by <paramref name="localToWorld"/>: exact for the box's
    /// corners, so a rotated object gets the box around its rotated shape.
    /// </summary>
    public static Bounds Transform(Vector3 localCenter, Vector3 localSize, Matrix4x4 localToWorld)
    {
        Vector3 center = Vector3.Transform(localCenter, localToWorld);
        Vector3 h = Vector3.Abs(localSize) * 0.5f;
        var ax = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13) * h.X;
        var ay = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23) * h.Y;
        var az = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33) * h.Z;
        Vector3 extents = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(center, extents * 2f);
    }

    public bool IsFinite =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Center.Z) &&
        float.IsFinite(Extents.X) && float.IsFinite(Extents.Y) && float.IsFinite(Extents.Z);
}
