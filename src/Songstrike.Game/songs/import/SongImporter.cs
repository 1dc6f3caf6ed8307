using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Solvane.Content;
using Solvane.Data;
using Solvane.Synth.BinaryContent;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Songstrike.Game.Import;

/// <summary>
/// Turns a player's file into a song of the game: finds its beats (the tracker for audio, the chart's notes for
/// MIDI), keeps its audio, and writes the song's folder under the data folder in one step, so a failed import
/// leaves nothing behind and a half-written song is never listed.
/// </summary>
public static class SongImporter
{
    /// <summary>The data folder's sub-folder of imported songs, one folder per song named by its id.</summary>
    public const string FolderName = "my-songs";

    public const string RecordFile = "song.json";

    public const string BeatFile = "beats.txt";

    /// <summary>The song's sound, written by the import in the format the window plays.</summary>
    public const string AudioFile = "audio.wav";

    /// <summary>Folders an import writes in before the song is whole, and old copies on their way out.</summary>
    public const string StagingPrefix = ".incoming-";
    public const string ReplacedPrefix = ".replaced-";

    /// <summary>The most a record or beat text of a song folder may hold; a 20-minute song's needs a small part of it.</summary>
    public const long LargestText = 512 << 10;

    /// <summary>A MIDI file or chart larger than this is no song a player wrote by hand or by tool.</summary>
    public const long LargestChart = 16 << 20;

    // The lock file that tells a running import's folder from one a killed import left.
    private const string LockFile = ".lock";

    /// <summary>Below this the envelope hardly repeats at the beat period: no beat a player could follow.</summary>
    public const double SteadyEnough = 0.2;

    /// <summary>A song shorter than this makes no run worth playing.</summary>
    public const double ShortestSeconds = 20;

    /// <summary>
    /// Imported ids have this bit set and catalogue ids never do (a catalogue id is a position in a list), so the
    /// two can share the progress keys without ever meeting.
    /// </summary>
    public const int ImportedIdBit = 0x4000_0000;

    // The hero needs a run-up before the first enemy, and the last must fall before the music ends.
    private const double LeadInSeconds = 2;
    private const double LeadOutSeconds = 2;

    // Anything quieter than this at its loudest is silence (-60 dBFS).
    private const float SilentPeak = 0.001f;

    // Fewer enemies than this is no level.
    private const int FewestNotes = 8;

    public static bool IsImportedId(int id) => (id & ImportedIdBit) != 0;

    /// <summary>The folder of imported songs in <paramref name="dataFolder"/>.</summary>
    public static string SongsFolder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Imports the file; returns the new song's record.</summary>
    /// <exception cref="ImportException">The file cannot become a song; the message says why.</exception>
    public static ImportedSong Import(ImportRequest request, string dataFolder, string? soundFont = null)
    {
        string path = request.Path;
        ImportFormat format;
        byte[]? chart = null;
        try
        {
            format = AudioFileDecoder.Sniff(path);
            if (format == ImportFormat.Unknown && TryDecryptChart(path, out byte[] midi))
            {
                (format, chart) = (ImportFormat.Chart, midi);
            }
            else if (format == ImportFormat.Midi)
            {
                chart = PlayerFile.All(path, LargestChart, "a MIDI file");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImportException($"cannot be read ({e.Message})", e);
        }

        string root = SongsFolder(dataFolder);
        Directory.CreateDirectory(root);
        ClearStale(root);
        string staging = Path.Combine(root, StagingPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(staging);

        // Held until the song is committed or dropped: a killed import lets go of it, so the next one knows.
        FileStream held = new(Path.Combine(staging, LockFile), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        try
        {
            ImportedSong song = chart is null ? ImportAudio(request, format, staging) : ImportChart(request, format, chart, staging, soundFont);
            held.Dispose();
            File.Delete(Path.Combine(staging, LockFile));
            return Commit(song, staging, root);
        }
        catch
        {
            held.Dispose();
            TryDelete(staging);
            throw;
        }
    }

    /// <summary>
    /// Lays an audio import's levels out again on mended beats (<see cref="BeatFix"/>): its sound is read once
    /// more for its loudness, and the beat files and record are replaced, each in one rename.
    /// </summary>
    /// <exception cref="ImportException">The song is a MIDI import, or the beats make no level.</exception>
    public static ImportedSong Refit(ImportedSong song, IReadOnlyList<double> beats)
    {
        if (song.Levels is null)
        {
            throw new ImportException("keeps its chart's beats (a MIDI import)");
        }

        LoudnessProfile profile;
        using (IPcmSource pcm = AudioFileDecoder.Open(Path.Combine(song.Folder, song.Audio), ImportFormat.Wav))
        {
            profile = LoudnessProfile.Of(pcm);
        }

        double bpm = beats.Count > 1 ? 60 * (beats.Count - 1) / (beats[^1] - beats[0]) : song.Bpm;
        // Staged beside the song folders, where a clean-up finds it should the game be killed half-way.
        string staging = Path.Combine(Path.GetDirectoryName(song.Folder)!, StagingPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(staging);
        try
        {
            ImportedSong laid = Record(new ImportRequest(song.Source, song.Title, song.Artist), ImportFormat.Unknown, staging, song.Seconds, bpm, beats, ImportLevels.Build(beats, [], bpm, profile), null, song.Id);
            ImportedSong mended = laid with { Format = song.Format, Source = song.Source, Folder = song.Folder };
            File.WriteAllText(Path.Combine(staging, RecordFile), JsonSerializer.Serialize(mended));
            foreach (string file in Directory.GetFiles(staging))
            {
                File.Move(file, Path.Combine(song.Folder, Path.GetFileName(file)), overwrite: true);
            }

            return mended;
        }
        finally
        {
            TryDelete(staging);
        }
    }

    /// <summary>
    /// Removes what killed imports left: staging folders whose lock no running import holds, and old copies a
    /// replacement did not finish deleting. Run by every import and at launch.
    /// </summary>
    public static void ClearStale(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(root))
        {
            string name = Path.GetFileName(folder);
            if (name.StartsWith(ReplacedPrefix, StringComparison.Ordinal) || (name.StartsWith(StagingPrefix, StringComparison.Ordinal) && !IsHeld(folder)))
            {
                TryDelete(folder);
            }
        }
    }

    private static bool IsHeld(string staging)
    {
        string lockPath = Path.Combine(staging, LockFile);
        try
        {
            // Opening it exclusively only succeeds when no import holds it.
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            // Between making the folder and its lock: only a moment for a live import, so give it a minute.
            return DateTime.UtcNow - Directory.GetCreationTimeUtc(staging) < TimeSpan.FromMinutes(1);
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The times the level lays out for a beat text and filter gap: the game's own filter, without its leading 0.</summary>
    public static List<float> LevelNotes(string beatText, float filterBeat)
    {
        var kept = new List<float>();
        if (BeatTrack.TryParse(beatText, out List<float>? raw, out _))
        {
            BeatTrack.Filter(raw!, filterBeat, kept);
            kept.RemoveAt(0);
        }

        return kept;
    }

    private static ImportedSong ImportAudio(ImportRequest request, ImportFormat format, string staging)
    {
        string wav = Path.Combine(staging, AudioFile);
        LoudnessProfile profile;
        using (IPcmSource pcm = AudioFileDecoder.Open(request.Path, format))
        {
            // A WAV's checked header tells its true length, so a short or endless one is refused before decoding;
            // other containers' announced lengths are estimates that junk can swell, so only decoding tells.
            if (format == ImportFormat.Wav && pcm.DeclaredSeconds is double declared)
            {
                _ = declared < ShortestSeconds ? throw TooShort(declared) : declared > PlayableAudio.LongestSeconds ? throw PlayableAudio.TooLong(declared) : 0;
            }

            profile = PlayableAudio.Write(pcm, wav, ShortestSeconds);
        }

        if (profile.Seconds < ShortestSeconds)
        {
            throw TooShort(profile.Seconds);
        }

        // The beats are found in what was written, so the level follows the very sound the window plays.
        BeatAnalysis analysis;
        using (IPcmSource played = AudioFileDecoder.Open(wav, ImportFormat.Wav))
        {
            analysis = BeatTracker.Analyse(played);
        }

        if (analysis.Peak < SilentPeak)
        {
            throw new ImportException("is silent");
        }

        if (analysis.Steadiness < SteadyEnough || analysis.Beats.Count < FewestNotes)
        {
            throw new ImportException($"has no steady beat to play to (steadiness {analysis.Steadiness:0.00}, at least {SteadyEnough:0.00} needed)");
        }

        IReadOnlyList<ImportLevel> levels = ImportLevels.Build(analysis.Beats, analysis.OffBeats, analysis.Bpm, profile);
        return Record(request, format, staging, analysis.Seconds, analysis.Bpm, analysis.Beats, levels, null, HashOf(request.Path, ""));
    }

    private static ImportedSong ImportChart(ImportRequest request, ImportFormat format, byte[] midi, string staging, string? soundFont)
    {
        try
        {
            _ = new BinaryContentFile(midi);
        }
        catch (InvalidDataException e)
        {
            throw new ImportException($"damaged {AudioFileDecoder.Describe(format)} data ({e.InnerException?.Message ?? e.Message})", e);
        }

        MidiRenderer.RefuseTooLong(midi);
        Difficulty difficulty = request.Difficulty ?? FullestDifficulty(midi);
        List<NoteData> generated = Notes(midi, difficulty);
        if (generated.Count == 0)
        {
            throw new ImportException($"has no notes at difficulty {difficulty}");
        }

        double seconds = MidiRenderer.Render(midi, Path.Combine(staging, AudioFile), soundFont);
        if (seconds < ShortestSeconds)
        {
            throw TooShort(seconds);
        }

        double[] times = [.. generated.Select(n => Math.Round((double)n.timeAppear, 3)).Distinct().Order()];
        double bpm = TempoOf(midi);
        ImportLevel chartLevel = new(null, times, ImportLevels.FilterGap(60 / bpm / 2));
        return Record(request, format, staging, seconds, bpm, times, [chartLevel], difficulty.ToString(), HashOf(request.Path, difficulty.ToString()));
    }

    private static ImportedSong Record(ImportRequest request, ImportFormat format, string staging, double seconds, double bpm,
        IEnumerable<double> beats, IReadOnlyList<ImportLevel> levels, string? difficulty, int id)
    {
        Dictionary<string, float>? filters = levels.Count > 1 ? [] : null;
        Dictionary<string, int[]>? accents = levels.Count > 1 ? [] : null;
        string normal = "";
        float normalGap = 0;
        foreach (ImportLevel level in levels)
        {
            string beatText = BeatText(level.Notes, seconds);
            if (LevelNotes(beatText, level.FilterBeat).Count < FewestNotes)
            {
                throw new ImportException("has too few beats to lay out a level");
            }

            File.WriteAllText(Path.Combine(staging, LevelFile(level.Name)), beatText);
            if (filters is not null && accents is not null)
            {
                filters[level.Name!] = level.FilterBeat;
                accents[level.Name!] = [.. (level.Accents ?? []).Select(t => (int)Math.Round(t * 1000))];
            }

            if (level.Name is null or ImportLevels.Normal)
            {
                (normal, normalGap) = (beatText, level.FilterBeat);
            }
        }

        var song = new ImportedSong
        {
            Id = id,
            Title = Clean(request.Title) ?? Clean(Path.GetFileNameWithoutExtension(request.Path)) ?? "",
            Artist = Clean(request.Artist) ?? "",
            Source = Path.GetFileName(request.Path),
            Format = AudioFileDecoder.Describe(format),
            Audio = AudioFile,
            Seconds = Math.Round(seconds, 3),
            Bpm = Math.Round(bpm, 2),
            FilterBeat = normalGap,
            Difficulty = difficulty,
            Levels = filters,
            Accents = accents,
            Beats = [.. beats.Select(b => Math.Round(b, 3))],
            BeatText = normal,
        };
        File.WriteAllText(Path.Combine(staging, RecordFile), JsonSerializer.Serialize(song));
        return song;
    }

    /// <summary>The beat file of a level: the catalogue-style text of its notes; the unnamed or Normal level is "beats.txt".</summary>
    public static string LevelFile(string? level) =>
        level is null or ImportLevels.Normal ? BeatFile : "beats-" + level.ToLowerInvariant() + ".txt";

    private static string BeatText(IEnumerable<double> notes, double seconds)
    {
        double[] levelTimes = [.. notes.Where(t => t >= LeadInSeconds && t <= seconds - LeadOutSeconds).Select(t => Math.Round(t, 3)).Distinct().Order()];
        return string.Join('#', levelTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)));
    }

    // The staged folder replaces any earlier import of the same file in one rename, so the list never sees half a song.
    private static ImportedSong Commit(ImportedSong song, string staging, string root)
    {
        string target = Path.Combine(root, song.Id.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(target))
        {
            string old = Path.Combine(root, ".replaced-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.Move(target, old);
            Directory.Move(staging, target);
            TryDelete(old);
        }
        else
        {
            Directory.Move(staging, target);
        }

        return song with { Folder = target };
    }

    private static ImportException TooShort(double seconds) =>
        new($"is too short ({seconds.ToString("0.0", CultureInfo.InvariantCulture)} s; a song needs at least {ShortestSeconds:0} s)");

    /// <summary>The longest title or artist kept, in UTF-16 units.</summary>
    public const int LongestText = 80;

    // The cut falls between whole characters as a reader sees them, never inside an emoji or a surrogate pair.
    internal static string? Clean(string? text)
    {
        string? trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed))
        {
            return null;
        }

        int end = 0;
        while (end < trimmed.Length)
        {
            int next = end + StringInfo.GetNextTextElementLength(trimmed, end);
            if (next > LongestText)
            {
                break;
            }

            end = next;
        }

        return end == 0 ? null : trimmed[..end].TrimEnd();
    }

    // The same file always gets the same id, so importing it again replaces it and keeps its progress.
    private static int HashOf(string path, string salt)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (FileStream file = PlayerFile.Open(path))
        {
            var buffer = new byte[81920];
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha.AppendData(buffer, 0, read);
            }
        }

        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(salt));
        byte[] hash = sha.GetHashAndReset();
        return ImportedIdBit | (BitConverter.ToInt32(hash, 0) & (ImportedIdBit - 1));
    }

    private static bool TryDecryptChart(string path, out byte[] midi)
    {
        midi = [];
        try
        {
            // Only a file small enough to be a chart is tried as one; anything else is read no further.
            if (PlayerFile.Regular(path).Length > LargestChart)
            {
                return false;
            }

            midi = CryptoHelper.DeCryptContentFile(PlayerFile.All(path, LargestChart, "a chart"));
            return midi.AsSpan().StartsWith("MThd"u8);
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static List<NoteData> Notes(byte[] midi, Difficulty difficulty)
    {
        List<NoteData> notes = [];
        string? error = null;
        try
        {
            new ContentNoteGenerator().GenerateNotes(midi, difficulty, null, n => notes = n, message => error = message);
        }
        catch (Exception e) when (AudioFileDecoder.IsDecodeFault(e))
        {
            throw new ImportException($"damaged MIDI data ({e.Message})", e);
        }

        return error is null ? notes : throw new ImportException(error);
    }

    private static Difficulty FullestDifficulty(byte[] midi)
    {
        Difficulty best = Difficulty.Normal;
        int most = 0;
        for (var d = Difficulty.SuperEasy; d < Difficulty.NUM_TYPE; d++)
        {
            int count = Notes(midi, d).Count;
            if (count > most)
            {
                (best, most) = (d, count);
            }
        }

        return best;
    }

    private static double TempoOf(byte[] midi)
    {
        var file = new BinaryContentFile(midi);
        List<BinaryContentEvent> tempos = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
        double microseconds = tempos.Count > 0 ? tempos[0].Parameters[0].AsUInt32() : 500000;
        return microseconds > 0 ? 60_000_000 / microseconds : 120;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover dot-folder is never listed; the next import's clean-up can take it.
        }
    }
}
