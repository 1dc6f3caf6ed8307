using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The hero's arrow: it leaves from the hero the way the hero faced, flies straight, sticks in a barrier or
/// scores on the first enemy it touches — perfect when the enemy stood within half a unit of the hero along the
/// track, good beyond. The distance is taken as of the shot, not of the touch: an arrow aimed at a side lane
/// needs a moment to cross it, and a player who tapped on the beat has hit on the beat whatever the lane.
/// </summary>
public sealed class ArrowController : Component
{
    /// <summary>Where an arrow leaves, from the hero controller's position, in world axes.</summary>
    public static readonly Vector3 StartOffset = new(0.1f, 1.4f, 0.4f);

    /// <summary>An enemy at most this far from the hero along the track is a perfect hit.</summary>
    public const float PerfectWindow = 0.5f;

    /// <summary>
    /// An arrow this far from the hero is hidden, back to the pool: a miss flies past its lane and out of play,
    /// rather than on down the track into an enemy seconds ahead that the player never aimed at (the aim guide
    /// reaches six units; an arrow is judged as of its shot, so a far kill would score a hit seconds early).
    /// </summary>
    public const float Range = 24f;

    /// <summary>
    /// The most arrows in flight at once: one leaves every <paramref name="fireEvery"/> seconds, and a miss lives
    /// until it is <see cref="Range"/> away from a hero that runs after it at up to <paramref name="heroSpeed"/>.
    /// </summary>
    public static int MostInFlight(float arrowSpeed, float heroSpeed, float fireEvery) =>
        (int)MathF.Ceiling(Range / (arrowSpeed - heroSpeed) / fireEvery) + 1;

    /// <summary>
    /// An arrow this far past its target along the track has missed it: an enemy's hit box reaches six units down
    /// its lane behind it (the play scene's enemy template), and a unit more is beyond any of it.
    /// </summary>
    private const float MissedBy = 7f;

    /// <summary>Farther than this along the track a knock never carries an enemy; a farther knocked-to place is stale.</summary>
    private const float KnockReach = 8f;

    /// <summary>Flight speed in units per second.</summary>
    public float speedArr = 30f;

    /// <summary>Carried by the template.</summary>
    public GameObject? arrowEffect;

    /// <summary>The enemy hit last.</summary>
    public GameObject? enemy;

    /// <summary>Quality of the last hit: 0 perfect, 1 good.</summary>
    public int per;

    /// <summary>
    /// Whether a tap loosed this arrow. Only a tap's hits are timed against their beats: held fire lets go at the
    /// clip's pace at whatever the guide holds, a second or more ahead, and its hits would put seconds into the
    /// mean of the player's timing (and a mark at the end of the hit-error bar) for what was never a try at a beat.
    /// </summary>
    public bool tapped;

    /// <summary>The hero's place along the track, and its speed there, at the moment this arrow was loosed.</summary>
    public float shotHeroZ;

    public float shotHeroSpeed;

    /// <summary>
    /// The enemy the aim guide held nearest when this arrow was loosed (or the one of a tap's enemies on one beat it
    /// is for): until it is dead the arrow passes other enemies (their hit boxes reach down their lanes).
    /// </summary>
    public Enemy? target;

    // The solid body that touches enemies (the trigger beside it feels barriers).
    private BoxCollider? body;

    // The step it was loosed in: it was put where it had flown by that step's end, so that step moves it no further.
    private int loosedFrame = -1;

    // Game seconds before this step's end that it was loosed.
    private float loosedAgo;

    // The hit sound played ahead for its target, while it may still be taken back.
    private AudioSource? hitSound;

    // Where it was when the physics last saw it (or where it left from): the flight since is swept for its target.
    private Vector3 sweptFrom;

    /// <summary>Half the arrow's body across its flight, which the swept test widens its target's box by.</summary>
    private const float BodyHalfWidth = 0.075f;

    protected override void OnEnable()
    {
        GameController? game = GameController.Instance;
        if (game?.playerController.OrNull() is { } hero)
        {
            Transform.Position = hero.Transform.Position + StartOffset;
            shotHeroZ = hero.Transform.Position.Z;
            shotHeroSpeed = hero.RunSpeed;
        }

        loosedFrame = Time.FrameCount;
        loosedAgo = 0f;
        hitSound = null;
        sweptFrom = Transform.Position;
    }

    protected override void OnDisable() => TakeBackHitSound();

    // A miss (flown past its target, stuck in a barrier, the target dead by another arrow, the run over) takes back
    // the sound that was waiting for its hit, while nothing of it has been heard.
    private void TakeBackHitSound()
    {
        if (hitSound is { } sound)
        {
            hitSound = null;
            SoundEffects.Of(Host).TakeBack(sound);
        }
    }

    /// <summary>
    /// The run time the hit sound of an arrow loosed at its target stands for. A shot the judgement will call perfect
    /// (the hero within <see cref="PerfectWindow"/> of the target's place at the shot) sounds on its beat, the hero
    /// reaching that place: perfect is the game's "on the beat", and the sound says so whatever lane the arrow still
    /// has to cross. Any other shot sounds at the earlier of that beat and the arrow reaching the target's place: held
    /// fire loosed long before its beat sounds when it strikes; a late tap's beat has gone, so its sound comes as soon
    /// as it can.
    /// </summary>
    public static double HitSoundTime(double shotRunTime, float shotHeroZ, float heroSpeed, float arrowZ, float arrowSpeedZ, float targetZ)
    {
        double beat = heroSpeed > 0f ? shotRunTime + ((targetZ - shotHeroZ) / heroSpeed) : double.PositiveInfinity;
        if (heroSpeed > 0f && MathF.Abs(targetZ - shotHeroZ) <= PerfectWindow)
        {
            return beat;
        }

        double meet = arrowSpeedZ > 0f ? shotRunTime + (Math.Max(0f, targetZ - arrowZ) / arrowSpeedZ) : double.PositiveInfinity;
        return Math.Min(beat, meet);
    }

    /// <summary>
    /// Plays the hit sound ahead, at the music sample its hit stands for (<see cref="HitSoundTime"/>), when the arrow
    /// was loosed at a target while the run follows its music on a device: a sound started only at the step that
    /// sees the hit is late by all the device holds. Elsewhere (no device, no target) the hit sounds as it happens.
    /// </summary>
    public void PlayHitSoundAhead()
    {
        if (target is not { } t || !Host.RunClock.IsFollowing || !(shotHeroSpeed > 0f))
        {
            return;
        }

        float z = t.Transform.Position.Z;
        if (float.IsFinite(t.knockedToZ) && t.knockedToZ > z && t.knockedToZ - z < KnockReach)
        {
            // On its way back from a knock: it will stand where the knock ends.
            z = t.knockedToZ;
        }

        Vector3 forward = Transform.Forward;
        float arrowZ = Transform.Position.Z - (forward.Z * speedArr * loosedAgo);
        double shotAt = Host.RunClock.Time - loosedAgo;
        double at = HitSoundTime(shotAt, shotHeroZ, shotHeroSpeed, arrowZ, forward.Z * speedArr, z);
        if (double.IsFinite(at))
        {
            hitSound = SoundEffects.Of(Host).PlayAt(SoundEffects.Hit, at);
        }
    }

    /// <summary>
    /// The arrow was loosed <paramref name="ago"/> seconds of game time before this step (a press between two
    /// steps): it leaves from where the hero was then, and it is put where it has flown since.
    /// </summary>
    public void LoosedAgo(float ago)
    {
        if (!(ago > 0f))
        {
            return;
        }

        loosedAgo = ago;
        shotHeroZ -= shotHeroSpeed * ago;
        Vector3 from = Transform.Position - new Vector3(0f, 0f, shotHeroSpeed * ago);
        Transform.Position = from + (Transform.Forward * (speedArr * ago));
        sweptFrom = from;
    }

    /// <summary>
    /// Whether an arrow loosed at <paramref name="enemy"/> by step <paramref name="byFrame"/> is still on its way to
    /// it: in flight, and not yet past the far end of its hit box along the track. The hit is judged as of the shot,
    /// so such an arrow decides the enemy's fate as of then, whatever the steps it still needs to cross a lane.
    /// </summary>
    public static bool OnItsWayTo(Enemy enemy, int byFrame)
    {
        if (PoolObjectManager.Instance is not { } pool || enemy.bodies.Length == 0)
        {
            return false;
        }

        float farEnd = enemy.bodies[0].Bounds.Max.Z + BodyHalfWidth;
        foreach (GameObject a in pool.listPoolObject)
        {
            if (a.ActiveSelf && a.GetComponent<ArrowController>() is { } arrow && arrow.target == enemy && arrow.loosedFrame <= byFrame
                && arrow.Transform.Position.Z <= farEnd)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Strikes the target when the flight since the physics last saw the arrow crossed its hit box. An arrow
    /// covers 1.5 units a step, and one loosed toward an outer lane leaves the lane of an enemy standing near the
    /// middle within its first step: the physics, which sees it only where each step puts it, would never see it
    /// touch that enemy. Called as the arrow is loosed and after each move.
    /// </summary>
    public void SweepForTarget()
    {
        Vector3 to = Transform.Position;
        Vector3 from = sweptFrom;
        sweptFrom = to;
        if (!GameObject.ActiveSelf || target is not { } t || t.RemainingHits <= 0 || t.bodies.Length == 0 || !t.bodies[0].Enabled)
        {
            return;
        }

        // An enemy holding the hero has its arms round it, behind the bow: an arrow loosed at it meets it as it
        // leaves, or no arrow could ever free the hero.
        if (t.check1)
        {
            Strike(t.GameObject);
            return;
        }

        Bounds box = t.bodies[0].Bounds;
        var pad = new Vector3(BodyHalfWidth);
        if (SegmentMeets(from, to, box.Min - pad, box.Max + pad))
        {
            Strike(t.GameObject);
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static bool SegmentMeets(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float span = (axis == 0 ? b.X : axis == 1 ? b.Y : b.Z) - start;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(span) < 1e-6f)
            {
                if (start < lo || start > hi)
                {
                    return false;
                }

                continue;
            }

            float t0 = (lo - start) / span, t1 = (hi - start) / span;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Seconds the hero was off <paramref name="enemyZ"/> when this arrow was loosed: positive when it had run
    /// past, negative before; NaN when the hero stood still.
    /// </summary>
    public float OffsetFrom(float enemyZ) => shotHeroSpeed > 0f ? (shotHeroZ - enemyZ) / shotHeroSpeed : float.NaN;

    protected override void Update()
    {
        PlayerController? hero = GameController.Instance?.playerController.OrNull();
        if (hero is null || !hero.isPlay)
        {
            GameObject.SetActive(false);
        }

        Vector3 position = Transform.Position;
        if (Time.FrameCount != loosedFrame)
        {
            position += Transform.Forward * (speedArr * Time.DeltaTime);
            Transform.Position = position;
            SweepForTarget();
        }

        if (hero is not null && Vector3.DistanceSquared(position, hero.Transform.Position) > Range * Range)
        {
            GameObject.SetActive(false);
        }

        // Past its target along the track with no hit, or its target gone: this arrow will not hit.
        if (hitSound is not null && (target is not { } t || t.RemainingHits == 0 || position.Z > t.Transform.Position.Z + MissedBy))
        {
            TakeBackHitSound();
        }
    }

    /// <summary>
    /// Of the enemies this arrow touches in one step (hit boxes reach down their lanes, so an arrow may enter two
    /// at once), the one nearest the hero along the track: the arrow met it first. Otherwise the order the contacts
    /// are told in would pick the enemy, and the one in front would catch the hero.
    /// </summary>
    private GameObject FirstMet(GameObject touched)
    {
        GameObject first = touched;
        body ??= GetComponent<BoxCollider>();
        if (body is null || body.IsTrigger)
        {
            return first;
        }

        foreach (Collider c in Host.Physics.ContactsOf(body))
        {
            if (c.CompareTag("enemy") && c.GameObject.Parent is { } other && first.Parent is { } best && other.Transform.Position.Z < best.Transform.Position.Z)
            {
                first = c.GameObject;
            }
        }

        return first;
    }

    /// <summary>
    /// Whether the arrow flies past <paramref name="touched"/>: an arrow loosed at a target meets that enemy only.
    /// Every enemy in front of the target along the line of fire was inside the guide too and would have been the
    /// target, so what it passes stands behind it or beside it on one beat (another arrow of the same tap's); and
    /// once its target is dead (another arrow got there first) it flies on out of play rather than into an enemy
    /// seconds ahead that nobody aimed at.
    /// </summary>
    private bool PassesBy(GameObject touched) => target is { } t && t.GameObject != touched;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bar"))
        {
            return;
        }

        GameObject.SetActive(false);
        if (PoolObjectManager.Instance?.GetNextEffectPooling("ArrEffect") is { } stuck)
        {
            stuck.Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, stuck.Transform.Position.Y, Random.Range(0.5f, 1f));
            stuck.Transform.LocalEulerAngles = new Vector3(Random.Range(445f, 472f), -258f, -10f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("enemy"))
        {
            return;
        }

        GameObject? met = FirstMet(collision.GameObject).Parent;
        if (met is null || PassesBy(met))
        {
            return;
        }

        Strike(met);
    }

    /// <summary>The arrow scores on <paramref name="met"/> (an enemy's root), knocks it back and goes.</summary>
    private void Strike(GameObject met)
    {
        GameController? game = GameController.Instance;
        enemy = met;
        if (game is null || !GameObject.ActiveSelf)
        {
            return;
        }

        float enemyZ = enemy.Transform.Position.Z;
        float d = MathF.Abs(enemyZ - shotHeroZ);
        // Shaking off an enemy that holds the hero is no try at its beat, long gone: only the hit counts, not its time.
        float offset = tapped && enemy.GetComponent<Enemy>() is not { check1: true } ? OffsetFrom(enemyZ) : float.NaN;
        if (d <= PerfectWindow)
        {
            game.setScore(2);
            game.pervfx.OrNull()?.SetActive(true);
            PoolObjectManager.Instance?.GetNextEffectPooling("per");
            per = 0;
            game.tally.Hit(enemy, isPerfect: true, offset);
        }
        else
        {
            game.setScore(1);
            game.goodvfx.OrNull()?.SetActive(true);
            PoolObjectManager.Instance?.GetNextEffectPooling("good");
            per = 1;
            game.tally.Hit(enemy, isPerfect: false, offset);
        }

        // The sound played ahead for this hit is its hit sound, once it waits or sounds; otherwise the hit sounds now.
        game.hitSoundedAhead = hitSound is { IsPlaying: true };
        if (hitSound is { } sound)
        {
            SoundEffects.Of(Host).Claim(sound);
            hitSound = null;
        }

        enemy.GetComponent<Enemy>()?.knockback(per);
        game.hitSoundedAhead = false;
        Host.Application.Vibrate();
        GameObject.SetActive(false);
    }
}
