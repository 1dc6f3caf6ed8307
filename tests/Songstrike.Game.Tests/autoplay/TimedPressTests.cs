using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;

namespace Songstrike.Game.Tests.Autoplay;

/// <summary>
/// A press between two steps is judged as of its own moment, not the step's: in the authored play scene, one tap
/// at a time on the first enemy (in the middle lane, on beat 2), stamped at points between two steps, and the hit's
/// judged offset from the beat matches the press's own offset within 2 ms.
/// </summary>
public sealed class TimedPressTests
{
    private const float Step = 1f / 60f;

    [Theory]
    // Offsets from the moment the hero reaches the enemy, in seconds; fractions of a step, early and late.
    [InlineData(-0.0700)]
    [InlineData(-0.0291)]
    [InlineData(-0.0125)]
    [InlineData(-0.0042)]
    [InlineData(0.0000)]
    [InlineData(0.0031)]
    [InlineData(0.0097)]
    [InlineData(0.0160)]
    [InlineData(0.0444)]
    [InlineData(0.0790)]
    public void A_press_between_two_steps_is_judged_as_of_its_own_time_within_two_ms(double offset) =>
        JudgedAsOfItsTime(offset, static (host, press) =>
        {
            var finger = new Vector2(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
            return new ScriptedInput(ScriptClock.Seconds).Press(press, finger).Release(press + 0.1, finger);
        });

    /// <summary>
    /// One press made by <paramref name="script"/> at the host time given (the enemy's reach plus
    /// <paramref name="offset"/>) is judged within 2 ms of that offset, perfect when within the perfect window.
    /// </summary>
    internal static void JudgedAsOfItsTime(double offset, Func<Host, double, ScriptedInput> script)
    {
        // The miss bot starts the run and never touches the run itself.
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Miss);
        run.Until(static r => r.Recorder.Game?.playerController is { isPlay: true });
        GameController game = run.Game;
        PlayerController hero = game.playerController!;
        GameObject enemy = game.ListEnemy[0];
        Assert.Equal(0f, enemy.Transform.Position.X);

        // Step to half a second before the hero reaches the enemy, then work out the host time it will.
        run.Until(r => enemy.Transform.Position.Z - hero.Transform.Position.Z < hero.RunSpeed * 0.5f);
        double reach = run.Host.Time.UnscaledTime + ((enemy.Transform.Position.Z - hero.Transform.Position.Z) / hero.RunSpeed);
        double press = reach + offset;
        Assert.True(Math.Abs((press / Step) - Math.Round(press / Step)) > 1e-3 || offset == 0, "the press falls between two steps");

        run.Host.AddInputDriver(script(run.Host, press));
        run.Until(r => r.Game.tally.perfect + r.Game.tally.good > 0 || r.Host.Time.UnscaledTime > reach + 0.5);

        Assert.Equal(1, game.tally.perfect + game.tally.good);
        Assert.InRange(game.tally.lastOffset, offset - 0.002, offset + 0.002);
        Assert.Equal(Math.Abs(offset) <= 0.5 / 6.0, game.tally.perfect == 1);
        Assert.Equal(0, game.tally.catches);
    }
}
