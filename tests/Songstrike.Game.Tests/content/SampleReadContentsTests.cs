/*
 * Checks the sample component that downloads a packaged content file, decrypts it and logs its
 * notes, together with the packaged file itself. RunLoad drives the component on a host of its own
 * and returns the captured log, from which the tests judge success, a missing file and empty
 * content. The log texts are compared exactly, misspellings included, so changing one in the
 * component breaks a test here. The last two tests call the loading and generating code directly,
 * without a host.
 */
using Solvane.Content;
using Solvane.Data;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Content;

public sealed class SampleReadContentsTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own folder, as xUnit creates a new instance of the
    /// class per test. Only tests that need the folder create it, which is why Dispose checks that
    /// it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "songstrike-sample-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the sample's load on a host whose packaged folder is <paramref name="streamingAssets"/>, to the end of its routine.</summary>
    private static async Task<(LogCapture Log, string Path)> RunLoad(string? streamingAssets = null)
    {
        var log = new LogCapture();
        var application = streamingAssets is null ? new ApplicationInfo() : new ApplicationInfo { StreamingAssetsPath = streamingAssets };
        using var host = new Host(new HostOptions { RandomSeed = 1, LogSinks = [log], Application = application });
        // Subscribed before Load is called, so that the request it starts is caught and can be
        // awaited.
        var requests = new List<DownloadHandle>();
        host.Downloads.Started += requests.Add;
        var sample = host.CreateObject("Sample").AddComponent<SampleReadContents>();
        host.StepFrames(1);

        sample.Load();
        DownloadHandle request = Assert.Single(requests);
        // The download finishes outside the host's frames, so it is awaited first; the frames
        // stepped afterwards let the sample's routine pick up the result and log it.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        host.StepFrames(2);

        // Joined with a slash rather than Path.Combine, because the tests compare it with the path
        // text in the log.
        return (log, application.StreamingAssetsPath + "/Content_Sample.bin");
    }

    [Fact]
    public async Task The_packaged_sample_loads_and_logs_its_advanced_notes()
    {
        (LogCapture log, string path) = await RunLoad();

        Assert.Contains(log.At(LogLevel.Information), l => l.Text == "Load Content In:" + path);
        Assert.Contains(log.At(LogLevel.Warning), l => l.Text == "Size Of File:" + new FileInfo(path).Length);
        string[] warnings = [.. log.At(LogLevel.Warning).Select(l => l.Text)];
        // The heading, the explanation and the table are three warnings in a row, so the other two
        // are found by their offset from the heading.
        int result = Array.IndexOf(warnings, "Here is the result of Content Tool");
        Assert.True(result >= 0);
        Assert.Equal("Each Note of content 2 important key are: <timeAppear>: Time It Appeare and  <stingIndex>: line index (max=5 line)", warnings[result + 1]);

        string[] table = warnings[result + 2].Split('\n');
        Assert.Equal("ID\tIndex\t TimeAppear:", table[0]);
        List<NoteData> expected = AdvancedNotesOf(System.IO.File.ReadAllBytes(path));
        // One row is the column heading. The equal count also shows that no line break follows the
        // last note.
        Assert.Equal(expected.Count, table.Length - 1);
        Assert.Equal(expected.Select(n => $"{n.noteOrder}\t{n.stringIndex}\t{n.timeAppear}"), table.Skip(1));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_missing_file_is_reported_as_an_error_not_as_empty_content()
    {
        // The folder exists but stays empty, so only the file is missing.
        Directory.CreateDirectory(folder);

        (LogCapture log, string path) = await RunLoad(folder);

        Assert.Contains(log.At(LogLevel.Error), l => l.Text.StartsWith("Error:", StringComparison.Ordinal) && l.Text.Contains("Content_Sample.bin", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Size Of File:", StringComparison.Ordinal));
        Assert.DoesNotContain(ContentNoteGenerator.EmptyContentWarning, log.Texts);
        Assert.False(System.IO.File.Exists(path));
    }

    [Fact]
    public async Task Content_that_decrypts_to_nothing_logs_the_empty_error()
    {
        Directory.CreateDirectory(folder);
        // Has to stay in scope until the load has ended, since encrypting here and decrypting in
        // the sample must use the same key settings.
        using var keys = new TestKeys();
        System.IO.File.WriteAllBytes(Path.Combine(folder, "Content_Sample.bin"), CryptoHelper.EnCryptContentFile([]));

        (LogCapture log, _) = await RunLoad(folder);

        // Padding an empty text still adds one whole AES block, so the stored file is 16 bytes
        // long although its content is empty.
        Assert.Contains(log.At(LogLevel.Warning), l => l.Text == "Size Of File:16");
        Assert.Contains(log.At(LogLevel.Error), l => l.Text == "Error:MIDI file is empty");
        Assert.DoesNotContain("Here is the result of Content Tool", log.Texts);
    }

    [Fact]
    public void LoadFile_reads_an_existing_file_and_gives_nothing_otherwise()
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "chart.bin");
        System.IO.File.WriteAllBytes(file, [1, 2, 3]);

        Assert.Equal([1, 2, 3], SampleReadContents.LoadFile(file));
        // An empty path and a path to a missing file both give null rather than an exception.
        Assert.Null(SampleReadContents.LoadFile(""));
        Assert.Null(SampleReadContents.LoadFile(Path.Combine(folder, "missing.bin")));
    }

    [Fact]
    public void The_packaged_sample_has_notes_in_every_difficulty_from_the_first_catalogue_song()
    {
        byte[] midi = CryptoHelper.DeCryptContentFile(System.IO.File.ReadAllBytes(Path.Combine(ApplicationInfo.FindAssets(), "Content_Sample.bin")));
        var chart = new Solvane.Synth.BinaryContent.BinaryContentFile(midi);
        var song = new Solvane.Synth.BinaryContent.BinaryContentFile(System.IO.File.ReadAllBytes(Path.Combine(ApplicationInfo.FindAssets(), "songs", "00-neon-footsteps.mid")));

        // The shared name of the first track ties the chart to its song, and the chart's second
        // track must not outlast the song's first.
        Assert.Equal(song.tracks[0].trackName, chart.tracks[0].trackName);
        Assert.True(chart.tracks[1].totalTime <= song.tracks[0].totalTime);
        // NUM_TYPE is the exclusive end of the range and not a difficulty to play.
        for (Difficulty d = Difficulty.SuperEasy; d < Difficulty.NUM_TYPE; d++)
        {
            List<NoteData>? notes = null;
            new ContentNoteGenerator().GenerateNotes(midi, d, null, n => notes = n, null);
            Assert.True(notes!.Count >= 50, $"{d}: {notes.Count} notes");
            // Maps each note's key back to a difficulty, which shows that no note of another
            // difficulty slipped in.
            Assert.All(notes, n => Assert.Equal(d, ContentNoteGenerator.GetSuitableDifficulty((byte)n.nodeID)));
        }
    }

    /// <summary>
    /// Takes the file's bytes as stored, still encrypted. The callback must have run by the time
    /// LoadFileContent returns, or the result is null.
    /// </summary>
    private static List<NoteData> AdvancedNotesOf(byte[] content)
    {
        List<NoteData>? notes = null;
        NoteGeneration.LoadFileContent(content, Difficulty.Advanced, n => notes = n, null);
        return notes!;
    }
}
