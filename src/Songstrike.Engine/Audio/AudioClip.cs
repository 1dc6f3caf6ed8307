namespace Songstrike.Engine;

/// <summary>A piece of sound: its name, length in seconds and where its data lives (a file path, or empty for a generated clip).</summary>
public sealed class AudioClip(string name, float length, string source = "")
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public string Source { get; } = source;

    /// <summary>Decoded data kept by a backend that needs it; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>False after <see cref="UnloadAudioData"/>: the clip keeps its name and length but no sound.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Drops the decoded sound a backend holds for this clip, to free memory.</summary>
    public void UnloadAudioData()
    {
        BackendData = null;
        IsLoaded = false;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
