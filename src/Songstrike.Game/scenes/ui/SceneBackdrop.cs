using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>The menus' backdrop: an orthographic main camera and the night-sky picture stretched over its whole view.</summary>
public static class SceneBackdrop
{
    public const float CameraHalfHeight = 5f;

    /// <summary>Makes <paramref name="cameraObject"/> the main camera and <paramref name="background"/> the sky in front of it.</summary>
    public static void Build(GameObject cameraObject, GameObject background)
    {
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraHalfHeight;
        camera.ClearColor = MenuArt.SkyTop;

        SpriteRenderer sky = background.AddComponent<SpriteRenderer>();
        sky.Sprite = MenuArt.Background;
        sky.PixelsPerUnit = 10f;
        background.AddComponent<BgrScaler>();
    }
}
