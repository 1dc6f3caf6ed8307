using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The settings screen, from the menu and from the pause panel: music and effects volumes, the audio and visual
/// offsets (with the audio sync test in the menu), the hit-error bar, graphics quality, full screen, the
/// colour-blind palette, reduced motion and the key bindings. Every change is stored in the preferences at once;
/// the screen reads them again each time it opens, so a change made elsewhere (the console, F11) shows.
/// While a binding listens, the next key pressed is bound; Escape otherwise closes the screen.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Milliseconds one press of an offset's minus or plus moves it.</summary>
    public const float OffsetStep = 5f;

    /// <summary>The screen's root, shown and hidden.</summary>
    public GameObject? panel;

    public VolumeSlider? music;

    public VolumeSlider? effects;

    public Text? audioOffset;

    public Text? visualOffset;

    public Text? hitBar;

    public Text? quality;

    public Text? fullScreen;

    public Text? colourBlind;

    public Text? reducedMotion;

    /// <summary>The caption of each action's key button, in <see cref="KeyBindings.Actions"/> order.</summary>
    public Text?[] keys = [];

    /// <summary>A line for what the last change means (a key to press, a setting that shows from the next run).</summary>
    public Text? note;

    /// <summary>The audio sync test, where the screen has one (the menu).</summary>
    public AudioCalibration? calibration;

    private KeyBindings bindings = KeyBindings.Default;
    private int closedFrame = -1;
    private Func<bool>? holdsKeys;

    /// <summary>The action whose key the next press binds, or null.</summary>
    public BoundAction? Listening { get; private set; }

    public bool IsOpen => panel.OrNull()?.ActiveSelf ?? false;

    /// <summary>
    /// True while <paramref name="host"/>'s settings screen is up, or it closed this frame: the key that closed it
    /// must not also pause, resume or ask to quit.
    /// </summary>
    public static bool Holds(Host host) => RunKeyHold.Holds(host);

    public void Show()
    {
        panel.OrNull()?.SetActive(true);
        // The open screen of each world, so the keys that pause the run or ask before quitting leave it alone.
        holdsKeys ??= () => this.IsAlive() && (IsOpen || closedFrame == Host.Time.FrameCount);
        RunKeyHold.Take(Host, holdsKeys);
        bindings = KeyBindings.Load(Host.Preferences, Log);
        Listening = null;
        Say("");
        Refresh();
    }

    public void Close()
    {
        Listening = null;
        panel.OrNull()?.SetActive(false);
        closedFrame = Time.FrameCount;
    }

    public void StepAudioOffset(int direction) =>
        SaveOffset(AudioOffset.LoadMs(Host.Preferences) + (direction * OffsetStep), ms => AudioOffset.TrySave(Host.Preferences, ms));

    public void StepVisualOffset(int direction) =>
        SaveOffset(AudioOffset.LoadMs(Host.Preferences, AudioOffset.VisualKey) + (direction * OffsetStep), ms => AudioOffset.TrySave(Host.Preferences, ms, AudioOffset.VisualKey));

    public void FlipHitBar()
    {
        HitErrorBar.Set(Host.Preferences, !HitErrorBar.IsOn(Host.Preferences));
        Refresh();
    }

    /// <summary>The next graphics quality level, round to the lowest after the highest.</summary>
    public void NextQuality()
    {
        QualitySettings levels = Host.Application.Quality;
        PlayerSettings.SetQuality(Host, (levels.Level + 1) % levels.Names.Count);
        Refresh();
    }

    public void FlipFullScreen()
    {
        bool on = !Host.Application.FullScreen;
        PlayerSettings.SetFlag(Host.Preferences, PlayerSettings.FullScreenKey, on);
        Host.Application.FullScreen = on;
        Refresh();
    }

    public void FlipColourBlind()
    {
        PlayerSettings.SetFlag(Host.Preferences, PlayerSettings.ColourBlindKey, !PlayerSettings.ColourBlind(Host.Preferences));
        Refresh();
        // The run's enemies are made as its level is laid out, so a run under way keeps the palette it began with.
        Say(GameController.Instance.IsAlive() ? "The palette changes from the next run." : "");
    }

    public void FlipReducedMotion()
    {
        PlayerSettings.SetFlag(Host.Preferences, PlayerSettings.ReducedMotionKey, !PlayerSettings.ReducedMotion(Host.Preferences));
        Refresh();
    }

    /// <summary>The next key pressed is bound to <paramref name="action"/>; pressed again, the button stops listening.</summary>
    public void Listen(BoundAction action)
    {
        Listening = Listening == action ? null : action;
        Say(Listening is null ? "" : $"Press a key for {KeyBindings.NameOf(action)}.");
        Refresh();
    }

    /// <summary>Binds <paramref name="key"/> to the action listening, stores the bindings and says what moved.</summary>
    public void Bind(Key key)
    {
        if (Listening is not BoundAction action)
        {
            return;
        }

        if (!KeyBindings.CanBind(key))
        {
            Say($"{KeyBindings.NameOf(key)} is the game's own key; press another.");
            return;
        }

        BoundAction? swapped = bindings.Bind(action, key);
        bindings.Save(Host);
        Listening = null;
        Say(swapped is BoundAction other ? $"{KeyBindings.NameOf(other)} now uses {KeyBindings.NameOf(bindings[other])}." : "");
        Refresh();
    }

    /// <summary>Leaves for the audio sync test (the menu's), which comes back to the menu when closed.</summary>
    public void Calibrate()
    {
        if (calibration.IsAlive())
        {
            Close();
            calibration.Open();
        }
    }

    protected override void Update()
    {
        if (!IsOpen || Host.Gui.HasKeyboardFocus)
        {
            return;
        }

        if (Listening is not null)
        {
            foreach (Key key in Enum.GetValues<Key>())
            {
                if (key != Key.None && Input.GetKeyDown(key))
                {
                    Bind(key);
                    return;
                }
            }

            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        if (holdsKeys is not null)
        {
            RunKeyHold.Release(Host, holdsKeys);
        }
    }

    private void SaveOffset(float ms, Func<float, string?> save)
    {
        ms = Math.Clamp(MathF.Round(ms), -AudioOffset.LimitMs, AudioOffset.LimitMs);
        Say(save(ms) ?? "");
        Refresh();
    }

    private void Refresh()
    {
        IPreferencesStore store = Host.Preferences;
        if (music.IsAlive())
        {
            music.Value = store.GetFloat(BGMusic.VolumeKey, 1f);
        }

        if (effects.IsAlive())
        {
            effects.Value = store.GetFloat(SoundEffects.VolumeKey, 1f);
        }

        Set(audioOffset, FormatMs(AudioOffset.LoadMs(store)));
        Set(visualOffset, FormatMs(AudioOffset.LoadMs(store, AudioOffset.VisualKey)));
        Set(hitBar, OnOff(HitErrorBar.IsOn(store)));
        Set(quality, Host.Application.Quality.CurrentName.ToUpperInvariant());
        Set(fullScreen, OnOff(Host.Application.FullScreen));
        Set(colourBlind, OnOff(PlayerSettings.ColourBlind(store)));
        Set(reducedMotion, OnOff(PlayerSettings.ReducedMotion(store)));
        for (int i = 0; i < keys.Length && i < KeyBindings.Actions.Count; i++)
        {
            BoundAction action = KeyBindings.Actions[i];
            Set(keys[i], Listening == action ? "PRESS A KEY" : KeyBindings.NameOf(bindings[action]));
        }
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static string FormatMs(float ms) => ms.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";

    private void Say(string text) => Set(note, text);

    private static void Set(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }
}
