/*
 * Exercises the local analytics store directly: what it records, how it reads back, and how it
 * behaves when its file is missing, damaged or impossible to write. NewStore builds a store on a
 * file in this test's temporary folder, with a log that is captured and a clock that moves only
 * when told to. Tests of failures build the store themselves, because the path must be spoiled
 * before the store first touches it. Write failures do not throw to the caller; they show as one
 * captured error line and in IsAvailable.
 */
using Songstrike.Engine;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Sdk.Tests;

public sealed class AnalyticsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "songstrike-sdk-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();
    /// <summary>
    /// The fixed start time makes stored times and the names of files moved aside exact enough to
    /// compare.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 5, 4, 9, 30, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Events_come_back_newest_first_with_their_time_back_end_name_and_typed_parameters()
    {
        LocalAnalyticsStore store = NewStore();

        store.RecordEvent(AnalyticsBackend.Engine, "song_start", new Dictionary<string, object> { ["name"] = "A \"quoted\" song", ["level"] = 3, ["ratio"] = 0.5f, ["on"] = true });
        clock.Advance(TimeSpan.FromSeconds(2));
        // A bare null gives the compiler nothing to infer the value type from, so it is named
        // here.
        store.RecordEvent<string>(AnalyticsBackend.Remote, "share", null);

        IReadOnlyList<StoredEvent> events = store.LatestEvents(10);
        Assert.Equal(["share", "song_start"], events.Select(e => e.Name));
        Assert.Equal([AnalyticsBackend.Remote, AnalyticsBackend.Engine], events.Select(e => e.Backend));
        Assert.Equal("{}", events[0].ParametersJson);
        Assert.Equal("{\"name\":\"A \\u0022quoted\\u0022 song\",\"level\":3,\"ratio\":0.5,\"on\":true}", events[1].ParametersJson);
        Assert.Equal(new DateTimeOffset(2026, 5, 4, 9, 30, 2, TimeSpan.Zero), events[0].Time);
        Assert.Single(store.LatestEvents(1));
    }

    [Fact]
    public void Counts_are_per_event_name_and_back_end()
    {
        LocalAnalyticsStore store = NewStore();
        foreach ((string backend, string name) in new[] { ("engine", "a"), ("remote", "a"), ("engine", "a"), ("engine", "b") })
        {
            store.RecordEvent<string>(backend, name, null);
        }

        // Rows are ordered by name, then back end. The pair engine and a was recorded twice and
        // gives 2, while remote's a stays a row of its own.
        Assert.Equal([new StoredEventCount("a", "engine", 2), new StoredEventCount("a", "remote", 1), new StoredEventCount("b", "engine", 1)], store.CountsByEventAndBackend());
    }

    [Fact]
    public void A_user_property_keeps_its_latest_value_per_back_end()
    {
        LocalAnalyticsStore store = NewStore();

        store.RecordUserProperty("remote", "lvl", "1");
        store.RecordUserProperty("remote", "lvl", "2");
        store.RecordUserProperty("remote", "uid", null);

        // The second write of lvl replaces the first instead of adding a row, and a null value is
        // kept as a property without a value.
        Assert.Equal([("lvl", "2"), ("uid", null)], store.UserProperties().Select(p => (p.Name, p.Value)));
    }

    [Fact]
    public void Names_and_values_are_data_never_part_of_the_statement()
    {
        LocalAnalyticsStore store = NewStore();
        const string hostile = "x'); DROP TABLE events; --";

        // The text closes a quoted value and adds a statement of its own. It is used as back end,
        // name, parameter key and value, so each of these must be passed to the database as data
        // for the reads below to work.
        store.RecordEvent(hostile, hostile, new Dictionary<string, string> { [hostile] = hostile });
        store.RecordUserProperty(hostile, hostile, hostile);

        Assert.Equal(hostile, Assert.Single(store.LatestEvents(10)).Name);
        Assert.Equal(hostile, Assert.Single(store.UserProperties()).Value);
    }

    [Fact]
    public void Only_the_newest_events_are_kept()
    {
        LocalAnalyticsStore store = NewStore(maxEvents: 5);

        for (int i = 1; i <= 10; i++)
        {
            store.RecordEvent<string>("engine", "e" + i, null);
        }

        // With room for 5, writing e1 to e10 drops e1 to e5. Asking for 100 shows that they are
        // gone from the store and not just cut by the limit.
        Assert.Equal(["e10", "e9", "e8", "e7", "e6"], store.LatestEvents(100).Select(e => e.Name));
    }

    [Fact]
    public void A_store_that_cannot_be_written_gives_one_clear_line_and_later_records_are_dropped_quietly()
    {
        Directory.CreateDirectory(folder);
        // A plain file stands where the store needs a directory, so the database can be neither
        // created nor opened below it.
        File.WriteAllText(Path.Combine(folder, "plain-file"), "");
        string path = Path.Combine(folder, "plain-file", LocalAnalyticsStore.FileName);
        var store = new LocalAnalyticsStore(path, EngineLogWith(log), clock);

        store.RecordEvent<string>("engine", "a", null);
        store.RecordUserProperty("remote", "lvl", "1");
        store.RecordEvent<string>("engine", "b", null);

        // Three records were attempted, but only the first failure is logged; after it the store
        // is unavailable and drops the rest without a word.
        LogLine line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"Analytics store: cannot write {path} (", line.Text, StringComparison.Ordinal);
        Assert.False(store.IsAvailable);
    }

    /// <summary>
    /// Each row pairs a label, used in the assertion message, with an action that leaves something
    /// unreadable at the store's path.
    /// </summary>
    public static TheoryData<string, Action<string>> Unreadable => new()
    {
        { "not a database", path => File.WriteAllText(path, new string('x', 4096)) },
        { "a database cut short", path =>
            {
                var first = new LocalAnalyticsStore(path);
                for (int i = 0; i < 200; i++)
                {
                    // 200 events padded with 200 characters each make at least 40,000 characters,
                    // so cutting the file in half removes real content and not just spare room.
                    first.RecordEvent("engine", "e" + i, new Dictionary<string, object> { ["pad"] = new string('p', 200) });
                }

                // The store must let go of the file before it is cut, or its open connection could
                // still hold or write it.
                first.Dispose();
                using FileStream f = File.Open(path, FileMode.Open);
                f.SetLength(f.Length / 2);
            }
        },
        { "a named pipe", path => System.Diagnostics.Process.Start("mkfifo", path).WaitForExit() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_its_time_and_a_new_store_records(string what, Action<string> spoil)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, LocalAnalyticsStore.FileName);
        spoil(path);
        var store = new LocalAnalyticsStore(path, EngineLogWith(log), clock);

        store.RecordEvent<string>("engine", "a", null);
        store.RecordEvent<string>("engine", "b", null);

        // The suffix is the manual clock's time in UTC: 4 May 2026, 09:30:00 becomes
        // 20260504T093000Z.
        string aside = path + ".unreadable-20260504T093000Z";
        LogLine line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"it was moved to {aside} and a new store was started", line.Text, StringComparison.Ordinal);
        Assert.True(File.Exists(aside), what);
        Assert.True(store.IsAvailable);
        // The event that met the unreadable file is not lost: it goes into the new store, followed
        // by the second.
        Assert.Equal(["b", "a"], store.LatestEvents(10).Select(e => e.Name));
    }

    [Fact]
    public void Reading_a_store_that_was_never_written_gives_nothing()
    {
        var store = new LocalAnalyticsStore(Path.Combine(folder, LocalAnalyticsStore.FileName));

        Assert.Empty(store.LatestEvents(10));
        Assert.Empty(store.CountsByEventAndBackend());
        Assert.Empty(store.UserProperties());
        // Reads on a missing store return empty lists and must leave the disk untouched, down to
        // the folder.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Writers_on_several_threads_lose_nothing()
    {
        LocalAnalyticsStore store = NewStore();

        Parallel.For(0, 40, i => store.RecordEvent<string>(i % 2 == 0 ? "engine" : "remote", "e", null));

        // Even numbers go to engine and odd ones to remote, 20 each, so the two count rows must
        // add up to 40.
        Assert.Equal(40, store.CountsByEventAndBackend().Sum(c => c.Count));
    }

    private static EngineLog EngineLogWith(LogCapture capture)
    {
        var engineLog = new EngineLog();
        engineLog.AddSink(capture);
        return engineLog;
    }

    /// <summary>
    /// The path is the same on every call, so a test's stores share one file as well as the log and
    /// clock.
    /// </summary>
    private LocalAnalyticsStore NewStore(int maxEvents = LocalAnalyticsStore.DefaultMaxEvents) =>
        new(Path.Combine(folder, LocalAnalyticsStore.FileName), EngineLogWith(log), clock, maxEvents);
}
