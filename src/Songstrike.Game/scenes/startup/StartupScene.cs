using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;
using Tallis.GMConsole;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The start-up scene (build index 0): the loader (first, so its once-per-installation wipe comes before any
/// service reads the store), the splash shown for its three seconds, the services that start behind it and
/// stay for the session, and the ad pacing component, which stays too.
/// </summary>
public static class StartupScene
{
    public static void Register(Host host) =>
        host.Scenes.Register(SongstrikeScenes.Startup, "Startup", _ => Build(host, StartupServices.ShippedSettings()));

    public static void Build(Host host, TextAsset? settings)
    {
        GameObject loader = host.CreateObject("Loadding");
        loader.AddComponent<Loadding>();

        var roots = new SceneRoots(host);

        SceneBackdrop.Build(roots.Add("Main Camera"), roots.Add("Background"));
        BuildSplash(roots.Add("Splash"));
        roots.ShowAll();

        // The developer console's window is the initialiser's GM console root: hidden on the first frame and
        // shown 0.1 s later when the settings enable the GM tool.
        DeveloperConsole console = host.FindFirst<DeveloperConsole>() ?? DeveloperConsole.Create(host);
        StartupServices.AddTo(host, settings, console.Window);
        if (host.FindFirst<AdsSettingManager>() is null)
        {
            host.CreateObject(nameof(AdsSettingManager)).AddComponent<AdsSettingManager>();
        }
    }

    private static void BuildSplash(GameObject splash)
    {
        splash.AddComponent<Canvas>();
        UiKit.Label(splash.Transform, "Logo", "SONGSTRIKE", 120, new Vector2(0f, 180f), new Vector2(1000f, 160f), color: MenuArt.Gold, bold: true);
        UiKit.Label(splash.Transform, "Tagline", "a rhythm archer", 44, new Vector2(0f, 70f), new Vector2(1000f, 60f), color: MenuArt.Muted);
        UiKit.Picture(splash.Transform, "BarBack", null, new Vector2(0f, -160f), new Vector2(640f, 24f), color: Color.White.WithAlpha(0.2f));
        Image bar = UiKit.Picture(splash.Transform, "Bar", null, new Vector2(0f, -160f), new Vector2(640f, 24f), color: MenuArt.Gold);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        SplashProgress progress = splash.AddComponent<SplashProgress>();
        progress.bar = bar;

        // The menu's pictures are painted in code; the splash gives that its time.
        progress.warmUp = MenuArt.WarmUp();
    }
}
