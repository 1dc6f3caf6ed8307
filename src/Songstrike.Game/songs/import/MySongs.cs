using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Songstrike.Engine;

namespace Songstrike.Game.Import;

/// <summary>
/// The player's imported songs, read from the data folder: each folder of "my-songs" holds a record, a beat text
/// and the audio. They are songs like the catalogue's, with ids that never meet a catalogue id. A folder that
/// cannot be read is skipped with one line; the others still load.
/// </summary>
public sealed class MySongs
{
    private static readonly ConditionalWeakTable<Host, MySongs> All = [];

    /// <summary>The preferences key prefix of an audio import's chosen level ("Easy", "Normal", "Hard").</summary>
    public const string LevelKey = "MySongLevel";

    private readonly string dataFolder;
    private readonly EngineLog log;
    private readonly IPreferencesStore? preferences;
    private readonly List<ImportedSong> records = [];
    private readonly List<Song> songs = [];

    public MySongs(string dataFolder, EngineLog log, IPreferencesStore? preferences = null)
    {
        this.dataFolder = dataFolder;
        this.log = log;
        this.preferences = preferences;

        // What killed imports left is cleared at launch, before the list is read.
        SongImporter.ClearStale(SongImporter.SongsFolder(dataFolder));
        Reload();
    }

    /// <summary>The imported songs of the host's data folder, read on first use.</summary>
    public static MySongs For(Host host) => All.GetValue(host, static h => new MySongs(h.Application.DataPath, h.Log, h.Preferences));

    /// <summary>The songs in the order they are listed (by title).</summary>
    public IReadOnlyList<Song> Songs => songs;

    public IReadOnlyList<ImportedSong> Records => records;

    /// <summary>Raised after a song was added or removed.</summary>
    public event Action? Changed;

    /// <summary>The imported song with <paramref name="id"/>, or null.</summary>
    public Song? At(int id) => SongImporter.IsImportedId(id) ? songs.Find(s => s.id == id) : null;

    /// <summary>The record of imported song <paramref name="id"/>, or null.</summary>
    public ImportedSong? RecordOf(int id) => SongImporter.IsImportedId(id) ? records.Find(r => r.Id == id) : null;

    /// <summary>The level an audio import plays at (Normal until the player picks another); null for a MIDI import, which keeps its chart's.</summary>
    public string? LevelOf(int id)
    {
        if (RecordOf(id)?.Levels is not { } levels)
        {
            return null;
        }

        string chosen = preferences?.GetString(LevelKey + id, ImportLevels.Normal) ?? ImportLevels.Normal;
        return levels.ContainsKey(chosen) ? chosen : ImportLevels.Normal;
    }

    /// <summary>Plays audio import <paramref name="id"/> at <paramref name="level"/> from now on; false when the song has no such level or its beats cannot be read.</summary>
    public bool SetLevel(int id, string level)
    {
        int at = records.FindIndex(r => r.Id == id);
        if (at < 0 || records[at].Levels is not { } levels || !levels.TryGetValue(level, out float gap)
            || !TryReadBeats(records[at].Folder, level, out string? beatText, out _))
        {
            return false;
        }

        preferences?.SetString(LevelKey + id, level);
        records[at] = records[at] with { BeatText = beatText!, FilterBeat = gap, Level = level };
        songs[at] = SongOf(records[at]);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Imports a file into this data folder and lists it.</summary>
    /// <exception cref="ImportException">The file cannot become a song.</exception>
    public ImportedSong Add(ImportRequest request)
    {
        ImportedSong song = SongImporter.Import(request, dataFolder);
        Reload();
        Changed?.Invoke();
        return song;
    }

    /// <summary>Lays audio import <paramref name="id"/> out again on mended beats and lists it so.</summary>
    /// <exception cref="ImportException">No such audio import, or the beats make no level.</exception>
    public ImportedSong Refit(int id, IReadOnlyList<double> beats)
    {
        ImportedSong record = RecordOf(id) ?? throw new ImportException("is not one of My songs");
        ImportedSong mended = SongImporter.Refit(record, beats);
        Reload();
        Changed?.Invoke();
        return mended;
    }

    /// <summary>Deletes an imported song's folder; its progress keys stay, like any song's.</summary>
    public bool Remove(int id)
    {
        ImportedSong? record = records.Find(r => r.Id == id);
        if (record is null)
        {
            return false;
        }

        try
        {
            Directory.Delete(record.Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"My songs: could not remove '{record.Folder}': {e.Message}");
            return false;
        }

        Reload();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Reads every song folder again.</summary>
    public void Reload()
    {
        records.Clear();
        songs.Clear();
        string root = SongImporter.SongsFolder(dataFolder);
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            // Dot-folders are imports still being written or old copies being removed.
            if (Path.GetFileName(folder).StartsWith('.'))
            {
                continue;
            }

            if (TryRead(folder, out ImportedSong? record, out string? reason))
            {
                records.Add(WithChosenLevel(record!));
            }
            else
            {
                log.Warning($"My songs: skipped '{folder}': {reason}");
            }
        }

        records.Sort((a, b) => string.Compare(a.Title, b.Title, StringComparison.OrdinalIgnoreCase) is int c && c != 0 ? c : a.Id.CompareTo(b.Id));
        songs.AddRange(records.Select(SongOf));
    }

    private static Song SongOf(ImportedSong r) => new()
    {
        id = r.Id,
        s_Name = r.Title,
        artist = r.Artist,
        typeSong = TypeSong.Default,
        s_TimeBeat = r.BeatText,
        audio = new AudioClip(Path.GetFileNameWithoutExtension(r.Source), (float)r.Seconds, Path.Combine(r.Folder, r.Audio)),
        filterBeat = r.FilterBeat,

        // The song record's otherwise unused list carries the level's accents (ms) to the layout.
        index2 = r.Level is { } level && r.Accents?.GetValueOrDefault(level) is { } accents ? [.. accents] : [],
    };

    // A level other than Normal that cannot be read falls back to Normal, which the folder was checked for.
    private ImportedSong WithChosenLevel(ImportedSong record)
    {
        string? level = preferences?.GetString(LevelKey + record.Id, ImportLevels.Normal);
        return record.Levels is { } levels && level is not null && level != ImportLevels.Normal && levels.TryGetValue(level, out float gap)
            && TryReadBeats(record.Folder, level, out string? text, out _)
            ? record with { BeatText = text!, FilterBeat = gap, Level = level }
            : record with { Level = record.Levels is null ? null : ImportLevels.Normal };
    }

    private static bool TryReadBeats(string folder, string? level, out string? beatText, out string? reason)
    {
        beatText = null;
        try
        {
            beatText = PlayerFile.Text(Path.Combine(folder, SongImporter.LevelFile(level)), SongImporter.LargestText, "a beat text").Trim();
            reason = BeatTrack.TryParse(beatText, out _, out string? bad) ? null : bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImportException)
        {
            reason = $"{SongImporter.LevelFile(level)} {e.Message}";
        }

        return reason is null;
    }

    private static bool IsSound(string path)
    {
        try
        {
            _ = PlayerFile.Regular(path);
            return true;
        }
        catch (ImportException)
        {
            return false;
        }
    }

    /// <summary>Reads one song folder; a reason when it is not a whole, sound song.</summary>
    public static bool TryRead(string folder, out ImportedSong? record, out string? reason)
    {
        record = null;
        try
        {
            // Every file is read as a regular file of bounded size: a pipe or a link to a device put here must
            // not stop the menu, and a huge beat text is no song's.
            ImportedSong? read = JsonSerializer.Deserialize<ImportedSong>(PlayerFile.Text(Path.Combine(folder, SongImporter.RecordFile), SongImporter.LargestText, "a song record"));
            string? beatText = null;
            reason = read is null ? "the record is empty"
                : !SongImporter.IsImportedId(read.Id) || Path.GetFileName(folder) != read.Id.ToString(CultureInfo.InvariantCulture) ? $"the record's id {read.Id} does not match its folder"
                : string.IsNullOrEmpty(read.Audio) || Path.GetFileName(read.Audio) != read.Audio || !IsSound(Path.Combine(folder, read.Audio)) ? "its audio file is missing"
                : !(read.Seconds > 0) || !(read.FilterBeat >= 0) ? "the record's length or filter gap is not valid"
                : !TryReadBeats(folder, null, out beatText, out string? bad) ? bad
                : null;
            if (reason is null)
            {
                record = read! with { BeatText = beatText!, Folder = folder };
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ImportException)
        {
            reason = e is ImportException ? $"{SongImporter.RecordFile} {e.Message}" : e.Message;
        }

        return false;
    }
}
