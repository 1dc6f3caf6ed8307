namespace Songstrike.StoreWriter;

/// <summary>What one scripted step does to its key.</summary>
public enum WriteKind
{
    Int,
    Float,
    Text,
    Delete,
}
