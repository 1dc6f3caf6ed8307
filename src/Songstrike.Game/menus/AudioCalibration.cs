using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The audio sync screen: a steady click track plays, the player taps along (a press anywhere on the panel, or
/// Space or Enter) and after <see cref="TapsNeeded"/> taps the median of how late each tap came on the device's
/// position is proposed as the audio offset; Save stores it (see <see cref="AudioOffset"/>), Again starts over,
/// Close leaves the stored value alone. The menu's preview is paused meanwhile and resumed after.
/// </summary>
public sealed class AudioCalibration : Component, IPointerDownHandler
{
    public const int TapsNeeded = 16;

    /// <summary>The panel shown while calibrating.</summary>
    public GameObject? panel;

    /// <summary>Where the panel says what to do and what was measured.</summary>
    public Text? message;

    /// <summary>The source the click track plays on.</summary>
    public AudioSource? clicks;

    private readonly List<float> taps = [];
    private AudioClip? clip;
    private bool previewWasPlaying;

    /// <summary>The offset proposed after the taps, in ms, or null until then.</summary>
    public float? Proposed { get; private set; }

    /// <summary>The taps' offsets so far, in ms.</summary>
    public IReadOnlyList<float> Taps => taps;

    public bool IsOpen => panel.OrNull()?.ActiveSelf ?? false;

    /// <summary>Shows the panel and starts the click track.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        AudioSource? preview = MainMenuController.instance.OrNull()?.audioSource.OrNull();
        previewWasPlaying = preview is { IsPlaying: true };
        preview?.Pause();
        panel.OrNull()?.SetActive(true);
        if (clicks.IsAlive())
        {
            clicks.Clip = clip ??= LoadClip();
            clicks.Loop = true;
            clicks.Stop();
            clicks.Play();
        }

        Again();
    }

    /// <summary>Forgets the taps and asks for new ones.</summary>
    public void Again()
    {
        taps.Clear();
        Proposed = null;
        Say($"Tap along with the clicks: 0 of {TapsNeeded}.\nNow: {FormatMs(AudioOffset.LoadMs(Host.Preferences))}");
    }

    /// <summary>Stores the proposed offset; a refused one leaves the stored value and says why.</summary>
    public void Save()
    {
        if (Proposed is not float ms)
        {
            Say($"Tap along first: {taps.Count} of {TapsNeeded}.");
            return;
        }

        string? error = AudioOffset.TrySave(Host.Preferences, ms);
        if (error is null)
        {
            Log.Info($"Audio offset saved: {FormatMs(ms)}");
        }

        Say(error ?? $"Saved: {FormatMs(ms)}. The next run uses it.");
    }

    /// <summary>Stops the clicks, hides the panel and gives the preview back.</summary>
    public void Close()
    {
        clicks.OrNull()?.Stop();
        panel.OrNull()?.SetActive(false);
        if (previewWasPlaying)
        {
            MainMenuController.instance.OrNull()?.audioSource.OrNull()?.UnPause();
        }
    }

    /// <summary>One tap, at the click track's position now.</summary>
    public void Tap()
    {
        if (!IsOpen || Proposed is not null || !clicks.IsAlive() || !clicks.IsPlaying)
        {
            return;
        }

        taps.Add(ClickTrack.TapOffsetMs(clicks.PlaybackTime));
        if (taps.Count < TapsNeeded)
        {
            Say($"Tap along with the clicks: {taps.Count} of {TapsNeeded}.");
            return;
        }

        float median = MathF.Round(ClickTrack.Median(taps));
        Proposed = median;
        Say($"Your taps say {FormatMs(median)}. Save it?");
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => Tap();

    protected override void Update()
    {
        if (IsOpen && !Host.Gui.HasKeyboardFocus && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)))
        {
            Tap();
        }
    }

    private static string FormatMs(float ms) => ms.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";

    private void Say(string text)
    {
        if (message.IsAlive())
        {
            message.Value = text;
        }
    }

    private AudioClip LoadClip()
    {
        string path = Path.Combine(Host.Application.DataPath, "calibration-clicks.wav");
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllBytes(path, ClickTrack.Wav());
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Audio sync: could not write the click track ({e.Message}); it plays silently.");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Audio sync: could not write the click track ({e.Message}); it plays silently.");
        }

        return new AudioClip("clicks", ClickTrack.Length, path);
    }
}
