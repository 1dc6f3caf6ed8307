/// <summary>What a run has done so far, counted as it happens, for its result line and trace.</summary>
public sealed class RunTally
{
    public int perfect;

    public int good;

    /// <summary>Times an enemy caught the hero.</summary>
    public int catches;

    /// <summary>Continues bought by a watched video.</summary>
    public int continues;
}
