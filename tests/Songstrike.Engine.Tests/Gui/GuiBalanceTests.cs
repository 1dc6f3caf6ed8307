/*
 * Checks how the immediate-mode GUI copes with Begin and End calls that do not pair up. GuiProbe
 * runs the given callback as the GUI pass of each stepped frame; the tests then read the log and
 * the draw commands. Mistakes are logged and repaired, so the remaining controls are still drawn.
 */
namespace Songstrike.Engine.Tests.Gui;

public sealed class GuiBalanceTests
{
    [Fact]
    public void A_begin_without_its_end_is_reported_at_the_end_of_the_pass_and_closed()
    {
        (Host host, LogCapture log, _) = GuiProbe.Create(gui =>
        {
            gui.BeginHorizontal();
            gui.Label("a");
        });
        host.Step(TestHost.Frame);
        host.Step(TestHost.Frame);

        LogLine[] errors = [.. log.At(LogLevel.Error)];
        // Two frames give two errors: the open row is closed at the end of each pass and does not
        // leak into the next.
        Assert.Equal(2, errors.Length);
        Assert.Contains("BeginHorizontal without a matching EndHorizontal", errors[0].Text, StringComparison.Ordinal);
        // Single holds after two frames because the commands are those of the latest pass only.
        Assert.Single(host.Gui.Commands, c => c.Text == "a");
    }

    [Fact]
    public void An_end_without_a_begin_is_reported_and_ignored()
    {
        (Host host, LogCapture log, _) = GuiProbe.Create(gui =>
        {
            gui.BeginVertical();
            gui.EndVertical();
            gui.EndArea();
            gui.Label("still drawn");
        });
        host.Step(TestHost.Frame);

        Assert.Contains("ImmediateGui: EndArea without a matching BeginArea; ignored", log.Texts);
        Assert.Single(host.Gui.Commands, c => c.Text == "still drawn");
    }

    [Fact]
    public void A_mismatched_end_closes_down_to_its_own_begin_and_reports_what_it_skipped()
    {
        (Host host, LogCapture log, _) = GuiProbe.Create(gui =>
        {
            gui.BeginVertical();
            gui.BeginHorizontal();
            gui.Label("in row");
            // Finds its own vertical group beneath the open row, so the row is closed first and
            // then the group.
            gui.EndVertical();
            gui.Label("after");
        });
        host.Step(TestHost.Frame);

        Assert.Equal(["ImmediateGui: BeginHorizontal was not ended before EndVertical; closed there"], log.At(LogLevel.Error).Select(l => l.Text));
        RectangleF row = host.Gui.Commands.Single(c => c.Text == "in row").Rect;
        RectangleF after = host.Gui.Commands.Single(c => c.Text == "after").Rect;
        // The label falls below the row, which shows that the horizontal layout really ended.
        Assert.True(after.Y > row.YMax);
    }

    [Fact]
    public void Balanced_passes_log_nothing_and_calls_outside_a_pass_are_refused()
    {
        (Host host, LogCapture log, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(0, 0, 100, 100));
            gui.BeginHorizontal();
            gui.EndHorizontal();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);
        Assert.Empty(log.At(LogLevel.Error));

        // No pass is running once Step has returned, so the button reports no click and logs the
        // refusal.
        Assert.False(host.Gui.Button("late"));
        Assert.Contains("ImmediateGui: Button called outside OnGUI; ignored", log.Texts);
    }
}
