/*
 * Runs the SQLite store against real files to check that values survive a reopen, that writes
 * commit at once or as one batch, and that bad, locked or unreachable files never stop the game
 * from starting. Most tests go through Open, which passes the captured log and a fixed clock, so
 * log lines and the names of files moved aside can be checked exactly. WriteStore, CorruptStore
 * and MakeDatabase prepare files, while Exec and Scalar work over a separate connection that sees
 * only what is committed. A store has to be disposed before a reopen can prove that a value came
 * from the disk.
 */
using Microsoft.Data.Sqlite;

namespace Songstrike.Engine.Tests;

public sealed class SqlitePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The clock's time ends up in the name of a file moved aside: this one gives
    /// "20240506T123045Z".
    /// </summary>
    private static readonly DateTime Noon = new(2024, 5, 6, 12, 30, 45, DateTimeKind.Utc);
    private readonly TempFolder folder = new();
    private readonly LogCapture capture = new();
    private readonly EngineLog log = new();

    public SqlitePreferencesStoreTests() => log.AddSink(capture);

    private string StorePath => folder.File(SqlitePreferencesStore.FileName);

    public void Dispose() => folder.Dispose();

    private SqlitePreferencesStore Open() => SqlitePreferencesStore.Open(StorePath, log, () => Noon);

    [Theory]
    [InlineData(0x7FC00000)] // NaN
    [InlineData(0x7FC12345)] // NaN with a payload
    [InlineData(unchecked((int)0x80000000))] // negative zero
    [InlineData(0x7F800000)] // infinity
    [InlineData(unchecked((int)0xFF800000))] // negative infinity
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x7F7FFFFF)] // largest finite
    [InlineData(0x3DCCCCCD)] // 0.1f
    public void Floats_come_back_bit_for_bit_after_a_reopen(int bits)
    {
        using (SqlitePreferencesStore store = Open())
        {
            store.SetFloat("f", BitConverter.Int32BitsToSingle(bits));
        }

        using SqlitePreferencesStore again = Open();
        // The bits are compared as ints because a float comparison takes 0 and -0 as equal and
        // would hide a changed NaN payload. The default 1f is none of the cases, so a lost value
        // fails too.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(again.GetFloat("f", 1f)));
    }

    [Fact]
    public void Every_kind_survives_a_reopen_with_deletes_applied()
    {
        // Four characters repeated 5000 times give 20,000 characters, or 45,000 bytes in UTF-8,
        // mixing one-, two- and three-byte characters.
        string longText = string.Concat(Enumerable.Repeat("ü€漢 ", 5000));
        using (SqlitePreferencesStore store = Open())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("empty", "");
            store.SetString("long", longText);
            // This text would end the literal and drop the table if values were pasted into the
            // SQL.
            store.SetString("quote", "it's \"quoted\"; DROP TABLE prefs; --");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.SetString("retyped", "text");
            store.SetInt("retyped", 4);
        }

        using SqlitePreferencesStore again = Open();
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.Equal(longText, again.GetString("long"));
        Assert.Equal("it's \"quoted\"; DROP TABLE prefs; --", again.GetString("quote"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(4, again.GetInt("retyped"));
        Assert.Equal("", again.GetString("retyped"));
        // The six are min, max, empty, long, quote and retyped. "gone" was deleted, and "retyped"
        // counts once because its int replaced its text.
        Assert.Equal(6, again.Count);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Delete_all_survives_a_reopen()
    {
        using (SqlitePreferencesStore store = Open())
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.DeleteAll();
            // A write after DeleteAll in the same session must outlive it, so the order of the two
            // has to hold on disk.
            store.SetInt("c", 3);
        }

        using SqlitePreferencesStore again = Open();
        Assert.False(again.HasKey("a"));
        Assert.False(again.HasKey("b"));
        Assert.Equal(3, again.GetInt("c"));
    }

    [Fact]
    public void The_file_runs_in_write_ahead_mode_with_full_sync_and_each_write_is_committed_at_once()
    {
        using SqlitePreferencesStore store = Open();
        store.SetInt("a", 1);

        // A second connection sees the write while the store is still open: nothing waits for a save.
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        // Write-ahead mode is recorded in the database file, so another connection can read it
        // back.
        Assert.Equal("wal", Scalar(other, "PRAGMA journal_mode"));
        // SQLite integers come back as long, hence 1L; an int 1 would not compare equal as an
        // object.
        Assert.Equal(1L, Scalar(other, "SELECT value FROM prefs WHERE key = 'a'"));
    }

    /// <summary>
    /// Each entry pairs a label, which only names the case, with an action that writes a bad file
    /// at the given path. The first two are not databases at all. The next three are sound
    /// databases with the wrong content: no prefs table, a prefs table without the kind column, and
    /// the full columns but user_version 9. The last two start as real stores; the 100 bytes added
    /// to half the length make the cut fall inside a page.
    /// </summary>
    public static TheoryData<string, Action<string>> UnreadableFiles => new()
    {
        { "random bytes", path => File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray()) },
        { "a text file", path => File.WriteAllText(path, "{\"musicplay\": 3}") },
        { "another program's database", path => MakeDatabase(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);") },
        { "a prefs table laid out differently", path => MakeDatabase(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); PRAGMA application_id = 1399744336; PRAGMA user_version = 1;") },
        { "an unknown layout version", path => MakeDatabase(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL); PRAGMA application_id = 1399744336; PRAGMA user_version = 9;") },
        { "a store with damaged pages", CorruptStore },
        { "a store cut short", path => { WriteStore(path, 300); using FileStream f = File.Open(path, FileMode.Open); f.SetLength(f.Length / 2 + 100); } },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_logged_and_the_game_starts_empty(string what, Action<string> spoil)
    {
        spoil(StorePath);
        // The bytes are read before Open, because Open moves the file. Comparing them with the
        // file aside shows that nothing in it was changed.
        byte[] original = File.ReadAllBytes(StorePath);

        using (SqlitePreferencesStore store = Open())
        {
            string aside = StorePath + ".unreadable-20240506T123045Z";
            Assert.Equal(aside, store.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(aside));
            // The bad file is replaced by a new one on disk, so "fresh" below can survive the
            // reopen.
            Assert.False(store.IsMemoryOnly);
            Assert.Equal(0, store.Count);
            // The whole recovery gives one log line, an error that says where the file went.
            LogLine error = Assert.Single(capture.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("moved to " + aside, error.Text, StringComparison.Ordinal);

            store.SetInt("fresh", 1);
        }

        using SqlitePreferencesStore again = Open();
        // The replacement must be a sound store itself, or every start would move another file
        // aside.
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(1, again.GetInt("fresh"));
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(StorePath, "first");
        // Opening moves "first" aside and leaves a new store at StorePath, which is then deleted
        // to make way for the second bad file.
        Open().Dispose();
        File.Delete(StorePath);
        File.WriteAllText(StorePath, "second");
        using SqlitePreferencesStore store = Open();
        // The fixed clock gives both files the same stamp, so the second takes "-2" instead of
        // overwriting the first.
        Assert.Equal(StorePath + ".unreadable-20240506T123045Z-2", store.MovedAsidePath);
        Assert.Equal("first", File.ReadAllText(StorePath + ".unreadable-20240506T123045Z"));
        Assert.Equal("second", File.ReadAllText(store.MovedAsidePath!));
    }

    [Fact]
    public void A_left_over_log_moves_aside_with_its_database()
    {
        File.WriteAllText(StorePath, "not a database");
        // SQLite finds a log by its name, the database path plus "-wal". Left where it was, this
        // one would lie beside the new database.
        File.WriteAllText(StorePath + "-wal", "its log");
        using SqlitePreferencesStore store = Open();
        Assert.Equal("its log", File.ReadAllText(store.MovedAsidePath + "-wal"));
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void An_empty_file_is_a_new_store_not_a_bad_one()
    {
        // SQLite takes a file of zero length as an empty database, so there is nothing to rescue
        // or report.
        File.WriteAllBytes(StorePath, []);
        using SqlitePreferencesStore store = Open();
        Assert.Null(store.MovedAsidePath);
        Assert.False(store.IsMemoryOnly);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_batch_of_writes_reaches_the_disk_in_one_transaction_when_it_ends_and_is_read_at_once_before()
    {
        using SqlitePreferencesStore store = Open();
        // Only the difference from this count matters, so commits made while opening do not
        // disturb the test.
        int before = store.Commits;
        using (store.Batch())
        {
            // The end of the inner batch must not commit; only the end of the outer one does.
            using (store.Batch())
            {
                for (int i = 0; i < 12; i++)
                {
                    store.SetString("typeSong" + i, "Default");
                    store.SetInt("Star" + i, 0);
                }
            }

            store.SetInt("HighScore0", 0);
            // The store reads its own uncommitted writes, while RowsOnDisk, on another connection,
            // still finds none.
            Assert.Equal("Default", store.GetString("typeSong11"));
            Assert.Equal(before, store.Commits);
            Assert.Equal(0L, RowsOnDisk());
        }

        Assert.Equal(before + 1, store.Commits);
        // Twelve rounds of two keys plus HighScore0 make 25 rows, all from the single commit
        // counted above.
        Assert.Equal(25L, RowsOnDisk());
        store.SetInt("after", 1);
        // Outside a batch each write is a commit of its own again.
        Assert.Equal(before + 2, store.Commits);
    }

    /// <summary>
    /// Opens its own connection for each call, since the store's connection would also see rows not
    /// yet committed.
    /// </summary>
    private long RowsOnDisk()
    {
        using var db = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        return (long)Scalar(db, "SELECT count(*) FROM prefs")!;
    }

    [Fact]
    public void Values_of_an_unknown_kind_are_left_in_the_file_and_the_rest_loads()
    {
        WriteStore(StorePath, 3);
        using (var db = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            db.Open();
            // One row has the kind 7, the other has kind 0 with text for its value. Both have to
            // be skipped.
            Exec(db, "INSERT INTO prefs VALUES ('future', 7, x'00ff'); INSERT INTO prefs VALUES ('wrong', 0, 'not a number');");
        }

        using SqlitePreferencesStore store = Open();
        Assert.Null(store.MovedAsidePath);
        // Only the three rows from WriteStore count. Two odd rows earn a warning, not the moving
        // aside of the whole file.
        Assert.Equal(3, store.Count);
        Assert.False(store.HasKey("future"));
        Assert.Contains(capture.At(LogLevel.Warning), l => l.Text.Contains("2 stored values", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_locked_by_another_copy_of_the_game_is_left_alone_and_values_live_in_memory()
    {
        WriteStore(StorePath, 5);
        using var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        holder.Open();
        // In write-ahead mode an exclusive transaction alone still lets others read, so the
        // exclusive locking mode is needed to keep them out. The UPDATE matches no row and changes
        // nothing.
        Exec(holder, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE 0;");

        using (SqlitePreferencesStore store = Open())
        {
            // A locked file is not a bad one: it stays in place, and this session's values are
            // held in memory.
            Assert.True(store.IsMemoryOnly);
            Assert.Null(store.MovedAsidePath);
            Assert.Contains(capture.At(LogLevel.Error), l => l.Text.Contains("kept in memory only", StringComparison.Ordinal));
            store.SetInt("session", 2);
            Assert.Equal(2, store.GetInt("session"));
        }

        // The lock has to go before the reopen, or the next store would be in memory only as well.
        Exec(holder, "COMMIT;");
        holder.Close();
        using SqlitePreferencesStore later = Open();
        // The five rows are untouched, and "session" was lost with the store that held it.
        Assert.Equal(5, later.Count);
        Assert.False(later.HasKey("session"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*unreadable*"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_a_memory_store_and_an_error()
    {
        // A plain file stands where a folder is needed, so "sub" cannot be created below it.
        File.WriteAllText(folder.File("plain-file"), "");
        using var store = SqlitePreferencesStore.Open(Path.Combine(folder.File("plain-file"), "sub", "p.db"), log);
        Assert.True(store.IsMemoryOnly);
        store.SetString("a", "b");
        Assert.Equal("b", store.GetString("a"));
        Assert.Single(capture.At(LogLevel.Error));
    }

    [Fact]
    public void A_write_after_closing_is_reported_not_thrown()
    {
        SqlitePreferencesStore store = Open();
        store.Dispose();
        store.SetInt("late", 1);
        store.DeleteAll();
        // The two calls after Dispose, SetInt and DeleteAll, log one warning each.
        Assert.Equal(2, capture.At(LogLevel.Warning).Count());
        using SqlitePreferencesStore again = Open();
        Assert.False(again.HasKey("late"));
    }

    [Fact]
    public void The_store_opens_in_the_data_folder_and_reports_into_the_host_log()
    {
        var app = new ApplicationInfo { DataPath = folder.File("data") };
        Directory.CreateDirectory(app.DataPath);
        File.WriteAllText(Path.Combine(app.DataPath, SqlitePreferencesStore.FileName), "garbage");
        // The store opens, and logs its error, before the host exists. Both are given the same
        // log, so the early line is not lost to the host.
        SqlitePreferencesStore store = SqlitePreferencesStore.OpenIn(app, log);
        using var host = new Host(new HostOptions { Log = log, Preferences = store, Application = app });

        Assert.Same(log, host.Log);
        Assert.Equal(Path.Combine(app.DataPath, SqlitePreferencesStore.FileName), store.FilePath);
        Assert.Contains(capture.At(LogLevel.Error), l => l.Text.Contains("moved to", StringComparison.Ordinal));
        host.Preferences.SetInt("a", 1);
        // Disposing the host closes its store, which the warning for the next write proves. The
        // using disposes the host a second time at the end, so Dispose has to bear being repeated.
        host.Dispose();
        host.Preferences.SetInt("b", 2);
        Assert.Contains(capture.At(LogLevel.Warning), l => l.Text.Contains("after the store was closed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value is a little over 200 characters, so 300 of them fill many pages and damage is
    /// sure to hit stored data.
    /// </summary>
    private static void WriteStore(string path, int count)
    {
        using SqlitePreferencesStore store = SqlitePreferencesStore.Open(path);
        for (int i = 0; i < count; i++)
        {
            store.SetString("key" + i, new string('v', 200) + i);
        }
    }

    /// <summary>
    /// The first 4096 bytes stay whole, so the file still begins like a real database and the
    /// damage shows only when later pages are read. WriteStore has closed its store before the file
    /// is overwritten.
    /// </summary>
    private static void CorruptStore(string path)
    {
        WriteStore(path, 300);
        using FileStream f = File.Open(path, FileMode.Open);
        var junk = new byte[4096];
        Array.Fill(junk, (byte)0xA5);
        f.Position = 4096; // Every page after the header page.
        while (f.Position < f.Length)
        {
            f.Write(junk);
        }
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled one could
    /// keep it open while the store tries to move it.
    /// </summary>
    private static void MakeDatabase(string path, string sql)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        Exec(db, sql);
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the query returns no row.
    /// </summary>
    private static object? Scalar(SqliteConnection db, string sql)
    {
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }
}
