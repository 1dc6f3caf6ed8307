/*
 * Feeds damaged MIDI files to the reader and the note generator and checks that each is either
 * read consistently or rejected in the one expected way. The test picks a seed file, Mutate
 * damages a copy and describes how, and TryLoad reports whether it loaded or fails the test. One
 * seeded Random drives the choices, so an extra draw, or a change in the corpus, changes the
 * mutants that follow. The description of the current mutant is kept outside the worker so that a
 * hang can still be named.
 */
using System.Buffers.Binary;
using Solvane.Data;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Game.Tests.Content;

/// <summary>
/// Seeded mutations of the corpus (bit flips, overwrites, truncations, insertions, deletions, and length
/// fields made huge): every mutant loads or fails with "Midi Failed to Load!", and a mutant that loads has
/// every event in its combined track once and goes through the note generator without any other error. The same seed gives the same mutants every run.
/// </summary>
public sealed class ReaderFuzzTests
{
    private const int Mutations = 4000;

    [Fact]
    public async Task Mutated_corpus_files_load_or_fail_with_the_fixed_message()
    {
        // Empty files are left out because Mutate indexes into its input at once.
        List<byte[]> seeds = [.. Corpus.Files.Select(Corpus.Read).Where(b => b.Length > 0)];
        seeds.Add(Corpus.UnwrapRiff(Corpus.Read("midly/Beethoven.rmi"))!);
        var random = new Random(20240611);
        int loaded = 0;
        string current = "";

        // Guards against a hang only; how fast the reader is belongs to the benchmarks.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < Mutations; i++)
            {
                byte[] seed = seeds[random.Next(seeds.Count)];
                byte[] mutant = Mutate(seed, random, out string how);
                current = $"mutation {i}: {how} of a {seed.Length}-byte file";
                if (TryLoad(mutant, current))
                {
                    loaded++;
                }
            }
        });

        try
        {
            // The timeout ends only the wait, not the worker. An assertion that failed inside the
            // worker is rethrown here.
            await run.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            Assert.Fail("The reader did not finish; last started: " + current);
        }

        // Both outcomes must actually be exercised, or the mutations are too gentle or too harsh to mean much.
        Assert.InRange(loaded, Mutations / 20, Mutations - (Mutations / 20));
    }

    private static bool TryLoad(byte[] bytes, string context)
    {
        BinaryContentFile file;
        try
        {
            file = new BinaryContentFile(bytes);
        }
        catch (InvalidDataException e) when (e.Message == BinaryContentFile.LoadFailedMessage && e.InnerException is not null)
        {
            return false;
        }
        catch (Exception e)
        {
            Assert.Fail($"{context}: {e.GetType().Name}: {e.Message}");
            // Never reached, as Assert.Fail throws; the compiler needs it to see that file is
            // assigned below.
            throw;
        }

        // With two or more tracks the combined track must hold as many events as the tracks
        // together; with fewer, it isn't read and the sum is compared with itself.
        Assert.Equal(file.tracks.Sum(t => t.midiEvents.Length), file.tracks.Length >= 2 ? file.CombinedTrack.midiEvents.Length : file.tracks.Sum(t => t.midiEvents.Length));
        foreach (Difficulty difficulty in Enum.GetValues<Difficulty>())
        {
            // Stays -1 unless the callback runs, which tells a missing answer from an empty list
            // of notes.
            int count = -1;
            new ContentNoteGenerator().GenerateNotes(bytes, difficulty, null, notes => count = notes.Count, message => Assert.Fail($"{context}: {message}"));
            Assert.True(count >= 0, context);
        }

        return true;
    }

    private static byte[] Mutate(byte[] seed, Random random, out string how)
    {
        // The seeds are reused and several steps write in place, so the damage goes to a copy.
        byte[] bytes = (byte[])seed.Clone();
        int rounds = random.Next(1, 4);
        var steps = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            int at = random.Next(bytes.Length);
            switch (random.Next(8))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    steps.Add($"flip@{at}");
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    steps.Add($"set@{at}");
                    break;
                case 2:
                    // Keeps at least one byte, so later rounds have something to index.
                    bytes = bytes[..Math.Max(1, at)];
                    steps.Add($"truncate@{at}");
                    break;
                case 3:
                    {
                        byte[] insert = new byte[random.Next(1, 9)];
                        random.NextBytes(insert);
                        bytes = [.. bytes[..at], .. insert, .. bytes[at..]];
                        steps.Add($"insert{insert.Length}@{at}");
                        break;
                    }

                case 4:
                    {
                        // The upper bound of Next is exclusive, hence the + 1: with 10 bytes and
                        // at = 7 it deletes 1 to 3.
                        int length = random.Next(1, Math.Min(64, bytes.Length - at) + 1);
                        bytes = [.. bytes[..at], .. bytes[(at + length)..]];
                        steps.Add($"delete{length}@{at}");
                        break;
                    }

                case 5:
                    steps.Add(HugeChunkLength(bytes, random));
                    break;
                case 6:
                    (bytes, string step) = HugeEventLength(bytes, random);
                    steps.Add(step);
                    break;
                default:
                    if (bytes.Length >= 12)
                    {
                        // The header's track count.
                        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(10), (ushort)random.Next(0x10000));
                        steps.Add("track count");
                    }

                    break;
            }

            // Only a deletion can empty the file. The empty mutant is still tried, but another
            // round would index past its end.
            if (bytes.Length == 0)
            {
                break;
            }
        }

        how = string.Join(", ", steps);
        return bytes;
    }

    /// <summary>Sets the length of a random track chunk to a huge (or negative) value.</summary>
    private static string HugeChunkLength(byte[] bytes, Random random)
    {
        List<int> chunks = [.. Positions(bytes, "MTrk"u8).Where(p => p + 8 <= bytes.Length)];
        if (chunks.Count == 0)
        {
            return "no chunk";
        }

        int at = chunks[random.Next(chunks.Count)];
        // Read as a signed int, 0x80000000 and 0xFFFFFFFF are negative, and 0x7FFFFFF0 overflows
        // once an offset of 16 is added.
        uint[] lengths = [0x7FFFFFFF, 0x7FFFFFF0, 0x80000000, 0xFFFFFFFF, 0x00FFFFFF, (uint)random.Next()];
        uint length = lengths[random.Next(lengths.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), length);
        return $"chunk length {length:X8}@{at}";
    }

    /// <summary>Replaces the one-byte length of a random meta or system-exclusive event with a huge variable-length one.</summary>
    private static (byte[], string) HugeEventLength(byte[] bytes, Random random)
    {
        List<int> events = [];
        // Matches byte patterns without parsing, so a hit may lie inside other data. What is kept
        // is the index of the length byte; a value below 0x80 is a complete variable-length
        // number.
        for (int i = 0; i + 2 < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF && bytes[i + 1] < 0x80 && bytes[i + 2] < 0x80)
            {
                events.Add(i + 2);
            }
            else if (bytes[i] == 0xF0 && bytes[i + 1] < 0x80)
            {
                events.Add(i + 1);
            }
        }

        if (events.Count == 0)
        {
            return (bytes, "no event");
        }

        int at = events[random.Next(events.Count)];
        // In order: 268435455, the most four bytes can hold; 16777215; zero spelled in five bytes,
        // one more than MIDI allows; and 128, the first value that needs two bytes.
        byte[][] lengths = [[0xFF, 0xFF, 0xFF, 0x7F], [0x87, 0xFF, 0xFF, 0x7F], [0x80, 0x80, 0x80, 0x80, 0x00], [0x81, 0x00]];
        byte[] length = lengths[random.Next(lengths.Length)];
        return ([.. bytes[..at], .. length, .. bytes[(at + 1)..]], $"event length {Convert.ToHexString(length)}@{at}");
    }

    private static IEnumerable<int> Positions(byte[] bytes, ReadOnlySpan<byte> pattern)
    {
        var found = new List<int>();
        for (int i = bytes.AsSpan().IndexOf(pattern); i >= 0;)
        {
            found.Add(i);
            // The result counts from i + 1: with i = 14, a match at 20 lies at 35. Resuming one
            // byte on finds overlapping matches too.
            int next = bytes.AsSpan(i + 1).IndexOf(pattern);
            i = next < 0 ? -1 : i + 1 + next;
        }

        return found;
    }
}
