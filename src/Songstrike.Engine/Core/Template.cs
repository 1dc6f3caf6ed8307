namespace Songstrike.Engine;

/// <summary>
/// An authored object graph, as an editor's prefab would hold it: a builder that makes a fresh copy each
/// time it is instantiated. The root of every copy carries <see cref="Tag"/>. The builder runs on a hidden
/// root, so no component wakes before the whole graph and its fields are in place.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build, string tag = "Untagged", bool startsActive = true)
    {
        Name = name;
        Tag = tag;
        StartsActive = startsActive;
        this.build = build;
    }

    public string Name { get; }

    public string Tag { get; }

    /// <summary>Whether instances are shown once built (hidden ones wait to be shown, as pooled objects do).</summary>
    public bool StartsActive { get; }

    internal void Build(GameObject root) => build(root);
}
