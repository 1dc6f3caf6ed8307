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

    /// <summary>
    /// The key earlier builds kept an audio import's level under ("MySongLevel" and the id). The level is now the
    /// song's difficulty, chosen like any song's; a choice found here is moved over once, at the first read.
    /// </summary>
    public const string LevelKey = "MySongLevel";

    private readonly string dataFolder;
    private readonly EngineLog log;
    private readonly IPreferencesStore? preferences;
    private readonly List<ImportedSong> records = [];
    private readonly List<Song> songs = [];

    // The level each audio import was last asked for, read from its file once rather than on every look-up.
    private readonly Dictionary<int, Levelled> levelled = [];

    // Own is false when the difficulty's level could not be read and Normal's stands in for it.
    private sealed record Levelled(RunDifficulty Difficulty, Song Song, bool Own);

    public MySongs(string dataFolder, EngineLog log, IPreferencesStore? preferences = null)
    {
        this.dataFolder = dataFolder;
        this.log = log;
        this.preferences = preferences;

        // What killed imports left is cleared at launch, before the list is read.
        SongImporter.ClearStale(SongImporter.SongsFolder(dataFolder));
        Reload();
        MoveOldLevelChoices();
    }

    /// <summary>The imported songs of the host's data folder, read on first use.</summary>
    public static MySongs For(Host host) => All.GetValue(host, static h => new MySongs(h.Application.DataPath, h.Log, h.Preferences));

    /// <summary>The songs in the order they are listed (by title).</summary>
    public IReadOnlyList<Song> Songs => songs;

    public IReadOnlyList<ImportedSong> Records => records;

    /// <summary>Raised after a song was added or removed.</summary>
    public event Action? Changed;

    /// <summary>The imported song with <paramref name="id"/> as it plays at its chosen difficulty, or null.</summary>
    public Song? At(int id) => At(id, preferences is null ? RunDifficulty.Normal : DifficultyProgress.Chosen(preferences, id));

    /// <summary>
    /// The imported song with <paramref name="id"/> as it plays at <paramref name="difficulty"/>, or null. An audio
    /// import carries that difficulty's own level (its beats, filter gap and accents); a level whose file cannot be
    /// read is replaced by Normal's, which the folder was checked for, and the run then changes Normal's beats as it
    /// does a catalogue song's. A MIDI import is its chart on every difficulty.
    /// </summary>
    public Song? At(int id, RunDifficulty difficulty)
    {
        int at = SongImporter.IsImportedId(id) ? records.FindIndex(r => r.Id == id) : -1;
        if (at < 0)
        {
            return null;
        }

        if (records[at].Levels is null)
        {
            return songs[at];
        }

        if (!levelled.TryGetValue(id, out Levelled? last) || last.Difficulty != difficulty)
        {
            last = AtLevel(records[at], songs[at], difficulty);
            levelled[id] = last;
        }

        return last.Song;
    }

    /// <summary>The record of imported song <paramref name="id"/>, or null.</summary>
    public ImportedSong? RecordOf(int id) => SongImporter.IsImportedId(id) ? records.Find(r => r.Id == id) : null;

    /// <summary>Whether <paramref name="id"/> is an audio import, whose difficulties are levels of their own.</summary>
    public bool HasLevels(int id) => RecordOf(id)?.Levels is not null;

    /// <summary>
    /// Whether imported song <paramref name="id"/> at <paramref name="difficulty"/> is that difficulty's own level,
    /// already as sparse or as dense as the difficulty means: the run must not change its beats again.
    /// </summary>
    public bool IsLevelled(int id, RunDifficulty difficulty) =>
        At(id, difficulty) is not null && levelled.TryGetValue(id, out Levelled? last) && last.Difficulty == difficulty && last.Own;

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
        levelled.Clear();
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
                records.Add(record! with { Level = record.Levels is null ? null : ImportLevels.Normal });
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

    // Normal is the record as read (its beats were checked with the folder); another level is read from its file.
    private Levelled AtLevel(ImportedSong record, Song normal, RunDifficulty difficulty)
    {
        string level = difficulty.ToString();
        if (difficulty == RunDifficulty.Normal)
        {
            return new Levelled(difficulty, normal, Own: true);
        }

        string? reason = record.Levels?.ContainsKey(level) == true ? null : "it has no such level";
        if (reason is null && TryReadBeats(record.Folder, level, out string? text, out reason))
        {
            return new Levelled(difficulty, SongOf(record with { BeatText = text!, FilterBeat = record.Levels![level], Level = level }), Own: true);
        }

        log.Warning($"My songs: song {record.Id} plays Normal's beats at {level}: {reason}.");
        return new Levelled(difficulty, normal, Own: false);
    }

    // An earlier build's level choice becomes the song's difficulty. A difficulty already chosen for the song
    // stays: its best scores and replays were kept under it. Either way the old key goes, so this runs once.
    private void MoveOldLevelChoices()
    {
        if (preferences is null)
        {
            return;
        }

        using IDisposable batch = preferences.Batch();
        foreach (ImportedSong record in records)
        {
            string old = LevelKey + record.Id;
            if (!preferences.HasKey(old))
            {
                continue;
            }

            string key = DifficultyProgress.ChoiceKey + record.Id;
            if (!preferences.HasKey(key) && DifficultyProgress.TryParse(preferences.GetString(old), out RunDifficulty chosen))
            {
                DifficultyProgress.Choose(preferences, record.Id, chosen);
                log.Info($"My songs: song {record.Id}'s level {chosen} is now its difficulty.");
            }

            preferences.DeleteKey(old);
        }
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
