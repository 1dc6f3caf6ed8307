using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;

namespace Songstrike.Bench;

/// <summary>Headless autoplay runs the way <c>songstrike --headless --autoplay</c> starts one, for the benchmarks that play them.</summary>
internal static class AutoplayRuns
{
    /// <summary>A fresh world that has just loaded the play scene for catalogue song <paramref name="song"/>, with the bot in <paramref name="mode"/>.</summary>
    public static Host Start(DataSong catalogue, int song, AutoplayMode mode, out RunRecorder recorder)
    {
        var host = new Host(new HostOptions { RandomSeed = 11 });
        PlayScene.Register(host, catalogue);
        host.Preferences.SetInt("musicplay", song);
        recorder = new RunRecorder();
        host.AddInputDriver(recorder);
        host.AddInputDriver(new AutoplayDriver(mode));
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        return host;
    }
}
