using System.Collections;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The trigger that rides with the hero: an enemy reaching it grabs the hero, the win marker reaching it wins
/// the run. It hides itself on a catch so no second enemy can catch the hero meanwhile.
/// </summary>
public sealed class LosePosController : Component
{
    /// <summary>Seconds from the win marker to the result panel.</summary>
    public const float WinDelay = 4f;

    /// <summary>How many fireworks go up at the win, one every <see cref="FireworkInterval"/> seconds.</summary>
    public const int FireworkCount = 11;

    public const float FireworkInterval = 0.2f;

    /// <summary>Firework templates; the first five are drawn.</summary>
    public Template[] WinParticle = [];

    // The win's fireworks and result wait from the trigger's showing on, so the frame that reaches the finish
    // starts nothing; each wait ends on the frame a wait started at the win would have.
    private readonly SinceWin firstFirework;
    private readonly SinceWin resultDue;
    private double wonAt = double.NaN;
    private GameController? wonGame;

    public LosePosController()
    {
        firstFirework = new SinceWin(this, FireworkInterval);
        resultDue = new SinceWin(this, WinDelay);
    }

    protected override void OnEnable()
    {
        // Hiding ends routines; shown again before the win, the trigger waits for it afresh.
        if (double.IsNaN(wonAt))
        {
            StartRoutine(Fireworks());
            StartRoutine(WinAfterDelay());
        }
    }

    /// <summary>
    /// A trigger hidden by a catch cannot see the finish gate go by while the grabbed hero runs on; shown again
    /// past it (the catcher killed in time), it would never see it at all and the run would never end. A hero
    /// still in play past the gate has won.
    /// </summary>
    protected override void Update()
    {
        GameController? game = GameController.Instance;
        if (game is null || game.isWin || !game.winMarker.IsAlive() || game.playerController.OrNull() is not { isPlay: true })
        {
            return;
        }

        if (Transform.Position.Z > game.winMarker.Transform.Position.Z)
        {
            Won(game);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameController? game = GameController.Instance;
        if (game is null)
        {
            return;
        }

        if (other.CompareTag("enemy"))
        {
            Caught(game, other.GameObject);
        }
        else if (other.CompareTag("Win") && !game.isWin)
        {
            Won(game);
        }
    }

    private void Caught(GameController game, GameObject hitCollider)
    {
        hitCollider.Parent?.GetComponent<Enemy>()?.animLose();
        BGMusic? music = BGMusic.Instance;
        float now = music?.getTime() ?? 0f;
        game.timeSpawn = now;
        game.enemy = hitCollider;
        game.tally.catches++;
        game.tally.combo = 0;
        GameObject.SetActive(false);
        float length = music?.musicSource.OrNull()?.Clip?.Length ?? 0f;
        game.percentStart = length > 0f ? now / length : 0f;
    }

    private void Won(GameController game)
    {
        if (game.playerController.OrNull() is { } hero)
        {
            hero.isPlay = false;
            hero.PlayerStop();
            hero.arrowGuide.OrNull()?.SetActive(false);
            hero.anim.OrNull()?.SetBool("isWin", true);
            hero.anim.OrNull()?.SetBool("isattack", false);
        }

        game.isWin = true;
        wonGame = game;
        wonAt = Time.Time;
    }

    private IEnumerator Fireworks()
    {
        for (int k = 0; k < FireworkCount; k++)
        {
            yield return k == 0 ? firstFirework : new WaitForSeconds(FireworkInterval);
            if (WinParticle.Length == 0)
            {
                continue;
            }

            Template firework = WinParticle[Random.Range(0, Math.Min(5, WinParticle.Length))];
            Vector3 offset = new(Random.Range(-3, 3), 15 - k, 2f);
            Instantiate(firework, Transform.Position + offset, Quaternion.Identity);
        }
    }

    private IEnumerator WinAfterDelay()
    {
        yield return resultDue;
        wonGame?.winGame();
    }

    /// <summary>Waits until <paramref name="seconds"/> of game time after the win, as a timed wait started then would.</summary>
    private sealed class SinceWin(LosePosController trigger, float seconds) : IWait
    {
        // Same slack as the engine's timed waits.
        private const double Slack = 1e-7;

        public bool KeepWaiting(Host host) => double.IsNaN(trigger.wonAt) || host.Time.Time + Slack < trigger.wonAt + seconds;
    }
}
