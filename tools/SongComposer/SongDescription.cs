using System.Text.Json.Serialization;

namespace SongComposer;

/// <summary>One entry of songs.json: everything the composer needs to write one song, and its catalogue texts.</summary>
internal sealed record SongDescription
{
    /// <summary>Position in the catalogue; the game uses it both as the song's id and as its index.</summary>
    [JsonPropertyName("id")] public int Id { get; init; }

    [JsonPropertyName("title")] public string Title { get; init; } = "";

    [JsonPropertyName("artist")] public string Artist { get; init; } = "";

    /// <summary>File name stem: the files are NN-slug.mid and NN-slug.ogg.</summary>
    [JsonPropertyName("slug")] public string Slug { get; init; } = "";

    /// <summary>The whole score follows from this seed and the fields below.</summary>
    [JsonPropertyName("seed")] public ulong Seed { get; init; }

    [JsonPropertyName("bpm")] public int Bpm { get; init; }

    /// <summary>Target length of the music; the composer rounds it to whole bars.</summary>
    [JsonPropertyName("seconds")] public double Seconds { get; init; }

    /// <summary>Tonic, e.g. "C", "F#", "Bb".</summary>
    [JsonPropertyName("key")] public string Key { get; init; } = "C";

    /// <summary>major, minor, dorian, mixolydian or harmonicMinor.</summary>
    [JsonPropertyName("scale")] public string Scale { get; init; } = "major";

    /// <summary>pop, drive, funk, ballad, march, dance or rock.</summary>
    [JsonPropertyName("style")] public string Style { get; init; } = "pop";

    /// <summary>0..1: how busy the melody is and how many off-beat melody notes become gameplay beats.</summary>
    [JsonPropertyName("density")] public double Density { get; init; }

    /// <summary>The catalogue's filter gap in seconds.</summary>
    [JsonPropertyName("filterBeat")] public double FilterBeat { get; init; }

    /// <summary>Locked until a rewarded video is watched (catalogue typeSong 1).</summary>
    [JsonPropertyName("locked")] public bool Locked { get; init; }

    [JsonIgnore] public string FileStem => $"{Id:D2}-{Slug}";
}
