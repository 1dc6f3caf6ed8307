using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The player's two offsets, each measured by its own half of the sync screen and kept on its own. The audio offset
/// (<see cref="Key"/>): how many milliseconds after the sound device's report, less the latency the device itself
/// reports, a player's tap to a beat they hear arrives (speakers, a wireless headset, the input's own lag). The
/// picture offset (<see cref="VisualKey"/>): how much later still the picture must come to be seen with the sound
/// (a slow display asks for less, a negative value). The run follows the music that much behind the report, so the
/// hero meets an enemy when its beat reaches the player.
/// </summary>
public static class AudioOffset
{
    /// <summary>Preferences key of the offset (float, milliseconds, 0 when absent).</summary>
    public const string Key = "AUDIO_OFFSET_MS";

    /// <summary>Preferences key of the picture offset (float, milliseconds, 0 when absent).</summary>
    public const string VisualKey = "VISUAL_OFFSET_MS";

    /// <summary>The largest offset either way, in milliseconds; a larger one is a mistake, not a headset.</summary>
    public const float LimitMs = 500f;

    /// <summary>The offset stored under <paramref name="key"/> in milliseconds; a stored value out of range (a damaged store) counts as 0.</summary>
    public static float LoadMs(IPreferencesStore store, string key = Key)
    {
        float ms = store.GetFloat(key, 0f);
        return Check(ms) is null ? ms : 0f;
    }

    /// <summary>Seconds the run follows the music behind the device's report, beyond what the device reports: both offsets.</summary>
    public static double RunOffsetSeconds(IPreferencesStore store) => (LoadMs(store, Key) + LoadMs(store, VisualKey)) / 1000.0;

    /// <summary>Why <paramref name="ms"/> is refused, or null when it is a usable offset.</summary>
    public static string? Check(float ms, string key = Key)
    {
        string name = key == VisualKey ? "picture offset" : "audio offset";
        return float.IsNaN(ms) || float.IsInfinity(ms) ? $"The {name} must be a number of milliseconds."
            : MathF.Abs(ms) > LimitMs ? $"The {name} must be between -{LimitMs:0} and {LimitMs:0} ms; {ms:0} ms is refused."
            : null;
    }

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

    /// <summary>Stores <paramref name="ms"/> under <paramref name="key"/> when it is usable; otherwise keeps the stored value and answers why not.</summary>
    public static string? TrySave(IPreferencesStore store, float ms, string key = Key)
    {
        string? error = Check(ms, key);
        if (error is null)
        {
            store.SetFloat(key, ms);
        }

        return error;
    }
}
