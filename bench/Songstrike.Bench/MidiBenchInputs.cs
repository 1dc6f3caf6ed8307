using System.Buffers.Binary;

namespace Songstrike.Bench;

/// <summary>The MIDI inputs of the reader benchmarks, built from the real-world corpus beside the game's tests.</summary>
internal static class MidiBenchInputs
{
    public const string MultiTrack = "multi-track";
    public const string HundredTracks = "128-tracks";
    public const string EightMegabytes = "8-MB";

    /// <summary>The number of tracks in the many-track file that is not also large.</summary>
    private const int HundredTrackCount = 128;

    private static readonly Dictionary<string, byte[]> Built = [];

    /// <summary>
    /// The real files of the corpus that both readers load, as their paths in the corpus folder: a RIFF-wrapped
    /// file counts as the Standard MIDI File inside it.
    /// </summary>
    public static IReadOnlyList<string> RealFiles { get; } = [.. File.ReadAllLines(Path.Combine(CorpusFolder(), "SOURCES.tsv")).Skip(1)
        .Where(static l => l.Length > 0).Select(static l => l.Split('\t')[3]).Where(static name => BothLoad(ReadReal(name)))];

    public static byte[] Get(string name)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(name, out byte[]? bytes))
            {
                Built[name] = bytes = name switch
                {
                    HundredTracks => BuildHundredTracks(),
                    MultiTrack => BuildMultiTrack(4_000_000),
                    EightMegabytes => BuildMultiTrack(8_000_000),
                    _ when RealFiles.Contains(name) => ReadReal(name),
                    _ => throw new ArgumentException("No such input: " + name, nameof(name)),
                };
            }

            return bytes;
        }
    }

    /// <summary>
    /// The largest real file of the corpus: a RIFF-wrapped piano piece (15 tracks, 92 KB), given as the
    /// Standard MIDI File inside the wrapper, which both readers take.
    /// </summary>
    private static byte[] LargestRealFile() => ReadReal("midly/Beethoven.rmi");

    /// <summary>A corpus file, from its "MThd" on when it is wrapped (RIFF), or as it is.</summary>
    private static byte[] ReadReal(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(CorpusFolder(), name));
        int start = bytes.AsSpan().IndexOf("MThd"u8);
        return start > 0 ? bytes[start..] : bytes;
    }

    private static bool BothLoad(byte[] bytes)
    {
        try
        {
            _ = new NAudio.Midi.MidiFile(new MemoryStream(bytes), false);
            _ = new Solvane.Synth.BinaryContent.BinaryContentFile(bytes);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// One format-1 file of several hundred tracks: the track chunks of the corpus files that both readers
    /// load, copied byte for byte and repeated until the file holds about <paramref name="target"/> bytes.
    /// </summary>
    private static byte[] BuildMultiTrack(int target)
    {
        List<byte[]> chunks = CorpusChunks();
        var tracks = new List<byte[]>();
        for (int size = 0; size < target;)
        {
            foreach (byte[] chunk in chunks)
            {
                tracks.Add(chunk);
                size += chunk.Length;
            }
        }

        return BuildFormat1(tracks);
    }

    /// <summary>A format-1 file of just over a hundred tracks: the corpus chunks in turn, as in the multi-track file.</summary>
    private static byte[] BuildHundredTracks()
    {
        List<byte[]> chunks = CorpusChunks();
        return BuildFormat1([.. Enumerable.Range(0, HundredTrackCount).Select(i => chunks[i % chunks.Count])]);
    }

    /// <summary>The track chunks of the corpus files every reader loads, in a fixed order.</summary>
    private static List<byte[]> CorpusChunks()
    {
        var chunks = new List<byte[]>();
        foreach (string name in new[] { "midly/Clementi.mid", "jazz-soft/test-rpn-00-00-pitch-bend-range.mid", "jazz-soft/test-all-gm-percussion.mid", "jazz-soft/test-karaoke-kar.mid", "jazz-soft/test-multichannel-chords-1.mid" })
        {
            chunks.AddRange(TrackChunks(File.ReadAllBytes(Path.Combine(CorpusFolder(), name))));
        }

        chunks.AddRange(TrackChunks(LargestRealFile()));
        return chunks;
    }

    private static byte[] BuildFormat1(List<byte[]> tracks)
    {
        byte[] header = new byte[14];
        "MThd"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 6);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(10), (ushort)tracks.Count);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), 96);
        return [.. header, .. tracks.SelectMany(t => t)];
    }

    private static IEnumerable<byte[]> TrackChunks(byte[] file)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(10));
        int p = 14;
        for (int t = 0; t < count; t++)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(p + 4));
            yield return file.AsSpan(p, 8 + length).ToArray();
            p += 8 + length;
        }
    }

    private static string CorpusFolder()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "tests", "Songstrike.Game.Tests", "content", "corpus");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The MIDI corpus was not found above " + AppContext.BaseDirectory);
    }
}
