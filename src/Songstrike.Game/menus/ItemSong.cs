/// <summary>The view of one song in the result panel's offer; the offer (<see cref="RandomSongWin"/>) lays it out.</summary>
public sealed class ItemSong : SongRowView
{
}
