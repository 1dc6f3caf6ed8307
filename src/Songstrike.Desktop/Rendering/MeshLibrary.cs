using System.Numerics;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// GPU meshes of the engine's primitive shapes, each with the local fix that gives it the engine's size and
/// placement, and for the round ones coarser versions for shapes that are small on screen.
/// </summary>
/// <remarks>
/// Software GL shades every vertex of a draw on the calling thread, so the dense song's crowd of round enemies
/// down the track cost more in vertices than in pixels. A shape a few dozen pixels tall shows no difference
/// between 14 and 8 slices once lit and fogged, so the far crowd is drawn with the coarser rings.
/// </remarks>
internal sealed class MeshLibrary : IDisposable
{
    /// <summary>Detail levels: 0 full, then coarser; square shapes have the same mesh at every level.</summary>
    public const int Levels = 3;

    private readonly (Mesh Mesh, Matrix4x4 Fix)[][][] shapes = new (Mesh, Matrix4x4)[Levels][][];
    private readonly List<Mesh> owned = [];

    public MeshLibrary()
    {
        Mesh cube = Own(Raylib.GenMeshCube(1, 1, 1));
        Mesh plane = Own(Raylib.GenMeshPlane(10, 10, 1, 1));
        Mesh quad = Own(Raylib.GenMeshPlane(1, 1, 1, 1));

        for (int level = 0; level < Levels; level++)
        {
            var parts = new (Mesh, Matrix4x4)[Enum.GetValues<PrimitiveMesh>().Length][];
            parts[(int)PrimitiveMesh.Cube] = [(cube, Matrix4x4.Identity)];
            parts[(int)PrimitiveMesh.Sphere] = [(Own(RoundMesh.Upload(Round(PrimitiveMesh.Sphere, level))), Matrix4x4.Identity)];
            parts[(int)PrimitiveMesh.Cylinder] = [(Own(RoundMesh.Upload(Round(PrimitiveMesh.Cylinder, level))), Matrix4x4.Identity)];
            parts[(int)PrimitiveMesh.Capsule] = [(Own(RoundMesh.Upload(Round(PrimitiveMesh.Capsule, level))), Matrix4x4.Identity)];
            parts[(int)PrimitiveMesh.Plane] = [(plane, Matrix4x4.Identity)];

            // A plane facing up, turned to face -Z.
            parts[(int)PrimitiveMesh.Quad] = [(quad, Matrix4x4.CreateRotationX(-MathF.PI / 2f))];
            shapes[level] = parts;
        }
    }

    /// <summary>The parts a shape is drawn with at full detail, each with its local fix.</summary>
    public (Mesh Mesh, Matrix4x4 Fix)[] this[PrimitiveMesh kind] => shapes[0][(int)kind];

    /// <summary>The parts a shape is drawn with at a detail level (0 full, up to <see cref="Levels"/> - 1).</summary>
    public (Mesh Mesh, Matrix4x4 Fix)[] this[PrimitiveMesh kind, int level] => shapes[level][(int)kind];

    /// <summary>Whether a shape has coarser levels at all; square shapes do not, so they need no batch per level.</summary>
    public static bool HasLevels(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule;

    /// <summary>
    /// A round shape at a detail level, in the engine's sizes: a unit sphere, and a cylinder and a capsule (a
    /// unit-high tube between two half-spheres) one wide and two tall. A sphere has 195, 117 and 63 vertices by
    /// level; the coarser slice counts are multiples of four, so the shape keeps its full width both ways.
    /// </summary>
    public static RoundGeometry Round(PrimitiveMesh kind, int level)
    {
        ReadOnlySpan<(int Rings, int Slices)> sphere = [(12, 14), (8, 12), (6, 8)];
        ReadOnlySpan<int> slices = [16, 12, 8];
        return kind switch
        {
            PrimitiveMesh.Sphere => RoundMesh.SphereGeometry(0.5f, sphere[level].Rings, sphere[level].Slices),
            PrimitiveMesh.Cylinder => RoundMesh.CylinderGeometry(0.5f, 2f, slices[level]),
            PrimitiveMesh.Capsule => RoundMesh.CapsuleGeometry(0.5f, 1f, sphere[level].Rings / 2, slices[level]),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a round shape"),
        };
    }

    public void Dispose()
    {
        foreach (Mesh m in owned)
        {
            Raylib.UnloadMesh(m);
        }
    }

    private Mesh Own(Mesh mesh)
    {
        owned.Add(mesh);
        return mesh;
    }
}
