using Songstrike.Engine;

namespace Songstrike.Game;

/// <summary>
/// The game's authored scenes: each registers its builder here under its <see cref="SceneIndex"/> number, and the
/// executable opens the first one that exists.
/// </summary>
public static class SongstrikeScenes
{
    public const int Startup = SceneIndex.Startup;
    public const int Menu = SceneIndex.Menu;
    public const int Play = SceneIndex.Play;

    /// <summary>
    /// Registers every scene the game has with <paramref name="host"/>. A launch does this right after opening
    /// the store and before anything writes progress, so the store also gets its once-per-installation clearing
    /// here, whichever scene the launch then opens.
    /// </summary>
    public static void Register(Host host)
    {
        Loadding.ClearOncePerInstallation(host.Preferences);
        Scenes.StartupScene.Register(host);
        Scenes.MenuScene.Register(host);
        Scenes.PlayScene.Register(host);
    }

    /// <summary>The scene a plain launch opens: the start-up scene, or the lowest one registered.</summary>
    public static int FirstScene(Host host)
    {
        foreach (int index in new[] { Startup, Menu, Play })
        {
            if (host.Scenes.IsRegistered(index))
            {
                return index;
            }
        }

        return -1;
    }
}
