using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// The player's own runs, in the data folder's "replays" folder: each song's (and difficulty's) table of its ten
/// best runs in "bests.json", and the replay of the best one beside it with the places its hits landed (the ghost
/// the next run shows). Files are written whole or not at all; a table that does not read is set aside under
/// another name rather than overwritten, so a damaged file never costs the runs it held.
/// </summary>
public sealed class RunArchive
{
    /// <summary>Runs each song's table keeps.</summary>
    public const int TableSize = 10;

    public const string FolderName = "replays";

    public const string TableFile = "bests.json";

    private static readonly HostLocal<RunArchive> Archives = new();
    private readonly Host host;
    private Dictionary<string, List<PersonalBest>>? tables;

    private RunArchive(Host host) => this.host = host;

    public static RunArchive For(Host host) => Archives.GetOrCreate(host, () => new RunArchive(host));

    public string Folder => Path.Combine(host.Application.DataPath, FolderName);

    /// <summary>Counts the runs kept, so a screen showing a table knows to show it again.</summary>
    public int Changes { get; private set; }

    /// <summary>The best-run replay the player asked to watch; the launcher plays it once the game has quit.</summary>
    public string? WatchRequested { get; private set; }

    /// <summary>The song's table, best first; empty when it has none.</summary>
    public IReadOnlyList<PersonalBest> Table(int song, string difficulty = Replay.DefaultDifficulty) =>
        Tables().TryGetValue(KeyOf(song, difficulty), out List<PersonalBest>? rows) ? rows : [];

    public string BestReplayPath(int song, string difficulty = Replay.DefaultDifficulty) => Path.Combine(Folder, $"song-{song}-{Safe(difficulty)}.ssrp");

    private string GhostPath(int song, string difficulty) => Path.Combine(Folder, $"song-{song}-{Safe(difficulty)}.ghost");

    public bool HasBestReplay(int song, string difficulty = Replay.DefaultDifficulty) => File.Exists(BestReplayPath(song, difficulty));

    /// <summary>Asks to watch the song's best run: the game quits its run and the launcher plays the replay.</summary>
    public bool Watch(int song, string difficulty = Replay.DefaultDifficulty)
    {
        string path = BestReplayPath(song, difficulty);
        if (!File.Exists(path))
        {
            return false;
        }

        WatchRequested = path;
        host.RequestQuit();
        return true;
    }

    /// <summary>Where the best run's hits landed (x across the track, z along it); empty when there is no best run.</summary>
    public IReadOnlyList<Vector2> Ghost(int song, string difficulty = Replay.DefaultDifficulty)
    {
        string path = GhostPath(song, difficulty);
        var places = new List<Vector2>();
        try
        {
            if (!File.Exists(path))
            {
                return places;
            }

            foreach (string line in File.ReadLines(path).Take(100_000))
            {
                string[] parts = line.Split(' ');
                if (parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) && float.IsFinite(x) && float.IsFinite(z))
                {
                    places.Add(new Vector2(x, z));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"Replays: the best run's ghost {path} could not be read: {e.Message}");
        }

        return places;
    }

    /// <summary>
    /// A run reached its result: it joins its song's table when it is among the ten best, and when it is the best
    /// of all its replay and its hit places are kept. Answers its place in the table (0 the best), or -1.
    /// </summary>
    public int Keep(Replay replay, IReadOnlyList<Vector2> hits)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(hits);
        string key = KeyOf(replay.Song, replay.Difficulty);
        Dictionary<string, List<PersonalBest>> all = Tables();
        List<PersonalBest> rows = all.TryGetValue(key, out List<PersonalBest>? found) ? found : all[key] = [];
        var row = new PersonalBest(replay.EndedAt, replay.Score, replay.PerfectShare, replay.Stars, replay.Difficulty);
        bool best = rows.Count == 0 || Better(row, rows[0]) || !HasBestReplay(replay.Song, replay.Difficulty);
        rows.Add(row);
        rows.Sort(static (a, b) => Better(a, b) ? -1 : Better(b, a) ? 1 : 0);
        int place = rows.IndexOf(row);
        if (rows.Count > TableSize)
        {
            rows.RemoveRange(TableSize, rows.Count - TableSize);
        }

        place = place < TableSize ? place : -1;
        try
        {
            Directory.CreateDirectory(Folder);
            if (place >= 0)
            {
                AtomicFile.WriteAllText(Path.Combine(Folder, TableFile), TableText(all));
            }

            if (best)
            {
                AtomicFile.WriteAllBytes(BestReplayPath(replay.Song, replay.Difficulty), ReplayCodec.Write(replay));
                var text = new StringBuilder();
                foreach (Vector2 hit in hits)
                {
                    text.Append(hit.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(hit.Y.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
                }

                AtomicFile.WriteAllText(GhostPath(replay.Song, replay.Difficulty), text.ToString());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"Replays: the run could not be kept in {Folder}: {e.Message}");
        }

        Changes++;
        return place;
    }

    /// <summary>A higher score first; at the same score the more accurate, then the earlier.</summary>
    private static bool Better(PersonalBest a, PersonalBest b) =>
        a.Score != b.Score ? a.Score > b.Score : a.Accuracy != b.Accuracy ? a.Accuracy > b.Accuracy : a.EndedAt < b.EndedAt;

    private static string KeyOf(int song, string difficulty) => song.ToString(CultureInfo.InvariantCulture) + "/" + Safe(difficulty);

    /// <summary>A difficulty's name as a file name may hold it.</summary>
    private static string Safe(string difficulty)
    {
        string kept = new([.. difficulty.Where(char.IsAsciiLetterOrDigit).Take(32)]);
        return kept.Length > 0 ? kept : Replay.DefaultDifficulty;
    }

    private Dictionary<string, List<PersonalBest>> Tables()
    {
        if (tables is not null)
        {
            return tables;
        }

        tables = [];
        string path = Path.Combine(Folder, TableFile);
        try
        {
            if (!File.Exists(path))
            {
                return tables;
            }

            JsonNode? root = JsonNode.Parse(File.ReadAllText(path));
            foreach ((string key, JsonNode? list) in root?["songs"]?.AsObject() ?? [])
            {
                var rows = new List<PersonalBest>();
                foreach (JsonNode? r in list?.AsArray() ?? [])
                {
                    rows.Add(new PersonalBest(
                        (long)r!["date"]!, (int)r["score"]!, (float)r["accuracy"]!, Math.Clamp((int)r["stars"]!, 0, 3), (string?)r["difficulty"] ?? Replay.DefaultDifficulty));
                }

                tables[key] = [.. rows.Take(TableSize)];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException or NullReferenceException or InvalidCastException)
        {
            // Kept aside, not overwritten: the runs it held may yet be read by hand.
            string aside = path + ".damaged";
            host.Log.Warning($"Replays: the personal bests {path} do not read ({e.Message}); kept as {aside}, a new table starts");
            tables = [];
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                host.Log.Warning($"Replays: {path} could not be set aside: {moveFailure.Message}");
            }
        }

        return tables;
    }

    private static string TableText(Dictionary<string, List<PersonalBest>> all)
    {
        var songs = new JsonObject();
        foreach ((string key, List<PersonalBest> rows) in all.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            var list = new JsonArray();
            foreach (PersonalBest r in rows)
            {
                list.Add(new JsonObject
                {
                    ["date"] = r.EndedAt,
                    ["score"] = r.Score,
                    ["accuracy"] = Math.Round(r.Accuracy, 4),
                    ["stars"] = r.Stars,
                    ["difficulty"] = r.Difficulty,
                });
            }

            songs[key] = list;
        }

        return new JsonObject { ["version"] = 1, ["songs"] = songs }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
