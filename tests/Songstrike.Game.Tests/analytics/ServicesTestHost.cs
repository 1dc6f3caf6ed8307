using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Game.Tests.Analytics;

/// <summary>
/// A headless host whose data folder is a fresh temporary folder, so the analytics store and the remote
/// configuration files of one test never meet another's. Disposing deletes the folder.
/// </summary>
internal sealed class ServicesTestHost : IDisposable
{
    private ServicesTestHost(string dataPath, MemoryPreferencesStore? store)
    {
        ResetProcessWideSwitches();
        DataPath = dataPath;
        Log = new LogCapture();
        Host = new Host(new HostOptions
        {
            RandomSeed = 1,
            LogSinks = [Log],
            Preferences = store,
            Application = new ApplicationInfo { DataPath = dataPath },
        });
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public string DataPath { get; }

    public LocalAnalyticsStore Store => LocalAnalyticsStore.For(Host);

    public static ServicesTestHost Create(MemoryPreferencesStore? store = null)
    {
        string path = Path.Combine(Path.GetTempPath(), "songstrike-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new ServicesTestHost(path, store);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }

            Host.Step(GameTestHost.Frame);
        }

        throw new Xunit.Sdk.XunitException($"the condition did not hold within {maxFrames} frames");
    }

    /// <summary>The stored events of one back-end, oldest first, as (name, parameters JSON).</summary>
    public IReadOnlyList<(string Name, string Parameters)> Events(string backend) =>
        Store.LatestEvents(1000).Where(e => e.Backend == backend).Reverse().Select(e => (e.Name, e.ParametersJson)).ToArray();

    // The development log switch and the settings in use outlive a host; each test starts from the defaults.
    private static void ResetProcessWideSwitches()
    {
        Development.SetActiveLog(true);
        BuildSettings.Use(null);
    }

    public void Dispose()
    {
        ResetProcessWideSwitches();
        Store.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A worker thread of the remote-services stand-in may still hold a file for a moment; the
            // folder is in the temporary area either way.
        }
    }
}
