/*
 * Checks how the split store shares its keys between two SQLite files: those in SettingKeys belong
 * in the settings file, the others in the progress file. The tests write through the split store,
 * dispose it, and then open a file on its own with SqlitePreferencesStore to see where a value
 * really lies. For the move at start, WriteOldStore first leaves a progress file that holds both
 * sorts of key.
 */
namespace Songstrike.Engine.Tests;

public sealed class SplitPreferencesStoreTests : IDisposable
{
    /// <summary>
    /// No test stores OFFSET, so it stands for a setting the old store lacks.
    /// </summary>
    private static readonly HashSet<string> SettingKeys = ["VOLUME", "KEYS", "OFFSET"];
    private readonly TempFolder folder = new();
    private readonly LogCapture capture = new();
    private readonly EngineLog log = new();

    public SplitPreferencesStoreTests() => log.AddSink(capture);

    private string ProgressPath => folder.File("data/preferences.db");

    private string SettingsPath => folder.File("config/settings.db");

    public void Dispose() => folder.Dispose();

    private SplitPreferencesStore Open() => SplitPreferencesStore.Open(ProgressPath, SettingsPath, SettingKeys, log);

    /// <summary>What an earlier build left: the one store in the data folder with progress and settings together.</summary>
    private void WriteOldStore()
    {
        Directory.CreateDirectory(folder.File("data"));
        using SqlitePreferencesStore old = SqlitePreferencesStore.Open(ProgressPath);
        // Two progress keys and two settings, with int, text and float among them, so the move has
        // to keep each value's kind as well as its content.
        old.SetInt("HighScore3", 1200);
        old.SetString("typeSong3", "Default");
        old.SetFloat("VOLUME", 0.4f);
        old.SetString("KEYS", "Space");
    }

    [Fact]
    public void Settings_are_written_to_the_settings_file_and_progress_to_the_progress_file()
    {
        using (SplitPreferencesStore store = Open())
        {
            store.SetFloat("VOLUME", 0.25f);
            store.SetInt("HighScore0", 90);
        }

        using SqlitePreferencesStore progress = SqlitePreferencesStore.Open(ProgressPath);
        using SqlitePreferencesStore settings = SqlitePreferencesStore.Open(SettingsPath);
        Assert.Equal(0.25f, settings.GetFloat("VOLUME"));
        Assert.False(progress.HasKey("VOLUME"));
        Assert.Equal(90, progress.GetInt("HighScore0"));
        Assert.False(settings.HasKey("HighScore0"));
    }

    [Fact]
    public void The_first_start_moves_the_old_store_s_settings_to_the_settings_file_and_keeps_every_value()
    {
        WriteOldStore();
        using (SplitPreferencesStore store = Open())
        {
            // Moved counts the settings found in the old store: VOLUME and KEYS make 2, while
            // OFFSET was never there and does not count.
            Assert.Equal(2, store.Moved);
            Assert.Equal(0.4f, store.GetFloat("VOLUME"));
            Assert.Equal("Space", store.GetString("KEYS"));
            Assert.Equal(1200, store.GetInt("HighScore3"));
            Assert.Equal("Default", store.GetString("typeSong3"));
        }

        using SqlitePreferencesStore progress = SqlitePreferencesStore.Open(ProgressPath);
        // The settings must be gone from the old file, not merely copied out of it.
        Assert.False(progress.HasKey("VOLUME"));
        Assert.False(progress.HasKey("KEYS"));
        Assert.Equal(1200, progress.GetInt("HighScore3"));
        Assert.Contains(capture.Lines, l => l.Text.Contains("2 settings moved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_cut_short_between_the_copy_and_the_delete_is_finished_by_the_next_start_keeping_the_moved_value()
    {
        WriteOldStore();
        // The crash: the settings file already holds the value (changed since, even), the old copy is still there.
        Directory.CreateDirectory(folder.File("config"));
        using (SqlitePreferencesStore settings = SqlitePreferencesStore.Open(SettingsPath))
        {
            // 0.9 differs from the 0.4 in the old store, so the test can tell which copy wins.
            settings.SetFloat("VOLUME", 0.9f);
        }

        using (SplitPreferencesStore second = Open())
        {
            // The value already in the settings file wins over the old 0.4. KEYS had not been
            // copied yet, so this start still has to bring it over.
            Assert.Equal(0.9f, second.GetFloat("VOLUME"));
            Assert.Equal("Space", second.GetString("KEYS"));
            Assert.Equal(1200, second.GetInt("HighScore3"));
        }

        using (SqlitePreferencesStore progress = SqlitePreferencesStore.Open(ProgressPath))
        {
            // The old copy is removed even though its value was not used; otherwise each later
            // start would find it again.
            Assert.False(progress.HasKey("VOLUME"));
        }

        // A third start finds nothing left to move and changes nothing.
        using SplitPreferencesStore third = Open();
        Assert.Equal(0, third.Moved);
        Assert.Equal(0.9f, third.GetFloat("VOLUME"));
        Assert.Equal(1200, third.GetInt("HighScore3"));
    }

    [Fact]
    public void Delete_all_empties_both_files_as_one_store_would_be_emptied()
    {
        using (SplitPreferencesStore store = Open())
        {
            store.SetFloat("VOLUME", 0.5f);
            store.SetInt("HighScore0", 5);
            // One key lies in each file at this point, so clearing only one of them would fail a
            // check below.
            store.DeleteAll();
            Assert.False(store.HasKey("VOLUME"));
            Assert.False(store.HasKey("HighScore0"));
        }

        using SplitPreferencesStore again = Open();
        // Reading after a reopen shows that both deletes reached the disk and that the move at
        // start brought nothing back.
        Assert.False(again.HasKey("VOLUME"));
        Assert.False(again.HasKey("HighScore0"));
    }

    [Fact]
    public void One_folder_for_data_and_config_keeps_the_one_store_file_of_earlier_builds()
    {
        // Only DataPath is set, and OpenIn then gives a plain SQLite store instead of a split one.
        var application = new ApplicationInfo { DataPath = folder.File("one") };
        using IPreferencesStore store = SplitPreferencesStore.OpenIn(application, SettingKeys, log);
        Assert.IsType<SqlitePreferencesStore>(store);
        store.SetFloat("VOLUME", 0.3f);
        // VOLUME is a setting key, yet writing it must not create a second file here.
        Assert.False(File.Exists(Path.Combine(application.DataPath, SplitPreferencesStore.SettingsFileName)));
    }
}
