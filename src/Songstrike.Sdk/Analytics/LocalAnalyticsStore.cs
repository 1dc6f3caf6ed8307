using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Songstrike.Engine;

namespace Songstrike.Sdk.Analytics;

/// <summary>
/// The one local database the analytics stand-ins write what they receive into: every event with its time,
/// back-end, name and parameters, and the latest value of every user property, so a developer can see
/// exactly what the game reported (<c>songstrike analytics</c>). It lives in the player's data folder.
/// <para>
/// Writers are the main thread and the remote-services worker threads, so every write takes the store's
/// lock. A file that is not a readable store (corrupt, not a database, or a pipe or device in its place) is
/// moved aside with the time it was found, as the preferences file is, and a new store starts. A store that
/// cannot be opened or written logs one clear line and from then on drops what it is given: analytics are
/// never worth stopping the game for.
/// </para>
/// </summary>
public sealed class LocalAnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>By default the store keeps this many of the newest events and forgets older ones.</summary>
    public const int DefaultMaxEvents = 10_000;

    private const int PruneEvery = 500;
    private static readonly ConditionalWeakTable<Host, LocalAnalyticsStore> Stores = new();

    private readonly Lock gate = new();
    private readonly EngineLog? log;
    private SqliteConnection? openWriter;
    private bool failed;
    private bool movedAside;
    private int writesSincePrune;

    public LocalAnalyticsStore(string path, EngineLog? log = null, TimeProvider? clock = null, int maxEvents = DefaultMaxEvents)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEvents, 1);
        Path = path;
        MaxEvents = maxEvents;
        this.log = log;
        Clock = clock ?? TimeProvider.System;
    }

    public string Path { get; }

    /// <summary>How many of the newest events the store keeps.</summary>
    public int MaxEvents { get; }

    /// <summary>Stamps each record; tests set a manual clock.</summary>
    public TimeProvider Clock { get; set; }

    /// <summary>False once opening or writing failed; the store then drops every record.</summary>
    public bool IsAvailable
    {
        get
        {
            lock (gate)
            {
                return !failed;
            }
        }
    }

    /// <summary>The store of <paramref name="host"/>'s data folder.</summary>
    public static LocalAnalyticsStore For(Host host) =>
        Stores.GetValue(host, static h => new LocalAnalyticsStore(System.IO.Path.Combine(h.Application.DataPath, FileName), h.Log));

    /// <summary>The parameter map as the store writes it: a JSON object, numbers and flags kept as such, anything else as its text.</summary>
    public static string ParametersToJson<TValue>(IEnumerable<KeyValuePair<string, TValue>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach ((string key, TValue value) in parameters ?? [])
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void RecordEvent<TValue>(string backend, string name, IEnumerable<KeyValuePair<string, TValue>>? parameters)
    {
        string json = ParametersToJson(parameters);
        Write(connection =>
        {
            using SqliteCommand insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO events (time, backend, name, parameters) VALUES ($time, $backend, $name, $parameters)";
            insert.Parameters.AddWithValue("$time", Stamp());
            insert.Parameters.AddWithValue("$backend", backend);
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$parameters", json);
            insert.ExecuteNonQuery();
            if (++writesSincePrune >= Math.Min(PruneEvery, MaxEvents))
            {
                writesSincePrune = 0;
                using SqliteCommand prune = connection.CreateCommand();
                prune.CommandText = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $keep";
                prune.Parameters.AddWithValue("$keep", MaxEvents);
                prune.ExecuteNonQuery();
            }
        });
    }

    public void RecordUserProperty(string backend, string name, string? value)
    {
        Write(connection =>
        {
            using SqliteCommand upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO user_properties (backend, name, value, time) VALUES ($backend, $name, $value, $time) " +
                "ON CONFLICT (backend, name) DO UPDATE SET value = excluded.value, time = excluded.time";
            upsert.Parameters.AddWithValue("$backend", backend);
            upsert.Parameters.AddWithValue("$name", name);
            upsert.Parameters.AddWithValue("$value", (object?)value ?? DBNull.Value);
            upsert.Parameters.AddWithValue("$time", Stamp());
            upsert.ExecuteNonQuery();
        });
    }

    /// <summary>The newest events first. Throws <see cref="SqliteException"/> when the file is not a readable store.</summary>
    public IReadOnlyList<StoredEvent> LatestEvents(int limit)
    {
        return Read(connection =>
        {
            using SqliteCommand select = connection.CreateCommand();
            select.CommandText = "SELECT id, time, backend, name, parameters FROM events ORDER BY id DESC LIMIT $limit";
            select.Parameters.AddWithValue("$limit", Math.Max(0, limit));
            using SqliteDataReader reader = select.ExecuteReader();
            var events = new List<StoredEvent>();
            while (reader.Read())
            {
                events.Add(new StoredEvent(reader.GetInt64(0), ParseStamp(reader.GetString(1)), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
            }

            return events;
        }, []);
    }

    /// <summary>Events per name and back-end, by name then back-end.</summary>
    public IReadOnlyList<StoredEventCount> CountsByEventAndBackend()
    {
        return Read(connection =>
        {
            using SqliteCommand select = connection.CreateCommand();
            select.CommandText = "SELECT name, backend, COUNT(*) FROM events GROUP BY name, backend ORDER BY name, backend";
            using SqliteDataReader reader = select.ExecuteReader();
            var counts = new List<StoredEventCount>();
            while (reader.Read())
            {
                counts.Add(new StoredEventCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }

            return counts;
        }, []);
    }

    public IReadOnlyList<StoredUserProperty> UserProperties()
    {
        return Read(connection =>
        {
            using SqliteCommand select = connection.CreateCommand();
            select.CommandText = "SELECT backend, name, value, time FROM user_properties ORDER BY backend, name";
            using SqliteDataReader reader = select.ExecuteReader();
            var properties = new List<StoredUserProperty>();
            while (reader.Read())
            {
                properties.Add(new StoredUserProperty(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), ParseStamp(reader.GetString(3))));
            }

            return properties;
        }, []);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static DateTimeOffset ParseStamp(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTimeOffset time) ? time : default;

    private string Stamp() => Clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    private SqliteConnection Open(SqliteOpenMode mode)
    {
        // Pooling stays off so a closed connection really lets go of the file.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        connection.Open();
        // In write-ahead mode NORMAL skips the disk flush on each commit: a power cut may lose the last
        // events but never corrupts the file, and a button press does not wait for the disk.
        using SqliteCommand pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA busy_timeout = 2000; PRAGMA synchronous = NORMAL;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand create = connection.CreateCommand();
        create.CommandText =
            "PRAGMA journal_mode = WAL;" +
            "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, backend TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS user_properties (backend TEXT NOT NULL, name TEXT NOT NULL, value TEXT, time TEXT NOT NULL, PRIMARY KEY (backend, name));";
        create.ExecuteNonQuery();
    }

    private void Write(Action<SqliteConnection> write)
    {
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                WriteOpen(write);
            }
            catch (Exception e) when (IsUnreadable(e) && !movedAside)
            {
                // Left in place, a corrupt file would keep analytics off until someone found and deleted it.
                CloseWriter();
                try
                {
                    string target = UnreadableDatabase.MoveAside(Path, Clock.GetUtcNow().UtcDateTime);
                    movedAside = true;
                    log?.Error($"Analytics store: {Path} cannot be read ({e.Message}); it was moved to {target} and a new store was started.");
                    WriteOpen(write);
                }
                catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Fail(again);
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }
    }

    private void WriteOpen(Action<SqliteConnection> write)
    {
        if (openWriter is null)
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // A named pipe in its place would hang the open for good.
            if (FileKind.DescribeIfNotAFile(Path) is { } what)
            {
                throw new InvalidDataException($"it is {what}, not a file");
            }

            // One connection stays open for the session's writes: opening one costs more than the insert.
            openWriter = Open(SqliteOpenMode.ReadWriteCreate);
            CreateSchema(openWriter);
        }

        write(openWriter);
    }

    // "File is not a database" and "database disk image is malformed": what the file holds is the fault.
    private static bool IsUnreadable(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is 26 or 11);

    private void Fail(Exception e)
    {
        failed = true;
        CloseWriter();
        log?.Error($"Analytics store: cannot write {Path} ({e.Message}); analytics are not recorded for the rest of this session.");
    }

    private void CloseWriter()
    {
        openWriter?.Dispose();
        openWriter = null;
    }

    /// <summary>Closes the write connection; a later record opens it again.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            CloseWriter();
        }
    }

    private T Read<T>(Func<SqliteConnection, T> read, T empty)
    {
        lock (gate)
        {
            if (!File.Exists(Path) || FileKind.DescribeIfNotAFile(Path) is not null)
            {
                return empty;
            }

            if (openWriter is not null)
            {
                return read(openWriter);
            }

            using SqliteConnection connection = Open(SqliteOpenMode.ReadOnly);
            using SqliteCommand probe = connection.CreateCommand();
            probe.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('events', 'user_properties')";
            if (Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) < 2)
            {
                return empty;
            }

            return read(connection);
        }
    }
}
