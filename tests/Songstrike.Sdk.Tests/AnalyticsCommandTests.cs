/*
 * Runs the analytics command in process against a store in a temporary folder and checks its exit
 * status and both output streams. Tests fill the store through Store(), then call Run, which
 * points the command at the same folder. Status 0 covers a listing, even an empty one, 1 a store
 * that cannot be read and 2 a bad command line. The two StringWriters take the place of the
 * console and collect everything a test's run prints.
 */
using System.Text.Json;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Sdk.Tests;

public sealed class AnalyticsCommandTests : IDisposable
{
    /// <summary>
    /// The random last part gives each test instance its own store, as xUnit builds a new instance
    /// for every test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "songstrike-sdk-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_listing_shows_the_latest_events_the_counts_and_the_user_properties()
    {
        LocalAnalyticsStore store = Store();
        store.RecordEvent("engine", "button_click", new Dictionary<string, object> { ["button_home"] = "success" });
        store.RecordEvent("remote", "button_click", new Dictionary<string, object> { ["button_home"] = "success" });
        store.RecordEvent("remote", "song_end", new Dictionary<string, object> { ["level"] = "2" });
        store.RecordUserProperty("remote", "song_end", "1");

        Assert.Equal(0, Run("--limit", "2"));

        string[] lines = stdout.ToString().Split(Environment.NewLine);
        Assert.Equal("Analytics store: " + Path.Combine(folder, LocalAnalyticsStore.FileName), lines[0]);
        Assert.Contains("Latest 2 events, newest first:", lines);
        // Events are printed before the counts and the user properties, so the first line with
        // song_end is its event row. The name column is as wide as button_click, 12 characters,
        // plus two spaces, which leaves six spaces after the 8 letters of song_end.
        Assert.Matches(@"^  \d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}  remote       song_end      \{""level"":""2""\}$", lines.First(l => l.Contains("song_end", StringComparison.Ordinal)));
        // The engine's event is the oldest of three and falls outside the limit of 2, yet it is
        // counted: the limit cuts the event list, not the counts.
        Assert.Contains("  button_click  engine            1", lines);
        Assert.Contains("  button_click  remote            1", lines);
        Assert.Contains("  song_end      remote            1", lines);
        Assert.Contains("  remote       song_end = 1", lines);
        Assert.Empty(stderr.ToString());
    }

    [Fact]
    public void The_json_listing_parses_and_carries_the_parameters_as_objects()
    {
        LocalAnalyticsStore store = Store();
        store.RecordEvent("engine", "song_start", new Dictionary<string, object> { ["level"] = 3 });

        Assert.Equal(0, Run("--json"));

        using JsonDocument json = JsonDocument.Parse(stdout.ToString());
        JsonElement e = Assert.Single(json.RootElement.GetProperty("events").EnumerateArray());
        // GetProperty and GetInt32 throw on a JSON string, so this passes only if the parameters
        // are a nested object and the level is still a number.
        Assert.Equal(("engine", "song_start", 3), (e.GetProperty("backend").GetString(), e.GetProperty("name").GetString(), e.GetProperty("parameters").GetProperty("level").GetInt32()));
        JsonElement count = Assert.Single(json.RootElement.GetProperty("counts").EnumerateArray());
        Assert.Equal(1, count.GetProperty("count").GetInt64());
        Assert.Empty(json.RootElement.GetProperty("userProperties").EnumerateArray());
    }

    [Fact]
    public void A_store_that_does_not_exist_yet_says_so()
    {
        Assert.Equal(0, Run());

        Assert.EndsWith("No events recorded yet." + Environment.NewLine, stdout.ToString(), StringComparison.Ordinal);
        // Listing must not create the store as a side effect.
        Assert.False(File.Exists(Path.Combine(folder, LocalAnalyticsStore.FileName)));
    }

    [Fact]
    public void An_unreadable_store_is_reported_with_status_1()
    {
        Directory.CreateDirectory(folder);
        // The file exists but holds no database, which sets this case apart from the missing store
        // that gives status 0.
        File.WriteAllText(Path.Combine(folder, LocalAnalyticsStore.FileName), new string('x', 4096));

        Assert.Equal(1, Run());

        Assert.StartsWith("songstrike analytics: cannot read the analytics store ", stderr.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--limit")]
    [InlineData("--limit", "many")]
    [InlineData("--data-dir")]
    [InlineData("--colour")]
    public void A_bad_command_line_gives_the_usage_and_status_2(params string[] args)
    {
        // Called directly and not through Run, because the options Run appends would follow a
        // trailing --limit or --data-dir and could be taken for its missing value.
        Assert.Equal(2, AnalyticsCommand.Run(args, stdout, stderr));

        Assert.Contains(AnalyticsCommand.Usage, stderr.ToString(), StringComparison.Ordinal);
        Assert.Empty(stdout.ToString());
    }

    private LocalAnalyticsStore Store() => new(Path.Combine(folder, LocalAnalyticsStore.FileName));

    /// <summary>
    /// The folder option goes last, after the test's own arguments, and keeps the command on this
    /// test's store.
    /// </summary>
    private int Run(params string[] args) => AnalyticsCommand.Run([.. args, "--data-dir", folder], stdout, stderr);
}
