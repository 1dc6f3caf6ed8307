using Raylib_cs;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// Indexed round shapes (sphere, cylinder, capsule) built as surfaces of revolution. Raylib's own generators
/// repeat every vertex for each triangle that uses it; software GL shades vertices on one thread at draw
/// time, so a sphere of 1,008 vertices drawn for every enemy cost more than its pixels. Shared vertices here
/// cut that about five-fold, and a capsule becomes one mesh and one draw instead of three.
/// </summary>
internal static unsafe class RoundMesh
{
    /// <summary>A point of a profile: distance from the axis, height, and the normal's outward and upward parts.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalOut, float NormalUp);

    public static RoundGeometry SphereGeometry(float radius, int rings, int slices)
    {
        var strip = new List<ProfilePoint>();
        Arc(strip, radius, 0f, -MathF.PI / 2f, MathF.PI / 2f, rings);
        return Build(slices, strip);
    }

    /// <summary>A closed cylinder centred on the origin, <paramref name="height"/> tall.</summary>
    public static RoundGeometry CylinderGeometry(float radius, float height, int slices)
    {
        float h = height / 2f;
        return Build(
            slices,
            [new(0f, -h, 0f, -1f), new(radius, -h, 0f, -1f)],
            [new(radius, -h, 1f, 0f), new(radius, h, 1f, 0f)],
            [new(radius, h, 0f, 1f), new(0f, h, 0f, 1f)]);
    }

    /// <summary>A capsule centred on the origin: a tube <paramref name="tube"/> long between two half-spheres.</summary>
    public static RoundGeometry CapsuleGeometry(float radius, float tube, int ringsPerCap, int slices)
    {
        var strip = new List<ProfilePoint>();
        Arc(strip, radius, -tube / 2f, -MathF.PI / 2f, 0f, ringsPerCap);
        Arc(strip, radius, tube / 2f, 0f, MathF.PI / 2f, ringsPerCap);
        return Build(slices, strip);
    }

    private static void Arc(List<ProfilePoint> strip, float radius, float centreY, float from, float to, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float phi = from + ((to - from) * i / steps);
            (float sin, float cos) = MathF.SinCos(phi);
            strip.Add(new ProfilePoint(radius * cos, centreY + (radius * sin), cos, sin));
        }
    }

    /// <summary>
    /// Turns each strip (profile points going up, or across a cap) around the Y axis. Triangles wind
    /// counter-clockwise seen from outside, the front face for raylib's back-face culling.
    /// </summary>
    private static RoundGeometry Build(int slices, params IReadOnlyList<ProfilePoint>[] strips)
    {
        int columns = slices + 1;
        int vertices = 0, triangles = 0;
        foreach (IReadOnlyList<ProfilePoint> s in strips)
        {
            vertices += s.Count * columns;
            triangles += (s.Count - 1) * slices * 2;
        }

        if (vertices > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(slices), "a round mesh is limited to 16-bit indices");
        }

        var g = new RoundGeometry(new float[vertices * 3], new float[vertices * 3], new float[vertices * 2], new ushort[triangles * 3]);
        int v = 0, t = 0;
        foreach (IReadOnlyList<ProfilePoint> strip in strips)
        {
            int first = v;
            for (int i = 0; i < strip.Count; i++)
            {
                ProfilePoint p = strip[i];
                for (int j = 0; j < columns; j++)
                {
                    (float sin, float cos) = MathF.SinCos(2f * MathF.PI * j / slices);
                    (g.Positions[v * 3], g.Positions[(v * 3) + 1], g.Positions[(v * 3) + 2]) = (p.Radius * cos, p.Y, p.Radius * sin);
                    (g.Normals[v * 3], g.Normals[(v * 3) + 1], g.Normals[(v * 3) + 2]) = (p.NormalOut * cos, p.NormalUp, p.NormalOut * sin);
                    (g.TexCoords[v * 2], g.TexCoords[(v * 2) + 1]) = ((float)j / slices, 1f - ((float)i / (strip.Count - 1)));
                    v++;
                }
            }

            for (int i = 0; i < strip.Count - 1; i++)
            {
                for (int j = 0; j < slices; j++)
                {
                    int a = first + (i * columns) + j, b = a + columns, c = a + 1, d = b + 1;
                    foreach (int index in (ReadOnlySpan<int>)[a, b, c, b, d, c])
                    {
                        g.Indices[t++] = (ushort)index;
                    }
                }
            }
        }

        return g;
    }

    /// <summary>Copies the geometry into raylib's memory (it frees the arrays on unload) and onto the GPU.</summary>
    public static Mesh Upload(RoundGeometry g)
    {
        var mesh = new Mesh { VertexCount = g.Positions.Length / 3, TriangleCount = g.Indices.Length / 3 };
        mesh.Vertices = Copy(g.Positions);
        mesh.Normals = Copy(g.Normals);
        mesh.TexCoords = Copy(g.TexCoords);
        mesh.Indices = Copy(g.Indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static T* Copy<T>(T[] source) where T : unmanaged
    {
        var target = (T*)Raylib.MemAlloc((uint)(source.Length * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(target, source.Length));
        return target;
    }
}
