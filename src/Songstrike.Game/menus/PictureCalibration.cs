using Songstrike.Engine;

/// <summary>
/// The picture half of the sync screen: the click track plays and a light flashes on each click, drawn on the run's
/// own clock (the device's report, less its reported latency, the stored audio offset and the picture offset). The
/// player nudges the picture offset (Earlier and Later, or the Left and Right keys, <see cref="NudgeMs"/> a press)
/// until the flash and the click they hear coincide, then Save stores it under its own key (see
/// <see cref="AudioOffset"/>); Close leaves the stored value alone.
/// </summary>
public sealed class PictureCalibration : Component, IClaimsMenuKeys
{
    /// <summary>Milliseconds one nudge moves the flash.</summary>
    public const float NudgeMs = 5f;

    /// <summary>Seconds the flash stays lit after its click.</summary>
    public const float FlashSeconds = 0.08f;

    /// <summary>The panel shown while calibrating.</summary>
    public GameObject? panel;

    /// <summary>Where the panel says what to do and what is set.</summary>
    public Text? message;

    /// <summary>The light that flashes on each click.</summary>
    public Image? flash;

    /// <summary>The source the click track plays on.</summary>
    public AudioSource? clicks;

    private bool previewWasPlaying;
    private Color lit = Color.White;

    /// <summary>The picture offset being tried, in ms.</summary>
    public float OffsetMs { get; private set; }

    public bool IsOpen => panel.OrNull()?.ActiveSelf ?? false;

    /// <summary>True while the flash is lit.</summary>
    public bool IsLit { get; private set; }

    /// <summary>Shows the panel at the stored picture offset and starts the clicks; <paramref name="previewWasPlaying"/> says whether the menu's preview plays again after.</summary>
    public void Open(bool? previewWasPlaying = null)
    {
        if (IsOpen)
        {
            return;
        }

        bool wasPlaying = ClickTrack.Begin(Host, clicks);
        this.previewWasPlaying = previewWasPlaying ?? wasPlaying;
        OffsetMs = AudioOffset.LoadMs(Host.Preferences, AudioOffset.VisualKey);
        if (flash.IsAlive())
        {
            lit = flash.Color.WithAlpha(1f);
        }

        panel.OrNull()?.SetActive(true);
        Say($"Move the flash onto the click you hear.\nPicture: {AudioCalibration.FormatMs(OffsetMs)}");
    }

    /// <summary>The flash comes <see cref="NudgeMs"/> sooner.</summary>
    public void Earlier() => Nudge(-NudgeMs);

    /// <summary>The flash comes <see cref="NudgeMs"/> later.</summary>
    public void Later() => Nudge(NudgeMs);

    /// <summary>Stores the offset being tried; a refused one leaves the stored value and says why.</summary>
    public void Save()
    {
        string? error = AudioOffset.TrySave(Host.Preferences, OffsetMs, AudioOffset.VisualKey);
        if (error is null)
        {
            Log.Info($"Picture offset saved: {AudioCalibration.FormatMs(OffsetMs)}");
        }

        Say(error ?? $"Saved: {AudioCalibration.FormatMs(OffsetMs)}. The next run uses it.");
    }

    /// <summary>Stops the clicks, hides the panel and gives the preview back.</summary>
    public void Close()
    {
        panel.OrNull()?.SetActive(false);
        ClickTrack.End(clicks, previewWasPlaying);
    }

    /// <summary>
    /// The click track's position as the run would draw it: the device's report less what the run takes off
    /// (its reported latency, the stored audio offset) and the picture offset being tried.
    /// </summary>
    public double PictureTime =>
        ClickTrack.HeardPosition(Host, clicks) - ((AudioOffset.LoadMs(Host.Preferences) + OffsetMs) / 1000.0);

    /// <summary>Left and Right nudge the picture here; Up and Down still move the focus between its buttons.</summary>
    public bool ClaimsKey(Key key) => IsOpen && key is Key.Left or Key.Right;

    protected override void OnEnable() => MenuFocus.AddClaim(Host, this);

    protected override void OnDisable() => MenuFocus.RemoveClaim(Host, this);

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        if (!Host.Gui.HasKeyboardFocus)
        {
            if (Input.GetKeyDown(Key.Left))
            {
                Earlier();
            }
            else if (Input.GetKeyDown(Key.Right))
            {
                Later();
            }
        }

        double t = PictureTime;
        double sinceClick = t - (Math.Floor(t / ClickTrack.Interval) * ClickTrack.Interval);
        IsLit = clicks.IsAlive() && clicks.IsPlaying && t >= ClickTrack.Interval - 1e-6 && sinceClick < FlashSeconds;
        if (flash.IsAlive())
        {
            flash.Color = lit.WithAlpha(IsLit ? 1f : 0.12f);
        }
    }

    private void Nudge(float ms)
    {
        OffsetMs = Math.Clamp(OffsetMs + ms, -AudioOffset.LimitMs, AudioOffset.LimitMs);
        Say($"Move the flash onto the click you hear.\nPicture: {AudioCalibration.FormatMs(OffsetMs)}");
    }

    private void Say(string text)
    {
        if (message.IsAlive())
        {
            message.Value = text;
        }
    }
}
