/*
 * Serialises the finished songs, in the order given, to one indented JSON document. Everything is
 * built in memory and written to disk in a single call at the end, so an exception while building
 * leaves an existing catalogue untouched.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SongComposer;

/// <summary>Writes assets/songs/catalogue.json, the song catalogue the game loads, field names as the game's song record has them.</summary>
internal static class CatalogueWriter
{
    public static void Write(string path, IReadOnlyList<CatalogueEntry> entries)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it; the closing newline below must
        // come after that.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartArray("songs");
            foreach (CatalogueEntry entry in entries)
            {
                SongDescription song = entry.Song;
                json.WriteStartObject();
                json.WriteNumber("id", song.Id);
                json.WriteString("s_Name", song.Title);
                json.WriteString("artist", song.Artist);
                json.WriteString("name_bin", entry.MidiPath);
                json.WriteNumber("typeSong", song.Locked ? 1 : 0);
                // Beats become one string such as "0.500#1.000", with a point as the decimal sign
                // whatever the machine's culture.
                json.WriteString("s_TimeBeat", string.Join("#", entry.Beats.Select(b => b.ToString("F3", CultureInfo.InvariantCulture))));
                json.WriteStartArray("index3");
                json.WriteEndArray();
                json.WriteStartArray("index2");
                json.WriteEndArray();
                json.WriteString("audio", entry.AudioPath);
                // Rounded to three decimals, the precision the beat text has.
                json.WriteNumber("filterBeat", Math.Round(song.FilterBeat, 3));
                json.WriteNumber("audioLength", Math.Round(entry.AudioLength, 3));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        File.WriteAllBytes(path, stream.ToArray());
    }
}
