namespace Songstrike.Engine;

/// <summary>
/// Draws one primitive shape with a material at its object's transform. A composed model is a hierarchy
/// of these, each part placed, turned and scaled by its own transform (<see cref="ModelBuilder"/>).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>
    /// Trails a streak when it flies: the backend works the streak out from how far the mesh moved since the last
    /// frame. A game marks what it throws (arrows); nothing else streaks, however fast it moves.
    /// </summary>
    public bool Streaks { get; set; }

    public override Bounds Bounds
    {
        get
        {
            Bounds local = PrimitiveMeshes.LocalBounds(Mesh);
            return Bounds.Transform(local.Center, local.Size, Transform.LocalToWorld);
        }
    }
}
