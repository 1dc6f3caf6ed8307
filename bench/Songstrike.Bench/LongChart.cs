using System.Globalization;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;

namespace Songstrike.Bench;

/// <summary>A chart of evenly spaced beats added to the catalogue and played headless by the autoplay bot.</summary>
internal static class LongChart
{
    /// <summary>
    /// Lays out a chart of <paramref name="beats"/> beats <paramref name="gap"/> seconds apart and plays it,
    /// unmeasured, until the music reaches <paramref name="at"/> seconds. The lose check is off: a measured run
    /// must go on to the end however the bot fares.
    /// </summary>
    public static Host PlayUpTo(int beats, float gap, float at)
    {
        using var probe = new Host(new HostOptions { RandomSeed = 1 });
        DataSong shipped = DataSong.Shipped(probe);
        var chart = new Song
        {
            id = shipped.songs.Length,
            s_Name = "Long chart",
            s_TimeBeat = string.Join('#', Enumerable.Range(0, beats).Select(i => (1f + (gap * i)).ToString("0.###", CultureInfo.InvariantCulture))),
            filterBeat = 0.2f,
            audio = new AudioClip("long chart", 1f + (gap * beats) + 5f),
        };

        var host = new Host(new HostOptions { RandomSeed = 11 });
        PlayScene.Register(host, new DataSong { songs = [.. shipped.songs, chart] });
        host.Preferences.SetInt("musicplay", chart.id);
        host.AddInputDriver(new AutoplayDriver(AutoplayMode.Hit));
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        do
        {
            if (GameController.Instance is { } game)
            {
                game.checkLoseGame = false;
            }

            host.Step(LongChartBenchmark.Frame);
        }
        while ((BGMusic.Instance?.getTime() ?? 0f) < at && host.Time.FrameCount < 60 * (at + 60));

        if (BGMusic.Instance?.getTime() < at)
        {
            host.Dispose();
            throw new InvalidOperationException("The music stopped before the window: the benchmark would not measure a running chart.");
        }

        return host;
    }
}
