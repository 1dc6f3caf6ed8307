using Songstrike.Engine;

/// <summary>One authored entry of the effect pool: its tag, template, parent, up-front count and growth.</summary>
public sealed class PoolEffectItem
{
    public string tagOfEffect = "";

    public Template? mainEffectPreb;

    public Transform? parent;

    /// <summary>Instances made up front.</summary>
    public int count;

    /// <summary>May grow when no instance is free.</summary>
    public bool isExtend;

    /// <summary>
    /// Instances made up front beyond <see cref="count"/> and kept apart, for the entry to grow into: growing then
    /// takes one instead of making it during play.
    /// </summary>
    public int reserve;
}
