using System.Text.Json;
using Songstrike.Engine;

/// <summary>
/// Where code outside a scene (the content library, save files, command-line tools) reads the product
/// settings: the record the start-up parsed when there is one, otherwise the shipped settings file.
/// </summary>
public static class BuildSettings
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip };
    // The record each world's start-up parsed; another world reads the shipped file until its own start-up.
    private static readonly HostLocal<InitialSettingData> Active = new();

    // Set by a test or tool for the work it runs (and the threads that work starts), not for its neighbours.
    private static readonly AsyncLocal<InitialSettingData?> OverrideInFlow = new();

    // The shipped file is the same for every world of the process: read once.
    private static readonly Lazy<InitialSettingData> FromFile = new(static () => LoadFile(DefaultPath));

    public static string DefaultPath => Path.Combine(ApplicationInfo.FindAssets(), "settings", "BuildSetting.json");

    /// <summary>
    /// Settings read while set, whatever a start-up parsed: for tests and tools that supply their own keys. It holds
    /// for the flow that set it (its worlds and the threads it starts), so tests side by side keep their own.
    /// </summary>
    internal static InitialSettingData? Override
    {
        get => OverrideInFlow.Value;
        set => OverrideInFlow.Value = value;
    }

    public static InitialSettingData Current => Override ?? Active.Value ?? FromFile.Value;

    /// <summary>Makes <paramref name="settings"/> the record the current world reads; the start-up calls it once parsed.</summary>
    public static void Use(InitialSettingData? settings) => Active.Value = settings;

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
