using Songstrike.Engine;

/// <summary>
/// A button that turns the hit-error bar on and off: a click flips the stored preference, and its caption says
/// which it is now, read again each time the button shows (the console may have changed it meanwhile).
/// </summary>
public sealed class HitBarToggle : Component
{
    /// <summary>A handler for a button whose clicks this component hears itself.</summary>
    public static readonly Action Nothing = static () => { };

    private Text? caption;

    /// <summary>The caption for the bar's state.</summary>
    public static string CaptionFor(bool on) => on ? "HIT BAR: ON" : "HIT BAR: OFF";

    protected override void Awake()
    {
        caption = GameObject.GetComponentInChildren<Text>(includeHidden: true);
        GetComponent<Button>()?.OnClick.AddListener(Flip);
    }

    protected override void OnEnable() => Refresh();

    // The settings screen opens over the pause panel, which stays shown beneath it, and may turn the bar too.
    protected override void Update() => Refresh();

    /// <summary>Turns the bar the other way and says so.</summary>
    public void Flip()
    {
        HitErrorBar.Set(Host.Preferences, !HitErrorBar.IsOn(Host.Preferences));
        Refresh();
    }

    private void Refresh()
    {
        string now = CaptionFor(HitErrorBar.IsOn(Host.Preferences));
        if (caption.IsAlive() && !ReferenceEquals(caption.Value, now))
        {
            caption.Value = now;
        }
    }
}
