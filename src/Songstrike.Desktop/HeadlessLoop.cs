using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>Steps the engine at a fixed 60 frames a second as fast as the machine allows, for scripted runs.</summary>
internal static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A run with no frame limit stops here (an hour of game time) rather than spinning for ever.</summary>
    public const int SafetyFrames = 60 * 60 * 60;

    public static int Run(Host host, LaunchOptions options)
    {
        int limit = options.Frames ?? SafetyFrames;
        FrameStats? stats = options.Stats ? new FrameStats() : null;
        for (int frame = 0; frame < limit && !host.QuitRequested; frame++)
        {
            stats?.BeginFrame();
            host.RunFrame(FrameTime);
            stats?.EndWork();
            stats?.EndFrame();
        }

        if (stats is not null)
        {
            Console.Error.WriteLine(stats.Summary());
        }

        if (options.Frames is null && !host.QuitRequested)
        {
            Console.Error.WriteLine($"songstrike: the headless run did not finish within {SafetyFrames} frames");
            return 1;
        }

        return 0;
    }

    /// <summary>Runs a replay's recorded steps, each with the length it had, until its last.</summary>
    public static int Run(Host host, Songstrike.Game.Replays.ReplayPlayer player)
    {
        while (!host.QuitRequested && !player.IsFinished(host))
        {
            player.StepOnce(host);
        }

        return 0;
    }
}
