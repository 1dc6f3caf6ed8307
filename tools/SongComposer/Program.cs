/*
 * Command-line entry point that takes song descriptions through composing, MIDI writing, optional
 * rendering and checking to one shared catalogue. Run parses the options, loads the songs and
 * handles them in list order. Each song's MIDI file is written before its audio is rendered,
 * because the renderer works from that path. Check then measures the audio and pairs it with the
 * score's beat times. The catalogue is written only after the loop has finished, so a song that
 * fails leaves the previous catalogue in place.
 */
using System.Globalization;
using System.Text.Json;
using NVorbis;

namespace SongComposer;

/// <summary>
/// Composes the game's songs from tools/SongComposer/songs.json, renders and encodes the chosen ones and rewrites
/// assets/songs/catalogue.json for all of them. Run by hand; see README.md.
/// </summary>
internal static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/SongComposer -- [--song ID]... [--catalogue-only] [--soundfont FILE] [--repo DIR]
          (no --song)        compose, render and encode every song, then write the catalogue
          --song ID          render only this song (repeatable); the others keep their audio
          --catalogue-only   render nothing; rewrite MIDI files and the catalogue from the existing audio
          --soundfont FILE   General MIDI sound font (default /usr/share/sounds/sf2/FluidR3_GM.sf2)
          --repo DIR         repository root (default: found by walking up to Songstrike.slnx)
        """;

    /// <summary>
    /// Turns the listed exception types into a one-line message on standard error and exit code 1,
    /// so the checks further down can simply throw.
    /// </summary>
    private static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or JsonException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        var selected = new SortedSet<int>();
        bool catalogueOnly = false;
        string soundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
        string? repo = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i past the value it returns, so the loop does not read that value as an
            // option. When nothing follows, i has not moved yet and the message names the option
            // itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value\n{Usage}");
            switch (args[i])
            {
                case "--song":
                    selected.Add(int.Parse(Value(), CultureInfo.InvariantCulture));
                    break;
                case "--catalogue-only":
                    catalogueOnly = true;
                    break;
                case "--soundfont":
                    soundFont = Value();
                    break;
                case "--repo":
                    repo = Value();
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    throw new ArgumentException($"unknown argument {args[i]}\n{Usage}");
            }
        }

        repo ??= FindRepository();
        string songsDir = Path.Combine(repo, "assets", "songs");
        Directory.CreateDirectory(songsDir);
        IReadOnlyList<SongDescription> songs = SongBook.Load(Path.Combine(repo, "tools", "SongComposer", "songs.json"));
        // Ids are checked before any song is processed, so a mistyped one costs no rendering time.
        // A range test is enough because SongBook.Load insists that each id equals its position.
        foreach (int id in selected)
        {
            if (id < 0 || id >= songs.Count)
            {
                throw new ArgumentException($"no song {id}: songs.json holds 0 to {songs.Count - 1}");
            }
        }

        // An empty selection means all songs, and --catalogue-only wins even when --song is also
        // given.
        bool ShouldRender(SongDescription song) => !catalogueOnly && (selected.Count == 0 || selected.Contains(song.Id));

        var renderer = new AudioRenderer(soundFont);
        var entries = new List<CatalogueEntry>();
        foreach (SongDescription song in songs)
        {
            Score score = Composer.Compose(song);
            byte[] midi = MidiFileWriter.Write(score);
            string midiPath = Path.Combine(songsDir, song.FileStem + ".mid");
            string oggPath = Path.Combine(songsDir, song.FileStem + ".ogg");
            // The comparison has to come before the write below, which would make the two equal.
            bool changed = !File.Exists(midiPath) || !File.ReadAllBytes(midiPath).AsSpan().SequenceEqual(midi);
            File.WriteAllBytes(midiPath, midi);
            if (ShouldRender(song))
            {
                Console.WriteLine($"rendering {song.FileStem}");
                renderer.Render(midiPath, oggPath, song);
            }
            else if (changed || !File.Exists(oggPath))
            {
                // Beat times come from the new score, so pairing them with audio rendered from a
                // different one would put the beats out of step with the music.
                throw new InvalidOperationException(
                    $"the score of song {song.Id} changed (or its audio is missing) since it was rendered: run with --song {song.Id}");
            }

            entries.Add(Check(song, score, oggPath));
        }

        string cataloguePath = Path.Combine(songsDir, "catalogue.json");
        CatalogueWriter.Write(cataloguePath, entries);
        PrintSummary(entries, songsDir);
        Console.WriteLine($"wrote {cataloguePath}");
        return 0;
    }

    /// <summary>Measures the rendered clip and makes sure every beat lies well inside it.</summary>
    private static CatalogueEntry Check(SongDescription song, Score score, string oggPath)
    {
        double length;
        using (var reader = new VorbisReader(oggPath))
        {
            length = reader.TotalTime.TotalSeconds;
        }

        // Beats come from a sorted set of ticks, so the first and last entries are also the
        // earliest and latest. The score needs at least one beat for these lookups.
        IReadOnlyList<double> beats = score.BeatSeconds();
        double last = beats[^1];
        // The first beat must come after time zero and the last more than two seconds before the
        // end: in a 60 s clip, a last beat at 58 s is refused.
        if (beats[0] <= 0 || last >= length - 2)
        {
            throw new InvalidOperationException($"song {song.Id}: beats run from {beats[0]:F3} to {last:F3} s but the clip lasts {length:F3} s");
        }

        for (int i = 1; i < beats.Count; i++)
        {
            // Ticks are distinct, but two beats can still meet once rounded to milliseconds. At
            // 240 bpm a tick lasts about 0.52 ms, so ticks 961 and 962 both round to 0.501 s and
            // are refused.
            if (Math.Round(beats[i], 3) <= Math.Round(beats[i - 1], 3))
            {
                throw new InvalidOperationException($"song {song.Id}: beat {i} at {beats[i]:F3} s is not after the one before");
            }
        }

        string stem = song.FileStem;
        // Paths are built with forward slashes rather than Path.Combine, so the catalogue reads
        // the same on each platform.
        return new CatalogueEntry(song, beats, $"songs/{stem}.ogg", $"songs/{stem}.mid", length);
    }

    private static void PrintSummary(List<CatalogueEntry> entries, string songsDir)
    {
        Console.WriteLine("id  bpm  length  beats  kept  gap    ogg KB  title");
        long total = 0;
        foreach (CatalogueEntry e in entries)
        {
            // Sizes are read from disk, so songs that were not rendered in this run are counted
            // too.
            long size = new FileInfo(Path.Combine(songsDir, e.Song.FileStem + ".ogg")).Length;
            total += size;
            int kept = BeatFilter.KeptCount(e.Beats, e.Song.FilterBeat);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{e.Song.Id,2}  {e.Song.Bpm,3}  {e.AudioLength,6:F1}  {e.Beats.Count,5}  {kept,4}  {e.Song.FilterBeat,5:F3}  {size / 1024,6}  {e.Song.Title}{(e.Song.Locked ? " (locked)" : "")}"));
        }

        // Bytes are summed before dividing, so the total can exceed the sum of the column: two
        // files of 1536 bytes show 1 KB each but 3 KB together.
        Console.WriteLine($"total Ogg size {total / 1024} KB");
    }

    private static string FindRepository()
    {
        string? dir = Directory.GetCurrentDirectory();
        while (dir is not null && !File.Exists(Path.Combine(dir, "Songstrike.slnx")))
        {
            // GetDirectoryName returns null at the root, which ends the walk and leads to the
            // error below.
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("run inside the repository or pass --repo DIR");
    }
}
