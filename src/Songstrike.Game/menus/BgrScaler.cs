using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// Stretches a background sprite over the whole view of the main (orthographic) camera, independently in x
/// and y, so it fills any screen shape. The camera must be in the scene before the background.
/// </summary>
public sealed class BgrScaler : Component
{
    protected override void Awake()
    {
        if (GetComponent<SpriteRenderer>() is not { Sprite: not null } sprite)
        {
            return;
        }

        Vector2 size = sprite.Size;
        if (Host.Rendering.MainCamera is not { } camera || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        float o = camera.OrthographicSize;
        float width = Host.ScreenWidth;
        float height = Host.ScreenHeight;
        Transform.LocalScale = new Vector3(2f * o / height * width / size.X, 2f * o / size.Y, 0f);
    }
}
