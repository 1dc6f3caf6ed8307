namespace Songstrike.Engine;

/// <summary>
/// The key-value preferences store: 32-bit integers, 32-bit floats and texts under text keys. A key holds
/// one value of one kind; reading it as another kind gives the default. A write that returned is kept.
/// </summary>
public interface IPreferencesStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Makes every write durable; stores that write through make this a no-op.</summary>
    void Save();

    /// <summary>
    /// Groups the writes made until the returned scope is disposed into one write to the disk, for a burst of
    /// writes that belong together (a list filling in every row's missing defaults): a write inside the scope is
    /// kept once the scope ends, not already when its own call returns. Scopes nest; the outermost one writes.
    /// Reads see every write at once, inside the scope or not.
    /// </summary>
    IDisposable Batch();
}
