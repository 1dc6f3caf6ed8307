/*
 * Each setter stores its value in one dictionary, tagged with its kind, and each getter checks
 * that tag, so an absent key and a key of another kind both give the caller's default.
 */
namespace Songstrike.Engine;

/// <summary>A preferences store that lives in memory, for tests and for runs that must leave no trace.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    /// <summary>
    /// Strings compare ordinally by default, so keys differing only in case are separate entries.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> values = [];

    public int Count => values.Count;

    /// <summary>
    /// After SetFloat("a", 1f), GetInt("a", 7) finds the key but returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <summary>
    /// Text is non-null here because SetString turns null into an empty string.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => values[key] = PreferenceValue.Of(value);

    public void SetFloat(string key, float value) => values[key] = PreferenceValue.Of(value);

    public void SetString(string key, string value) => values[key] = PreferenceValue.Of(value ?? string.Empty);

    /// <summary>
    /// True for a key of whatever kind, even where a typed getter would give its default.
    /// </summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>Nothing to group: every write is in memory at once.</summary>
    public IDisposable Batch() => NoScope.Instance;

    private sealed class NoScope : IDisposable
    {
        /// <summary>
        /// Shared by nested scopes, since disposing it changes no state.
        /// </summary>
        public static readonly NoScope Instance = new();

        public void Dispose()
        {
        }
    }

    public void Save()
    {
    }

    /// <summary>
    /// Values stay readable afterwards.
    /// </summary>
    public void Dispose()
    {
    }
}
