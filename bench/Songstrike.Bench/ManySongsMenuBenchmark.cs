using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Import;
using Songstrike.Game.Scenes;

namespace Songstrike.Bench;

/// <summary>
/// The main menu with many imported songs: opening it (reading the song folders and making the list) and one
/// frame of it afterwards, scrolled to the middle of the imported songs. Each song folder is a copy of one small
/// song, so the data folder is what a player with that many imports has.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ManySongsMenuBenchmark
{
    private const float Frame = 1f / 60f;
    private string data = null!;
    private Host host = null!;

    [Params(1000, 10000)]
    public int Songs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "songstrike-many-songs-" + Guid.NewGuid().ToString("N")[..8]);
        string root = SongImporter.SongsFolder(data);
        string beats = string.Join('#', Enumerable.Range(4, 200).Select(i => (i * 0.5).ToString("0.000", CultureInfo.InvariantCulture)));
        for (int i = 0; i < Songs; i++)
        {
            int id = SongImporter.ImportedIdBit | i;
            string folder = Path.Combine(root, id.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, SongImporter.AudioFile), new byte[64]);
            File.WriteAllText(Path.Combine(folder, SongImporter.BeatFile), beats);
            var record = new ImportedSong { Id = id, Title = $"Song {i:00000}", Audio = SongImporter.AudioFile, Seconds = 104, Bpm = 120, FilterBeat = 0.2f };
            File.WriteAllText(Path.Combine(folder, SongImporter.RecordFile), JsonSerializer.Serialize(record));
        }

        Open();
        ScrollRect list = host.FindAll<ScrollRect>().Single();
        list.VerticalNormalizedPosition = 0.5f;
        host.StepFrames(3, Frame);
        if (MySongs.For(host).Songs.Count != Songs)
        {
            throw new InvalidOperationException("The menu did not list every song: the benchmark would not measure a long list.");
        }
    }

    [Benchmark]
    public void StepOneFrame() => host.Step(Frame);

    /// <summary>A fresh launch's menu: the folders read and the list made, up to its first drawn frame.</summary>
    [Benchmark]
    public void OpenMenu()
    {
        host.Dispose();
        Open();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private void Open()
    {
        host = new Host(new HostOptions { RandomSeed = 7, Application = new ApplicationInfo { DataPath = data } });
        MenuScene.Register(host);
        host.Scenes.LoadScene(SongstrikeScenes.Menu);
        host.StepFrames(2, Frame);
    }
}
