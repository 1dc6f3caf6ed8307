using Songstrike.Engine;

/// <summary>One catalogue song: display texts, unlock type, music and the beat text the level is laid out from.</summary>
public sealed class Song
{
    /// <summary>Equals the song's position in the catalogue; suffix of its progress keys.</summary>
    public int id;

    public string s_Name = "";

    public string artist = "";

    public string name_bin = "";

    public TypeSong typeSong;

    /// <summary>Beat times in seconds, invariant decimals separated by "#".</summary>
    public string s_TimeBeat = "";

    public List<int> index3 = [];

    public List<int> index2 = [];

    public AudioClip? audio;

    /// <summary>A beat is kept only when it lies more than this many seconds after the previous kept beat.</summary>
    public float filterBeat;

    public override string ToString() => $"song {id} \"{s_Name}\"";
}
