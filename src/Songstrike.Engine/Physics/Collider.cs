namespace Songstrike.Engine;

/// <summary>Base of box and sphere colliders. A trigger reports enters and exits; two solid colliders report collisions.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    protected internal override void OnEnable() => Host.Physics.Add(this);

    protected internal override void OnDisable() => Host.Physics.Remove(this);
}
