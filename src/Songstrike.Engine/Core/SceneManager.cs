namespace Songstrike.Engine;

/// <summary>
/// Scenes addressed by build index. A scene is registered as a builder that creates its objects; loading
/// it destroys every object of the active scene except those marked to survive, then builds the new one.
/// A load asked for during a frame happens at the end of that frame; outside a frame, at once.
/// </summary>
public sealed class SceneManager
{
    private readonly Host host;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registry = [];
    private readonly List<SceneLoadOperation> pending = [];

    internal SceneManager(Host host)
    {
        this.host = host;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        Active = new Scene("Untitled", -1);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene Active { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public IEnumerable<Scene> Loaded => [Active, Persistent];

    /// <summary>A scene (its build index) is about to be built, the old one gone: the moment a replay of it starts from.</summary>
    public event Action<int>? Building;

    public void Register(int buildIndex, string name, Action<Scene> build) => registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    /// <summary>Loads a scene by build index, replacing the active one.</summary>
    public void LoadScene(int buildIndex)
    {
        Require(buildIndex);
        if (host.InStep)
        {
            pending.Add(new SceneLoadOperation(buildIndex) { FramesLeft = 0 });
        }
        else
        {
            Switch(buildIndex);
        }
    }

    /// <summary>Starts loading a scene; the returned operation reports progress and completion.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        Require(buildIndex);
        var op = new SceneLoadOperation(buildIndex);
        pending.Add(op);
        return op;
    }

    /// <summary>Loads the active scene again from its builder.</summary>
    public void ReloadActive() => LoadScene(Active.BuildIndex);

    internal void ApplyPending()
    {
        if (pending.Count == 0)
        {
            return;
        }

        for (int i = 0; i < pending.Count; i++)
        {
            SceneLoadOperation op = pending[i];
            op.Progress = 0.9f;
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                continue;
            }

            if (!op.AllowSceneActivation)
            {
                continue;
            }

            pending.RemoveAt(i);
            Switch(op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
    }

    private void Require(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered at this build index.");
        }
    }

    private void Switch(int buildIndex)
    {
        Scene old = Active;
        foreach (GameObject root in old.RootObjects.ToArray())
        {
            host.DestroyImmediate(root);
        }

        old.IsLoaded = false;
        (string name, Action<Scene> build) = registry[buildIndex];
        Active = new Scene(name, buildIndex);
        Building?.Invoke(buildIndex);
        host.Log.Info($"Scene loaded: {name} (#{buildIndex})");
        build(Active);
    }

    internal void MarkSurvivor(GameObject obj)
    {
        GameObject root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.Scene == Persistent)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }
}
