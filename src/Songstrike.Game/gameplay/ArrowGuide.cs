using Songstrike.Engine;

/// <summary>
/// The aim guide in the hero's line of fire, shown while the finger is down: the hero may shoot while an enemy
/// has come into it, and stops when one leaves.
/// </summary>
public sealed class ArrowGuide : Component
{
    public const string AimTag = "enemy1";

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
