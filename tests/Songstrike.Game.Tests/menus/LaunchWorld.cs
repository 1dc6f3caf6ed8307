using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// The whole game as a player launches it, headless: every authored scene, the durable preferences store in
/// a data folder of the test's own, and a captured log. A second launch over the same folder is a restart.
/// </summary>
internal sealed class LaunchWorld : IDisposable
{
    private LaunchWorld(string dataPath, int? scene = null)
    {
        Development.SetActiveLog(true);
        BuildSettings.Use(null);
        DataPath = dataPath;
        Log = new LogCapture();
        var engineLog = new EngineLog();
        engineLog.AddSink(Log);
        var application = new ApplicationInfo { DataPath = dataPath };
        Store = SqlitePreferencesStore.OpenIn(application, engineLog);
        Host = new Host(new HostOptions { RandomSeed = 1, Log = engineLog, Preferences = Store, Application = application });
        SongstrikeScenes.Register(Host);
        Host.Scenes.LoadScene(scene ?? SongstrikeScenes.FirstScene(Host));
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public SqlitePreferencesStore Store { get; }

    public string DataPath { get; }

    public IEnumerable<LogLine> Errors => Log.At(LogLevel.Error);

    /// <summary>A first launch in a fresh data folder.</summary>
    /// <summary>A first launch in a fresh data folder, straight into <paramref name="scene"/> when one is given.</summary>
    public static LaunchWorld Fresh(int? scene = null) => new(Path.Combine(Path.GetTempPath(), "songstrike-tests", Guid.NewGuid().ToString("N")), scene);

    /// <summary>The game closed (its store with it) and launched again over the same data folder, as a plain launch.</summary>
    public LaunchWorld Restart()
    {
        Close();
        return new LaunchWorld(DataPath);
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds, GameTestHost.Frame);

    public void Frames(int frames) => Host.StepFrames(frames, GameTestHost.Frame);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        double end = Host.Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Host.Time.UnscaledTime > end)
            {
                throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
            }

            Host.Step(GameTestHost.Frame);
        }
    }

    /// <summary>Presses and releases over the middle of <paramref name="target"/> once nothing covers it, then steps once.</summary>
    public void Click(Component target)
    {
        Until(() => UiPointer.IsReachable(Host, target.GameObject), 10f, target.Name + " reachable");
        System.Numerics.Vector2 at = UiPointer.PointOn(Host, target.GameObject)!.Value;
        Host.Input.PressPointer(at);
        Host.Input.ReleasePointer(at);
        Frames(1);
    }

    public void Dispose()
    {
        Close();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // The remote-services stand-in's worker may still hold a file for a moment; the folder is temporary anyway.
        }
    }

    private void Close()
    {
        if (Host.IsRetired)
        {
            return;
        }

        Host.Quit();
        Host.Dispose();
        Development.SetActiveLog(true);
        BuildSettings.Use(null);
    }
}
