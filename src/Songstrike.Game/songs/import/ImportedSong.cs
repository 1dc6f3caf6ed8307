using System.Text.Json.Serialization;

namespace Songstrike.Game.Import;

/// <summary>
/// The small record kept beside an imported song's audio and beat text in its folder of the data folder. The
/// beat text itself is in its own file, in the catalogue's format.
/// </summary>
public sealed record ImportedSong
{
    [JsonPropertyName("id")] public int Id { get; init; }

    [JsonPropertyName("title")] public string Title { get; init; } = "";

    [JsonPropertyName("artist")] public string Artist { get; init; } = "";

    /// <summary>The file the player imported, by name only.</summary>
    [JsonPropertyName("source")] public string Source { get; init; } = "";

    [JsonPropertyName("format")] public string Format { get; init; } = "";

    /// <summary>The audio's file name inside the song's folder.</summary>
    [JsonPropertyName("audio")] public string Audio { get; init; } = "";

    [JsonPropertyName("seconds")] public double Seconds { get; init; }

    [JsonPropertyName("bpm")] public double Bpm { get; init; }

    [JsonPropertyName("filterBeat")] public float FilterBeat { get; init; }

    /// <summary>For a MIDI file, the chart difficulty its beats came from.</summary>
    [JsonPropertyName("difficulty")] public string? Difficulty { get; init; }

    /// <summary>For an audio import, its levels (Easy, Normal, Hard) and each one's filter gap; each level's beats are in its own file.</summary>
    [JsonPropertyName("levels")] public Dictionary<string, float>? Levels { get; init; }

    /// <summary>For an audio import, each level's accents in milliseconds: where its two-hit enemies stand.</summary>
    [JsonPropertyName("accents")] public Dictionary<string, int[]>? Accents { get; init; }

    /// <summary>The level <see cref="BeatText"/> belongs to; not stored.</summary>
    [JsonIgnore] public string? Level { get; init; }

    /// <summary>The tracked beats in seconds (for a MIDI file, the notes' times).</summary>
    [JsonPropertyName("beats")] public double[] Beats { get; init; } = [];

    /// <summary>The beat text of the level, read from the song's beat file; not stored in the record.</summary>
    [JsonIgnore] public string BeatText { get; init; } = "";

    /// <summary>The song's folder; not stored.</summary>
    [JsonIgnore] public string Folder { get; init; } = "";
}
