using System.Collections;
using Songstrike.Engine;
using Songstrike.Game;

/// <summary>
/// The start-up scene's loader: once per installation it clears whatever an earlier build left in the
/// preferences store, then it opens the main menu after a fixed delay.
/// </summary>
public sealed class Loadding : Component
{
    /// <summary>Set once the store was cleared; it survives until the application's data is cleared.</summary>
    public const string DataClearKey = "DataClear";

    /// <summary>Written on every launch; nothing reads it.</summary>
    public const string BgIndexKey = "bgindex";

    /// <summary>Seconds from the first frame to the main menu.</summary>
    public const float MenuDelay = 3f;

    /// <summary>Build index of the main menu.</summary>
    public const int MenuScene = SceneIndex.Menu;

    /// <summary>
    /// Empties a store that was never cleared and marks it cleared. Every launch path asks this as soon as the
    /// store is open, not only this scene: a first launch that goes straight to another scene would otherwise
    /// leave the store unmarked, and the next plain launch would wipe the progress it made.
    /// </summary>
    public static void ClearOncePerInstallation(IPreferencesStore store)
    {
        if (!store.HasKey(DataClearKey))
        {
            store.DeleteAll();
            store.SetInt(DataClearKey, 1);
        }
    }

    protected override void Start()
    {
        IPreferencesStore store = Host.Preferences;
        ClearOncePerInstallation(store);
        StartRoutine(OpenMenu());
        store.SetInt(BgIndexKey, -1);
    }

    private IEnumerator OpenMenu()
    {
        yield return new WaitForSeconds(MenuDelay);
        Host.Scenes.LoadScene(MenuScene);
    }
}
