using System.Text.Json;

/// <summary>
/// Fills a record from JSON by field names, as the settings file is written: a key the file lacks keeps the
/// field's default, and a key the record lacks is ignored.
/// </summary>
internal static class SettingsJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record, or null when the text is the JSON null. Throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? FromJson<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Options);
}
