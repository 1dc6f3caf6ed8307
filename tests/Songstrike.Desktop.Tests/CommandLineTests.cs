/*
 * Runs the command line in-process and checks what a caller sees: the exit status, standard output
 * and standard error. The Run helper gives Program.Run two string writers and two callbacks, one
 * for a game launch and one for console commands, which only record what they are handed. Tests of
 * the command tree build it with Program.Build and inspect or parse it without invoking a command.
 * The statuses checked are 0 for success, 2 for bad usage and 1 for work that fails.
 */
using System.CommandLine;
using Songstrike.Desktop;

namespace Songstrike.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so null after a run means that this run
    /// reached neither callback.
    /// </summary>
    private LaunchOptions? launched;
    private IReadOnlyList<string>? consoleCommands;

    /// <summary>
    /// Both callbacks return 0, so a nonzero status from here was decided by the command line and
    /// not by a launch.
    /// </summary>
    private (int Status, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int status = Program.Run(args, stdout, stderr, options =>
        {
            launched = options;
            return 0;
        }, (options, commands, _) =>
        {
            launched = options;
            consoleCommands = commands;
            return 0;
        });
        return (status, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("analytics", "--help")]
    [InlineData("content", "--help")]
    [InlineData("content", "notes", "--help")]
    [InlineData("content", "encrypt", "-h")]
    [InlineData("check-image", "--help")]
    [InlineData("console", "--help")]
    public void Help_is_printed_at_every_level_on_standard_output(params string[] args)
    {
        (int status, string stdout, string stderr) = Run(args);
        Assert.Equal(0, status);
        Assert.Contains("Usage:", stdout);
        Assert.Contains("songstrike", stdout);
        Assert.EndsWith("\n", stdout);
        Assert.Equal("", stderr);
        // Help has to end the run before the launch callback, even though the status is 0 as for a
        // launch.
        Assert.Null(launched);
    }

    [Fact]
    public void The_root_help_describes_every_option_and_command()
    {
        string help = Run("--help").Out;
        foreach (string word in new[] { "--scene", "--song", "--headless", "--data-dir", "--ads", "--tour", "--version", "analytics", "content", "check-image" })
        {
            Assert.Contains(word, help);
        }
    }

    [Fact]
    public void The_usage_line_names_every_command()
    {
        RootCommand root = Program.Build(_ => 0, (_, _, _) => 0);
        // The command names are expected on the last line of the usage text. Splitting it at
        // spaces and bars makes the check match whole words, so a name that is only part of a
        // longer word does not pass.
        string commands = LaunchOptions.Usage.Split('\n')[^1];
        foreach (Command command in root.Subcommands)
        {
            Assert.Contains(command.Name, commands.Split(' ', '|'));
        }
    }

    [Fact]
    public void The_version_names_the_assembly_version_and_the_commit()
    {
        (int status, string stdout, _) = Run("--version");
        Assert.Equal(0, status);
        // Carriage returns are removed first so that the pattern's \n also matches Windows line
        // ends.
        Assert.Matches(@"^songstrike \d+\.\d+\.\d+ \((commit [0-9a-f]+|built outside git: no commit recorded)\)\n$", stdout.Replace("\r", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover unknown options and commands, bad values, options that exclude each other,
    /// and missing or surplus arguments, at the root and inside commands.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--song", "-1")]
    [InlineData("--scene", "x")]
    [InlineData("--ads", "weird")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--tour", "--song", "2")]
    [InlineData("content")]
    [InlineData("content", "notes", "chart.mid")]
    [InlineData("content", "notes", "chart.mid", "--difficulty", "hard")]
    [InlineData("content", "encrypt", "only-one")]
    [InlineData("content", "shred", "a")]
    [InlineData("analytics", "--limit", "x")]
    [InlineData("check-image")]
    [InlineData("check-image", "a.png", "b.png")]
    [InlineData("console")]
    [InlineData("console", "help", "--headless")]
    [InlineData("console", "help", "--ads", "weird")]
    public void Bad_usage_is_one_error_line_and_the_usage_line_with_status_2(params string[] args)
    {
        (int status, string stdout, string stderr) = Run(args);
        Assert.Equal(2, status);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final line break, leaving the error
        // at index 0 and the usage line at 1.
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("songstrike: ", lines[0]);
        Assert.StartsWith("usage: songstrike", lines[1]);
        Assert.Single(lines, l => l.StartsWith("songstrike: ", StringComparison.Ordinal));
        Assert.Null(launched);
    }

    [Fact]
    public void Work_that_fails_exits_1_with_the_error_on_standard_error()
    {
        // A fresh GUID names a file that does not exist, so the arguments parse and the failure
        // comes from the work itself: status 1, not 2.
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        (int status, string stdout, string stderr) = Run("check-image", missing);
        Assert.Equal(1, status);
        Assert.Equal("", stdout);
        Assert.StartsWith("songstrike check-image: cannot read", stderr);

        (status, _, stderr) = Run("content", "midi", missing);
        Assert.Equal(1, status);
        Assert.StartsWith("songstrike content: cannot read", stderr);
    }

    [Fact]
    public void The_game_options_reach_the_launch_and_its_status_is_the_exit_status()
    {
        // Calls Program.Run directly because the helper's callback returns 0; returning 1 here
        // shows that the launch's status is passed on.
        var stdout = new StringWriter();
        int status = Program.Run(["--headless", "--song", "3", "--autoplay=miss"], stdout, new StringWriter(), options =>
        {
            launched = options;
            return 1;
        }, (_, _, _) => 0);
        Assert.Equal(1, status);
        // Comparing whole options objects also checks that options not given keep their defaults.
        Assert.Equal(new LaunchOptions { Headless = true, Song = 3, Autoplay = "miss" }, launched);
    }

    [Fact]
    public void The_console_command_takes_its_lines_and_the_options_that_matter_headless()
    {
        (int status, _, _) = Run("console", "help", "quality 3", "--data-dir", "/tmp/d", "--ads", "never");
        Assert.Equal(0, status);
        // A quoted argument stays one console line: "quality 3" is not split at its space.
        Assert.Equal(["help", "quality 3"], consoleCommands);
        Assert.Equal(new LaunchOptions { DataDir = "/tmp/d", AdsProfile = "never" }, launched);
    }

    /// <summary>
    /// A trailing space asks for what may follow the word, as "content " offers "notes"; without it
    /// the word itself is completed, as "con" offers "content".
    /// </summary>
    [Theory]
    [InlineData("--sc", "--scene")]
    [InlineData("con", "content")]
    [InlineData("content ", "notes")]
    [InlineData("--ads ", "closed-first")]
    public void Completion_offers_the_options_commands_and_values(string line, string expected)
    {
        RootCommand root = Program.Build(_ => 0, (_, _, _) => 0);
        IEnumerable<string> offered = root.Parse(line).GetCompletions(line.Length).Select(c => c.Label);
        Assert.Contains(expected, offered);
    }
}
