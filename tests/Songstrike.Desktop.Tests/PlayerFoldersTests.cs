using Songstrike.Engine;

namespace Songstrike.Desktop.Tests;

/// <summary>
/// The first start of this build over the one data folder an earlier build kept: the settings go to the config
/// folder, the image cache to the cache folder, everything else stays, and nothing is lost however often the
/// start is cut short and made again.
/// </summary>
public sealed class PlayerFoldersTests : IDisposable
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];
    private readonly string root = Path.Combine(Path.GetTempPath(), "songstrike-folders-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clear.
        }
    }

    private string In(params string[] parts) => Path.Combine([root, .. parts]);

    private ApplicationInfo Xdg() => new() { DataPath = In("share"), ConfigPath = In("config"), CachePath = In("cache") };

    /// <summary>The folder as an earlier build left it: one store with progress and settings, cached images, a player's song, a save.</summary>
    private void MakeOldFolder()
    {
        Directory.CreateDirectory(In("share", "mysongs", "song-1"));
        using (SqlitePreferencesStore old = SqlitePreferencesStore.Open(In("share", SqlitePreferencesStore.FileName)))
        {
            old.SetInt("DataClear", 1);
            old.SetInt("HighScore2", 777);
            old.SetInt("Star2", 3);
            old.SetFloat(BGMusic.VolumeKey, 0.35f);
            old.SetFloat(AudioOffset.Key, 40f);
            old.SetInt(HitErrorBar.Key, 0);
        }

        File.WriteAllBytes(In("share", "cover.png"), Png);
        File.WriteAllBytes(In("share", "banner.png_w=300.png"), Png);
        File.WriteAllText(In("share", "not-an-image.png"), "a save the player named so");
        File.WriteAllText(In("share", "mysongs", "song-1", "song.json"), "{}");
        File.WriteAllText(In("share", "advertising-id"), "id");
    }

    private void AssertNothingLost(IPreferencesStore store)
    {
        Assert.Equal(1, store.GetInt("DataClear"));
        Assert.Equal(777, store.GetInt("HighScore2"));
        Assert.Equal(3, store.GetInt("Star2"));
        Assert.Equal(0.35f, store.GetFloat(BGMusic.VolumeKey));
        Assert.Equal(40f, AudioOffset.LoadMs(store));
        Assert.False(HitErrorBar.IsOn(store));
        Assert.Equal(Png, File.ReadAllBytes(In("cache", "cover.png")));
        Assert.Equal(Png, File.ReadAllBytes(In("cache", "banner.png_w=300.png")));
        Assert.False(File.Exists(In("share", "cover.png")));
        Assert.Equal("a save the player named so", File.ReadAllText(In("share", "not-an-image.png")));
        Assert.Equal("{}", File.ReadAllText(In("share", "mysongs", "song-1", "song.json")));
        Assert.Equal("id", File.ReadAllText(In("share", "advertising-id")));
    }

    [Fact]
    public void The_first_start_moves_settings_and_cache_out_of_the_old_data_folder_and_keeps_every_value()
    {
        MakeOldFolder();
        using (IPreferencesStore store = PlayerFolders.Open(Xdg(), new EngineLog()))
        {
            AssertNothingLost(store);
        }

        using SqlitePreferencesStore settings = SqlitePreferencesStore.Open(In("config", SplitPreferencesStore.SettingsFileName));
        using SqlitePreferencesStore progress = SqlitePreferencesStore.Open(In("share", SqlitePreferencesStore.FileName));
        Assert.Equal(0.35f, settings.GetFloat(BGMusic.VolumeKey));
        Assert.False(progress.HasKey(BGMusic.VolumeKey));
        Assert.Equal(777, progress.GetInt("HighScore2"));
        Assert.False(settings.HasKey("HighScore2"));
    }

    [Fact]
    public void A_first_start_cut_short_halfway_is_finished_by_the_second_and_a_third_changes_nothing()
    {
        MakeOldFolder();
        // Where the crash left it: one image moved and still in the old folder, another half copied, one setting
        // copied to the config folder and not yet deleted from the data folder's store.
        Directory.CreateDirectory(In("cache"));
        File.WriteAllBytes(In("cache", "cover.png"), Png);
        File.WriteAllBytes(In("cache", "banner.png_w=300.png" + FolderMove.PartSuffix), Png[..5]);
        Directory.CreateDirectory(In("config"));
        using (SqlitePreferencesStore half = SqlitePreferencesStore.Open(In("config", SplitPreferencesStore.SettingsFileName)))
        {
            half.SetFloat(BGMusic.VolumeKey, 0.35f);
        }

        using (IPreferencesStore second = PlayerFolders.Open(Xdg(), new EngineLog()))
        {
            AssertNothingLost(second);
        }

        Assert.Empty(Directory.GetFiles(In("cache"), "*" + FolderMove.PartSuffix));
        using IPreferencesStore third = PlayerFolders.Open(Xdg(), new EngineLog());
        AssertNothingLost(third);
    }

    [Fact]
    public void A_data_dir_keeps_everything_in_that_one_folder_as_before()
    {
        MakeOldFolder();
        ApplicationInfo one = ApplicationInfo.ForDesktop(In("share"));
        using (IPreferencesStore store = PlayerFolders.Open(one, new EngineLog()))
        {
            Assert.IsType<SqlitePreferencesStore>(store);
            Assert.Equal(0.35f, store.GetFloat(BGMusic.VolumeKey));
            store.SetInt(PlayerSettings.ColourBlindKey, 1);
        }

        Assert.Equal(Png, File.ReadAllBytes(In("share", "cover.png")));
        Assert.False(File.Exists(In("share", SplitPreferencesStore.SettingsFileName)));
        Assert.False(Directory.Exists(In("config")));
        Assert.False(Directory.Exists(In("cache")));
    }
}
