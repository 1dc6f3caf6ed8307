/*
 * Checks how Development.Log turns its type number into a log severity, and that its on/off switch
 * and the current build settings are static state which a new GameTestHost world resets. Each test
 * creates its world first, then sets the switch and reads the captured lines.
 */
using Solvane.Utils;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Utils;

public sealed class DevelopmentTests
{
    /// <summary>
    /// Types 2 and 3 have severities of their own; 0, 4 and the out-of-range 9 come out as errors.
    /// Type 1 is missing because it writes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, LogLevel.Error)]
    [InlineData(2, LogLevel.Warning)]
    [InlineData(3, LogLevel.Information)]
    [InlineData(4, LogLevel.Error)]
    [InlineData(9, LogLevel.Error)]
    public void Type_selects_the_severity(int type, LogLevel expected)
    {
        (_, LogCapture log) = GameTestHost.Create();
        Development.SetActiveLog(true);
        Development.Log("line", type);
        Assert.Equal(expected, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void Type_one_and_a_switched_off_log_write_nothing()
    {
        (_, LogCapture log) = GameTestHost.Create();
        Development.SetActiveLog(true);
        Development.Log("assert", 1);
        Development.SetActiveLog(false);
        foreach (int type in new[] { 0, 1, 2, 3, 4 })
        {
            Development.Log("silenced", type);
        }

        Development.SetActiveLog(true);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_switch_or_a_settings_record_of_an_earlier_world_does_not_reach_the_next()
    {
        GameTestHost.Create();
        Development.SetActiveLog(false);
        BuildSettings.Use(new InitialSettingData { content_passphrase = "" });
        Assert.False(Development.IsActiveLog);
        Assert.Equal("", BuildSettings.Current.content_passphrase);

        (_, LogCapture log) = GameTestHost.Create();
        Development.Log("heard", 3);
        Assert.Single(log.Lines);
        // The expected value is loaded again from the default file, so the empty passphrase set in
        // the first world must be gone.
        Assert.Equal(BuildSettings.LoadFile(BuildSettings.DefaultPath).content_passphrase, BuildSettings.Current.content_passphrase);
    }
}
