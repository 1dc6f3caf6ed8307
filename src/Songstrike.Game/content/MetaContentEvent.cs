namespace Solvane.Synth.BinaryContent;

/// <summary>A meta event as the reader makes it: the one kind of event whose slots are stored rather than implied.</summary>
internal sealed class MetaContentEvent : BinaryContentEvent
{
    private readonly BinaryContentParameters parameters;

    public MetaContentEvent(ContentParameter[] slots) => parameters = new BinaryContentParameters(this, slots);

    private protected override BinaryContentParameters? StoredParameters() => parameters;
}
