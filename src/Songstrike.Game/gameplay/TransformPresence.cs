using Songstrike.Engine;

/// <summary>Presence for transforms, which are not engine objects themselves: a transform lives with its object.</summary>
internal static class TransformPresence
{
    /// <summary>The transform when its object is alive, otherwise null (the top level of the scene).</summary>
    public static Transform? Live(this Transform? transform) => transform is { } t && t.GameObject.IsAlive() ? t : null;
}
