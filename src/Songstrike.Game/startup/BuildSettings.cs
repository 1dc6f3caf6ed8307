using System.Text.Json;
using Songstrike.Engine;

/// <summary>
/// Where code outside a scene (the content library, save files, command-line tools) reads the product
/// settings: the record the start-up parsed when there is one, otherwise the shipped settings file.
/// </summary>
public static class BuildSettings
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip };
    private static InitialSettingData? active;

    // The world whose start-up parsed the record; another world reads the shipped file until its own start-up.
    private static Host? activeFor;
    private static InitialSettingData? fromFile;

    public static string DefaultPath => Path.Combine(ApplicationInfo.FindAssets(), "settings", "BuildSetting.json");

    /// <summary>Settings every world reads while set, whatever its start-up parsed: for tests and tools that supply their own keys.</summary>
    internal static InitialSettingData? Override { get; set; }

    public static InitialSettingData Current =>
        Override ?? (active is not null && ReferenceEquals(activeFor, Host.Current) ? active : (fromFile ??= LoadFile(DefaultPath)));

    /// <summary>Makes <paramref name="settings"/> the record everyone reads; the start-up calls it once parsed.</summary>
    public static void Use(InitialSettingData? settings)
    {
        active = settings;
        activeFor = Host.Current;
    }

    /// <summary>Reads a settings file; a missing or malformed file gives the defaults, never an exception.</summary>
    public static InitialSettingData LoadFile(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<InitialSettingData>(File.ReadAllText(path), Options) ?? new InitialSettingData();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return new InitialSettingData();
        }
    }
}
