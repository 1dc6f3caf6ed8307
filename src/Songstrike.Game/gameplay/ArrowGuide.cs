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

        Host.Physics.OverlapCollider(volume, inside);
        Enemy? best = null;
        foreach (Collider c in inside)
        {
            if (c.CompareTag(AimTag) && c.GameObject.Parent?.GetComponent<Enemy>() is { } e && e.RemainingHits > 0
                && (best is null || e.Transform.Position.Z < best.Transform.Position.Z))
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

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(AimTag) || Hero() is not { } hero)
        {
            return;
        }

        hero.shot1shot = false;
        hero.anim.OrNull()?.SetBool("isattack", false);
    }

    private static PlayerController? Hero() => GameController.Instance?.playerController.OrNull();
}
