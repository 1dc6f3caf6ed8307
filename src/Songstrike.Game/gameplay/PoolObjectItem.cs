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
}
