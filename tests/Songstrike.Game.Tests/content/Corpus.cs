using System.Buffers.Binary;

namespace Songstrike.Game.Tests.Content;

/// <summary>The real-world MIDI files beside these tests (two public test suites; see corpus/SOURCES.tsv and the licences).</summary>
internal static class Corpus
{
    public static string Folder { get; } = FindFolder();

    /// <summary>Every file SOURCES.tsv lists, as its path relative to the corpus folder.</summary>
    public static IReadOnlyList<string> Files { get; } = [.. System.IO.File.ReadAllLines(Path.Combine(Folder, "SOURCES.tsv")).Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')[3])];

    public static byte[] Read(string name) => System.IO.File.ReadAllBytes(Path.Combine(Folder, name));

    /// <summary>The Standard MIDI File inside a RIFF "RMID" file's data chunk, or null when the bytes are no such file.</summary>
    public static byte[]? UnwrapRiff(byte[] bytes)
    {
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("RMID"u8))
        {
            return null;
        }

        for (int p = 12; p + 8 <= bytes.Length;)
        {
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(p + 4)), (uint)(bytes.Length - p - 8));
            if (bytes.AsSpan(p, 4).SequenceEqual("data"u8))
            {
                return bytes.AsSpan(p + 8, length).ToArray();
            }

            p += 8 + length + (length & 1);
        }

        return null;
    }

    private static string FindFolder()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "tests", "Songstrike.Game.Tests", "content", "corpus");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The MIDI corpus folder was not found above " + AppContext.BaseDirectory);
    }
}
