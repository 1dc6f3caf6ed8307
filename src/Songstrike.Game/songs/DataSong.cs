using Songstrike.Engine;

/// <summary>
/// The song catalogue, an authored data asset read from assets/songs/catalogue.json. The play scene, the menu,
/// the music player and the win-screen offer all hold the same instance; nothing changes it at run time.
/// </summary>
public sealed class DataSong
{
    /// <summary>Where the shipped catalogue lives, relative to the assets folder.</summary>
    public const string CatalogueFile = "songs/catalogue.json";

    private static readonly Dictionary<string, DataSong> Loaded = [];

    public Song[] songs = [];

    /// <summary>
    /// The catalogue shipped in the assets folder of <paramref name="host"/>, read once per process and shared by
    /// every scene. A missing or malformed file gives an empty catalogue and one error line.
    /// </summary>
    public static DataSong Shipped(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Shipped(host.Application.StreamingAssetsPath, host.Log);
    }

    /// <summary>The catalogue shipped in the assets folder <paramref name="root"/>; the same instance the scenes get.</summary>
    public static DataSong Shipped(string root, EngineLog log)
    {
        string path = Path.GetFullPath(Path.Combine(root, CatalogueFile));
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out DataSong? data))
            {
                data = LoadFile(path, root, log);
                Loaded[path] = data;
            }

            return data;
        }
    }

    /// <summary>Reads a catalogue file; never throws: a file that cannot be read gives an empty catalogue and an error line.</summary>
    public static DataSong LoadFile(string path, string assetsRoot, EngineLog log)
    {
        try
        {
            return Parse(File.ReadAllText(path), assetsRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonReadException)
        {
            log.Error($"Song catalogue '{path}' could not be read: {e.Message}");
            return new DataSong();
        }
    }

    /// <summary>
    /// Builds the catalogue from its JSON text. Audio paths are relative to <paramref name="assetsRoot"/>; each
    /// clip's length comes from the catalogue, so no audio device or decoder is needed to know it.
    /// </summary>
    /// <exception cref="JsonReadException">The text is not a catalogue.</exception>
    public static DataSong Parse(string json, string assetsRoot)
    {
        CatalogueText text = JsonReader.FromJson<CatalogueText>(json) ?? throw Malformed("the catalogue is empty");
        var songs = new Song[text.songs?.Length ?? 0];
        for (int i = 0; i < songs.Length; i++)
        {
            // A hole would shift every later song off its id, so an empty entry spoils the whole file.
            SongText s = text.songs![i] ?? throw Malformed($"song entry {i} is empty");

            // The game numbers a song by its place and by its id alike (progress keys, the current song,
            // analytics), so the two must agree.
            if (s.id != i)
            {
                throw Malformed($"song entry {i} (\"{s.s_Name}\") has id {s.id}; a song's id must be its place in the catalogue");
            }

            songs[i] = new Song
            {
                id = s.id,
                s_Name = s.s_Name ?? "",
                artist = s.artist ?? "",
                name_bin = s.name_bin ?? "",
                typeSong = s.typeSong,
                s_TimeBeat = s.s_TimeBeat ?? "",
                index3 = s.index3 ?? [],
                index2 = s.index2 ?? [],
                audio = string.IsNullOrEmpty(s.audio)
                    ? null
                    : new AudioClip(Path.GetFileNameWithoutExtension(s.audio), s.audioLength, Path.GetFullPath(Path.Combine(assetsRoot, s.audio))),
                filterBeat = s.filterBeat,
            };
        }

        return new DataSong { songs = songs };
    }

    /// <summary>The song at catalogue position <paramref name="index"/>, or null when there is none.</summary>
    public Song? At(int index) => index >= 0 && index < songs.Length ? songs[index] : null;

    private static JsonReadException Malformed(string reason) => new(reason, null, null, null, null);

    private sealed class CatalogueText
    {
        public SongText?[]? songs { get; init; }
    }

    private sealed class SongText
    {
        public int id { get; init; }
        public string? s_Name { get; init; }
        public string? artist { get; init; }
        public string? name_bin { get; init; }
        public TypeSong typeSong { get; init; }
        public string? s_TimeBeat { get; init; }
        public List<int>? index3 { get; init; }
        public List<int>? index2 { get; init; }
        public string? audio { get; init; }
        public float filterBeat { get; init; }
        public float audioLength { get; init; }
    }
}
