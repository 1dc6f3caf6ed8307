/*
 * Checks that settings survive a restart by running two hosts in turn over one set of folders. The
 * first changes settings by clicks and writes a score, then is disposed, which closes its store
 * before the second opens it. The second must show and hold the same values. Last, the two
 * database files are opened directly to see which keys each one holds.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// Settings chosen on the screen, read back by a second launch over the same folders and the durable store the
/// desktop opens (settings in the config folder, progress in the data folder).
/// </summary>
public sealed class SettingsRelaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own folders, and
    /// Dispose removes them.
    /// </summary>
    private readonly RelaunchFolders folders = new();

    public void Dispose() => folders.Dispose();

    private Host Launch() => folders.LaunchMenu(MenuWorld.MakeCatalogue(3));

    /// <summary>
    /// Press and release fall in the same frame, and the one step after them lets the button act
    /// before the next click.
    /// </summary>
    private static void Click(Host host, string button)
    {
        Vector2 at = UiPointer.CentreOf(host.FindAll<Button>(includeHidden: true).Single(b => b.GameObject.Name == button).GameObject);
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.StepFrames(1, GameTestHost.Frame);
    }

    private static string Caption(Host host, string button) =>
        host.FindAll<Button>(includeHidden: true).Single(b => b.GameObject.Name == button).GameObject.GetComponentInChildren<Text>(includeHidden: true)!.Value;

    [Fact]
    public void Every_setting_chosen_on_the_screen_is_there_after_a_relaunch_and_kept_apart_from_progress()
    {
        int quality;
        using (Host first = Launch())
        {
            first.Preferences.SetInt("HighScore1", 4321);
            Click(first, "SettingsButton");
            // KeyPauseButton comes last because it leaves the panel listening; the Tab pressed
            // next becomes the pause key.
            foreach (string button in (ReadOnlySpan<string>)["HIT-ERROR BARButton", "COLOUR-BLINDButton", "REDUCED MOTIONButton", "FULL SCREENButton", "GRAPHICSButton", "AUDIO OFFSETPlus", "AUDIO OFFSETPlus", "VISUAL OFFSETMinus", "KeyPauseButton"])
            {
                Click(first, button);
            }

            first.Input.PressKey(Key.Tab);
            first.StepFrames(1, GameTestHost.Frame);
            first.Input.ReleaseKey(Key.Tab);
            // Remembered before the host is disposed, so the second launch is compared with the
            // level actually reached, not a fixed number.
            quality = first.Application.Quality.Level;
            first.Preferences.SetFloat(SoundEffects.VolumeKey, 0.3f);
            first.Quit();
        }

        using Host second = Launch();
        Click(second, "SettingsButton");
        // This switch starts on, so one click leaves it off, while the next two start off and end
        // on.
        Assert.Equal("OFF", Caption(second, "HIT-ERROR BARButton"));
        Assert.Equal("ON", Caption(second, "COLOUR-BLINDButton"));
        Assert.Equal("ON", Caption(second, "REDUCED MOTIONButton"));
        Assert.Equal("TAB", Caption(second, "KeyPauseButton"));
        // Two steps up of 5 ms make +10; the single step down below makes -5.
        Assert.Equal("+10 ms", second.FindAll<Text>(includeHidden: true).Single(t => t.GameObject.Name == "AUDIO OFFSETValue").Value);
        Assert.Equal("-5 ms", second.FindAll<Text>(includeHidden: true).Single(t => t.GameObject.Name == "VISUAL OFFSETValue").Value);
        Assert.Equal(0.3f, second.FindFirst<SettingsPanel>()!.effects!.Value, 3);
        Assert.True(PlayerSettings.FullScreen(second.Preferences));
        Assert.Equal(quality, second.Preferences.GetInt(PlayerSettings.QualityKey));
        Assert.Equal(Key.Tab, KeyBindings.Load(second.Preferences)[BoundAction.Pause]);
        Assert.Equal(4321, second.Preferences.GetInt("HighScore1"));

        // The settings are in the config folder's file and the progress in the data folder's, not the other way round.
        second.Quit();
        using SqlitePreferencesStore settings = SqlitePreferencesStore.Open(Path.Combine(folders.Root, "config", SplitPreferencesStore.SettingsFileName));
        using SqlitePreferencesStore progress = SqlitePreferencesStore.Open(Path.Combine(folders.Root, "data", SqlitePreferencesStore.FileName));
        Assert.Equal(1, settings.GetInt(PlayerSettings.ColourBlindKey));
        // Reading the right value from each file is not enough: a key written to both would pass,
        // so its absence from the other file is checked too.
        Assert.False(settings.HasKey("HighScore1"));
        Assert.False(progress.HasKey(PlayerSettings.ColourBlindKey));
        Assert.Equal(4321, progress.GetInt("HighScore1"));
    }
}
