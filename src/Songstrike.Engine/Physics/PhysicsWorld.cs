namespace Songstrike.Engine;

/// <summary>Computes contacts between colliders once a frame, after movement.</summary>
public sealed class PhysicsWorld
{
    private readonly Host host;

    internal PhysicsWorld(Host host) => this.host = host;

    internal void Add(Collider collider)
    {
    }

    internal void Remove(Collider collider)
    {
    }

    internal void Step()
    {
        _ = host;
    }
}
