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
    public bool HoldsEnemy()
    {
        if (!GameObject.ActiveInHierarchy || GetComponent<Collider>() is not { Enabled: true } volume)
        {
            return false;
        }

        Host.Physics.OverlapCollider(volume, inside);
        bool any = inside.Exists(static c => c.CompareTag(AimTag));
        inside.Clear();
        return any;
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
