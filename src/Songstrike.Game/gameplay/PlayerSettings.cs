using Songstrike.Engine;

/// <summary>
/// The player's settings that live in the preferences beside the ones their own components own (the volumes,
/// the audio offset, the hit-error bar, the key bindings): graphics quality, full screen, the colour-blind
/// palette and reduced motion. <see cref="Keys"/> names every setting, so the store can keep
/// them apart from progress (the desktop keeps settings in the config folder, progress in the data folder).
/// </summary>
public static class PlayerSettings
{
    /// <summary>Graphics quality level (integer, an index of the engine's quality names; absent: the engine's default).</summary>
    public const string QualityKey = "QUALITY_LEVEL";

    /// <summary>1: the window starts full screen; 0 or absent: windowed.</summary>
    public const string FullScreenKey = "FULL_SCREEN";

    /// <summary>1: enemies and the perfect band wear the colour-blind palette; 0 or absent: the usual one.</summary>
    public const string ColourBlindKey = "COLOUR_BLIND";

    /// <summary>1: no camera shake and no full-screen flash; 0 or absent: both.</summary>
    public const string ReducedMotionKey = "REDUCED_MOTION";

    /// <summary>Every preferences key that is a setting rather than progress.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(
    [
        BGMusic.VolumeKey, SoundEffects.VolumeKey, AudioOffset.Key, AudioOffset.VisualKey, HitErrorBar.Key,
        QualityKey, FullScreenKey, ColourBlindKey, ReducedMotionKey,
        Songstrike.Game.InputBindings.PrefsKey,
    ], StringComparer.Ordinal);

    public static bool IsSetting(string key) => Keys.Contains(key);

    public static bool ColourBlind(IPreferencesStore store) => store.GetInt(ColourBlindKey, 0) == 1;

    public static bool ReducedMotion(IPreferencesStore store) => store.GetInt(ReducedMotionKey, 0) == 1;

    public static bool FullScreen(IPreferencesStore store) => store.GetInt(FullScreenKey, 0) == 1;

    /// <summary>Stores a switch of this class (one of its keys) as 1 or 0.</summary>
    public static void SetFlag(IPreferencesStore store, string key, bool on) => store.SetInt(key, on ? 1 : 0);

    /// <summary>Stores the graphics quality, kept within the engine's levels, and sets it now.</summary>
    public static void SetQuality(Host host, int level) =>
        host.Preferences.SetInt(QualityKey, host.Application.Quality.SetLevel(level));

    /// <summary>
    /// Sets what the stored settings say about the machine (graphics quality, full screen) at launch; a choice
    /// the command line made (<paramref name="keepQuality"/>, <paramref name="keepFullScreen"/>) stands over it.
    /// </summary>
    public static void ApplyAtLaunch(Host host, bool keepQuality, bool keepFullScreen)
    {
        if (!keepQuality && host.Preferences.HasKey(QualityKey))
        {
            host.Application.Quality.SetLevel(host.Preferences.GetInt(QualityKey));
        }

        if (!keepFullScreen && FullScreen(host.Preferences))
        {
            host.Application.FullScreen = true;
        }
    }
}
