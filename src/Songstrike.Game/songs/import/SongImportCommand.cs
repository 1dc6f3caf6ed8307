/*
 * Turns command-line arguments into one ImportRequest, hands it to SongImporter.Import and reports
 * the song that comes back. Run checks the arguments first, so a usage mistake returns 2 before
 * the importer is called; a failed import returns 1, and success or a help request returns 0.
 * Results go to stdout and complaints to stderr. The summary line and the optional JSON both take
 * their enemy counts from SongImporter.LevelNotes, the per-level ones through Enemies. No state is
 * kept between calls.
 */
using System.Text;
using System.Text.Json;
using Solvane.Data;
using Songstrike.Engine;

namespace Songstrike.Game.Import;

/// <summary>
/// `songstrike import FILE [--title T] [--artist A] [--difficulty NAME] [--json] [--data-dir PATH]`: makes a
/// player's file a song of the game. A file that cannot become one gets a single line naming it and why, and
/// exit status 1; nothing is added.
/// </summary>
public static class SongImportCommand
{
    public const string Usage = "usage: songstrike import FILE [--title T] [--artist A] [--difficulty SuperEasy|Easy|Normal|Advanced|SuperHard] [--json] [--data-dir PATH]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null, title = null, artist = null, difficultyName = null, dataDir = null;
        bool json = false;
        // Arguments are taken left to right: a repeated option keeps its last value, and a help
        // flag returns at once, whatever follows it.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "--json")
            {
                json = true;
            }
            else if (arg is "--title" or "--artist" or "--difficulty" or "--data-dir")
            {
                if (i + 1 >= args.Length)
                {
                    stderr.WriteLine($"songstrike import: {arg} needs a value");
                    stderr.WriteLine(Usage);
                    return 2;
                }

                // The next argument is taken as it stands, even if it looks like an option:
                // "--title --json" sets the title to "--json" and leaves JSON off. The increment
                // keeps the loop from reading the value again as an argument.
                string value = args[++i];
                // The branch condition admits four options, so the default arm can only be
                // --data-dir. An option added to that condition needs its own arm here, or its
                // value would land in dataDir.
                _ = arg switch
                {
                    "--title" => title = value,
                    "--artist" => artist = value,
                    "--difficulty" => difficultyName = value,
                    _ => dataDir = value,
                };
            }
            else if (arg is "--help" or "-h")
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            else if (file is null && !arg.StartsWith("--", StringComparison.Ordinal))
            {
                file = arg;
            }
            else
            {
                stderr.WriteLine($"songstrike import: unexpected '{arg}'");
                stderr.WriteLine(Usage);
                return 2;
            }
        }

        if (file is null)
        {
            stderr.WriteLine(Usage);
            return 2;
        }

        Difficulty? difficulty = null;
        if (difficultyName is not null)
        {
            // Enum.TryParse also accepts numbers, so "99" would parse to a value with no name;
            // IsDefined rejects that. NUM_TYPE is a defined member and has to be excluded
            // separately.
            if (!Enum.TryParse(difficultyName, ignoreCase: true, out Difficulty d) || d == Difficulty.NUM_TYPE || !Enum.IsDefined(d))
            {
                stderr.WriteLine($"songstrike import: unknown difficulty '{difficultyName}'; use SuperEasy, Easy, Normal, Advanced or SuperHard");
                return 2;
            }

            difficulty = d;
        }

        // A blank --data-dir counts as none given. A relative one is resolved against the current
        // directory, so later messages show the full path.
        string data = string.IsNullOrWhiteSpace(dataDir) ? ApplicationInfo.DefaultDataPath() : Path.GetFullPath(dataDir);
        if (File.Exists(data))
        {
            stderr.WriteLine($"songstrike import: --data-dir '{dataDir}' is a file, not a folder");
            stderr.WriteLine(Usage);
            return 2;
        }

        ImportedSong song;
        try
        {
            song = SongImporter.Import(new ImportRequest(file, title, artist, difficulty), data);
        }
        catch (ImportException e)
        {
            // The exception's message is a phrase that continues the file name, as in "song.ogg:
            // is too long (...)".
            stderr.WriteLine($"songstrike import: {file}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"songstrike import: {file}: could not write the song into {data} ({e.Message})");
            return 1;
        }

        List<float> notes = SongImporter.LevelNotes(song.BeatText, song.FilterBeat);
        stdout.WriteLine($"Imported \"{song.Title}\" as song {song.Id}: {song.Seconds:0.0} s, {song.Bpm:0.#} BPM, {notes.Count} enemies{LevelCounts(song)} ({song.Folder})");
        if (json)
        {
            stdout.WriteLine(Json(song, notes));
        }

        return 0;
    }

    // An audio import's three levels, as the enemies each lays out.
    private static string LevelCounts(ImportedSong song) =>
        song.Levels is null ? "" : " (" + string.Join(", ", Enemies(song).Select(l => $"{l.Level} {l.Count}")) + ")";

    /// <summary>
    /// Levels come in the order of ImportLevels.Names, whatever the dictionary's order, and each
    /// one's dictionary value is passed as its filter gap. The query is lazy: every enumeration
    /// reads the level files again, so a run with --json reads them twice.
    /// </summary>
    private static IEnumerable<(string Level, int Count)> Enemies(ImportedSong song) =>
        ImportLevels.Names.Where(l => song.Levels?.ContainsKey(l) == true).Select(l =>
            (l, SongImporter.LevelNotes(File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(l))), song.Levels![l]).Count));

    private static string Json(ImportedSong song, List<float> notes)
    {
        using var buffer = new MemoryStream();
        // The writer's own block ends before the buffer is read, because Utf8JsonWriter holds back
        // output until it is flushed or disposed.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", song.Id);
            writer.WriteString("title", song.Title);
            writer.WriteString("artist", song.Artist);
            writer.WriteNumber("seconds", song.Seconds);
            writer.WriteNumber("bpm", song.Bpm);
            writer.WriteStartArray("beats");
            foreach (double b in song.Beats)
            {
                writer.WriteNumberValue(b);
            }

            writer.WriteEndArray();
            writer.WriteStartArray("notes");
            foreach (float n in notes)
            {
                // Widening a float to double exposes stray digits, 1.1f becoming 1.10000002384…;
                // rounding to three places writes 1.1.
                writer.WriteNumberValue(Math.Round(n, 3));
            }

            writer.WriteEndArray();
            // Without levels the object is still written, but empty, so readers can rely on the
            // key.
            writer.WriteStartObject("levels");
            foreach ((string level, int count) in Enemies(song))
            {
                writer.WriteNumber(level, count);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
