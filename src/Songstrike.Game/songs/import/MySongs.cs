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

    private readonly string dataFolder;
    private readonly EngineLog log;
    private readonly List<ImportedSong> records = [];
    private readonly List<Song> songs = [];

    public MySongs(string dataFolder, EngineLog log)
    {
        this.dataFolder = dataFolder;
        this.log = log;
        Reload();
    }

    /// <summary>The imported songs of the host's data folder, read on first use.</summary>
    public static MySongs For(Host host) => All.GetValue(host, static h => new MySongs(h.Application.DataPath, h.Log));

    /// <summary>The songs in the order they are listed (by title).</summary>
    public IReadOnlyList<Song> Songs => songs;

    public IReadOnlyList<ImportedSong> Records => records;

    /// <summary>Raised after a song was added or removed.</summary>
    public event Action? Changed;

    /// <summary>The imported song with <paramref name="id"/>, or null.</summary>
    public Song? At(int id) => SongImporter.IsImportedId(id) ? songs.Find(s => s.id == id) : null;

    /// <summary>Imports a file into this data folder and lists it.</summary>
    /// <exception cref="ImportException">The file cannot become a song.</exception>
    public ImportedSong Add(ImportRequest request)
    {
        ImportedSong song = SongImporter.Import(request, dataFolder);
        Reload();
        Changed?.Invoke();
        return song;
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
                records.Add(record!);
            }
            else
            {
                log.Warning($"My songs: skipped '{folder}': {reason}");
            }
        }

        records.Sort((a, b) => string.Compare(a.Title, b.Title, StringComparison.OrdinalIgnoreCase) is int c && c != 0 ? c : a.Id.CompareTo(b.Id));
        foreach (ImportedSong r in records)
        {
            songs.Add(new Song
            {
                id = r.Id,
                s_Name = r.Title,
                artist = r.Artist,
                typeSong = TypeSong.Default,
                s_TimeBeat = r.BeatText,
                audio = new AudioClip(Path.GetFileNameWithoutExtension(r.Source), (float)r.Seconds, Path.Combine(r.Folder, r.Audio)),
                filterBeat = r.FilterBeat,
            });
        }
    }

    /// <summary>Reads one song folder; a reason when it is not a whole, sound song.</summary>
    public static bool TryRead(string folder, out ImportedSong? record, out string? reason)
    {
        record = null;
        try
        {
            ImportedSong? read = JsonSerializer.Deserialize<ImportedSong>(File.ReadAllText(Path.Combine(folder, SongImporter.RecordFile)));
            string beatText = File.ReadAllText(Path.Combine(folder, SongImporter.BeatFile)).Trim();
            reason = read is null ? "the record is empty"
                : !SongImporter.IsImportedId(read.Id) || Path.GetFileName(folder) != read.Id.ToString(CultureInfo.InvariantCulture) ? $"the record's id {read.Id} does not match its folder"
                : string.IsNullOrEmpty(read.Audio) || Path.GetFileName(read.Audio) != read.Audio || !File.Exists(Path.Combine(folder, read.Audio)) ? "its audio file is missing"
                : !(read.Seconds > 0) || !(read.FilterBeat >= 0) ? "the record's length or filter gap is not valid"
                : !BeatTrack.TryParse(beatText, out _, out string? bad) ? bad
                : null;
            if (reason is null)
            {
                record = read! with { BeatText = beatText, Folder = folder };
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            reason = e.Message;
        }

        return false;
    }
}
