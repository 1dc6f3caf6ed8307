using System.Numerics;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Rendering;

/// <summary>GPU meshes of the engine's primitive shapes, each with the local fix that gives it the engine's size and placement.</summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly (Mesh Mesh, Matrix4x4 Fix)[][] shapes = new (Mesh, Matrix4x4)[Enum.GetValues<PrimitiveMesh>().Length][];
    private readonly List<Mesh> owned = [];

    public MeshLibrary()
    {
        Mesh cube = Own(Raylib.GenMeshCube(1, 1, 1));
        Mesh sphere = Own(RoundMesh.Sphere(0.5f, 12, 14));
        Mesh cylinder = Own(RoundMesh.Cylinder(0.5f, 2f, 16));
        Mesh capsule = Own(RoundMesh.Capsule(0.5f, 1f, 6, 16));
        Mesh plane = Own(Raylib.GenMeshPlane(10, 10, 1, 1));
        Mesh quad = Own(Raylib.GenMeshPlane(1, 1, 1, 1));
        shapes[(int)PrimitiveMesh.Cube] = [(cube, Matrix4x4.Identity)];
        shapes[(int)PrimitiveMesh.Sphere] = [(sphere, Matrix4x4.Identity)];

        shapes[(int)PrimitiveMesh.Cylinder] = [(cylinder, Matrix4x4.Identity)];

        // A capsule is a unit-high tube between two half-spheres, two units tall in all.
        shapes[(int)PrimitiveMesh.Capsule] = [(capsule, Matrix4x4.Identity)];
        shapes[(int)PrimitiveMesh.Plane] = [(plane, Matrix4x4.Identity)];

        // A plane facing up, turned to face -Z.
        shapes[(int)PrimitiveMesh.Quad] = [(quad, Matrix4x4.CreateRotationX(-MathF.PI / 2f))];
    }

    /// <summary>The parts a shape is drawn with, each with its local fix.</summary>
    public (Mesh Mesh, Matrix4x4 Fix)[] this[PrimitiveMesh kind] => shapes[(int)kind];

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
