/*
 * Drives the developer console through a host that is stepped by hand, so time and input move only
 * when a test says so. A test gets its console from Create, which leaves the window closed, or
 * from OpenForLaunch, which opens it; it then feeds keys, text, clicks or log lines, steps a frame
 * and reads either the console's entries or the draw commands left in host.Gui.Commands. The order
 * matters: input has no effect until the next step, and the draw commands describe the last frame
 * stepped, so a test that looks up a button or label must step first.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Tests.Analytics;
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Console;

/// <summary>
/// Tests with a ServicesTestHost run the real start-up services and end by waiting for their
/// workers; the others use the plain GameTestHost, which has no such services to wait for.
/// </summary>
public sealed class DeveloperConsoleTests
{
    /// <summary>
    /// Holds the key down for one whole frame and leaves it up for the next, so two calls in a row
    /// with the same key count as two separate presses.
    /// </summary>
    private static void Press(Host host, Key key)
    {
        host.Input.PressKey(key);
        host.Step(GameTestHost.Frame);
        host.Input.ReleaseKey(key);
        host.Step(GameTestHost.Frame);
    }

    /// <summary>
    /// Hands over the whole text before a single step, so the console has to accept many characters
    /// in one frame.
    /// </summary>
    private static void Type(Host host, string text)
    {
        foreach (char c in text)
        {
            host.Input.Type(c);
        }

        host.Step(GameTestHost.Frame);
    }

    // The start-up's remote services answer on worker threads; a test waits for them so none writes into the next test's world.
    private static void WaitForRemoteServices(Host host) => host.FindFirst<FirebaseManager>()?.WaitForWorkers();

    /// <summary>
    /// Opens the console as a launch option would, creating it since none exists yet. The step
    /// afterwards draws the window once, which tests reading host.Gui.Commands right after this
    /// call rely on.
    /// </summary>
    private static DeveloperConsole Launched(Host host)
    {
        DeveloperConsole console = DeveloperConsole.OpenForLaunch(host);
        host.Step(GameTestHost.Frame);
        return console;
    }

    /// <summary>
    /// The setting decides two things at once: whether the window appears and whether the toggle
    /// key may be used later.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_hides_the_window_on_the_first_frame_and_shows_it_a_tenth_of_a_second_later_when_the_settings_say_so(bool enabled)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(t.Host);
        // The window is made active by hand first; otherwise the hidden state after the first
        // frame would prove nothing about the start-up.
        console.Window.SetActive(true);
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{ \"enable_gm_tool\": " + (enabled ? "true" : "false") + " }"), console.Window);

        t.Host.Step(GameTestHost.Frame);
        Assert.False(console.IsShown);
        // The hide comes in the first frame and the decision a tenth of a second later, so the two
        // states have to be checked on either side of this wait.
        t.Host.StepSeconds(0.1f);

        Assert.Equal(enabled, console.IsShown);
        Assert.Equal(enabled, console.CanToggle);
        WaitForRemoteServices(t.Host);
    }

    /// <summary>
    /// A launch request outranks enable_gm_tool being false: the window stays open past the
    /// start-up's decision and the key works in both directions.
    /// </summary>
    [Fact]
    public void A_launch_that_asks_for_the_console_shows_it_whatever_the_start_up_decides_until_the_key_hides_it()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(t.Host);
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{ \"enable_gm_tool\": false }"), console.Window);
        // With a console already in the host, opening for launch returns that one instead of
        // building a second.
        Assert.Same(console, DeveloperConsole.OpenForLaunch(t.Host));

        // 0.2 seconds takes the run well past the tenth of a second at which the start-up would
        // otherwise have kept the window hidden.
        t.Host.StepSeconds(0.2f);
        Assert.True(console.IsShown);

        Press(t.Host, Key.BackQuote);
        Assert.False(console.IsShown);
        Press(t.Host, Key.BackQuote);
        Assert.True(console.IsShown);
        // Hiding and showing must act on the window object too, not only on the console's own
        // flag.
        Assert.True(console.Window.ActiveSelf);
        WaitForRemoteServices(t.Host);
    }

    [Fact]
    public void Where_the_gm_tool_is_not_allowed_the_key_does_nothing()
    {
        (Host host, _) = GameTestHost.Create();
        // Created but neither opened for launch nor allowed by start-up settings, so the console
        // has no permission to toggle.
        DeveloperConsole console = DeveloperConsole.Create(host);

        Press(host, Key.BackQuote);

        Assert.False(console.IsShown);
        Assert.Empty(host.Gui.Commands);
    }

    /// <summary>
    /// Follows one command from keyboard to screen: typed text, input line, echo, reply and drawn
    /// label.
    /// </summary>
    [Fact]
    public void Typing_into_the_opened_window_and_pressing_enter_runs_the_command_without_the_toggle_key_character()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);

        // The toggle key also produces a back-quote character, which the input line has to drop:
        // "quality`" and then " 3" in a later frame add up to "quality 3".
        Type(host, "quality`");
        Type(host, " 3");
        Assert.Equal("quality 3", console.InputText);
        Press(host, Key.Enter);

        Assert.Equal("", console.InputText);
        // Only the last two entries are compared, because engine log lines may have been listed
        // before the command ran.
        Assert.Equal(
            [(ConsoleEntryKind.Command, "> quality 3"), (ConsoleEntryKind.Reply, "Quality now set to: Good (3)")],
            console.Entries.Select(e => (e.Kind, e.Text)).TakeLast(2));
        Assert.Contains(host.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == "Quality now set to: Good (3)");
    }

    [Fact]
    public void Fifty_commands_typed_faster_than_the_frames_all_run_in_order_none_dropped_or_merged()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        var queue = new QueuedInput();
        host.AddInputDriver(queue);
        // Even positions give "quality 0", "quality 2" or "quality 4" and odd ones "checkquality",
        // so neighbouring lines always differ and a swap or merge would show in the comparison.
        string[] typed = [.. Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? $"quality {i % 6}" : "checkquality")];

        // All of it arrives before the next step, Return pressed and released between the lines.
        foreach (string line in typed)
        {
            foreach (char c in line)
            {
                queue.Type(c);
            }

            queue.PressKey(Key.Enter);
            queue.ReleaseKey(Key.Enter);
        }

        // The limit of 60 steps makes a queue that never drains fail the test instead of hanging
        // it.
        for (int i = 0; i < 60 && queue.Pending > 0; i++)
        {
            host.Step(GameTestHost.Frame);
        }

        // Gives whatever the last step took from the queue a full frame to take effect.
        host.Step(GameTestHost.Frame);
        // Compares the echoes in order: a dropped line shortens the list, and two merged lines
        // would appear as one longer text.
        Assert.Equal(typed.Select(l => "> " + l), console.Entries.Where(e => e.Kind == ConsoleEntryKind.Command).Select(e => e.Text));
        Assert.Equal("", console.InputText);
    }

    /// <summary>
    /// The window starts open, so ignoring the key and toggling twice would both leave it shown;
    /// only an odd number of toggles passes.
    /// </summary>
    [Fact]
    public void The_toggle_key_pressed_and_released_within_one_step_toggles_the_window_once()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        var queue = new QueuedInput();
        host.AddInputDriver(queue);

        queue.PressKey(Key.BackQuote);
        queue.ReleaseKey(Key.BackQuote);
        host.Step(GameTestHost.Frame);
        // A second step covers a release that the queue holds back to the frame after its press.
        host.Step(GameTestHost.Frame);

        Assert.False(console.IsShown);
    }

    [Fact]
    public void A_quick_command_button_runs_its_command()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        // The button's position is taken from the frame drawn by Launched, so the test follows any
        // change of layout; Single fails if the label is missing or drawn twice.
        RectangleF button = host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Button && c.Text == "quality 3").Rect;
        var middle = new Vector2(button.X + (button.Width / 2), button.Y + (button.Height / 2));

        // Press and release both arrive before the step, so a click that begins and ends within
        // one frame must still count.
        host.Input.PressPointer(middle);
        host.Input.ReleasePointer(middle);
        host.Step(GameTestHost.Frame);

        Assert.Equal("Quality now set to: Good (3)", console.Entries[^1].Text);
    }

    [Fact]
    public void Up_and_down_walk_the_history_and_past_the_newest_give_an_empty_line()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        // The same command twice in a row is kept once, which leaves two history lines from three
        // submissions.
        console.Submit("help");
        console.Submit("checkquality");
        console.Submit("checkquality");

        var seen = new List<string>();
        // Starting past the newest line, the three Ups give "checkquality", "help" and "help"
        // again, since the oldest line is where the walk stops; the two Downs give "checkquality"
        // and then the empty line.
        foreach (Key key in new[] { Key.Up, Key.Up, Key.Up, Key.Down, Key.Down })
        {
            Press(host, key);
            seen.Add(console.InputText);
        }

        Assert.Equal(["help", "checkquality"], console.History);
        Assert.Equal(["checkquality", "help", "help", "checkquality", ""], seen);
    }

    [Fact]
    public void The_view_shows_the_engines_log_lines_with_their_level_also_those_from_before_it_opened()
    {
        (Host host, _) = GameTestHost.Create();
        // The console is created but still closed while the three lines are logged, so it must
        // collect from its creation on and not from its first opening.
        DeveloperConsole console = DeveloperConsole.Create(host);
        host.Log.Info("plain");
        host.Log.Warning("careful");
        host.Log.Error("broken");

        DeveloperConsole.OpenForLaunch(host);
        host.Step(GameTestHost.Frame);

        // Picks out this test's own lines, as the host may log others. Text holds the bare
        // message, while Shown adds the level in front.
        ConsoleEntry[] mine = console.Entries.Where(e => e.Text is "plain" or "careful" or "broken").ToArray();
        Assert.Equal(["[Info] plain", "[Warning] careful", "[Error] broken"], mine.Select(e => e.Shown));
        Assert.Equal([ConsoleEntryKind.Info, ConsoleEntryKind.Warning, ConsoleEntryKind.Error], mine.Select(e => e.Kind));
        Assert.Contains(host.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == "[Warning] careful");
        Assert.Contains(host.Gui.Commands, c => c.Kind == GuiCommandKind.TextField);
    }

    [Fact]
    public void The_view_keeps_the_newest_entries_and_cuts_very_long_texts_which_the_log_keeps_whole()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        // Uses the console while closed: collecting, trimming and shortening do not depend on
        // drawing.
        DeveloperConsole console = DeveloperConsole.Create(host);
        string tall = string.Join("\n", Enumerable.Range(1, 100).Select(i => "line " + i));
        host.Log.Info(tall);
        // This many fillers push the first tall text out of the view; the second tall text, logged
        // next, then pushes out "filler 0".
        for (int i = 0; i < DeveloperConsole.MaxEntries; i++)
        {
            host.Log.Info("filler " + i);
        }

        host.Log.Info(tall);

        // Other worlds' worker threads may still write a line to the running host's log, so only this test's lines are counted.
        IReadOnlyList<ConsoleEntry> entries = console.Entries;
        Assert.Equal(DeveloperConsole.MaxEntries, entries.Count);
        Assert.DoesNotContain(entries, e => e.Text == "filler 0");
        Assert.Contains(entries, e => e.Text == "filler " + (DeveloperConsole.MaxEntries - 1));
        // Single also proves that the first tall text is gone. Text still holds all 100 lines, and
        // only Shown is cut, to 30 lines plus a note counting the other 70.
        string shown = Assert.Single(entries, e => e.Text == tall).Shown;
        Assert.StartsWith("[Info] line 1\nline 2\n", shown);
        Assert.EndsWith("\nline 30\n... 70 more lines in the log", shown);
        Assert.Contains(tall, log.Texts);
    }

    [Fact]
    public void Clear_empties_the_view_and_a_hidden_window_draws_nothing()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        host.Log.Info("something");

        // The command's own echo must vanish as well, or the list would not be empty.
        console.Submit("clear");
        Assert.Empty(console.Entries);
        console.Hide();
        // Draw commands belong to a frame, so hiding shows in them only after another step.
        host.Step(GameTestHost.Frame);

        Assert.Empty(host.Gui.Commands);
    }

    [Fact]
    public void The_console_stops_collecting_the_log_when_it_is_destroyed()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);
        host.Log.Info("before");

        // The entries gathered so far stay readable on the destroyed console; only the listening
        // to the log ends.
        host.DestroyImmediate(console.GameObject);
        host.Log.Info("after");

        Assert.Contains(console.Entries, e => e.Text == "before");
        Assert.DoesNotContain(console.Entries, e => e.Text == "after");
    }

    /// <summary>
    /// Typed text tells where the keyboard belongs: after a click on the log or the title it still
    /// reaches the input line, and after a click on the game it does not.
    /// </summary>
    [Theory]
    [InlineData("log", "help")]
    [InlineData("title", "help")]
    [InlineData("game", "")]
    public void A_click_on_the_console_but_not_its_input_box_leaves_what_is_typed_next_to_the_input_and_one_on_the_game_gives_the_keys_back(string where, string expected)
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        for (int i = 0; i < 3; i++)
        {
            host.Log.Info("line " + i);
        }

        // Draws the three new lines, so that the label looked up next exists.
        host.Step(GameTestHost.Frame);
        // The last matching label is taken for the log; the game case aims at the bottom 20 units
        // of the screen, which the console does not cover.
        RectangleF target = where switch
        {
            "log" => host.Gui.Commands.Last(c => c.Kind == GuiCommandKind.Label && (c.Text ?? "").EndsWith("line 2", StringComparison.Ordinal)).Rect,
            "title" => host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Label && c.Text == "Developer console").Rect,
            _ => new RectangleF(0, host.ScreenHeight - 20, host.ScreenWidth, 20),
        };
        var at = new Vector2(target.X + (target.Width / 2), target.Y + (target.Height / 2));

        // The button is held across a frame here, so focus has to survive both the press and the
        // release.
        host.Input.PressPointer(at);
        host.Step(GameTestHost.Frame);
        host.Input.ReleasePointer(at);
        host.Step(GameTestHost.Frame);
        Type(host, "help");

        Assert.Equal(expected, console.InputText);
        Assert.Equal(expected.Length > 0, host.Gui.HasKeyboardFocus);
    }

    [Fact]
    public void Debug_lines_such_as_the_window_librarys_stay_out_of_the_view_at_its_default_level()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = Launched(host);
        host.Log.Debug("raylib: TEXTURE: [ID 3] Texture loaded successfully (256x256 | R8G8B8A8 | 1 mipmaps)");
        host.Log.Info("shown");
        Assert.Equal(LogLevel.Information, console.MinimumLevel);

        // Lowering the level affects lines logged from now on; the debug line refused earlier does
        // not come back, as the list below shows.
        console.MinimumLevel = LogLevel.Debug;
        host.Log.Debug("raylib: TEXTURE: [ID 4] Texture loaded successfully");

        Assert.Equal(["shown", "raylib: TEXTURE: [ID 4] Texture loaded successfully"], console.Entries.Select(e => e.Text).Where(t => t is "shown" || t.StartsWith("raylib:", StringComparison.Ordinal)));
    }
}
