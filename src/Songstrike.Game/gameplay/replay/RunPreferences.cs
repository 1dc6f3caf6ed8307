using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// The player's preferences store, passed through unchanged, noting for the run being recorded the first value it
/// read of each key it had not written itself: the progress, the coach's marks and the settings the run found, so
/// that its replay meets the same store however the player's has changed since. Nothing is noted between runs.
/// </summary>
public sealed class RunPreferences(IPreferencesStore inner) : IPreferencesStore
{
    private readonly Dictionary<string, RunPreference> found = [];
    private readonly HashSet<string> written = [];
    private bool noting;
    private bool wiped;

    /// <summary>The values the run read, in no order.</summary>
    public IReadOnlyCollection<RunPreference> Found => found.Values;

    /// <summary>Starts noting for a new run.</summary>
    public void BeginRun()
    {
        found.Clear();
        written.Clear();
        wiped = false;
        noting = true;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        int value = inner.GetInt(key, defaultValue);
        Note(key, RunPreferenceKind.Int, value, 0f, null);
        return value;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        float value = inner.GetFloat(key, defaultValue);
        Note(key, RunPreferenceKind.Float, 0, value, null);
        return value;
    }

    public string GetString(string key, string defaultValue = "")
    {
        string value = inner.GetString(key, defaultValue);
        Note(key, RunPreferenceKind.Text, 0, 0f, value);
        return value;
    }

    public bool HasKey(string key)
    {
        bool has = inner.HasKey(key);
        if (noting && has && !wiped && !written.Contains(key))
        {
            found.TryAdd(key, new RunPreference(key, RunPreferenceKind.Present, 0, 0f, null));
        }

        return has;
    }

    public void SetInt(string key, int value)
    {
        Wrote(key);
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Wrote(key);
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Wrote(key);
        inner.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        Wrote(key);
        inner.DeleteKey(key);
    }

    public void DeleteAll()
    {
        wiped = true;
        inner.DeleteAll();
    }

    public void Save() => inner.Save();

    public IDisposable Batch() => inner.Batch();

    public void Dispose() => inner.Dispose();

    /// <summary>Fills <paramref name="store"/> with what a run found, as it found it.</summary>
    public static void Restore(IPreferencesStore store, IEnumerable<RunPreference> values)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (RunPreference p in values ?? [])
        {
            switch (p.Kind)
            {
                case RunPreferenceKind.Int:
                    store.SetInt(p.Key, p.Int);
                    break;
                case RunPreferenceKind.Float:
                    store.SetFloat(p.Key, p.Float);
                    break;
                case RunPreferenceKind.Text:
                    store.SetString(p.Key, p.Text ?? "");
                    break;
                case RunPreferenceKind.Present when !store.HasKey(p.Key):
                    store.SetString(p.Key, "");
                    break;
            }
        }
    }

    private void Wrote(string key)
    {
        if (noting)
        {
            written.Add(key);
        }
    }

    private void Note(string key, RunPreferenceKind kind, int i, float f, string? text)
    {
        if (!noting || wiped || written.Contains(key) || (found.TryGetValue(key, out RunPreference seen) && seen.Kind != RunPreferenceKind.Present))
        {
            return;
        }

        // A key the store does not hold is left out: the replay's store lacks it too, and answers the same default.
        if (inner.HasKey(key))
        {
            found[key] = new RunPreference(key, kind, i, f, text);
        }
        else
        {
            written.Add(key);
        }
    }
}
