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

        // Rings and slices per level: 195, 99 and 63 vertices for a sphere.
        ReadOnlySpan<(int Rings, int Slices)> round = [(12, 14), (8, 10), (6, 8)];
        for (int level = 0; level < Levels; level++)
        {
            (int rings, int slices) = round[level];
            var parts = new (Mesh, Matrix4x4)[Enum.GetValues<PrimitiveMesh>().Length][];
            parts[(int)PrimitiveMesh.Cube] = [(cube, Matrix4x4.Identity)];
            parts[(int)PrimitiveMesh.Sphere] = [(Own(RoundMesh.Sphere(0.5f, rings, slices)), Matrix4x4.Identity)];
            parts[(int)PrimitiveMesh.Cylinder] = [(Own(RoundMesh.Cylinder(0.5f, 2f, slices + 2)), Matrix4x4.Identity)];

            // A capsule is a unit-high tube between two half-spheres, two units tall in all.
            parts[(int)PrimitiveMesh.Capsule] = [(Own(RoundMesh.Capsule(0.5f, 1f, rings / 2, slices + 2)), Matrix4x4.Identity)];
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
