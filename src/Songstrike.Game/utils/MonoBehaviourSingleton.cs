using Songstrike.Engine;

/// <summary>
/// A lighter single-instance component: the first one created in a scene registers itself; any further one
/// destroys its own object. The registration is never cleared, so after its object is destroyed it reads as
/// absent until another one registers.
/// </summary>
public abstract class MonoBehaviourSingleton<T> : Component where T : MonoBehaviourSingleton<T>
{
    private static T? instance;

    /// <summary>The registered instance, or null when none lives.</summary>
    public static T? Instance => instance.OrNull();

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }

        instance = (T)this;
    }
}
