using Songstrike.Engine;

/// <summary>
/// The run's sounds beyond the hit and the hero's death (which the controller plays itself): a chime on a
/// perfect, a thump on a boss hit, a tick for each second of the continue offer, a rising run on a continue, a
/// sparkle for each result star as it shows, and the win or loss stinger when the result comes up. It watches
/// the run's state each frame rather than reaching into the rules, so the rules stay as they are.
/// </summary>
public sealed class RunSounds : Component
{
    public GameController? game;

    private int perfect;
    private int hits;
    private int continues;
    private string? countdown;
    private bool resultShown;
    private readonly bool[] starShown = new bool[3];

    // Every sound's sources are made while the scene loads, not on the run's first hit, death or star.
    protected override void Start() => SoundEffects.Of(Host).Prepare(SoundEffects.All);

    protected override void Update()
    {
        if (game.OrNull() is not { } g)
        {
            return;
        }

        RunTally tally = g.tally;
        if (tally.perfect + tally.good != hits)
        {
            bool boss = tally.lastHit.OrNull()?.GetComponent<Enemy>() is { isBoss: true };
            if (boss)
            {
                Sound(SoundEffects.BossHit);
            }
            else if (tally.perfect != perfect)
            {
                Sound(SoundEffects.Perfect);
            }

            hits = tally.perfect + tally.good;
            perfect = tally.perfect;
        }

        if (tally.continues != continues)
        {
            continues = tally.continues;
            Sound(SoundEffects.Continue);
        }

        CanvasController? canvas = g.canvasControl.OrNull();
        GameObject? offer = canvas?.Losepanel;
        if (offer.IsAlive() && offer.ActiveInHierarchy && offer.GetComponent<PanelContinueControll>()?.txt_Num.OrNull()?.Value is { } shown)
        {
            if (shown != countdown)
            {
                countdown = shown;
                Sound(SoundEffects.Tick);
            }
        }
        else
        {
            countdown = null;
        }

        bool result = canvas?.Winpanel is { ActiveInHierarchy: true };
        if (result && !resultShown)
        {
            Sound(g.isWin ? SoundEffects.Win : SoundEffects.Lose);
        }

        resultShown = result;
        Star(0, g.star1);
        Star(1, g.star2);
        Star(2, g.star3);
    }

    private void Star(int i, GameObject? star)
    {
        bool on = star is { ActiveInHierarchy: true };
        if (on && !starShown[i])
        {
            Sound(SoundEffects.Star);
        }

        starShown[i] = on;
    }

    private void Sound(string name) => SoundEffects.Play(Host, name);
}
