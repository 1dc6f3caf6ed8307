namespace Songstrike.Engine;

/// <summary>The graphics quality levels and the current one. A level outside the list is brought into it.</summary>
public sealed class QualitySettings
{
    public IReadOnlyList<string> Names { get; } = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    public int Level { get; private set; } = 3;

    /// <summary>Sets the level, kept within the list; returns the level actually set.</summary>
    public int SetLevel(int level)
    {
        Level = Math.Clamp(level, 0, Names.Count - 1);
        return Level;
    }

    public string CurrentName => Names[Level];
}
