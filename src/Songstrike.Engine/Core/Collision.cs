namespace Songstrike.Engine;

/// <summary>What a collision notification tells about the other side.</summary>
public sealed class Collision
{
    internal Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider.GameObject.Tag;
}
