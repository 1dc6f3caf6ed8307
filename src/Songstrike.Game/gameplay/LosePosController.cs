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

    // Enemies that reached the trigger with an arrow loosed at them by then still on its way, or with a hit knocking
    // them away, and the step they reached it in: each is caught only if it is still here once that is done.
    private readonly List<(Enemy Enemy, int Frame)> spared = [];
    private readonly List<Collider> touching = [];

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
        if (game is not null && spared.Count > 0)
        {
            CatchSpared(game);
        }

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
            Reached(game, other.GameObject);
        }
        else if (other.CompareTag("Win") && !game.isWin)
        {
            Won(game);
        }
    }

    /// <summary>
    /// An enemy's front has reached the trigger. One that already holds the hero (the trigger shown again by
    /// another's death while the hero is held) is no second catch. A hit is judged as of its shot, so one that an
    /// arrow loosed by now will still strike (an arrow crossing to an outer lane takes a few steps), or that a hit
    /// is knocking away, waits for that arrow or knock before it may catch.
    /// </summary>
    private void Reached(GameController game, GameObject hitCollider)
    {
        if (hitCollider.Parent?.GetComponent<Enemy>() is { } enemy)
        {
            if (enemy.check1)
            {
                return;
            }

            if (Spared(enemy, Time.FrameCount))
            {
                if (!spared.Exists(s => s.Enemy == enemy))
                {
                    spared.Add((enemy, Time.FrameCount));
                }

                return;
            }
        }

        Caught(game, hitCollider);
    }

    /// <summary>Whether a hit knocks <paramref name="enemy"/> away now, or an arrow loosed at it by step <paramref name="frame"/> is still on its way.</summary>
    private static bool Spared(Enemy enemy, int frame) =>
        (float.IsFinite(enemy.knockedToZ) && enemy.knockedToZ > enemy.Transform.Position.Z + KnockUnderWay) || ArrowController.OnItsWayTo(enemy, frame);

    /// <summary>How far short of its knocked-to place an enemy still counts as on its way there.</summary>
    private const float KnockUnderWay = 0.01f;

    /// <summary>
    /// The spared enemies whose arrow or knock is done: one that is still alive and still touches the trigger
    /// catches the hero now (the arrow missed); the others (dead, or knocked on ahead) are let go.
    /// </summary>
    private void CatchSpared(GameController game)
    {
        for (int i = spared.Count - 1; i >= 0; i--)
        {
            (Enemy enemy, int frame) = spared[i];
            bool alive = enemy.IsAlive() && enemy.RemainingHits > 0 && !enemy.check1;
            if (alive && Spared(enemy, frame))
            {
                continue;
            }

            spared.RemoveAt(i);
            if (alive && Touching(enemy) is { } hitCollider)
            {
                Caught(game, hitCollider);
                return;
            }
        }
    }

    /// <summary>The hit collider of <paramref name="enemy"/> when it lies in the trigger now, or null.</summary>
    private GameObject? Touching(Enemy enemy)
    {
        GameObject? found = null;
        if (GetComponent<Collider>() is { } volume)
        {
            Host.Physics.OverlapCollider(volume, touching);
            foreach (Collider c in touching)
            {
                if (c.CompareTag("enemy") && c.GameObject.Parent == enemy.GameObject)
                {
                    found = c.GameObject;
                }
            }

            touching.Clear();
        }

        return found;
    }

    private void Caught(GameController game, GameObject hitCollider)
    {
        spared.Clear();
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
