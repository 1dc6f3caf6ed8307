using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Replays;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Replays;

/// <summary>
/// A run recorded while a human-model bot plays it, written to bytes, read back and played in a fresh world
/// with no bot: the run must go exactly as it went, enemy by enemy and to the last number of its result.
/// </summary>
public sealed class ReplayDeterminismTests
{
    private const int FrameLimit = 60 * 150;

    [Theory]
    [InlineData(4, 20f, 0f, 1)]
    [InlineData(1, 40f, 0f, 7)]
    [InlineData(8, 30f, 35f, 3)]
    public void A_recorded_human_run_replays_to_the_same_result_and_trace(int song, float sigma, float bias, int seed)
    {
        (string trace, string result, byte[] file) = Record(song, sigma, bias, seed);
        Replay replay = ReplayCodec.TryRead(file, out string error) ?? throw new InvalidOperationException(error);

        (string replayedTrace, string replayedResult) = Play(replay);

        Assert.Equal(result, replayedResult);
        Assert.Equal(trace, replayedTrace);
        Assert.Equal(song, replay.Song);
        Assert.Equal(Replay.DefaultDifficulty, replay.Difficulty);
        Assert.True(file.Length < 64 * 1024, $"{file.Length} bytes");
    }

    [Fact]
    public void A_replay_that_lost_its_taps_does_not_win_what_its_recording_won()
    {
        // The check above could not fail if a replay ignored its input and the run played itself.
        (_, string result, byte[] file) = Record(4, 20f, 0f, 1);
        Replay replay = ReplayCodec.TryRead(file, out string error) ?? throw new InvalidOperationException(error);
        List<ReplayEntry> entries = ReplayCodec.ReadTimeline(replay, out _)!;
        var writer = new ReplayTimelineWriter();
        writer.Reset(replay.StartFrame);
        foreach (ReplayEntry e in entries.Where(static e => e.Kind == ReplayEntryKind.Cue && e.Cue.Kind != InputCueKind.PointerDown || e.Frame < 200))
        {
            writer.Cue(e.Frame, e.Cue);
        }

        Replay stripped = replay with { Timeline = writer.ToArray(), EntryCount = writer.Count };
        (_, string strippedResult) = Play(stripped);

        Assert.Contains("\"won\":true", result, StringComparison.Ordinal);
        Assert.Contains("\"won\":false", strippedResult, StringComparison.Ordinal);
    }

    /// <summary>A bot's run of <paramref name="song"/>, with the recorder watching from the scene's start.</summary>
    private static (string Trace, string Result, byte[] File) Record(int song, float sigma, float bias, int seed)
    {
        (Host host, _) = GameTestHost.Create(seed);
        using (host)
        {
            PlayScene.Register(host);
            ReplayRecorder recorder = ReplayRecorder.Attach(host);
            var trace = new RunRecorder();
            host.AddInputDriver(trace);
            host.AddInputDriver(new AutoplayDriver(AutoplayMode.Human, sigmaMs: sigma, biasMs: bias, seed: seed));
            host.Preferences.SetInt("musicplay", song);
            host.Scenes.LoadScene(SongstrikeScenes.Play);
            for (int i = 0; i < FrameLimit && !host.QuitRequested; i++)
            {
                host.Step(GameTestHost.Frame);
            }

            Replay replay = recorder.Finish()!;
            return (trace.TraceText(), trace.ResultLine(host), ReplayCodec.Write(replay));
        }
    }

    /// <summary>Plays <paramref name="replay"/> in a fresh world seeded otherwise, so only the replay's seed can make it match.</summary>
    internal static (string Trace, string Result) Play(Replay replay)
    {
        (Host host, _) = GameTestHost.Create(seed: replay.Seed + 1000);
        using (host)
        {
            PlayScene.Register(host);
            var trace = new RunRecorder();
            host.AddInputDriver(trace);
            ReplayPlayer player = ReplayPlayer.For(replay, out string error) ?? throw new InvalidOperationException(error);
            player.Prepare(host);
            host.Scenes.LoadScene(SongstrikeScenes.Play);
            while (!host.QuitRequested && !player.IsFinished(host))
            {
                player.StepOnce(host);
            }

            return (trace.TraceText(), trace.ResultLine(host));
        }
    }
}
