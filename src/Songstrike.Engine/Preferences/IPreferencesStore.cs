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
}
