using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// Keeps its object alive across scene loads, once per object name: a later object of the same name
/// removes itself. An entry whose object no longer lives (destroyed by hand, or left in an old world)
/// gives way to the newcomer, or that name could never be kept again.
/// </summary>
public sealed class GlobalData : Component
{
    private static readonly HostLocal<Dictionary<string, GameObject>> Kept = new();

    /// <summary>The kept objects of the current world by name.</summary>
    public static Dictionary<string, GameObject> cache => Cache(Host.Current);

    private static Dictionary<string, GameObject> Cache(Host host) => Kept.GetOrCreate(host, static () => []);

    protected override void Awake()
    {
        Host.DontDestroyOnLoad(GameObject);
        Dictionary<string, GameObject> cache = Cache(Host);
        if (cache.TryGetValue(GameObject.Name, out GameObject? existing) && existing.IsAlive() && existing != GameObject)
        {
            Host.DestroyImmediate(GameObject);
            return;
        }

        cache[GameObject.Name] = GameObject;
    }
}
