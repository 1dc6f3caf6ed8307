using Songstrike.Game.Autoplay;

namespace Songstrike.Game.Tests.Autoplay;

/// <summary>
/// Whole runs of catalogue songs played by bots that tap as people do, a seeded Gaussian timing error around a
/// bias (positive late) and an aim of their own, and by one that never aims: what a person's timing gets.
/// </summary>
public sealed class HumanModelTests
{
    /// <summary>One case: a song, the person's spread and bias in milliseconds, and what the run must come to.</summary>
    public sealed record Case(int Song, float Sigma, float Bias, int MostCatches, float LeastPerfect, bool MustWin)
    {
        public override string ToString() => $"song {Song}, human:{Sigma}:{Bias}";
    }

    public static TheoryData<Case> Cases() =>
    [
        // A steady player wins without a continue, nearly every hit perfect.
        new(0, 20, 0, 0, 0.8f, true),
        new(4, 20, 0, 0, 0.8f, true),
        new(8, 20, 0, 0, 0.8f, true),
        new(11, 20, 0, 0, 0.8f, true),
        // Twice the spread: caught at most once, at least half perfect.
        new(1, 40, 0, 1, 0.5f, true),
        new(4, 40, 0, 1, 0.5f, true),
        new(7, 40, 0, 1, 0.5f, true),
        // 60 ms late every time is inside the window: never a catch.
        new(4, 0, 60, 0, 0.8f, true),
        new(5, 0, 60, 0, 0.8f, true),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_person_with_this_timing_meets_the_goal_on_this_song(Case c)
    {
        using AutoplayRun run = AutoplayRun.Start(c.Song, AutoplayMode.Human, sigmaMs: c.Sigma, biasMs: c.Bias).Until();
        GameController game = run.Game;
        string what = $"won {game.isWin}, {game.tally.catches} catches, {game.tally.perfect} perfect of {game.tally.perfect + game.tally.good}";

        Assert.True(!c.MustWin || game.isWin, what);
        Assert.True(game.tally.catches <= c.MostCatches, what);
        Assert.True(game.tally.PerfectShare >= c.LeastPerfect, what);
        Assert.Equal(c.MostCatches == 0 ? 0 : game.tally.continues, game.tally.continues);

        // The hits' mean offset is the bias the person carries, within the spread's own error of the mean.
        int hits = game.tally.perfect + game.tally.good;
        Assert.InRange(game.tally.MeanOffsetMs, c.Bias - 5 - (3 * c.Sigma / Math.Sqrt(hits)), c.Bias + 5 + (3 * c.Sigma / Math.Sqrt(hits)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_player_who_never_aims_is_caught_in_the_outer_lanes_and_one_who_aims_is_not(int song)
    {
        using AutoplayRun noAim = AutoplayRun.Start(song, AutoplayMode.NoAim).Until(static r => r.Recorder.Game is { isFirstLose: true });
        using AutoplayRun aims = AutoplayRun.Start(song, AutoplayMode.Human, sigmaMs: 20).Until();

        Assert.True(noAim.Game.tally.catches > 0);
        // The catcher stood in an outer lane, where a hero facing straight ahead cannot shoot.
        Assert.Contains(noAim.Recorder.Enemies, static e => e.Caught.Count > 0 && Math.Abs(e.X) > 1f);
        Assert.Equal(0, aims.Game.tally.catches);
        Assert.True(aims.Game.isWin);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Forty_ms_late_scores_like_forty_ms_early(int song)
    {
        using AutoplayRun late = AutoplayRun.Start(song, AutoplayMode.Human, biasMs: 40).Until();
        using AutoplayRun early = AutoplayRun.Start(song, AutoplayMode.Human, biasMs: -40).Until();

        Assert.True(late.Game.isWin && early.Game.isWin);
        Assert.Equal(0, late.Game.tally.catches);
        Assert.InRange(late.Game.tally.PerfectShare - early.Game.tally.PerfectShare, -0.10f, 0.10f);
    }
}
