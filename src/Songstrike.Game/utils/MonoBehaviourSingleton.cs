using Songstrike.Engine;

/// <summary>
/// A lighter single-instance component: the first one created in a scene registers itself; any further one
/// destroys its own object. The registration is never cleared, so after its object is destroyed it reads as
/// absent until another one registers.
/// </summary>
public abstract class MonoBehaviourSingleton<T> : Component where T : MonoBehaviourSingleton<T>
{
    // One registration per world.
    private static readonly HostLocal<T> Registered = new();

    /// <summary>The registered instance, or null when none lives.</summary>
    public static T? Instance => Registered.Value.OrNull();

    protected override void Awake()
    {
        T? instance = Registered.Get(Host);
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Registered.Set(Host, (T)this);
    }
}
