/*
 * Loads the song list and stops at the first entry that breaks a rule, naming its position, so
 * callers receive only entries that passed the checks.
 */
using System.Text.Json;

namespace SongComposer;

/// <summary>Reads and checks songs.json, the list of song descriptions.</summary>
internal static class SongBook
{
    public static IReadOnlyList<SongDescription> Load(string path)
    {
        // Only a JSON null ends up here as an error; an empty array passes and gives an empty
        // list.
        SongDescription[] songs = JsonSerializer.Deserialize<SongDescription[]>(File.ReadAllText(path))
            ?? throw new InvalidOperationException($"{path} holds no songs");
        var slugs = new HashSet<string>();
        for (int i = 0; i < songs.Length; i++)
        {
            SongDescription song = songs[i];
            string where = $"{path}, entry {i}";
            if (song.Id != i)
            {
                throw new InvalidOperationException($"{where}: id {song.Id} must equal its position {i}");
            }

            if (song.Title.Length == 0 || song.Artist.Length == 0)
            {
                throw new InvalidOperationException($"{where}: title and artist are required");
            }

            // The slug joins the set only if its form is right, and Add returns false for a
            // repeat. For example, my-song-2 passes, while my--song and My-song do not.
            if (!System.Text.RegularExpressions.Regex.IsMatch(song.Slug, "^[a-z0-9]+(-[a-z0-9]+)*$") || !slugs.Add(song.Slug))
            {
                throw new InvalidOperationException($"{where}: slug \"{song.Slug}\" must be unique lower-case words joined by '-'");
            }

            // Limits are inclusive, so 40 and 240 bpm are both accepted.
            if (song.Bpm is < 40 or > 240 || song.Seconds is < 20 or > 600 || song.Density is < 0 or > 1 || song.FilterBeat is < 0 or > 2)
            {
                throw new InvalidOperationException($"{where}: bpm, seconds, density or filterBeat out of range");
            }
        }

        return songs;
    }
}
