using Songstrike.Engine;

/// <summary>
/// The aim guide in the hero's line of fire, shown while the finger is down: the hero may shoot while an enemy
/// has come into it, and stops when one leaves.
/// </summary>
public sealed class ArrowGuide : Component
{
    public const string AimTag = "enemy1";

    private readonly List<Collider> inside = [];

    /// <summary>Whether an enemy's body lies inside the guide where it stands now (the guide must be shown).</summary>
    public bool HoldsEnemy() => Nearest() is not null;

    private readonly List<Enemy> onPlace = [];

    /// <summary>
    /// The living enemies inside the guide now that stand on the nearest one's place (one beat): a tap shoots each
    /// of them, so two enemies on one beat (a knocked-back enemy landing on a later one's) take one tap, as one does.
    /// The list is the guide's own, valid until the next call.
    /// </summary>
    public IReadOnlyList<Enemy> OnNearestPlace()
    {
        onPlace.Clear();
        if (Nearest() is not { } first)
        {
            return onPlace;
        }

        onPlace.Add(first);
        if (GetComponent<Collider>() is { } volume)
        {
            Host.Physics.OverlapCollider(volume, inside);
            foreach (Collider c in inside)
            {
                if (c.CompareTag(AimTag) && c.GameObject.Parent?.GetComponent<Enemy>() is { } e && e != first && e.RemainingHits > 0
                    && MathF.Abs(e.Transform.Position.Z - first.Transform.Position.Z) < SamePlace && !onPlace.Contains(e))
                {
                    onPlace.Add(e);
                }
            }

            inside.Clear();
        }

        return onPlace;
    }

    /// <summary>
    /// Of the living enemies whose bodies lie inside the guide now, the one nearest the hero along the track, or
    /// null: the one an arrow loosed now is for. Bodies reach down their lanes, so an arrow turned toward an outer
    /// lane crosses the lane of the enemies behind its target, and must not be taken by them.
    /// </summary>
    public Enemy? Nearest()
    {
        if (!GameObject.ActiveInHierarchy || GetComponent<Collider>() is not { Enabled: true } volume)
        {
            return null;
        }

        // An enemy holding the hero is at the hero, whatever the aim: the one to shoot.
        if (Holder() is { } holder)
        {
            return holder;
        }

        Host.Physics.OverlapCollider(volume, inside);
        Enemy? best = null;
        foreach (Collider c in inside)
        {
            if (c.CompareTag(AimTag) && c.GameObject.Parent?.GetComponent<Enemy>() is { } e && e.RemainingHits > 0
                && (best is null || Before(e, best)))
            {
                best = e;
            }
        }

        inside.Clear();
        return best;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(AimTag) || Hero() is not { isRun: true } hero)
        {
            return;
        }

        hero.shot1shot = true;
        hero.anim.OrNull()?.SetBool("isattack", true);
    }

    /// <summary>
    /// An enemy leaving stops the fire only when none is left inside: firing is allowed while an enemy is in the
    /// guide, and in a crowd one walks out past the hero while the next is in the line of fire, so a player
    /// holding on it would otherwise stop shooting with a target in front of them.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(AimTag) || Hero() is not { } hero || (hero.isRun && HoldsEnemy()))
        {
            return;
        }

        hero.shot1shot = false;
        hero.anim.OrNull()?.SetBool("isattack", false);
    }

    /// <summary>Enemies closer than this along the track stand on one place (one beat).</summary>
    public const float SamePlace = 0.3f;

    /// <summary>
    /// Whether an arrow meets <paramref name="a"/> before <paramref name="b"/>: the nearer along the track, and of
    /// two on one place the one nearer the middle, which an arrow turned toward both crosses first.
    /// </summary>
    public static bool Before(Enemy a, Enemy b)
    {
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        return MathF.Abs(za - zb) < SamePlace ? MathF.Abs(a.Transform.Position.X) < MathF.Abs(b.Transform.Position.X) : za < zb;
    }

    /// <summary>The living enemy that holds the hero now, or null.</summary>
    private static Enemy? Holder() =>
        GameController.Instance?.enemy.OrNull()?.Parent?.GetComponent<Enemy>() is { check1: true, RemainingHits: > 0 } holder ? holder : null;

    private static PlayerController? Hero() => GameController.Instance?.playerController.OrNull();
}
