/*
 * Parses the command line, reads the local analytics store and prints what it finds as aligned
 * text or as one JSON document. Run does the parsing, takes three lists from a LocalAnalyticsStore
 * and hands them to WriteText or WriteJson, which only format. Nothing is printed to standard
 * output until all three reads have succeeded, so a failed read leaves it empty and puts its
 * message on the error writer. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Songstrike.Engine;

namespace Songstrike.Sdk.Analytics;

/// <summary>
/// <c>songstrike analytics [--json] [--limit N] [--data-dir PATH]</c>: prints what the game reported to its
/// analytics back-ends, from the local analytics store: the latest events, the counts per event and
/// back-end, and the user properties. Exit status 0, 1 when the store cannot be read, 2 on a bad command line.
/// </summary>
public static class AnalyticsCommand
{
    public const string Usage = "usage: songstrike analytics [--json] [--limit N] [--data-dir PATH]";
    public const int DefaultLimit = 20;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        bool json = false;
        int limit = DefaultLimit;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                // NumberStyles.None admits digits only, with no sign, space or separator. "--limit
                // 50" sets 50 and skips the value; "--limit -5", or "--limit" as the last
                // argument, fails the guard and falls to the default case, which names the option
                // and returns 2.
                case "--limit" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n):
                    limit = n;
                    i++;
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--help" or "-h":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    stderr.WriteLine($"songstrike analytics: unknown or incomplete option '{args[i]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }

        // The file name must stay the one LocalAnalyticsStore.For uses, or the command would look
        // beside the game's store.
        string path = Path.Combine(dataDir ?? ApplicationInfo.DefaultDataPath(), LocalAnalyticsStore.FileName);
        var store = new LocalAnalyticsStore(path);
        IReadOnlyList<StoredEvent> events;
        IReadOnlyList<StoredEventCount> counts;
        IReadOnlyList<StoredUserProperty> properties;
        // This store object never writes, so each read opens and closes its own read-only
        // connection. A missing file, or one without both tables, gives empty lists and status 0;
        // only a SqliteException leads to 1. The reads are separate, so a running game may add
        // events between them.
        try
        {
            events = store.LatestEvents(limit);
            counts = store.CountsByEventAndBackend();
            properties = store.UserProperties();
        }
        catch (SqliteException e)
        {
            stderr.WriteLine($"songstrike analytics: cannot read the analytics store {path}: {e.Message}");
            return 1;
        }

        if (json)
        {
            WriteJson(stdout, path, events, counts, properties);
        }
        else
        {
            WriteText(stdout, path, events, counts, properties);
        }

        return 0;
    }

    private static void WriteText(TextWriter stdout, string path, IReadOnlyList<StoredEvent> events, IReadOnlyList<StoredEventCount> counts, IReadOnlyList<StoredUserProperty> properties)
    {
        stdout.WriteLine($"Analytics store: {path}");
        if (events.Count == 0)
        {
            stdout.WriteLine("No events recorded yet.");
            return;
        }

        stdout.WriteLine();
        stdout.WriteLine($"Latest {events.Count} events, newest first:");
        // Max throws on an empty list, so the return above has to come first. The column is as
        // wide as the longest name but at least 5: names of 4 and 11 letters give 11.
        int nameWidth = Math.Max(5, events.Max(e => e.Name.Length));
        foreach (StoredEvent e in events)
        {
            string time = e.Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // The back-end column is 11 wide because "attribution", the longest of the
            // AnalyticsBackend names, has 11 letters.
            stdout.WriteLine($"  {time}  {e.Backend,-11}  {e.Name.PadRight(nameWidth)}  {e.ParametersJson}");
        }

        stdout.WriteLine();
        stdout.WriteLine("Events per name and back-end:");
        // Counts group the same events table, and pruning keeps the newest events, so a non-empty
        // event list means this one has entries for Max too.
        int countNameWidth = Math.Max(5, counts.Max(c => c.Name.Length));
        foreach (StoredEventCount c in counts)
        {
            stdout.WriteLine($"  {c.Name.PadRight(countNameWidth)}  {c.Backend,-11}  {c.Count,6}");
        }

        if (properties.Count > 0)
        {
            stdout.WriteLine();
            stdout.WriteLine("User properties:");
            foreach (StoredUserProperty p in properties)
            {
                stdout.WriteLine($"  {p.Backend,-11}  {p.Name} = {p.Value}");
            }
        }
    }

    private static void WriteJson(TextWriter stdout, string path, IReadOnlyList<StoredEvent> events, IReadOnlyList<StoredEventCount> counts, IReadOnlyList<StoredUserProperty> properties)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer, which is read only afterwards.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("store", path);
            writer.WriteStartArray("events");
            foreach (StoredEvent e in events)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", e.Id);
                // Round-trip format keeps the offset and full fraction, where the text listing
                // converts to local time and cuts to milliseconds.
                writer.WriteString("time", e.Time.ToString("O", CultureInfo.InvariantCulture));
                writer.WriteString("backend", e.Backend);
                writer.WriteString("name", e.Name);
                writer.WritePropertyName("parameters");
                WriteParameters(writer, e.ParametersJson);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("counts");
            foreach (StoredEventCount c in counts)
            {
                writer.WriteStartObject();
                writer.WriteString("name", c.Name);
                writer.WriteString("backend", c.Backend);
                writer.WriteNumber("count", c.Count);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("userProperties");
            foreach (StoredUserProperty p in properties)
            {
                writer.WriteStartObject();
                writer.WriteString("backend", p.Backend);
                writer.WriteString("name", p.Name);
                // A property stored without a value comes out as JSON null.
                writer.WriteString("value", p.Value);
                writer.WriteString("time", p.Time.ToString("O", CultureInfo.InvariantCulture));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>
    /// Writes only the value, so the caller must have written the property name. Parsing finishes
    /// before anything is written, so on failure the writer still awaits a value: {"level":3} is
    /// nested as an object, while level=3 becomes the string "level=3".
    /// </summary>
    private static void WriteParameters(Utf8JsonWriter writer, string parametersJson)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(parametersJson);
            document.RootElement.WriteTo(writer);
        }
        catch (JsonException)
        {
            // A row written by hand or by an older game: show it as it is rather than fail the listing.
            writer.WriteStringValue(parametersJson);
        }
    }
}
