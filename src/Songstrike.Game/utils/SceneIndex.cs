namespace Songstrike.Game;

/// <summary>
/// The game's scenes by build index: 0 start-up, 1 main menu, 2 play. The numbers sit this low so the run and the
/// menus can load a scene without knowing how scenes are built; <see cref="SongstrikeScenes"/> registers the builders.
/// </summary>
public static class SceneIndex
{
    public const int Startup = 0;
    public const int Menu = 1;
    public const int Play = 2;
}
