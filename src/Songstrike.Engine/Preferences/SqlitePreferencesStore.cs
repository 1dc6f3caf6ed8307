using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Songstrike.Engine;

/// <summary>
/// The player's preferences store: one SQLite file in the data folder, with every value also held in memory
/// so reads never touch the disk.
/// <para>
/// Durability: the file runs in write-ahead-log mode with full synchronisation, and every set or delete is its
/// own transaction, so a call that returned has reached the disk and survives the process being killed (or the
/// machine losing power) the instant after. That costs one flush per write; the game writes a handful of keys
/// at a time, never in a tight loop.
/// </para>
/// <para>
/// A file that is not a preferences store — not a database, corrupted, or laid out by something else — is
/// renamed aside with a timestamp suffix (kept, never deleted), an error is logged and the game starts with an
/// empty store. A file that merely cannot be opened now (locked by another copy of the game, no permission, a
/// failing disk) is left alone and the store keeps this session's values in memory only, again with an error
/// logged. Neither case throws: a player must never lose the game to its settings file.
/// </para>
/// <para>
/// A file that can be read but not written (a read-only file or folder, a full disk at start) is read once,
/// without writing, so the player's progress shows; changes then live in memory for the session and one line
/// says that progress cannot be saved. Something other than a file in its place (a named pipe, a device, a
/// folder) is never opened: it counts as an unreadable file.
/// </para>
/// <para>
/// When the disk starts refusing writes mid-session, one line says so, and every value changed since stays
/// pending in memory; each later change, <see cref="Save"/> and closing the store try to write them all again
/// in one transaction, so the first write the disk accepts brings the file up to date.
/// </para>
/// </summary>
public sealed class SqlitePreferencesStore : IPreferencesStore
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "preferences.db";

    // Written into the database header so a file from another program is recognised as not ours.
    private const long ApplicationId = 0x53_6E_67_50; // "SngP"
    private const long SchemaVersion = 1;

    private readonly Lock gate = new();
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly EngineLog? log;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private bool disposed;

    // Changes the disk has not taken yet, by key (null: deleted), and whether a delete-all precedes them.
    private readonly Dictionary<string, PreferenceValue?> pending = new(StringComparer.Ordinal);
    private bool pendingDeleteAll;
    private bool writesFailing;
    private int batchDepth;
    private readonly Action<SqliteConnection>? onConnect;

    private SqlitePreferencesStore(string path, EngineLog? log, Action<SqliteConnection>? onConnect)
    {
        FilePath = path;
        this.log = log;
        this.onConnect = onConnect;
    }

    /// <summary>Where the store lives.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at start was moved to, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when the file could not be opened and values live in memory for this session only.</summary>
    public bool IsMemoryOnly => connection is null;

    /// <summary>True when the file was read but cannot be written: its values show, changes are not saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>How many attempts to write the disk refused; the first of a run of them is logged.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>How many changed keys wait for the disk to take them (a delete-all counts as one).</summary>
    public int PendingWrites
    {
        get
        {
            lock (gate)
            {
                return PendingCount;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return values.Count;
            }
        }
    }

    /// <summary>Opens (or creates) the store in the application's data folder.</summary>
    public static SqlitePreferencesStore OpenIn(ApplicationInfo application, EngineLog? log = null) =>
        Open(Path.Combine(application.DataPath, FileName), log);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad or unreachable file:
    /// see the class summary. <paramref name="clock"/> dates the name of a file moved aside (the wall clock by default).
    /// </summary>
    public static SqlitePreferencesStore Open(string path, EngineLog? log = null, Func<DateTime>? clock = null) =>
        Open(path, log, clock, null);

    /// <summary>As the public <c>Open</c>; <paramref name="onConnect"/> sees the writable connection as soon as it is open (a test's faulty disk).</summary>
    internal static SqlitePreferencesStore Open(string path, EngineLog? log, Func<DateTime>? clock, Action<SqliteConnection>? onConnect)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SqlitePreferencesStore(Path.GetFullPath(path), log, onConnect);
        store.OpenFile(clock ?? (() => DateTime.UtcNow));
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out PreferenceValue v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out PreferenceValue v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.Text, out PreferenceValue v) ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Write(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Write(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Write(key, PreferenceValue.Of(value ?? string.Empty));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (WarnIfClosed(key))
            {
                return;
            }

            values.Remove(key);
            Change(key, null);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (WarnIfClosed("(all keys)"))
            {
                return;
            }

            values.Clear();
            if (connection is not null)
            {
                pending.Clear();
                pendingDeleteAll = true;
                if (batchDepth == 0)
                {
                    WritePending();
                }
            }
        }
    }

    /// <summary>How many transactions reached the disk since the store opened.</summary>
    internal int Commits { get; private set; }

    /// <summary>
    /// Writes inside the scope wait in memory and reach the disk in one transaction when the outermost scope
    /// ends: one flush to the disk in place of one for each key.
    /// </summary>
    public IDisposable Batch()
    {
        lock (gate)
        {
            batchDepth++;
        }

        return new BatchScope(this);
    }

    private void EndBatch()
    {
        lock (gate)
        {
            if (--batchDepth == 0 && !disposed)
            {
                WritePending();
            }
        }
    }

    /// <summary>Every write is on the disk when its call returns (or its batch ends); this only retries changes the disk refused.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!disposed)
            {
                WritePending();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (connection is not null && PendingCount > 0)
            {
                // The last chance, at quit, for what a full disk refused during the session.
                WritePending();
                if (writesFailing)
                {
                    log?.Error($"Preferences: {PendingCount} changes could not be written to {FilePath} and are lost.");
                }
            }

            CloseConnection();
        }
    }

    /// <summary>The value under <paramref name="key"/> whatever its kind, for a store that moves values between files.</summary>
    internal bool TryRead(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out value);
        }
    }

    /// <summary>Stores <paramref name="value"/> as it is, kind and all.</summary>
    internal void Put(string key, PreferenceValue value) => Write(key, value);

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Write(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (WarnIfClosed(key))
            {
                return;
            }

            values[key] = value;
            Change(key, value);
        }
    }

    private int PendingCount => pending.Count + (pendingDeleteAll ? 1 : 0);

    // A change joins whatever the disk refused before, and they are all tried together.
    private void Change(string key, PreferenceValue? value)
    {
        if (connection is null)
        {
            return; // Memory only, or read-only: said once at open.
        }

        pending[key] = value;
        if (batchDepth == 0)
        {
            WritePending();
        }
    }

    private void WritePending()
    {
        if (connection is null || PendingCount == 0)
        {
            return;
        }

        int count = PendingCount;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = connection.BeginTransaction();
            if (pendingDeleteAll)
            {
                Run(deleteAll!, transaction);
            }

            foreach ((string key, PreferenceValue? value) in pending)
            {
                if (value is { } v)
                {
                    upsert!.Parameters["$key"].Value = key;
                    upsert.Parameters["$kind"].Value = (long)v.Kind;
                    upsert.Parameters["$value"].Value = Encode(v);
                    Run(upsert, transaction);
                }
                else
                {
                    delete!.Parameters["$key"].Value = key;
                    Run(delete, transaction);
                }
            }

            transaction.Commit();
            Commits++;
        }
        catch (SqliteException e)
        {
            // A full or failing disk: the game goes on with the values in memory rather than crash mid-run.
            FailedWrites++;
            TryRollBack(transaction);
            if (!writesFailing)
            {
                writesFailing = true;
                log?.Error($"Preferences: could not write to {FilePath} ({e.Message}); changes are kept in memory and written as soon as the disk takes them.");
            }

            return;
        }
        finally
        {
            transaction?.Dispose();
            upsert!.Transaction = delete!.Transaction = deleteAll!.Transaction = null;
        }

        pending.Clear();
        pendingDeleteAll = false;
        if (writesFailing)
        {
            writesFailing = false;
            log?.Info($"Preferences: {FilePath} takes writes again; {count} kept changes were written.");
        }
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static void TryRollBack(SqliteTransaction? transaction)
    {
        try
        {
            transaction?.Rollback();
        }
        catch (SqliteException)
        {
            // SQLite may have rolled back already (it does on a full disk); nothing was committed either way.
        }
        catch (InvalidOperationException)
        {
        }
    }

    // A quit hook that writes after the host closed the store: reported, not thrown, as the game is going down.
    private bool WarnIfClosed(string key)
    {
        if (disposed)
        {
            log?.Warning($"Preferences: \"{key}\" was changed after the store was closed; the change is not kept.");
        }

        return disposed;
    }

    // Floats are stored as their 32-bit pattern: SQLite turns NaN into NULL and may drop the sign of
    // negative zero, and the pattern round-trips every value exactly.
    private static object Encode(PreferenceValue value) => value.Kind switch
    {
        PreferenceKind.Int => (long)value.Int,
        PreferenceKind.Float => (long)BitConverter.SingleToInt32Bits(value.Float),
        _ => value.Text!,
    };

    private static PreferenceValue? Decode(long kind, object stored) => (kind, stored) switch
    {
        ((long)PreferenceKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => PreferenceValue.Of((int)n),
        ((long)PreferenceKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue => PreferenceValue.Of(BitConverter.Int32BitsToSingle((int)n)),
        ((long)PreferenceKind.Text, string s) => PreferenceValue.Of(s),
        _ => null,
    };

    private void OpenFile(Func<DateTime> clock)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Connect();
            return;
        }
        catch (Exception e) when (IsUnreadableFile(e))
        {
            CloseConnection();
            if (!MoveAside(clock(), e))
            {
                return;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            if (!TryReadOnly(e))
            {
                log?.Error($"Preferences: could not open {FilePath} ({e.Message}); this session's settings are kept in memory only.");
            }

            return;
        }

        try
        {
            Connect();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
        {
            CloseConnection();
            log?.Error($"Preferences: could not create {FilePath} ({e.Message}); this session's settings are kept in memory only.");
        }
    }

    private static bool IsUnreadableFile(Exception e) => e switch
    {
        UnreadableStoreException => true,
        // The primary result codes for "file is not a database", "database disk image is malformed" and
        // "auxiliary database format error". Busy, locked, read-only and I/O errors say nothing about
        // the file's content, so such a file is never moved.
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 26 or 11 or 24,
        _ => false,
    };

    private void Connect()
    {
        CheckHeader(FilePath);
        string text = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; a pooled one would keep the file open after a move aside.
            Pooling = false,
            // Another copy of the game writing at the same instant waits briefly rather than failing.
            DefaultTimeout = 2,
        }.ToString();
        connection = new SqliteConnection(text);
        connection.Open();
        onConnect?.Invoke(connection);

        // Look before changing anything: a file of another program must not be converted to our journal mode.
        CheckLayout(connection);
        Pragma(connection, "journal_mode = WAL");
        Pragma(connection, "synchronous = FULL");
        EnsureSchema(connection);
        Load(connection);
        PrepareCommands(connection);
    }

    // SQLite itself, asked to open a file that is not a database, may delete the log file beside it; so a file
    // without the database signature is judged before SQLite touches it, and moved aside with its companions.
    private static void CheckHeader(string path)
    {
        if (FileKind.DescribeIfNotAFile(path) is { } what)
        {
            throw new UnreadableStoreException($"it is {what}, not a file");
        }

        if (!File.Exists(path))
        {
            return;
        }

        using FileStream file = File.OpenRead(path);
        if (file.Length == 0)
        {
            return; // An empty file is an empty database.
        }

        Span<byte> header = stackalloc byte[16];
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
        {
            throw new UnreadableStoreException("not a database file");
        }
    }

    private static void CheckLayout(SqliteConnection db)
    {
        string check = Convert.ToString(Scalar(db, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? string.Empty;
        if (check != "ok")
        {
            throw new UnreadableStoreException($"integrity check failed: {check}");
        }

        long applicationId = (long)Scalar(db, "PRAGMA application_id")!;
        long version = (long)Scalar(db, "PRAGMA user_version")!;
        long objects = (long)Scalar(db, "SELECT count(*) FROM sqlite_schema")!;
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            return; // A new, empty file.
        }

        if (applicationId != ApplicationId)
        {
            throw new UnreadableStoreException("the file belongs to another program");
        }

        if (version != SchemaVersion)
        {
            throw new UnreadableStoreException($"unknown layout version {version}");
        }

        var columns = new List<string>();
        using SqliteCommand info = db.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        using (SqliteDataReader reader = info.ExecuteReader())
        {
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (!columns.SequenceEqual(["key", "kind", "value"]))
        {
            throw new UnreadableStoreException("the prefs table is missing or laid out differently");
        }
    }

    private static void EnsureSchema(SqliteConnection db)
    {
        using SqliteTransaction transaction = db.BeginTransaction();
        using SqliteCommand create = db.CreateCommand();
        create.Transaction = transaction;
        create.CommandText =
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID;" +
            $"PRAGMA application_id = {ApplicationId};" +
            $"PRAGMA user_version = {SchemaVersion};";
        create.ExecuteNonQuery();
        transaction.Commit();
    }

    private void Load(SqliteConnection db)
    {
        using SqliteCommand select = db.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            object key = reader.GetValue(0);
            object kind = reader.GetValue(1);
            PreferenceValue? value = key is string && kind is long k ? Decode(k, reader.GetValue(2)) : null;
            if (value is null)
            {
                // A kind this build does not know (a newer build's, say): left in the file, not read.
                skipped++;
                continue;
            }

            values[(string)key] = value.Value;
        }

        if (skipped > 0)
        {
            log?.Warning($"Preferences: {skipped} stored values of an unknown kind in {FilePath} were left unread.");
        }
    }

    private void PrepareCommands(SqliteConnection db)
    {
        upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$value", SqliteType.Blob); // Typed per value; the declared type is not used.
        upsert.Prepare();

        delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = db.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    private bool MoveAside(DateTime now, Exception reason)
    {
        string target;
        try
        {
            target = UnreadableDatabase.MoveAside(FilePath, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences: {FilePath} cannot be read ({reason.Message}) nor moved aside ({e.Message}); this session's settings are kept in memory only.");
            return false;
        }

        MovedAsidePath = target;
        values.Clear();
        log?.Error($"Preferences: {FilePath} cannot be read ({reason.Message}); it was moved to {target} and the game starts with empty preferences.");
        return true;
    }

    /// <summary>
    /// After the file could not be opened for writing: reads it without writing anything, so the player's
    /// progress shows although it cannot be saved. A file left locked by another copy of the game is not read:
    /// what that copy is writing could be read half-way.
    /// </summary>
    private bool TryReadOnly(Exception reason)
    {
        if (!File.Exists(FilePath) || reason is SqliteException { SqliteErrorCode: int code } && (code & 0xFF) is 5 or 6)
        {
            return false;
        }

        // A plain read-only open needs the log's shared-memory file, which a read-only folder may not let SQLite
        // make; then the file is read as immutable, without its log.
        string escaped = FilePath.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal);
        foreach (string source in new[] { FilePath, "file:" + escaped + "?immutable=1" })
        {
            try
            {
                using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                reader.Open();
                CheckLayout(reader);
                Load(reader);
                IsReadOnly = true;
                log?.Error($"Preferences: {FilePath} can be read but not written ({reason.Message}); the player's progress is shown but cannot be saved, and this session's changes are kept in memory only.");
                return true;
            }
            catch (Exception e) when (e is SqliteException or UnreadableStoreException)
            {
                values.Clear();
            }
        }

        return false;
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Pragma(SqliteConnection db, string pragma) => Scalar(db, "PRAGMA " + pragma);

    /// <summary>The file is readable as a database but is not a preferences store this build understands.</summary>
    private sealed class UnreadableStoreException(string message) : Exception(message);

    /// <summary>One batch; ending it twice ends it once.</summary>
    private sealed class BatchScope : IDisposable
    {
        private SqlitePreferencesStore? store;

        public BatchScope(SqlitePreferencesStore store) => this.store = store;

        public void Dispose()
        {
            store?.EndBatch();
            store = null;
        }
    }
}
