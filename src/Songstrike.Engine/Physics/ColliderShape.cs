/*
 * Places a local box or sphere in the world through a matrix, then answers overlap and
 * nearest-point questions about the result. Box and Sphere build the value, including the
 * axis-aligned bounds around it, and take the matrix's first three rows as the local axes in world
 * space. Overlap picks the test by kind: two spheres compare centre distance, a mixed pair goes
 * through the box's ClosestPoint, and two boxes run the separating-axis test in BoxBox.
 */
using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A collider's shape placed in the world: an oriented box (centre, three unit axes, half extents) or a
/// sphere. Boxes keep their rotation, so a turned arrow does not hit what only its bounding box reaches.
/// </summary>
internal readonly struct ColliderShape
{
    /// <summary>
    /// Widens the reach of both boxes a little in BoxBox, so boxes a hair apart may count as
    /// touching.
    /// </summary>
    private const float ParallelEpsilon = 1e-6f;

    private ColliderShape(bool isSphere, Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half, float radius, Bounds bounds)
    {
        IsSphere = isSphere;
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
        Radius = radius;
        Bounds = bounds;
    }

    public bool IsSphere { get; }

    public Vector3 Center { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    public Vector3 Half { get; }

    public float Radius { get; }

    public Bounds Bounds { get; }

    public static ColliderShape Box(Vector3 localCenter, Vector3 localSize, Matrix4x4 m)
    {
        Vector3 h = Vector3.Abs(localSize) * 0.5f;
        (Vector3 ux, float sx) = Axis(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX);
        (Vector3 uy, float sy) = Axis(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY);
        (Vector3 uz, float sz) = Axis(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ);
        // Scale moves out of the axes into the half extents: a size of 2 under a scale of 3 gives
        // 1 * 3 = 3, with the axis left at unit length.
        var half = new Vector3(h.X * sx, h.Y * sy, h.Z * sz);
        Vector3 center = Vector3.Transform(localCenter, m);
        // Along each world axis the three half edges add up in absolute value: half extents of 1
        // turned 45° about Y reach about 0.707 + 0.707 = 1.414 on X and Z.
        Vector3 extents = (Vector3.Abs(ux) * half.X) + (Vector3.Abs(uy) * half.Y) + (Vector3.Abs(uz) * half.Z);
        return new ColliderShape(false, center, ux, uy, uz, half, 0f, new Bounds(center, extents * 2f));
    }

    /// <summary>A sphere grows with the largest of its object's scale factors, so it always covers the scaled object.</summary>
    public static ColliderShape Sphere(Vector3 localCenter, float localRadius, Matrix4x4 m)
    {
        // A row's length is the scale along that local axis, so rows of length 1, 2 and 3 turn a
        // radius of 0.5 into 1.5.
        float scale = MathF.Max(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float radius = MathF.Abs(localRadius) * scale;
        Vector3 center = Vector3.Transform(localCenter, m);
        return new ColliderShape(true, center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(radius), radius, new Bounds(center, new Vector3(radius * 2f)));
    }

    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float reach = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
        }

        if (a.IsSphere)
        {
            return SphereBox(a.Center, a.Radius, b);
        }

        return b.IsSphere ? SphereBox(b.Center, b.Radius, a) : BoxBox(a, b);
    }

    public static bool SphereBox(Vector3 sphereCenter, float radius, in ColliderShape box)
    {
        Vector3 closest = box.ClosestPoint(sphereCenter);
        return Vector3.DistanceSquared(closest, sphereCenter) <= radius * radius;
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (IsSphere)
        {
            Vector3 offset = point - Center;
            float length = offset.Length();
            // The centre itself has length 0 and takes the first branch, so the division never
            // sees zero.
            return length <= Radius ? point : Center + (offset * (Radius / length));
        }

        Vector3 d = point - Center;
        // Projects the offset on each box axis and limits it to the box: with a half extent of 2,
        // a projection of 5 becomes 2 and -1 stays. Box keeps half extents non-negative, which
        // Math.Clamp needs because it throws when the minimum exceeds the maximum.
        float x = Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X);
        float y = Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
        return Center + (AxisX * x) + (AxisY * y) + (AxisZ * z);
    }

    /// <summary>Separating-axis test of two oriented boxes: the three face axes of each and their nine cross products.</summary>
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        ReadOnlySpan<Vector3> au = [a.AxisX, a.AxisY, a.AxisZ];
        ReadOnlySpan<Vector3> bu = [b.AxisX, b.AxisY, b.AxisZ];
        ReadOnlySpan<float> ae = [a.Half.X, a.Half.Y, a.Half.Z];
        ReadOnlySpan<float> be = [b.Half.X, b.Half.Y, b.Half.Z];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Cosine between axis i of a and axis j of b; a's axes run along the rows, b's
                // along the columns.
                r[(i * 3) + j] = Vector3.Dot(au[i], bu[j]);
                // The epsilon keeps near-parallel edges from producing a zero cross product that "separates" everything.
                abs[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + ParallelEpsilon;
            }
        }

        Vector3 d = b.Center - a.Center;
        // The centre offset in a's own axes, so the tests below need only t and the cosines.
        ReadOnlySpan<float> t = [Vector3.Dot(d, au[0]), Vector3.Dot(d, au[1]), Vector3.Dot(d, au[2])];

        for (int i = 0; i < 3; i++)
        {
            float rb = (be[0] * abs[i * 3]) + (be[1] * abs[(i * 3) + 1]) + (be[2] * abs[(i * 3) + 2]);
            // Strictly greater, so touching is no gap: aligned unit cubes with centres 1 apart
            // compare 1 against 0.5 + 0.5.
            if (MathF.Abs(t[i]) > ae[i] + rb)
            {
                return false;
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float ra = (ae[0] * abs[j]) + (ae[1] * abs[3 + j]) + (ae[2] * abs[6 + j]);
            // Turns the offset from a's axes onto axis j of b by reading column j.
            float proj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(proj) > ra + be[j])
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis here is a's axis i crossed with b's axis j. It is perpendicular to
                // both, so only the other two half extents of each box reach along it. It is not
                // normalised, but both sides of the comparison carry the same factor.
                float ra = (ae[i1] * abs[(i2 * 3) + j]) + (ae[i2] * abs[(i1 * 3) + j]);
                float rb = (be[j1] * abs[(i * 3) + j2]) + (be[j2] * abs[(i * 3) + j1]);
                float proj = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(proj) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static (Vector3 Unit, float Length) Axis(Vector3 row, Vector3 fallback)
    {
        // A scale of zero leaves no direction to normalise; the fallback axis with length 0 gives
        // a flat box instead of NaN.
        float length = row.Length();
        return length < 1e-12f ? (fallback, 0f) : (row / length, length);
    }
}
