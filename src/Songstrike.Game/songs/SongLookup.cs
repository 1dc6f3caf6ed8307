using Songstrike.Engine;
using Songstrike.Game.Import;

/// <summary>
/// Finds a song by the number the progress store holds: a catalogue position, or the id of one of the player's
/// imported songs (those ids can never be a catalogue position).
/// </summary>
public static class SongLookup
{
    public static Song? Find(Host host, DataSong catalogue, int id) => catalogue.At(id) ?? MySongs.For(host).At(id);
}
