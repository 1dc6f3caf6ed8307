using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// The data, config and cache folders of a test's launches, one after the other, each opening the durable store the
/// desktop opens in them (settings in the config folder, progress in the data folder); removed at the end.
/// </summary>
internal sealed class RelaunchFolders : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "songstrike-relaunch-" + Guid.NewGuid().ToString("N")[..12]);

    public ApplicationInfo Application => new()
    {
        DataPath = Path.Combine(Root, "data"),
        ConfigPath = Path.Combine(Root, "config"),
        CachePath = Path.Combine(Root, "cache"),
    };

    /// <summary>A launch of the menu over <paramref name="catalogue"/>; disposing the host closes the store.</summary>
    public Host LaunchMenu(DataSong catalogue)
    {
        ApplicationInfo folders = Application;
        var host = new Host(new HostOptions { RandomSeed = 1, Application = folders, Preferences = SplitPreferencesStore.OpenIn(folders, PlayerSettings.Keys) });
        MenuScene.Register(host, catalogue);
        host.Scenes.LoadScene(SongstrikeScenes.Menu);
        host.StepFrames(3, GameTestHost.Frame);
        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clear.
        }
    }
}
