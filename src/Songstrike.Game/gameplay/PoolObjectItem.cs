using Songstrike.Engine;

/// <summary>One authored entry of the object pool (arrows): its tag, templates, parent, up-front count and growth.</summary>
public sealed class PoolObjectItem
{
    public string tagOfObject = "";

    public List<Template> mainObjectPreb = [];

    public Transform? parent;

    /// <summary>Instances of each template made up front.</summary>
    public int count;

    /// <summary>May grow when no instance is free.</summary>
    public bool isExtend;

    /// <summary>
    /// Instances of each template made up front beyond <see cref="count"/> and kept apart, for the entry to grow
    /// into: growing then takes one instead of making it during play. The pool's shuffle and the random draws of
    /// a growth stay as they would be without them.
    /// </summary>
    public int reserve;
}
