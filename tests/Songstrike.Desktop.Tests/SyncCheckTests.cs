/*
 * Runs the sync checker as a command on files made in a temporary folder and asserts its exit
 * status: 0 for a pass, 1 for a failed check or an unreadable trace, 2 for missing arguments.
 * Write makes the trace, one JSON object a line, and Wav the recording; their paths go to
 * SyncCheck.Run in that order. xUnit builds a new instance for each case, so each has its own
 * folder, which Dispose deletes.
 */
using System.Buffers.Binary;

namespace Songstrike.Desktop.Tests;

public sealed class SyncCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("songstrike-sync-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Times are in seconds: the first beat is met 10 ms late, the boss 15 ms early and its section
    /// 20 ms late.
    /// </summary>
    private const string OnTheBeat =
        """
        {"index":1,"beat":1.5,"kind":"one-hit","z":9,"met":1.51,"died":1.6,"caught":[]}
        {"index":2,"beat":3,"kind":"boss","z":18,"met":2.985,"died":null,"caught":[],"section":[{"beat":3.5,"z":19.5,"met":3.52}]}
        """;

    private string Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    // A 16-bit mono WAV as parec leaves it when stopped: the sizes in its header never filled in.
    private string Wav(short level)
    {
        // A 44-byte header, then 8000 bytes: 4000 samples of two bytes, half a second at the 8000
        // a second written below.
        byte[] wav = new byte[44 + 8000];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), int.MaxValue);
        // Four bytes are two samples, so the sound alternates between level and 0 instead of
        // holding one value; level 0 leaves pure silence.
        for (int i = 44; i < wav.Length; i += 4)
        {
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(i), level);
        }

        string path = Path.Combine(folder, $"rec{level}.wav");
        File.WriteAllBytes(path, wav);
        return path;
    }

    [Theory]
    [InlineData(OnTheBeat, (short)9000, 0)]
    [InlineData(OnTheBeat, (short)0, 1)]
    // 30 ms off by the run's own clock: reported, but the clock is the run's own steps, so only listening fails a run
    [InlineData("""{"index":1,"beat":1.5,"kind":"one-hit","z":9,"met":1.53,"died":1.6,"caught":[]}""", (short)9000, 0)]
    [InlineData("""{"index":2,"beat":3,"kind":"boss","z":18,"met":3,"died":null,"caught":[],"section":[{"beat":3.5,"z":19.5,"met":null}]}""", (short)9000, 1)]
    [InlineData("", (short)9000, 1)]
    public void It_fails_a_beat_never_met_or_a_silent_recording(string trace, short level, int expected)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int status = SyncCheck.Run([Write("trace.jsonl", trace), Wav(level)], stdout, stderr);
        // Not Assert.Equal, so that a wrong status shows everything the checker printed.
        Assert.True(expected == status, stdout.ToString() + stderr.ToString());
        Assert.Contains("check-sync:", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_trace_is_a_clear_failure_not_a_crash()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, SyncCheck.Run([Write("trace.jsonl", "not json")], TextWriter.Null, stderr));
        Assert.Contains("cannot read", stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, SyncCheck.Run([], TextWriter.Null, stderr));
    }
}
