namespace Songstrike.Game.Autoplay;

/// <summary>One hit beat of the boss section: its music time, the place the boss is pushed to for it, and when the hero got there.</summary>
public sealed class SectionBeat(float beat, float z)
{
    public float Beat { get; } = beat;

    public float Z { get; } = z;

    public float? Met { get; internal set; }
}
