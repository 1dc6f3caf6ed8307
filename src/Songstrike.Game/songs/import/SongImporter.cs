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
        if (!File.Exists(path))
        {
            throw new ImportException(Directory.Exists(path) ? "is a folder, not a file" : "no such file");
        }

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
                chart = File.ReadAllBytes(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImportException($"cannot be read ({e.Message})", e);
        }

        string root = SongsFolder(dataFolder);
        Directory.CreateDirectory(root);
        string staging = Path.Combine(root, ".incoming-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(staging);
        try
        {
            ImportedSong song = chart is null ? ImportAudio(request, format, staging) : ImportChart(request, format, chart, staging, soundFont);
            return Commit(song, staging, root);
        }
        catch
        {
            TryDelete(staging);
            throw;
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
        BeatAnalysis analysis;
        using (IPcmSource pcm = AudioFileDecoder.Open(request.Path, format))
        {
            // Refuse a short file before decoding all of it, when the container says how long it is.
            if (pcm.DeclaredSeconds is double declared && declared > 0 && declared < ShortestSeconds)
            {
                throw TooShort(declared);
            }

            analysis = BeatTracker.Analyse(pcm);
        }

        if (analysis.Seconds < ShortestSeconds)
        {
            throw TooShort(analysis.Seconds);
        }

        if (analysis.Peak < SilentPeak)
        {
            throw new ImportException("is silent");
        }

        if (analysis.Steadiness < SteadyEnough || analysis.Beats.Count < FewestNotes)
        {
            throw new ImportException($"has no steady beat to play to (steadiness {analysis.Steadiness:0.00}, at least {SteadyEnough:0.00} needed)");
        }

        double beat = 60 / analysis.Bpm;

        // An off-beat enemy only survives the game's filter when its half beat is longer than the gap; keep the
        // gap just under the shortest spacing the level is meant to have, and never so short a player cannot react.
        bool offBeats = analysis.OffBeats.Count > 0 && beat / 2 >= 0.18;
        float filterBeat = FilterGap(offBeats ? beat / 2 : beat);
        IEnumerable<double> notes = offBeats ? analysis.Beats.Concat(analysis.OffBeats) : analysis.Beats;
        string extension = format switch
        {
            ImportFormat.OggVorbis => ".ogg",
            ImportFormat.Mp3 => ".mp3",
            _ => ".wav",
        };

        File.Copy(request.Path, Path.Combine(staging, "audio" + extension));
        return Record(request, format, staging, "audio" + extension, analysis.Seconds, analysis.Bpm, analysis.Beats, notes, filterBeat, null, HashOf(request.Path, ""));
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

        Difficulty difficulty = request.Difficulty ?? FullestDifficulty(midi);
        List<NoteData> generated = Notes(midi, difficulty);
        if (generated.Count == 0)
        {
            throw new ImportException($"has no notes at difficulty {difficulty}");
        }

        double seconds = MidiRenderer.Render(midi, Path.Combine(staging, "audio.wav"), soundFont);
        if (seconds < ShortestSeconds)
        {
            throw TooShort(seconds);
        }

        double[] times = [.. generated.Select(n => Math.Round((double)n.timeAppear, 3)).Distinct().Order()];
        double bpm = TempoOf(midi);
        return Record(request, format, staging, "audio.wav", seconds, bpm, times, times, FilterGap(60 / bpm / 2), difficulty.ToString(), HashOf(request.Path, difficulty.ToString()));
    }

    private static ImportedSong Record(ImportRequest request, ImportFormat format, string staging, string audio, double seconds, double bpm,
        IEnumerable<double> beats, IEnumerable<double> notes, float filterBeat, string? difficulty, int id)
    {
        double[] levelTimes = [.. notes.Where(t => t >= LeadInSeconds && t <= seconds - LeadOutSeconds).Select(t => Math.Round(t, 3)).Distinct().Order()];
        string beatText = string.Join('#', levelTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)));
        if (LevelNotes(beatText, filterBeat).Count < FewestNotes)
        {
            throw new ImportException("has too few beats to lay out a level");
        }

        var song = new ImportedSong
        {
            Id = id,
            Title = Clean(request.Title) ?? Path.GetFileNameWithoutExtension(request.Path),
            Artist = Clean(request.Artist) ?? "",
            Source = Path.GetFileName(request.Path),
            Format = AudioFileDecoder.Describe(format),
            Audio = audio,
            Seconds = Math.Round(seconds, 3),
            Bpm = Math.Round(bpm, 2),
            FilterBeat = filterBeat,
            Difficulty = difficulty,
            Beats = [.. beats.Select(b => Math.Round(b, 3))],
            BeatText = beatText,
        };
        File.WriteAllText(Path.Combine(staging, BeatFile), beatText);
        File.WriteAllText(Path.Combine(staging, RecordFile), JsonSerializer.Serialize(song));
        return song;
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

    private static float FilterGap(double spacing) => (float)Math.Clamp(Math.Floor(spacing * 0.9 * 100) / 100, 0.15, 0.4);

    private static ImportException TooShort(double seconds) =>
        new($"is too short ({seconds.ToString("0.0", CultureInfo.InvariantCulture)} s; a song needs at least {ShortestSeconds:0} s)");

    private static string? Clean(string? text)
    {
        string? trimmed = text?.Trim();
        return string.IsNullOrEmpty(trimmed) ? null : trimmed.Length <= 80 ? trimmed : trimmed[..80];
    }

    // The same file always gets the same id, so importing it again replaces it and keeps its progress.
    private static int HashOf(string path, string salt)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (FileStream file = File.OpenRead(path))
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
            midi = CryptoHelper.DeCryptContentFile(File.ReadAllBytes(path));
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
