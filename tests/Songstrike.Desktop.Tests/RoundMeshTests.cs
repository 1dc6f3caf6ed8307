/*
 * Holds the generated sphere, cylinder and capsule meshes to geometric rules instead of stored
 * vertex lists. Shapes feeds two theories with a shape, a level and the size it must have; they
 * read the flat arrays through Position and Normal, three floats to a vertex, and take Indices
 * three at a time as triangles. The other two tests compare counts: how well a sphere shares its
 * vertices between corners, and whether detail drops from one level to the next.
 */
using System.Numerics;
using Songstrike.Desktop.Rendering;
using Songstrike.Engine;

namespace Songstrike.Desktop.Tests;

public sealed class RoundMeshTests
{
    /// <summary>Every round shape at every detail level, with the engine's size: a unit sphere; cylinder and capsule one wide and two tall.</summary>
    public static TheoryData<PrimitiveMesh, int, Vector3> Shapes()
    {
        var data = new TheoryData<PrimitiveMesh, int, Vector3>();
        for (int level = 0; level < MeshLibrary.Levels; level++)
        {
            data.Add(PrimitiveMesh.Sphere, level, new Vector3(1f, 1f, 1f));
            data.Add(PrimitiveMesh.Cylinder, level, new Vector3(1f, 2f, 1f));
            data.Add(PrimitiveMesh.Capsule, level, new Vector3(1f, 2f, 1f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_fill_the_engines_bounds_centred_on_the_origin(PrimitiveMesh shape, int level, Vector3 size)
    {
        RoundGeometry g = MeshLibrary.Round(shape, level);
        // Opposite extremes let the first vertex replace both. A mesh with no vertices would leave
        // an extent of minus infinity, which the 0.97 check rejects.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int v = 0; v < g.Positions.Length / 3; v++)
        {
            min = Vector3.Min(min, Position(g, v));
            max = Vector3.Max(max, Position(g, v));
        }

        // Never larger than the engine's shape, and short of it across only by the polygon's flats (an odd
        // slice count has no vertex exactly opposite a side: cos(π / 14) of the width).
        Vector3 extent = max - min;
        Assert.True(Vector3.Max(extent - size, Vector3.Zero).Length() < 1e-4f, $"{shape} is {extent}, beyond {size}");
        // Min keeps only the axes that fall short. cos(π / 14) is about 0.975, so 0.97 leaves the
        // odd slice counts a little room.
        Assert.True(Vector3.Min(extent - (size * 0.97f), Vector3.Zero).Length() < 1e-6f, $"{shape} is {extent}, short of {size}");
        Assert.Equal(size.Y, extent.Y, 4);
        Assert.True((min + max).Length() < 1e-4f, $"{shape} is not centred: {min}..{max}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outward_and_indexes_a_real_vertex(PrimitiveMesh shape, int level, Vector3 size)
    {
        _ = size;
        RoundGeometry g = MeshLibrary.Round(shape, level);
        int vertices = g.Positions.Length / 3, faces = 0;
        Assert.All(g.Indices, i => Assert.InRange(i, 0, vertices - 1));
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            Vector3 a = Position(g, g.Indices[t]), b = Position(g, g.Indices[t + 1]), c = Position(g, g.Indices[t + 2]);
            Vector3 face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this skips areas under about
            // 0.000005, where the direction means nothing.
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // the collapsed triangles at a pole or a cap's centre
            }

            // Counter-clockwise seen from outside: the face normal agrees with the vertices' normals.
            Vector3 normal = Normal(g, g.Indices[t]) + Normal(g, g.Indices[t + 1]) + Normal(g, g.Indices[t + 2]);
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {t / 3} faces inward");
            faces++;
        }

        // A sixth of the indices is half the triangles. Without this, a mesh of collapsed
        // triangles would skip every check above and pass.
        Assert.True(faces > g.Indices.Length / 6, $"{shape} has only {faces} real triangles");
    }

    [Fact]
    public void Shared_vertices_keep_a_sphere_far_below_one_vertex_per_corner()
    {
        RoundGeometry g = RoundMesh.SphereGeometry(0.5f, 12, 14);
        // Fewer than one vertex for every four corners: 1200 corners allow at most 299. Unshared
        // corners would need 1200.
        Assert.True(g.Positions.Length / 3 * 4 < g.Indices.Length, $"{g.Positions.Length / 3} vertices for {g.Indices.Length} corners");
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Capsule)]
    public void Each_coarser_level_has_fewer_vertices(PrimitiveMesh shape)
    {
        // Starts at 1 because each level is compared with the one before it; two levels of equal
        // detail fail too.
        for (int level = 1; level < MeshLibrary.Levels; level++)
        {
            int finer = MeshLibrary.Round(shape, level - 1).Positions.Length, coarser = MeshLibrary.Round(shape, level).Positions.Length;
            Assert.True(coarser < finer, $"{shape} level {level} has {coarser / 3} vertices, level {level - 1} {finer / 3}");
        }
    }

    private static Vector3 Position(RoundGeometry g, int v) => new(g.Positions[v * 3], g.Positions[(v * 3) + 1], g.Positions[(v * 3) + 2]);

    private static Vector3 Normal(RoundGeometry g, int v) => new(g.Normals[v * 3], g.Normals[(v * 3) + 1], g.Normals[(v * 3) + 2]);
}
