using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The audio half of the sync screen, with no picture to follow: a steady click track plays, the player taps along
/// to what they hear (a press anywhere on the panel, or Space or Enter) and after <see cref="TapsNeeded"/> taps the
/// median of how late each tap came on the device's position less the latency the device itself reports (the run
/// takes that off already) is proposed as the audio offset: the player's input and the output the device does
/// not report. Save stores it (see <see cref="AudioOffset"/>), Again starts over, Picture goes on to the picture
/// half (<see cref="PictureCalibration"/>), Close leaves the stored value alone. The menu's preview is paused
/// meanwhile and resumed after.
/// </summary>
public sealed class AudioCalibration : Component, IPointerDownHandler, IClaimsMenuKeys
{
    public const int TapsNeeded = 16;

    /// <summary>The panel shown while calibrating.</summary>
    public GameObject? panel;

    /// <summary>Where the panel says what to do and what was measured.</summary>
    public Text? message;

    /// <summary>The source the click track plays on.</summary>
    public AudioSource? clicks;

    /// <summary>The picture half, opened by the Picture button; may be absent.</summary>
    public PictureCalibration? picture;

    private readonly List<float> taps = [];
    private bool previewWasPlaying;

    /// <summary>The offset proposed after the taps, in ms, or null until then.</summary>
    public float? Proposed { get; private set; }

    /// <summary>The median of the taps against the device's report, in ms, before the reported latency is taken off; null until then.</summary>
    public float? Measured { get; private set; }

    /// <summary>The taps' offsets so far, in ms, against the clicks as the device says they are heard.</summary>
    public IReadOnlyList<float> Taps => taps;

    public bool IsOpen => panel.OrNull()?.ActiveSelf ?? false;

    /// <summary>Shows the panel and starts the click track.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        previewWasPlaying = ClickTrack.Begin(Host, clicks);
        panel.OrNull()?.SetActive(true);
        Again();
    }

    /// <summary>Forgets the taps and asks for new ones.</summary>
    public void Again()
    {
        taps.Clear();
        Proposed = null;
        Measured = null;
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
        panel.OrNull()?.SetActive(false);
        ClickTrack.End(clicks, previewWasPlaying);
    }

    /// <summary>Leaves the taps for the picture half, which plays its own clicks.</summary>
    public void OpenPicture()
    {
        if (picture.OrNull() is not { } next)
        {
            return;
        }

        panel.OrNull()?.SetActive(false);
        clicks.OrNull()?.Stop();
        next.Open(previewWasPlaying);
    }

    /// <summary>One tap, at the click track's position now.</summary>
    public void Tap()
    {
        if (!IsOpen || Proposed is not null || !clicks.IsAlive() || !clicks.IsPlaying)
        {
            return;
        }

        // Measured against the click as the device says it is heard: a long reported latency (a wireless headset's
        // 150-250 ms) would otherwise put a tap nearer the next click than its own.
        taps.Add(ClickTrack.TapOffsetMs(ClickTrack.HeardPosition(Host, clicks)));
        if (taps.Count < TapsNeeded)
        {
            Say($"Tap along with the clicks: {taps.Count} of {TapsNeeded}.");
            return;
        }

        float median = ClickTrack.Median(taps);
        float reported = (float)(Host.RunClock.ReportedLatency * 1000.0);
        Measured = median + reported;
        Proposed = MathF.Round(median);
        Say(reported > 0
            ? $"Your taps say {FormatMs(Proposed.Value)} (the device adds {reported:0} ms of its own). Save it?"
            : $"Your taps say {FormatMs(Proposed.Value)}. Save it?");
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => Tap();

    /// <summary>Space and Enter are taps here, not the focus's confirm; the arrows still move between the buttons.</summary>
    public bool ClaimsKey(Key key) => IsOpen && key is Key.Space or Key.Enter;

    protected override void OnEnable() => MenuFocus.AddClaim(Host, this);

    protected override void OnDisable() => MenuFocus.RemoveClaim(Host, this);

    protected override void Update()
    {
        if (IsOpen && !Host.Gui.HasKeyboardFocus && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)))
        {
            Tap();
        }
    }

    internal static string FormatMs(float ms) => ms.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";

    private void Say(string text)
    {
        if (message.IsAlive())
        {
            message.Value = text;
        }
    }
}
