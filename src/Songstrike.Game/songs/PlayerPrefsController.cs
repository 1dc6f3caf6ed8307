using System.Collections.Concurrent;
using Songstrike.Engine;

/// <summary>
/// The one place that knows the progress keys. Per-song keys are a prefix followed directly by the song id
/// ("HighScore3", "Star0"). The keys and the kinds of their values are the saved format of every earlier
/// build, so they must not change. No operation compares before it writes: keeping the better value is the
/// caller's rule.
/// </summary>
public static class PlayerPrefsController
{
    private const string MusicPlayKey = "musicplay";
    // Per-song prefixes; the song list tests the full keys with has-key before it writes the first values.
    public const string HighScoreKey = "HighScore";
    public const string StarKey = "Star";
    public const string TypeSongKey = "typeSong";
    private const string RankKey = "rank";
    private const string LikeKey = "Like";
    private const string MapGameKey = "MapGame";
    private const string FirtAppKey = "firtApp";

    // Every hit that beats the high score reads and writes its key: made once, not on every hit.
    private static readonly ConcurrentDictionary<(string Prefix, int Id), string> SongKeys = new();

    private static IPreferencesStore Store => Host.Current.Preferences;

    private static string SongKey(string prefix, int id) => SongKeys.GetOrAdd((prefix, id), static k => k.Prefix + k.Id);

    /// <summary>The current song: the list stores a song id, the play scene reads it as a catalogue position.</summary>
    public static int MusicPlay
    {
        get => Store.GetInt(MusicPlayKey, 0);
        set => Store.SetInt(MusicPlayKey, value);
    }

    /// <summary>A map number kept for older builds; the game's flow does not use it.</summary>
    public static int MapGame
    {
        get => Store.GetInt(MapGameKey, 0);
        set => Store.SetInt(MapGameKey, value);
    }

    public static void setHighScoreMusic(int idmusic, int score) => Store.SetInt(SongKey(HighScoreKey, idmusic), score);

    public static int getHighScoreMusic(int idmusic) => Store.GetInt(SongKey(HighScoreKey, idmusic), 0);

    public static void setStarEarnMusic(int idmusic, int star) => Store.SetInt(StarKey + idmusic, star);

    public static int getStarEarnMusic(int idmusic) => Store.GetInt(StarKey + idmusic, 0);

    /// <summary>Stores the member name ("Default", "Ad", "Currency_Soft") as text.</summary>
    public static void setTypeMusic(int idmusic, TypeSong typeSong) => Store.SetString(TypeSongKey + idmusic, typeSong.ToString());

    /// <summary>Only a stored "Ad" locks a song; anything else, an absent key and "Currency_Soft" included, reads as unlocked.</summary>
    public static TypeSong getTypeMusic(int idmusic) =>
        Store.GetString(TypeSongKey + idmusic, "") == nameof(TypeSong.Ad) ? TypeSong.Ad : TypeSong.Default;

    public static void setRankMusic(int idmusic, int rank) => Store.SetInt(RankKey + idmusic, rank);

    public static int getRankMusic(int idmusic) => Store.GetInt(RankKey + idmusic, 0);

    public static void setLikeMusic(int idmusic, int like) => Store.SetInt(LikeKey + idmusic, like);

    /// <summary>A positive stored value means liked.</summary>
    public static bool getLikeMusic(int idmusic) => Store.GetInt(LikeKey + idmusic, 0) > 0;

    /// <summary>True on a first launch: the mark is absent or below 1.</summary>
    public static bool firtApp() => Store.GetInt(FirtAppKey, 0) < 1;

    public static void setFirtApp(int vl) => Store.SetInt(FirtAppKey, vl);
}
