using Songstrike.Engine;

/// <summary>
/// R restarts the run at any point of the play scene (running, paused, on the continue offer or the result): the
/// same song, laid out afresh, straight from its ready screen, as the result's PLAY AGAIN does. Not while the
/// developer console has the keyboard, where R is a letter.
/// </summary>
public sealed class RestartKey : Component
{
    public GameController? game;

    private bool restarting;

    protected override void Update()
    {
        if (restarting || !Input.GetKeyDown(Key.R) || Host.Gui.HasKeyboardFocus || game.OrNull() is not { } g)
        {
            return;
        }

        restarting = true;
        if (g.playerController.OrNull() is { } hero)
        {
            hero.PauseToRestart();
        }
        else
        {
            g.canvasControl.OrNull()?.Restart();
        }
    }
}
