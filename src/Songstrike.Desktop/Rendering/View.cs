using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// The camera's view pyramid for one frame: what lies outside it is not drawn, and what lies inside gets a
/// detail level from its size on screen. Software GL shades, clips and bins every vertex sent to it on the
/// calling thread, even for shapes that end up off screen or a pixel wide, so these are tested first.
/// </summary>
internal readonly struct View
{
    /// <summary>
    /// On-screen size in pixels below which a round shape is drawn with its middle (12 slices), then its
    /// coarsest (8) rings: there a flat side stands at most about a pixel inside the true circle.
    /// </summary>
    private const float MiddleDetailPixels = 64f, CoarseDetailPixels = 28f;

    /// <summary>A mesh whose largest side covers less than this many pixels is not drawn: it would be a speck in the fog.</summary>
    private const float SpeckPixels = 0.75f;

    private readonly Vector3 eye, forward, right, up;
    private readonly float sideCos, sideSin, topCos, topSin;
    private readonly float pixelsPerUnit;
    private readonly bool perspective;

    private View(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float halfWidth, float halfHeight, float pixelsPerUnit)
    {
        this.eye = eye;
        this.forward = forward;
        this.right = right;
        this.up = up;
        (sideSin, sideCos) = MathF.SinCos(MathF.Atan(halfWidth));
        (topSin, topCos) = MathF.SinCos(MathF.Atan(halfHeight));
        this.pixelsPerUnit = pixelsPerUnit;
        perspective = true;
    }

    /// <summary>The view of a perspective camera from <paramref name="eye"/>; an orthographic one culls nothing here.</summary>
    public static View Of(Camera cam, Vector3 eye, int width, int height)
    {
        if (cam.Orthographic || width <= 0 || height <= 0)
        {
            return default;
        }

        float halfHeight = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float halfWidth = halfHeight * width / height;
        return new View(eye, cam.Transform.Forward, cam.Transform.Right, cam.Transform.Up, halfWidth, halfHeight, height / (2f * halfHeight));
    }

    /// <summary>
    /// Whether a box may show, tested as its bounding sphere against the four sides of the view (the near and
    /// far limits are the renderer's distance test), and the detail level its size on screen calls for.
    /// </summary>
    public bool Shows(Bounds bounds, out int level)
    {
        level = 0;
        if (!perspective)
        {
            return true;
        }

        Vector3 offset = bounds.Center - eye;
        float radius = bounds.Extents.Length();
        float z = Vector3.Dot(offset, forward);
        float x = MathF.Abs(Vector3.Dot(offset, right));
        float y = MathF.Abs(Vector3.Dot(offset, up));

        // Signed distance from each side plane, outward positive; the sphere is out when wholly beyond one.
        if ((x * sideCos) - (z * sideSin) > radius || (y * topCos) - (z * topSin) > radius)
        {
            return false;
        }

        // Near enough that the sphere reaches the eye's plane: always full detail.
        if (z <= radius)
        {
            return true;
        }

        float pixels = 2f * MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)) * pixelsPerUnit / z;
        if (pixels < SpeckPixels)
        {
            return false;
        }

        level = pixels >= MiddleDetailPixels ? 0 : pixels >= CoarseDetailPixels ? 1 : 2;
        return true;
    }
}
