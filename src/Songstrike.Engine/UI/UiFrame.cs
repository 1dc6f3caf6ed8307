using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Where a UI rectangle's local space sits on its canvas: canvas point = offset + scale x local point.
/// UI layout honours position and scale only; rotation is left to the backend's drawing.
/// </summary>
internal readonly record struct UiFrame(Vector2 Offset, Vector2 Scale)
{
    public static UiFrame Identity => new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 local) => Offset + (Scale * local);

    /// <summary>A local rectangle in canvas units, corners sorted so a mirrored scale still gives a positive size.</summary>
    public RectangleF Apply(RectangleF local)
    {
        Vector2 a = Apply(new Vector2(local.X, local.Y));
        Vector2 b = Apply(new Vector2(local.XMax, local.YMax));
        Vector2 min = Vector2.Min(a, b);
        Vector2 max = Vector2.Max(a, b);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
