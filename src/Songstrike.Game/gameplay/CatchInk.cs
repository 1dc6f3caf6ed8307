using Songstrike.Engine;

/// <summary>
/// The ink a catch leaves on the track. A continue rewinds the run to before the catch and walks the catcher
/// back to where it stood, so the splash it made seconds later would lie on the lane ahead with nothing to
/// explain it (a dark disc that seemed to float over the enemy); it goes when the run is continued.
/// </summary>
public sealed class CatchInk : Component
{
    private int continuesAtSplash = -1;

    protected override void OnEnable() => continuesAtSplash = GameController.Instance?.tally.continues ?? -1;

    protected override void Update()
    {
        if (GameController.Instance is { } game && continuesAtSplash >= 0 && game.tally.continues != continuesAtSplash)
        {
            GameObject.SetActive(false);
        }
    }
}
