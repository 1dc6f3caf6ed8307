namespace Solvane.Synth.BinaryContent;

/// <summary>What a parameter slot of an event holds.</summary>
public enum ContentParameterKind
{
    Empty = 0,
    Byte = 1,
    UInt32 = 2,
    Double = 3,
    Text = 4,
    Bytes = 5,
}
