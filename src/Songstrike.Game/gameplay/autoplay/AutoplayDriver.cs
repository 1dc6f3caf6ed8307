using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Autoplay;

/// <summary>
/// Plays the run by itself through the pointer, as a player's finger would: it taps the start panel, holds
/// the finger down and drags toward the nearest living enemy ahead, taps the video button of a continue offer,
/// and once the result panel has revealed its stars asks the game to quit. The hero fires by itself while
/// the aim guide holds an enemy, so aiming is all the bot does. In <see cref="AutoplayMode.Beat"/> it plays as an
/// expert: it taps just before the hero reaches each enemy, so the arrow lands on the beat, and lifts the finger
/// once the hit has scored. In <see cref="AutoplayMode.Miss"/> it never puts the finger down during the run.
/// </summary>
public sealed class AutoplayDriver : IInputDriver
{
    /// <summary>Enemies looked at past the first living one: the nearest ahead is always among the next few.</summary>
    private const int LookAhead = 16;

    /// <summary>Seconds a panel shows before the bot taps it, as a person would take a moment.</summary>
    private const float TapDelay = 0.3f;

    /// <summary>
    /// Seconds the hero may hold back its fire while the bot has a target before the bot lifts its finger and
    /// puts it down again: an enemy leaving the guide stops the fire even when the target is still inside, and
    /// only a fresh showing of the guide feels the target again.
    /// </summary>
    private const float RetouchAfter = 0.1f;

    /// <summary>
    /// Seconds a tapping bot keeps its finger down after a tap, dragging toward the next enemy meanwhile: less
    /// than the attack loop, so the clip's next release looses nothing early.
    /// </summary>
    public const float TapHold = 0.1f;

    /// <summary>Standard deviation of a person's aim, in degrees, drawn once per enemy.</summary>
    public const float HumanAimError = 1.5f;

    private readonly float quitDelay;
    private readonly GameRandom random;
    private Enemy? tapped;
    private Enemy? planned;
    private int plannedHeal;
    private float plannedZ;
    private double pressAt;
    private double timingError;
    private float aimError;
    private double tappedAt;
    private float tappedZ = float.NaN;
    private bool down;
    private GameController? game;
    private int cursor;
    private float lastHeroZ = float.NegativeInfinity;
    private Vector2? tapAt;
    private GameObject? panel;
    private double panelSince;
    private bool tappedPanel;
    private double? resultSince;
    private double holdingFireSince = double.NaN;

    // Where the bot's finger is. A window feeds the real mouse's moves as well, so the bot keeps its own
    // and puts it back each frame rather than reading the pointer.
    private Vector2 finger;

    /// <param name="mode">Whether the bot shoots.</param>
    /// <param name="quitDelay">Seconds the result panel stays before the bot asks to quit; negative never quits.</param>
    /// <param name="sigmaMs">A person's timing spread, milliseconds (<see cref="AutoplayMode.Human"/>).</param>
    /// <param name="biasMs">A person's constant lateness, milliseconds, positive late.</param>
    /// <param name="seed">Seeds the bot's draws; null draws a seed.</param>
    public AutoplayDriver(AutoplayMode mode, float quitDelay = 2f, float sigmaMs = 0f, float biasMs = 0f, int? seed = null)
    {
        Mode = mode;
        this.quitDelay = quitDelay;
        SigmaMs = Math.Max(0f, sigmaMs);
        BiasMs = biasMs;
        random = new GameRandom(seed);
    }

    public float SigmaMs { get; }

    public float BiasMs { get; }

    /// <summary>Whether the bot shoots; may change during a run.</summary>
    public AutoplayMode Mode { get; set; }

    /// <summary>True once the result panel is up.</summary>
    public bool SawResult => resultSince is not null;

    public void BeforeStep(Host host)
    {
        QueuedInput input = host.InputQueue;
        if (tapAt is Vector2 at)
        {
            // The second half of a tap: the release, where the press was, makes the click.
            finger = at;
            input.ReleasePointer(at);
            down = false;
            tapAt = null;
            return;
        }

        GameController? current = GameController.Instance;
        if (current != game)
        {
            game = current;
            cursor = 0;
            resultSince = null;
            panel = null;
        }

        if (game is null || game.canvasControl.OrNull() is not { } canvas)
        {
            return;
        }

        double now = host.Time.UnscaledTime;
        if (canvas.Winpanel.IsAlive() && canvas.Winpanel.ActiveInHierarchy)
        {
            Lift(input);
            resultSince ??= now;
            if (quitDelay >= 0f && now - resultSince >= quitDelay)
            {
                host.RequestQuit();
            }

            return;
        }

        if (TapWhenShown(host, canvas.Losepanel, ContinueButtonOf) || TapWhenShown(host, canvas.StartPanel, StartTargetOf))
        {
            return;
        }

        PlayerController? hero = game.playerController.OrNull();
        if (hero is null || !hero.isPlay)
        {
            return;
        }

        // A paused run (the 3-2-1 before it goes on included) reads no finger: one put down now would need lifting
        // and pressing again once it runs, so the bot waits with its finger up.
        if (Mode == AutoplayMode.Miss || hero.IsPaused)
        {
            Lift(input);
            return;
        }

        // After a catch the tapping bot plays the rest of the run holding the finger down: an enemy holding the
        // hero, or knocked back onto another, needs fire at once more than it needs fire on the beat.
        if (Mode is AutoplayMode.Beat or AutoplayMode.Human or AutoplayMode.NoAim && (game.tally.catches == 0 || Mode == AutoplayMode.NoAim || !Held(hero)))
        {
            TapOnTheBeat(host, hero, now);
            return;
        }

        if (!down)
        {
            finger = new Vector2(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
            input.PressPointer(finger);
            down = true;
            return;
        }

        Enemy? target = Enemy(hero);
        // Down the target's lane, where its hit box reaches: near the hero that is where an arrow turned toward it meets it.
        float desired = target is null ? 0f : AimAt(hero, target.Transform.Position + new Vector3(0f, 0f, BeatAimDepth - ArrowController.StartOffset.Z));
        if (target is null || hero.shot1shot)
        {
            holdingFireSince = double.NaN;
        }
        else if (double.IsNaN(holdingFireSince))
        {
            holdingFireSince = now;
        }
        else if (now - holdingFireSince >= RetouchAfter)
        {
            holdingFireSince = double.NaN;
            Lift(input);
            return;
        }

        finger.X += (desired - hero.angleclamp) / PlayerController.AimGain;
        input.MovePointer(finger);
    }

    /// <summary>
    /// How far ahead of the beat as heard the expert taps on a sound device: the device's output latency and a
    /// period of the mixer. A hit sound is heard no sooner than the device's latency after the step that learns of
    /// its tap, so a tap on the beat as heard is always heard late; tapped this much ahead (still well inside the
    /// perfect window) its sound is placed on the beat's own sample. A person's taps are the person's: the human
    /// model keeps to the beat as heard. Headless there is nothing to lead.
    /// </summary>
    private double SoundLead(Host host) =>
        Mode == AutoplayMode.Beat && host.RunClock.IsFollowing ? host.RunClock.ReportedLatency + MixerPeriodAllowance : 0;

    /// <summary>The longest mixer period seen on the devices we play on (PulseAudio's, about 19 ms at most).</summary>
    private const double MixerPeriodAllowance = 0.02;

    /// <summary>
    /// One step of a tapping bot. With the finger up it plans a press for the nearest enemy: the moment the hero
    /// will reach it, read off the screen (how far ahead it stands, how fast the hero runs), plus the person's
    /// error, and queues the press stamped with that moment once it falls within the coming step. The finger stays
    /// down <see cref="TapHold"/> seconds, dragging toward the enemy after (the aim a tap needs is set by the drag
    /// that follows the tap before). An enemy that needs more hits is tapped again on the beat it was knocked onto.
    /// </summary>
    private void TapOnTheBeat(Host host, PlayerController hero, double now)
    {
        QueuedInput input = host.InputQueue;
        float speed = hero.RunSpeed;
        if (down)
        {
            // The enemy just tapped is done with, unless the tap knocked it back onto a later beat: it is next then.
            double held = now - tappedAt;
            // The place tapped, not the hero's: a boss is pushed only as far as the slowed hero runs to its next
            // beat (half a unit at 0.19 s), which the hero has nearly reached by the time it lifts.
            bool knockedOn = tapped is { RemainingHits: > 0 } t && float.IsFinite(t.knockedToZ) && t.knockedToZ > tappedZ + SamePlace;
            // An enemy with one of the tap's arrows still flying at it (a tap shoots every enemy on its beat, and an
            // arrow to an outer lane takes a few steps) is the tap's, not the next tap's: lifting for it would leave
            // the finger no time to drag.
            Enemy? next = Enemy(hero, except: knockedOn ? null : tapped, skipShotAt: true);

            // The drag is for the next beat's enemy: those on the tapped beat took the tap's arrows (landing now).
            Enemy? aimAt = Enemy(hero, except: knockedOn ? null : tapped, skipPlace: tappedZ);

            // Another enemy due within a few steps that the tap's arrows did not take (they land within two steps)
            // needs a tap of its own: lift at once.
            // When it stands across the track from the one just tapped, the finger drags there first, as long as
            // the catch allows.
            float dueIn = next is null || !(speed > 0f) ? float.PositiveInfinity : (next.Transform.Position.Z - hero.Transform.Position.Z) / speed;
            bool nextDue = dueIn < 2.5f / 60f;
            bool aimed = next is not null && (FacingGap(hero, next) < 4f || dueIn < -LastAimChance);
            if ((held >= TapHold && !nextDue) || (nextDue && held > ArrowLanding && aimed))
            {
                Lift(input);
            }
            else if ((nextDue ? next : aimAt) is { } dragTo)
            {
                Drag(input, hero, dragTo);
            }

            return;
        }

        Enemy? target = Enemy(hero);
        if (target is null || !(speed > 0f))
        {
            return;
        }

        // A knocked-back enemy on its way: the screen shows where it will stand, and the tap is for there.
        float z = StandZ(target);

        if (target != planned || target.heal != plannedHeal || MathF.Abs(z - plannedZ) > 0.3f)
        {
            // A person's error is theirs for the enemy: drawn once, when it becomes the one to hit.
            planned = target;
            plannedHeal = target.heal;
            plannedZ = z;
            timingError = (Mode == AutoplayMode.Human ? BiasMs + (SigmaMs * Gaussian()) : 0f) / 1000.0;
            aimError = Mode == AutoplayMode.Human ? HumanAimError * Gaussian() : 0f;
        }

        // Read off the screen every step: how far ahead it stands and how fast the hero runs now.
        pressAt = now + ((z - hero.Transform.Position.Z) / speed) + timingError - SoundLead(host);

        double stepEnd = now + Math.Max(host.Time.UnscaledDeltaTime, 1f / 120f);
        if (pressAt > stepEnd)
        {
            return;
        }

        finger = new Vector2(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f) with { X = finger.X == 0f ? host.ScreenWidth * 0.5f : finger.X };
        input.PressPointer(finger, Math.Max(pressAt, now));
        down = true;
        tapped = target;
        tappedAt = now;
        tappedZ = z;
        planned = null;
    }

    /// <summary>Drags the held finger toward <paramref name="target"/>'s aim (a noaim bot never drags).</summary>
    private void Drag(QueuedInput input, PlayerController hero, Enemy target)
    {
        if (Mode == AutoplayMode.NoAim)
        {
            return;
        }

        float desired = Math.Clamp(PlaceAim(hero, target) + aimError, -PlayerController.AimLimit, PlayerController.AimLimit);
        finger.X += (desired - hero.angleclamp) / PlayerController.AimGain;
        input.MovePointer(finger);
    }

    /// <summary>
    /// The aim for a tap on <paramref name="target"/>'s beat (a knocked-back enemy shares the beat it landed on).
    /// An arrow leaves 0.1 right of the middle and sweeps across every lane between there and where it is aimed,
    /// and each of a tap's arrows passes every enemy but its own, so the aim that reaches the enemy furthest out
    /// meets the others on the way when they stand on its side or across the arrows' start. Enemies on both sides
    /// of it get the aim between theirs.
    /// </summary>
    private float PlaceAim(PlayerController hero, Enemy target)
    {
        List<GameObject> enemies = game!.ListEnemy;
        float z = StandZ(target), heroZ = hero.Transform.Position.Z;
        float first = AimForBeat(target.Transform.Position);
        float sum = first, outer = first;
        int n = 1, right = Side(target), left = -right;
        int end = Math.Min(enemies.Count, cursor + LookAhead);
        for (int i = cursor; i < end; i++)
        {
            GameObject e = enemies[i];
            if (e != target.GameObject && e.GetComponent<Enemy>() is { } other && MathF.Abs(StandZ(other) - z) < SamePlace && Fightable(e, heroZ))
            {
                float aim = AimForBeat(e.Transform.Position);
                sum += aim;
                n++;
                outer = MathF.Abs(aim) > MathF.Abs(outer) ? aim : outer;
                right = Math.Max(right, Side(other));
                left = Math.Max(left, -Side(other));
            }
        }

        return right > 0 && left > 0 ? sum / n : outer;
    }

    /// <summary>Which side of the arrows' start an enemy's hit box lies: 1 right, −1 left, 0 across it.</summary>
    private static int Side(Enemy enemy)
    {
        float dx = enemy.Transform.Position.X - ArrowController.StartOffset.X;
        float half = enemy.bodies.Length > 0 ? enemy.bodies[0].Bounds.Extents.X : 0.8f;
        return MathF.Abs(dx) < half ? 0 : Math.Sign(dx);
    }

    /// <summary>Where <paramref name="enemy"/> stands, or will once the knock it is on its way with ends (the screen shows it).</summary>
    private static float StandZ(Enemy enemy)
    {
        float z = enemy.Transform.Position.Z;
        return float.IsFinite(enemy.knockedToZ) && enemy.knockedToZ > z && enemy.knockedToZ - z < 8f ? enemy.knockedToZ : z;
    }

    /// <summary>Whether an enemy holds the hero now.</summary>
    private bool Held(PlayerController hero)
    {
        List<GameObject> enemies = game!.ListEnemy;
        int end = Math.Min(enemies.Count, cursor + LookAhead);
        for (int i = Math.Max(0, cursor - 4); i < end; i++)
        {
            if (enemies[i].ActiveSelf && enemies[i].GetComponent<Enemy>() is { check1: true })
            {
                return true;
            }
        }

        return hero.isPlay && !hero.isRun;
    }

    /// <summary>A standard normal draw (Box-Muller) from the bot's own seeded generator.</summary>
    private float Gaussian()
    {
        float u1 = Math.Max(1e-7f, random.Value);
        float u2 = random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }

    /// <summary>How far down its lane, past an enemy's own place, a tapper aims: inside the part of its hit box an arrow turned toward it crosses.</summary>
    public const float BeatAimDepth = 3.5f;

    /// <summary>
    /// The yaw, within the hero's limit, that sends an arrow loosed on an enemy's beat (the hero level with it)
    /// into the enemy standing at <paramref name="enemy"/>: toward its lane, <see cref="BeatAimDepth"/> units down it.
    /// </summary>
    public static float AimForBeat(Vector3 enemy)
    {
        float yaw = MathF.Atan2(enemy.X - ArrowController.StartOffset.X, BeatAimDepth - ArrowController.StartOffset.Z) * (180f / MathF.PI);
        return Math.Clamp(yaw, -PlayerController.AimLimit, PlayerController.AimLimit);
    }

    /// <summary>The yaw, within the hero's limit, that sends an arrow from the hero through <paramref name="point"/>.</summary>
    public static float AimAt(PlayerController hero, Vector3 point)
    {
        Vector3 from = hero.Transform.Position + ArrowController.StartOffset;
        float yaw = MathF.Atan2(point.X - from.X, Math.Max(0.1f, point.Z - from.Z)) * (180f / MathF.PI);
        return Math.Clamp(yaw, -PlayerController.AimLimit, PlayerController.AimLimit);
    }

    private void Lift(QueuedInput input)
    {
        if (down)
        {
            input.ReleasePointer(finger);
            down = false;
        }
    }

    /// <summary>The offer's video button: the one that is not the no-thanks button.</summary>
    internal static Button? ContinueButtonOf(GameObject offer)
    {
        GameObject? noThanks = offer.GetComponent<PanelContinueControll>()?.notksbtt;
        foreach (Button b in offer.GetComponentsInChildren<Button>())
        {
            if (b.GameObject != noThanks)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>What starts the run on the start panel: its touch-to-start overlay, or a button on it.</summary>
    private static Component? StartTargetOf(GameObject start) => start.GetComponent<Guide>() ?? (Component?)start.GetComponentInChildren<Button>();

    /// <summary>Taps the button of <paramref name="shown"/> once, a moment after it appears; true while it shows.</summary>
    private bool TapWhenShown(Host host, GameObject? shown, Func<GameObject, Component?> button)
    {
        if (!shown.IsAlive() || !shown.ActiveInHierarchy)
        {
            return false;
        }

        if (panel != shown)
        {
            panel = shown;
            panelSince = host.Time.UnscaledTime;
            tappedPanel = false;
        }

        Lift(host.InputQueue);
        if (!tappedPanel && host.Time.UnscaledTime - panelSince >= TapDelay && button(shown) is { } b)
        {
            // Not its middle when a developer console covers that: a finger reaches the part left to see.
            if (UiPointer.PointOn(host, b.GameObject) is not Vector2 at)
            {
                return true;
            }

            finger = at;
            host.InputQueue.PressPointer(at);
            down = true;
            tapAt = at;
            tappedPanel = true;
        }

        return true;
    }

    /// <summary>The nearest living enemy that has not yet reached the hero, <paramref name="except"/> aside, or null.</summary>
    private Enemy? Enemy(PlayerController hero, Enemy? except = null, float skipPlace = float.NaN, bool skipShotAt = false)
    {
        List<GameObject> enemies = game!.ListEnemy;
        float heroZ = hero.Transform.Position.Z;
        if (heroZ < lastHeroZ)
        {
            // A continue took the hero back: enemies behind the old place count again.
            cursor = 0;
        }

        lastHeroZ = heroZ;
        while (cursor < enemies.Count && !Fightable(enemies[cursor], heroZ))
        {
            cursor++;
        }

        Enemy? best = null;
        float bestZ = float.PositiveInfinity;
        int end = Math.Min(enemies.Count, cursor + LookAhead);
        for (int i = cursor; i < end; i++)
        {
            // A knocked enemy on its way counts where it will stand, as the screen shows.
            GameObject e = enemies[i];
            if (e.GetComponent<Enemy>() is not { check1: false } enemy || enemy == except || !Fightable(e, heroZ) || (skipShotAt && ShotAt(enemy)))
            {
                continue;
            }

            float z = StandZ(enemy);
            if (z < bestZ + SamePlace && !(MathF.Abs(z - skipPlace) < SamePlace))
            {
                // Two on one place: the one nearer the middle comes first, since an arrow turned toward both meets it first.
                if (best is not null && MathF.Abs(z - bestZ) < SamePlace && !ArrowGuide.Before(enemy, best))
                {
                    continue;
                }

                best = enemy;
                bestZ = z;
            }
        }

        return best;
    }

    private const float SamePlace = ArrowGuide.SamePlace;

    /// <summary>Whether an arrow in flight (on the screen) is on its way to <paramref name="enemy"/>.</summary>
    private static bool ShotAt(Enemy enemy)
    {
        if (PoolObjectManager.Instance is not { } pool)
        {
            return false;
        }

        foreach (GameObject a in pool.listPoolObject)
        {
            if (a.ActiveSelf && a.GetComponent<ArrowController>() is { } arrow && arrow.target == enemy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Seconds past an enemy's beat after which the bot taps it however it faces: the catch is near.</summary>
    private const float LastAimChance = 0.075f;

    /// <summary>How far, in degrees, the hero's facing now is from the aim a tap on <paramref name="enemy"/>'s beat needs.</summary>
    private static float FacingGap(PlayerController hero, Enemy enemy)
    {
        float yaw = hero.Transform.EulerAngles.Y;
        yaw = yaw > 180f ? yaw - 360f : yaw;
        return MathF.Abs(AimForBeat(enemy.Transform.Position) - yaw);
    }

    /// <summary>Seconds within which a tap's arrows have landed: an arrow to an outer lane flies about two steps.</summary>
    private const float ArrowLanding = 2.5f / 60f;

    /// <summary>
    /// How far behind the hero an enemy may stand and still be the one to shoot: a late tap still meets it until
    /// it catches the hero, a little further back.
    /// </summary>
    private const float Behind = 0.75f;

    /// <summary>Alive, not yet dying, and not past the hero's catch.</summary>
    private static bool Fightable(GameObject e, float heroZ) =>
        e.ActiveSelf && e.ChildCount > 0 && e.GetChild(0).CompareTag("enemy") && e.Transform.Position.Z > heroZ - Behind;
}
