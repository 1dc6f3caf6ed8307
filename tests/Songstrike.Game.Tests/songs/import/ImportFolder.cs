using NAudio.Wave;
using Songstrike.Engine;
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

/// <summary>A private data folder for one test, and the files a player might bring, written into it.</summary>
internal sealed class ImportFolder : IDisposable
{
    public ImportFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "songstrike-import-" + Guid.NewGuid().ToString("N")[..12]);
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
    }

    public string Root { get; }

    public string Data { get; }

    /// <summary>The folders of listed songs and any leftovers (dot-folders) under the data folder.</summary>
    public string[] SongFolders => Directory.Exists(SongImporter.SongsFolder(Data)) ? Directory.GetDirectories(SongImporter.SongsFolder(Data)) : [];

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "songs", "import", "fixtures", name);

    public static string CatalogueAudio(string name) => Path.Combine(ApplicationInfo.FindAssets(), "songs", name);

    public string Bytes(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Streams a sound into a 16-bit WAV file, as a player's recording would be.</summary>
    public string Wav(string name, IPcmSource sound)
    {
        string path = Path.Combine(Root, name);
        using (sound)
        using (var writer = new WaveFileWriter(path, new WaveFormat(sound.SampleRate, 16, sound.Channels)))
        {
            var buffer = new float[8192];
            int read;
            while ((read = sound.Read(buffer, 0, buffer.Length)) > 0)
            {
                writer.WriteSamples(buffer, 0, read);
            }
        }

        return path;
    }

    /// <summary>Lists <paramref name="count"/> more songs like <paramref name="song"/> in its data folder, titled "Song 0001" on.</summary>
    public static void Copies(ImportedSong song, int count)
    {
        string root = Path.GetDirectoryName(song.Folder)!;
        for (int i = 1; i <= count; i++)
        {
            int id = SongImporter.ImportedIdBit | i;
            string folder = Path.Combine(root, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            foreach (string file in Directory.GetFiles(song.Folder))
            {
                // The sound is linked, not copied: a thousand copies of a stored import would write a gigabyte a run.
                string to = Path.Combine(folder, Path.GetFileName(file));
                if (file == Path.Combine(song.Folder, song.Audio))
                {
                    File.CreateSymbolicLink(to, file);
                }
                else
                {
                    File.Copy(file, to);
                }
            }

            File.WriteAllText(Path.Combine(folder, SongImporter.RecordFile), System.Text.Json.JsonSerializer.Serialize(song with { Id = id, Title = $"Song {i:0000}" }));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
