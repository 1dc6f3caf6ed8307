using Solvane.Utils;
using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>
/// The player's folders at start: what earlier builds kept in the one data folder moves to where it now
/// belongs (the image cache to the cache folder; the settings, as the store opens, to the config folder), then
/// the preferences store opens over them. With --data-dir all three folders are that one folder and nothing moves.
/// </summary>
internal static class PlayerFolders
{
    public static IPreferencesStore Open(ApplicationInfo application, EngineLog log)
    {
        FolderMove.MoveFiles(application.DataPath, application.CachePath, ResourceLoaderManager.IsCacheFile, log);
        return SplitPreferencesStore.OpenIn(application, PlayerSettings.Keys, log);
    }
}
