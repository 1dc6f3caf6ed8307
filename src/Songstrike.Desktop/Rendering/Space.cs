using System.Numerics;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (+X right, +Y up, +Z forward) like the phone engines the game was made
/// for; OpenGL is right-handed. Mirroring X on the way in maps one onto the other, and conjugating model
/// matrices by the mirror keeps their determinant, so triangle winding (and back-face culling) survives.
/// </summary>
internal static class Space
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    /// <summary>An engine model matrix (row vectors) as the column-vector matrix raylib's mesh drawing expects.</summary>
    public static Matrix4x4 Model(Matrix4x4 engine) => Matrix4x4.Transpose(Mirror * engine * Mirror);
}
