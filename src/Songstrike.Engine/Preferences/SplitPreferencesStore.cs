namespace Songstrike.Engine;

/// <summary>
/// One preferences store over two files: the keys the game names as settings live in one (the config folder's
/// <see cref="SettingsFileName"/>), every other key in the other (the data folder's progress store). Reads and
/// writes go to the file that holds their key; delete-all empties both, as one store would be emptied.
/// <para>
/// An earlier build kept the settings among the progress. On opening, each setting still in the progress file
/// is copied to the settings file, then deleted from the progress file: every write of the two stores is
/// durable when it returns, so a crash between the two leaves the value in both, never in neither, and the
/// next opening finishes the move. A setting found in both keeps the settings file's value, which is the newer:
/// nothing writes a setting to the progress file any more.
/// </para>
/// </summary>
public sealed class SplitPreferencesStore : IPreferencesStore
{
    /// <summary>The settings' file name inside the config folder.</summary>
    public const string SettingsFileName = "settings.db";

    private readonly SqlitePreferencesStore progress;
    private readonly SqlitePreferencesStore settings;
    private readonly IReadOnlySet<string> settingKeys;

    // False when the settings file cannot be written: the settings then stay with the progress, as before, rather
    // than living in memory for the session and being lost at its end.
    private readonly bool settingsUsable;

    private SplitPreferencesStore(SqlitePreferencesStore progress, SqlitePreferencesStore settings, IReadOnlySet<string> settingKeys)
    {
        this.progress = progress;
        this.settings = settings;
        this.settingKeys = settingKeys;
        settingsUsable = !settings.IsMemoryOnly && !settings.IsReadOnly;
    }

    /// <summary>Where the progress lives.</summary>
    public SqlitePreferencesStore Progress => progress;

    /// <summary>Where the settings live.</summary>
    public SqlitePreferencesStore Settings => settings;

    /// <summary>How many settings the opening moved out of the progress file.</summary>
    public int Moved { get; private set; }

    /// <summary>
    /// The player's store for <paramref name="application"/>: one file in the data folder when the config folder
    /// is the data folder (--data-dir, or a platform with one folder), else the progress there and the
    /// <paramref name="settingKeys"/> in the config folder. Never throws for a bad file (see <see cref="SqlitePreferencesStore"/>).
    /// </summary>
    public static IPreferencesStore OpenIn(ApplicationInfo application, IReadOnlySet<string> settingKeys, EngineLog? log = null)
    {
        if (string.Equals(Path.GetFullPath(application.ConfigPath), Path.GetFullPath(application.DataPath), StringComparison.Ordinal))
        {
            return SqlitePreferencesStore.OpenIn(application, log);
        }

        return Open(Path.Combine(application.DataPath, SqlitePreferencesStore.FileName), Path.Combine(application.ConfigPath, SettingsFileName), settingKeys, log);
    }

    /// <summary>Opens the two files and moves any setting left in the progress file (see the class summary).</summary>
    public static SplitPreferencesStore Open(string progressPath, string settingsPath, IReadOnlySet<string> settingKeys, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settingKeys);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store below reports the file it cannot open and the settings stay with the progress.
        }

        var store = new SplitPreferencesStore(SqlitePreferencesStore.Open(progressPath, log), SqlitePreferencesStore.Open(settingsPath, log), settingKeys);
        if (store.settingsUsable)
        {
            store.MoveSettings(log);
        }
        else
        {
            log?.Warning($"Preferences: the settings cannot be kept in {settingsPath}; they stay in {progressPath}");
        }

        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => For(key).GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => For(key).GetString(key, defaultValue);

    public void SetInt(string key, int value) => For(key).SetInt(key, value);

    public void SetFloat(string key, float value) => For(key).SetFloat(key, value);

    public void SetString(string key, string value) => For(key).SetString(key, value);

    public bool HasKey(string key) => For(key).HasKey(key);

    public void DeleteKey(string key) => For(key).DeleteKey(key);

    public void DeleteAll()
    {
        progress.DeleteAll();
        settings.DeleteAll();
    }

    public void Save()
    {
        progress.Save();
        settings.Save();
    }

    /// <summary>A scope for a burst of writes over both files: each file's own batch, ended together.</summary>
    public IDisposable Batch() => new BothBatches(progress.Batch(), settings.Batch());

    public void Dispose()
    {
        progress.Dispose();
        settings.Dispose();
    }

    private SqlitePreferencesStore For(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return settingsUsable && settingKeys.Contains(key) ? settings : progress;
    }

    private void MoveSettings(EngineLog? log)
    {
        foreach (string key in settingKeys)
        {
            if (!progress.TryRead(key, out PreferenceValue value))
            {
                continue;
            }

            if (!settings.TryRead(key, out _))
            {
                settings.Put(key, value);
            }

            // Only once the settings file holds it: a failed write there keeps the progress file's copy for next time.
            if (settings.TryRead(key, out _) && settings.PendingWrites == 0 && !settings.IsMemoryOnly)
            {
                progress.DeleteKey(key);
                Moved++;
            }
        }

        if (Moved > 0)
        {
            log?.Info($"Preferences: {Moved} settings moved from {progress.FilePath} to {settings.FilePath}");
        }
    }

    private sealed class BothBatches(IDisposable progress, IDisposable settings) : IDisposable
    {
        public void Dispose()
        {
            settings.Dispose();
            progress.Dispose();
        }
    }
}
