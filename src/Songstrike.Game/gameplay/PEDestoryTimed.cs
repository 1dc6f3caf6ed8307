using Songstrike.Engine;

/// <summary>Carried by some effect templates; it does nothing.</summary>
public sealed class PEDestoryTimed : Component
{
}
