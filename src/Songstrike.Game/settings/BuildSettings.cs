using Songstrike.Engine;

/// <summary>
/// The one source of the product settings. The shipped settings file is read and parsed once per process,
/// with the engine's JSON reader; the start-up's initialiser gets that same text and, for it, that same record,
/// so code outside a scene (the content library, save files, command-line tools) and the start-up can never
/// hold two readings that disagree. A world whose start-up parsed other settings reads those.
/// </summary>
public static class BuildSettings
{
    private static readonly Lazy<Reading> Shipped = new(() => ReadFile(DefaultPath));

    // The record each world's start-up parsed; another world reads the shipped file until its own start-up.
    private static readonly HostLocal<InitialSettingData> Active = new();

    // Set by a test or tool for the work it runs (and the threads that work starts), not for its neighbours.
    private static readonly AsyncLocal<InitialSettingData?> OverrideInFlow = new();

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

    public static InitialSettingData Current => Override ?? Active.Value ?? Shipped.Value.Settings;

    /// <summary>The shipped settings file's text as read at first use, or null when it is missing or cannot be read.</summary>
    public static string? ShippedText => Shipped.Value.Text;

    /// <summary>Makes <paramref name="settings"/> the record the current world reads; the start-up calls it once parsed.</summary>
    public static void Use(InitialSettingData? settings) => Active.Value = settings;

    /// <summary>
    /// The record of a settings text, parsed by the engine's JSON reader; throws when the text is malformed.
    /// The shipped file's text gives the record <see cref="Current"/> already holds, not a second reading.
    /// </summary>
    public static InitialSettingData? Parse(string text)
    {
        Reading shipped = Shipped.Value;
        if (shipped.Text is not null && ReferenceEquals(text, shipped.Text) && shipped.Failure is null)
        {
            return shipped.Settings;
        }

        return JsonReader.FromJson<InitialSettingData>(text);
    }

    /// <summary>Reads a settings file; a missing or malformed file gives the defaults, never an exception.</summary>
    public static InitialSettingData LoadFile(string path) => ReadFile(path).Settings;

    private static Reading ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Reading(null, new InitialSettingData(), e);
        }

        try
        {
            return new Reading(text, JsonReader.FromJson<InitialSettingData>(text) ?? new InitialSettingData(), null);
        }
        catch (JsonReadException e)
        {
            return new Reading(text, new InitialSettingData(), e);
        }
    }

    /// <summary>A settings file as read: its text (null when unreadable), its record (the defaults on failure) and why it failed.</summary>
    private sealed record Reading(string? Text, InitialSettingData Settings, Exception? Failure);
}
