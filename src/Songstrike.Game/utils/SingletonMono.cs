using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// Gives a component type one instance per world (a process runs one world; tests run several side by side).
/// The accessor finds the first active T in the loaded scenes or, failing that, makes an object named "[@T]"
/// for it. A T placed in a scene does not register itself: it becomes the instance only when the accessor finds it.
/// </summary>
public abstract class SingletonMono<T> : Component where T : Component, new()
{
    private static readonly HostLocal<T> Singleton = new();

    /// <summary>The instance, found or created.</summary>
    public static T Instance
    {
        get
        {
            Host host = Host.Current;
            T? singleton = Singleton.Get(host);
            if (singleton.IsAlive())
            {
                return singleton;
            }

            singleton = host.FindFirst<T>();
            if (!singleton.IsAlive())
            {
                singleton = host.CreateObject("[@" + typeof(T).Name + "]").AddComponent<T>();
            }

            Singleton.Set(host, singleton);
            return singleton;
        }
    }

    /// <summary>As <see cref="Instance"/>, but nothing (and nothing created) outside play mode.</summary>
    public static T? instance => Host.CurrentOrNull is { IsPlaying: true } ? Instance : null;

    public static bool IsInstanceValid() => Singleton.Value.IsAlive();

    // Run by an editor when the component is reset: the object takes the type's name.
    private void Reset() => GameObject.Name = typeof(T).Name;
}
