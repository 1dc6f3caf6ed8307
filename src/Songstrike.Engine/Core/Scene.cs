namespace Songstrike.Engine;

/// <summary>A loaded scene: its root objects. Build index -1 marks the scene of objects that survive scene loads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);

    /// <summary>Every object of the scene, parents before children, in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            GameObject obj = stack.Pop();
            yield return obj;
            for (int i = obj.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(obj.GetChild(i));
            }
        }
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
