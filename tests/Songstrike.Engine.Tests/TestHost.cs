using Songstrike.Engine;

namespace Songstrike.Engine.Tests;

/// <summary>A headless host with a seeded random, an in-memory store and a log capture.</summary>
internal static class TestHost
{
    public const float Frame = 1f / 60f;

    public static (Host Host, LogCapture Log) Create(int seed = 1)
    {
        var log = new LogCapture();
        var host = new Host(new HostOptions { RandomSeed = seed, LogSinks = [log] });
        return (host, log);
    }
}
