/*
 * Turns a POSIX locale text into a language name by cutting it down to its language code and
 * looking that up in a fixed table. Locales that name no language are answered before the cutting,
 * and Chinese before the lookup, because its name depends on the region. DeviceInfo uses the
 * result as the device's language.
 */
namespace Songstrike.Engine;

/// <summary>The engine's names of system languages, as the device facts report them.</summary>
internal static class SystemLanguages
{
    /// <summary>
    /// Case is ignored, so "FR_ca" still finds French; codes may share a name, as nb, nn and no do.
    /// </summary>
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sh"] = "SerboCroatian",
        ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The language of a POSIX locale such as "fr_CA.UTF-8" or "zh_TW"; "English" for the C locale or none,
    /// "Unknown" for a language the engine has no name for.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        // Tested before the split, since "C.UTF-8" would otherwise be cut to "C" and come out as
        // "Unknown".
        if (string.IsNullOrWhiteSpace(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
        {
            return "English";
        }

        // Drops encoding and modifier: "sr_RS@latin" becomes "sr_RS", whose first part is then
        // "sr".
        string tag = locale.Split('.', '@')[0];
        string[] parts = tag.Split('_', '-');
        string language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            string region = parts.Length > 1 ? parts[1] : "";
            // "zh_TW" and "zh-Hant" give Traditional; a bare "zh" gives Simplified, and so does
            // "zh_Hans_HK", as only the second part counts.
            return region.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT" ? "ChineseTraditional" : "ChineseSimplified";
        }

        return ByCode.TryGetValue(language, out string? name) ? name : "Unknown";
    }
}
