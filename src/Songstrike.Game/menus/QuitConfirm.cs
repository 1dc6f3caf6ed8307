using Songstrike.Engine;
using Songstrike.Game;

/// <summary>
/// Escape (or going back, as bound: the gamepad's east button) in the menu asks before the game closes: it shows the quit panel (Quit, Stay); Escape again, or Stay,
/// hides it. Keys typed into a focused text field (the developer console) are left to it.
/// </summary>
public sealed class QuitConfirm : Component
{
    /// <summary>The panel asking whether to quit.</summary>
    public GameObject? panel;

    /// <summary>True while the question is up.</summary>
    public bool IsAsking => panel.OrNull()?.ActiveSelf ?? false;

    protected override void Update()
    {
        if (InputBindings.Of(Host).Pressed(Input, PlayerAction.Back) && !Host.Gui.HasKeyboardFocus && !SettingsPanel.Holds(Host))
        {
            panel.OrNull()?.SetActive(!IsAsking);
        }
    }

    /// <summary>The panel's Stay.</summary>
    public void Stay() => panel.OrNull()?.SetActive(false);

    /// <summary>The panel's Quit.</summary>
    public void Quit() => Host.RequestQuit();
}
