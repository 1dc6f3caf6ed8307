using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The root objects of a scene being built. Each is made hidden and shown only when the whole scene is wired,
/// so no component wakes to half-set fields; they are shown in the order they were made.
/// </summary>
public sealed class SceneRoots(Host host)
{
    private readonly List<GameObject> roots = [];

    /// <summary>A new hidden root object.</summary>
    public GameObject Add(string name)
    {
        GameObject obj = host.CreateObject(name);
        obj.SetActive(false);
        roots.Add(obj);
        return obj;
    }

    public void ShowAll()
    {
        foreach (GameObject root in roots)
        {
            root.SetActive(true);
        }
    }
}
