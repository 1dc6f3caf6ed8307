using Songstrike.Engine;

namespace Songstrike.Game.Tests;

/// <summary>A headless host for game tests: seeded random, in-memory store, captured log.</summary>
internal static class GameTestHost
{
    public const float Frame = 1f / 60f;

    public static (Host Host, LogCapture Log) Create(int seed = 1, MemoryPreferencesStore? store = null, bool isPlaying = true, IAudioBackend? audio = null)
    {
        var log = new LogCapture();
        var host = new Host(new HostOptions { RandomSeed = seed, LogSinks = [log], Preferences = store, IsPlaying = isPlaying, Audio = audio });
        return (host, log);
    }
}
