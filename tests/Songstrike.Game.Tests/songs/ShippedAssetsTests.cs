/*
 * Reads the catalogue once and runs most checks as one case per song on the raw JSON. SongIndices
 * supplies the positions, and each case looks its record up in Songs. Beats turns the beat text
 * into numbers for the order, filter and audio checks. Audio and score paths from the catalogue
 * are resolved against the Assets folder.
 */
using System.Globalization;
using System.Text.Json;
using NVorbis;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Songs;

/// <summary>
/// Checks the shipped song catalogue and its music files as plain data, without the game's types: the catalogue is
/// written by tools/SongComposer, and a bad regeneration should fail here before anyone plays it.
/// </summary>
public sealed class ShippedAssetsTests
{
    private static readonly string Assets = ApplicationInfo.FindAssets();

    /// <summary>
    /// The elements are cloned because they would otherwise become unusable once the document is
    /// disposed on return. Lazy keeps the result, so all cases share a single read of the file.
    /// </summary>
    private static readonly Lazy<JsonElement[]> Songs = new(() =>
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "songs", "catalogue.json")));
        return [.. document.RootElement.GetProperty("songs").EnumerateArray().Select(song => song.Clone())];
    });

    /// <summary>
    /// Reads the catalogue while the cases are being gathered, so a missing or malformed file
    /// already fails here.
    /// </summary>
    public static TheoryData<int> SongIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Songs.Value.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Fact]
    public void Catalogue_holds_at_least_eight_songs_whose_ids_equal_their_positions()
    {
        // The win-screen offer draws song numbers 0 to 7 and uses them as positions.
        Assert.True(Songs.Value.Length >= 8, $"only {Songs.Value.Length} songs");
        // Comparing with 0, 1, 2 and so on rules out gaps, duplicates and a changed order in one
        // step.
        Assert.Equal(Enumerable.Range(0, Songs.Value.Length), Songs.Value.Select(s => s.GetProperty("id").GetInt32()));
    }

    [Fact]
    public void The_first_song_is_unlocked_and_some_are_locked_behind_a_video()
    {
        int[] types = [.. Songs.Value.Select(s => s.GetProperty("typeSong").GetInt32())];
        Assert.All(types, t => Assert.InRange(t, 0, 1));
        // Song 0 is also what the preferences give when no song has been chosen yet, so it must be
        // playable from the start.
        Assert.Equal(0, types[0]);
        Assert.Contains(1, types);
    }

    /// <summary>
    /// GetProperty throws when a name is absent, so each read also proves that the field exists.
    /// The two index arrays may be empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(SongIndices))]
    public void Record_carries_every_field_with_usable_texts(int index)
    {
        JsonElement song = Songs.Value[index];
        Assert.False(string.IsNullOrWhiteSpace(song.GetProperty("s_Name").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(song.GetProperty("artist").GetString()));
        Assert.Equal(JsonValueKind.String, song.GetProperty("name_bin").ValueKind);
        Assert.Equal(JsonValueKind.Array, song.GetProperty("index3").ValueKind);
        Assert.Equal(JsonValueKind.Array, song.GetProperty("index2").ValueKind);
        Assert.InRange(song.GetProperty("filterBeat").GetSingle(), 0f, 1f);
    }

    [Theory]
    [MemberData(nameof(SongIndices))]
    public void Beat_text_parses_as_increasing_positive_invariant_numbers(int index)
    {
        float[] beats = Beats(Songs.Value[index]);
        // The game puts a 0 in front of the beats, so a first beat at 0 would repeat it. The loop
        // below likewise refuses equal neighbours.
        Assert.True(beats[0] > 0, $"song {index} starts at {beats[0]}");
        for (int i = 1; i < beats.Length; i++)
        {
            Assert.True(beats[i] > beats[i - 1], $"song {index}: beat {i} ({beats[i]}) is not after {beats[i - 1]}");
        }
    }

    [Theory]
    [MemberData(nameof(SongIndices))]
    public void Enough_beats_survive_the_filter_for_a_boss_section(int index)
    {
        // The layout only builds a boss from 21 kept beats on (the leading 0 included).
        JsonElement song = Songs.Value[index];
        float gap = song.GetProperty("filterBeat").GetSingle();
        float last = 0;
        // Starts at 1 for the leading 0, which is also the first value of last.
        int kept = 1;
        foreach (float beat in Beats(song))
        {
            // The same strict rule as BeatTrack.Filter, written out again because this class
            // avoids the game's types. The distance is measured from the last kept beat: with a
            // gap of 0.3, beats at 0.4, 0.6 and 0.8 keep 0.4 and 0.8.
            if (beat - last > gap)
            {
                last = beat;
                kept++;
            }
        }

        Assert.True(kept >= 21, $"song {index} keeps only {kept} beats");
    }

    [Theory]
    [MemberData(nameof(SongIndices))]
    public void Audio_exists_and_its_real_length_matches_the_catalogue_and_outlasts_the_beats(int index)
    {
        JsonElement song = Songs.Value[index];
        string audio = song.GetProperty("audio").GetString()!;
        Assert.StartsWith("songs/", audio, StringComparison.Ordinal);
        // Together with the prefix check, this keeps the audio path inside the songs folder.
        Assert.DoesNotContain("..", audio, StringComparison.Ordinal);
        string path = Path.Combine(Assets, audio);
        Assert.True(File.Exists(path), $"missing {path}");

        using var reader = new VorbisReader(path);
        double real = reader.TotalTime.TotalSeconds;
        double stored = song.GetProperty("audioLength").GetDouble();
        // The game takes a clip's length from the catalogue, so the stored value may differ from
        // the real file by at most 50 ms.
        Assert.InRange(real, stored - 0.05, stored + 0.05);
        Assert.Equal(44100, reader.SampleRate);

        // The win marker stands just past the last beat, so the music has to go on for a while after it.
        float lastBeat = Beats(song)[^1];
        // Measured against the real file, not the stored length: a last beat at 58 s needs a clip
        // of at least 60 s.
        Assert.True(real - lastBeat >= 2, $"song {index}: last beat {lastBeat} s, clip {real:F3} s");
    }

    [Theory]
    [MemberData(nameof(SongIndices))]
    public void The_score_the_music_was_rendered_from_ships_beside_it(int index)
    {
        string midi = Songs.Value[index].GetProperty("name_bin").GetString()!;
        string path = Path.Combine(Assets, midi);
        Assert.True(File.Exists(path), $"missing {path}");
        // A standard MIDI header chunk is 14 bytes long. A shorter file makes the slice throw,
        // which fails the test too.
        byte[] header = File.ReadAllBytes(path)[..14];
        Assert.Equal("MThd"u8.ToArray(), header[..4]);
        // Bytes 8 and 9 hold the format number, high byte first. Format 1 means several tracks
        // played together.
        Assert.Equal(1, (header[8] << 8) | header[9]);
    }

    /// <summary>
    /// Returns at least one value, because Split gives one field even for an empty text and that
    /// field then fails the assertion. Callers can therefore read the first and last beat without
    /// checking the length.
    /// </summary>
    private static float[] Beats(JsonElement song)
    {
        string text = song.GetProperty("s_TimeBeat").GetString()!;
        return [.. text.Split('#').Select(field =>
        {
            Assert.True(float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out float value), $"field \"{field}\" is not a number");
            return value;
        })];
    }
}
