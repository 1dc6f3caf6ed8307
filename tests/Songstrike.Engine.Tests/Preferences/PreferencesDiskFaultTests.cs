/*
 * Simulates disk faults through a callback that receives the store's SQLite connection while it
 * opens, and through odd things placed at the store's path. In each case the store must keep
 * answering from memory, log a bounded number of errors and write what it still can. Most tests
 * then close the store and open the file again without the fault, to see what really reached the
 * disk. The fill and free helpers work only after Open has captured the connection.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Songstrike.Engine.Tests;

/// <summary>
/// The preferences store on a disk that stops taking writes: a file that can be read but not written at start,
/// a disk that fills during a run, and something other than a file where the store should be.
/// </summary>
public sealed class PreferencesDiskFaultTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture capture = new();
    private readonly EngineLog log = new();
    /// <summary>
    /// Set by the default callback in Open and owned by the store, so it is usable only while that
    /// store is open.
    /// </summary>
    private SqliteConnection? connection;

    public PreferencesDiskFaultTests() => log.AddSink(capture);

    private string StorePath => folder.File(SqlitePreferencesStore.FileName);

    public void Dispose() => folder.Dispose();

    private SqlitePreferencesStore Open(Action<SqliteConnection>? onConnect = null) =>
        SqlitePreferencesStore.Open(StorePath, log, null, onConnect ?? (c => connection = c));

    /// <summary>
    /// Seeds the file through a store of its own without the shared log, so the captured lines come
    /// only from the store under test. It is closed on return, before the faulty open begins.
    /// </summary>
    private void WriteProgress()
    {
        using SqlitePreferencesStore store = SqlitePreferencesStore.Open(StorePath);
        store.SetInt("HighScore1", 278);
        store.SetString("typeSong2", "Default");
    }

    // SQLite's own page limit makes the file full exactly as a full disk does: the write fails with "database or disk is full".
    private void FillDisk() => Pragma($"max_page_count = {Pragma("page_count")}");

    /// <summary>
    /// The limit goes far above the present size, so the next write can add pages again.
    /// </summary>
    private void FreeDisk() => Pragma("max_page_count = 1000000");

    /// <summary>
    /// Has to run on the store's own connection: SQLite keeps max_page_count per connection, so
    /// setting it on a second one would not limit the store.
    /// </summary>
    private object? Pragma(string pragma)
    {
        using SqliteCommand command = connection!.CreateCommand();
        command.CommandText = "PRAGMA " + pragma;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Both faults strike inside Open. With query_only, SQLite refuses later writes but still
    /// reads; the other callback throws error 13, SQLite's code for a full database, straight away.
    /// </summary>
    public static TheoryData<string, Action<SqliteConnection>> UnwritableAtStart => new()
    {
        { "a read-only file or folder", c => { using SqliteCommand q = c.CreateCommand(); q.CommandText = "PRAGMA query_only = 1"; q.ExecuteNonQuery(); } },
        { "a full disk", _ => throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13) },
    };

    [Theory]
    [MemberData(nameof(UnwritableAtStart))]
    public void A_store_that_can_be_read_but_not_written_shows_the_progress_and_says_once_it_cannot_be_saved(string what, Action<SqliteConnection> fault)
    {
        WriteProgress();

        using (SqlitePreferencesStore store = Open(fault))
        {
            Assert.True(store.IsReadOnly, what);
            Assert.Equal(278, store.GetInt("HighScore1"));
            Assert.Equal("Default", store.GetString("typeSong2"));
            // Changes are still taken in memory, so the session sees 300 although the file keeps
            // 278.
            store.SetInt("HighScore1", 300);
            store.SetInt("Star1", 3);
            Assert.Equal(300, store.GetInt("HighScore1"));

            // Two values were set after the failed start, yet there is one line in total: the
            // error is reported for the store and not for each write.
            LogLine line = Assert.Single(capture.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("progress is shown but cannot be saved", line.Text, StringComparison.Ordinal);
        }

        using SqlitePreferencesStore again = SqlitePreferencesStore.Open(StorePath);
        // Opened without the fault, the file still has the old score and no Star1, so nothing
        // leaked into it.
        Assert.Equal((278, false), (again.GetInt("HighScore1"), again.HasKey("Star1")));
    }

    /// <summary>
    /// In the false row a further write follows once space is back. In the true row nothing is
    /// written after that, so closing the store is the last chance to save.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disk_that_fills_during_a_run_costs_one_line_and_the_values_are_written_once_it_frees(bool freedBeforeQuitOnly)
    {
        using (SqlitePreferencesStore store = Open())
        {
            store.SetInt("HighScore1", 1);
            FillDisk();
            store.SetString("notes", new string('x', 8000)); // needs new pages: refused
            // Changes one key 79 more times while the limit holds. Only the last value, 80, has to
            // reach the file, and the error count must stay at one.
            for (int score = 2; score <= 80; score++)
            {
                store.SetInt("HighScore1", score);
            }

            store.SetInt("Star1", 3);
            Assert.Equal(80, store.GetInt("HighScore1"));
            Assert.Single(capture.At(LogLevel.Error));

            FreeDisk();
            if (!freedBeforeQuitOnly)
            {
                store.SetInt("musicplay", 1);
                // The successful write of musicplay also carries the earlier refused changes, so
                // none are left pending.
                Assert.Equal(0, store.PendingWrites);
            }
        }

        Assert.Single(capture.At(LogLevel.Error));
        using SqlitePreferencesStore again = SqlitePreferencesStore.Open(StorePath);
        Assert.Equal((80, 3, 8000), (again.GetInt("HighScore1"), again.GetInt("Star1"), again.GetString("notes").Length));
    }

    [Fact]
    public void Deletes_made_while_the_disk_is_full_are_written_with_the_rest()
    {
        using (SqlitePreferencesStore store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            FillDisk();
            store.SetString("big", new string('y', 8000));
            // The key "a" is already in the file, so this delete must be remembered and written
            // later, or the value would come back at the next open.
            store.DeleteKey("a");
            FreeDisk();
            store.Save();
        }

        using SqlitePreferencesStore again = SqlitePreferencesStore.Open(StorePath);
        Assert.Equal((false, 2, true), (again.HasKey("a"), again.GetInt("b"), again.HasKey("big")));
    }

    [Fact]
    public void A_disk_still_full_at_quit_says_how_many_changes_are_lost()
    {
        using (SqlitePreferencesStore store = Open())
        {
            FillDisk();
            store.SetString("big", new string('y', 8000));
            store.SetInt("HighScore1", 5);
        }

        // One error comes when the disk first refuses a write and one at closing. The second
        // counts what is lost: "big" and "HighScore1" make 2 changes.
        Assert.Equal(2, capture.At(LogLevel.Error).Count());
        Assert.Contains("2 changes", capture.At(LogLevel.Error).Last().Text, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "a named pipe" },
        { "folder", "a directory" },
        { "device", "a character device" },
    };

    /// <summary>
    /// Opening a named pipe to read can block until a writer appears. Open therefore runs on a pool
    /// thread with a 20 second limit, so a hang fails the test instead of stopping the whole run.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Something_other_than_a_file_in_place_of_the_store_is_refused_with_one_line_not_waited_on(string kind, string described)
    {
        switch (kind)
        {
            case "fifo":
                using (Process mkfifo = Process.Start("mkfifo", StorePath))
                {
                    await mkfifo.WaitForExitAsync();
                }

                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                break;
            default:
                // The link leads to a character device, so the store has to judge what the link
                // points to and not the link itself.
                File.CreateSymbolicLink(StorePath, "/dev/null");
                break;
        }

        using SqlitePreferencesStore store = await Task.Run(() => SqlitePreferencesStore.Open(StorePath, log)).WaitAsync(TimeSpan.FromSeconds(20));

        LogLine line = Assert.Single(capture.Lines);
        Assert.Contains($"is {described}, not a file", line.Text, StringComparison.Ordinal);
        // The odd thing was moved away and a real file took its place, which is why the write
        // below leaves nothing pending.
        Assert.NotNull(store.MovedAsidePath);
        Assert.False(store.IsMemoryOnly);
        store.SetInt("HighScore1", 7);
        Assert.Equal(0, store.PendingWrites);
    }
}
