using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The player's audio offset: how many milliseconds after the sound device reports a beat the player hears it
/// (speakers, a wireless headset and the mixer all add delay). The run follows the music as heard, so the hero
/// meets an enemy when its beat reaches the player's ears. Kept in the preferences under <see cref="Key"/>.
/// </summary>
public static class AudioOffset
{
    /// <summary>Preferences key of the offset (float, milliseconds, 0 when absent).</summary>
    public const string Key = "AUDIO_OFFSET_MS";

    /// <summary>The largest offset either way, in milliseconds; a larger one is a mistake, not a headset.</summary>
    public const float LimitMs = 500f;

    /// <summary>The stored offset in milliseconds; a stored value out of range (a damaged store) counts as 0.</summary>
    public static float LoadMs(IPreferencesStore store)
    {
        float ms = store.GetFloat(Key, 0f);
        return Check(ms) is null ? ms : 0f;
    }

    /// <summary>Why <paramref name="ms"/> is refused, or null when it is a usable offset.</summary>
    public static string? Check(float ms) =>
        float.IsNaN(ms) || float.IsInfinity(ms) ? "The audio offset must be a number of milliseconds."
        : MathF.Abs(ms) > LimitMs ? $"The audio offset must be between -{LimitMs:0} and {LimitMs:0} ms; {ms:0} ms is refused."
        : null;

    /// <summary>Reads an offset typed as text (milliseconds, a dot for decimals); the error says why it was refused.</summary>
    public static bool TryParse(string text, out float ms, out string? error)
    {
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out ms))
        {
            ms = 0f;
            error = $"The audio offset must be a number of milliseconds; '{text.Trim()}' is not.";
            return false;
        }

        error = Check(ms);
        return error is null;
    }

    /// <summary>Stores <paramref name="ms"/> when it is usable; otherwise keeps the stored value and answers why not.</summary>
    public static string? TrySave(IPreferencesStore store, float ms)
    {
        string? error = Check(ms);
        if (error is null)
        {
            store.SetFloat(Key, ms);
        }

        return error;
    }
}
