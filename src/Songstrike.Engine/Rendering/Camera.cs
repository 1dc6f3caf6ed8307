using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A view of the world from its object's transform, looking along its forward axis (+Z) with +Y up:
/// perspective with a vertical <see cref="FieldOfView"/>, or orthographic showing <see cref="OrthographicSize"/>
/// units above and below its centre. Enabled cameras on shown objects join <see cref="RenderRegistry.Cameras"/>;
/// <see cref="RenderRegistry.MainCamera"/> picks the one the game means by "the main camera".
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour the view is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(0.45f, 0.7f, 0.95f);

    /// <summary>Drawing priority: cameras draw from low to high depth; among equals the highest is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => Host.ScreenHeight <= 0 ? 1f : Host.ScreenWidth / (float)Host.ScreenHeight;

    /// <summary>Half the view's width in world units for an orthographic camera.</summary>
    public float OrthographicHalfWidth => OrthographicSize * Aspect;

    /// <summary>World to camera space: x right, y up, z forward (the distance in front of the camera).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space, left-handed, depth from 0 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-4f, NearClip);
            float far = MathF.Max(near + 1e-3f, FarClip);
            return Orthographic
                ? Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicHalfWidth, 2f * OrthographicSize, near, far)
                : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 180f, Aspect, near, far);
        }
    }

    /// <summary>
    /// Where a world point shows on screen: x and y in pixels from the top left (as the pointer is given),
    /// z its distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 view = Vector3.Transform(world, ViewMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float ndcX = clip.X / w, ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * Host.ScreenWidth, (1f - ndcY) * 0.5f * Host.ScreenHeight, view.Z);
    }

    /// <summary>The world point at pixel (x, y) from the top left, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ndcX = (screen.X / Math.Max(1, Host.ScreenWidth) * 2f) - 1f;
        float ndcY = 1f - (screen.Y / Math.Max(1, Host.ScreenHeight) * 2f);
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndcX * OrthographicHalfWidth, ndcY * OrthographicSize, screen.Z);
        }
        else
        {
            float halfHeight = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 360f) * screen.Z;
            local = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, screen.Z);
        }

        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
