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
    /// Seconds of running before the hero reaches an enemy at which the tapping bot puts its finger down: the
    /// attack clip looses its first arrow 0.05 s into its loop and the arrow needs a step to land, so a tap this
    /// early scores while the enemy stands within the perfect window.
    /// </summary>
    public const float TapLead = 0.1f;

    /// <summary>
    /// The lead when another enemy stands almost where the target does (a knocked-back enemy landing on a later
    /// beat's): the two need two taps, four frames apart, inside the window, so the first comes earlier.
    /// </summary>
    public const float PairLead = TapLead + (4f / 60f / 2f);

    /// <summary>Enemies closer than this along the track count as standing on one place.</summary>
    private const float SamePlace = 0.7f;

    /// <summary>
    /// Seconds after a tap from which a hero not allowed to fire means the fire was cut (the guide feels the
    /// target a step after the finger goes down): the sooner the bot taps again, the sooner the arrow leaves.
    /// </summary>
    private const float CutAfter = 1.5f / 60f;

    /// <summary>Seconds a tap may wait for its hit before the bot lifts and taps again.</summary>
    private const float LongestTap = 0.25f;

    private readonly float quitDelay;
    private Enemy? tapped;
    private int hitsAtTap;
    private double tappedAt;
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
    public AutoplayDriver(AutoplayMode mode, float quitDelay = 2f)
    {
        Mode = mode;
        this.quitDelay = quitDelay;
    }

    /// <summary>Whether the bot shoots; may change during a run.</summary>
    public AutoplayMode Mode { get; set; }

    /// <summary>True once the result panel is up.</summary>
    public bool SawResult => resultSince is not null;

    public void BeforeStep(Host host)
    {
        InputState input = host.Input;
        if (tapAt is Vector2 at)
        {
            // The second half of a tap: the release, where the press was, makes the click.
            finger = at;
            input.ReleasePointer(at);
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
        if (Mode == AutoplayMode.Beat && game.tally.catches == 0)
        {
            TapOnTheBeat(host, hero, now);
            return;
        }

        if (!input.PointerHeld)
        {
            finger = new Vector2(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
            input.PressPointer(finger);
            return;
        }

        Enemy? target = Enemy(hero);
        float desired = target is null ? 0f : AimAt(hero, target.Transform.Position);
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
    /// One frame of the expert: with the finger up, it goes down once the next enemy is <see cref="TapLead"/>
    /// seconds of running away, and it lifts once a hit has scored (or the fire was cut, or the tap waited too
    /// long), so the next enemy gets a tap of its own. It never drags: level with the hero every lane is in
    /// the line of fire, and a turn would carry other enemies out of the guide, which stops the fire.
    /// </summary>
    private void TapOnTheBeat(Host host, PlayerController hero, double now)
    {
        InputState input = host.Input;

        Enemy? target = Enemy(hero);
        int hits = game!.tally.perfect + game.tally.good;
        if (input.PointerHeld)
        {
            // An enemy leaving the guide (one dying of the last hit) stops the fire: lift and tap again.
            bool cut = !hero.shot1shot && now - tappedAt > CutAfter;
            if (hits != hitsAtTap || target != tapped || cut || now - tappedAt >= LongestTap)
            {
                Lift(input);
            }

            return;
        }

        if (target is null)
        {
            return;
        }

        float speed = game.GameSpeed * (hero.check ? 0.5f : 1f);
        float ahead = target.Transform.Position.Z - hero.Transform.Position.Z;
        if (ahead <= speed * (ShareThePlace(target) ? PairLead : TapLead))
        {
            finger = new Vector2(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
            input.PressPointer(finger);
            tapped = target;
            hitsAtTap = hits;
            tappedAt = now;
        }
    }

    /// <summary>The yaw, within the hero's limit, that sends an arrow from the hero through <paramref name="point"/>.</summary>
    public static float AimAt(PlayerController hero, Vector3 point)
    {
        Vector3 from = hero.Transform.Position + ArrowController.StartOffset;
        float yaw = MathF.Atan2(point.X - from.X, Math.Max(0.1f, point.Z - from.Z)) * (180f / MathF.PI);
        return Math.Clamp(yaw, -PlayerController.AimLimit, PlayerController.AimLimit);
    }

    private void Lift(InputState input)
    {
        if (input.PointerHeld)
        {
            input.ReleasePointer(finger);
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

        Lift(host.Input);
        if (!tappedPanel && host.Time.UnscaledTime - panelSince >= TapDelay && button(shown) is { } b)
        {
            // Not its middle when a developer console covers that: a finger reaches the part left to see.
            if (Tour.UiPointer.PointOn(host, b.GameObject) is not Vector2 at)
            {
                return true;
            }

            finger = at;
            host.Input.PressPointer(at);
            tapAt = at;
            tappedPanel = true;
        }

        return true;
    }

    /// <summary>Whether another fightable enemy among the next few stands within <see cref="SamePlace"/> of <paramref name="target"/>.</summary>
    private bool ShareThePlace(Enemy target)
    {
        List<GameObject> enemies = game!.ListEnemy;
        float z = target.Transform.Position.Z;
        int end = Math.Min(enemies.Count, cursor + LookAhead);
        for (int i = cursor; i < end; i++)
        {
            GameObject e = enemies[i];
            if (e != target.GameObject && MathF.Abs(e.Transform.Position.Z - z) < SamePlace && Fightable(e, z - 1f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest living enemy that has not yet reached the hero, or null.</summary>
    private Enemy? Enemy(PlayerController hero)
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
            GameObject e = enemies[i];
            float z = e.Transform.Position.Z;
            if (z < bestZ && Fightable(e, heroZ) && e.GetComponent<Enemy>() is { check1: false } enemy)
            {
                best = enemy;
                bestZ = z;
            }
        }

        return best;
    }

    /// <summary>Alive, not yet dying, and not behind the hero.</summary>
    private static bool Fightable(GameObject e, float heroZ) =>
        e.ActiveSelf && e.ChildCount > 0 && e.GetChild(0).CompareTag("enemy") && e.Transform.Position.Z > heroZ - 0.3f;
}
