namespace Songstrike.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects and their components.
/// A destroyed object stays reachable through old references, so every presence check in the
/// game goes through <see cref="Presence.IsAlive"/>: a null reference and a destroyed object
/// are both absent.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroyed, or left behind in a world that is no longer the running one.</summary>
    internal virtual bool IsGone => IsDestroyed;
}
