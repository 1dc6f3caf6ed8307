using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Songstrike.Desktop;

/// <summary>
/// The <c>songstrike</c> command line: the game's options on the root command, the tools as subcommands.
/// Exit status: 0 success, 1 the work failed, 2 bad usage. Errors go to standard error as "songstrike: ...",
/// results to standard output.
/// </summary>
internal static class Program
{
    public const int Success = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error, GameLauncher.Run, GameLauncher.RunConsole);

    /// <summary>
    /// Parses and runs one command line; <paramref name="launch"/> plays the game when no tool is named, and
    /// <paramref name="console"/> starts it for the console command.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<LaunchOptions, int> launch, Subcommands.ConsoleRun console)
    {
        RootCommand root = Build(launch, console);
        ParseResult result = root.Parse(args);
        if (result.Action is ParseErrorAction)
        {
            return Refuse(stderr, result.Errors[0].Message, result.CommandResult.Command == root ? LaunchOptions.Usage : HelpHint(result.CommandResult.Command));
        }

        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>One error line and the usage line under it; the status of a bad command line.</summary>
    public static int Refuse(TextWriter stderr, string error, string usage)
    {
        stderr.WriteLine("songstrike: " + error);
        stderr.WriteLine(usage);
        return BadUsage;
    }

    public static RootCommand Build(Func<LaunchOptions, int> launch, Subcommands.ConsoleRun console)
    {
        var root = new RootCommand("Songstrike, a rhythm action game: run down the track, aim, and let the arrows strike on the beat.\n" +
                                   "With no command it opens the game's window; the commands are its tools.\n" +
                                   "Exit status: 0 success, 1 the work failed, 2 bad usage.")
        {
            HelpName = "songstrike",
        };
        foreach (Option option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new VersionAction();
            }
        }

        var definitions = new LaunchOptions.Definitions();
        definitions.AddTo(root);
        root.SetAction(result =>
        {
            LaunchOptions options = definitions.Read(result);
            return options.Conflict() is { } conflict
                ? Refuse(result.InvocationConfiguration.Error, conflict, LaunchOptions.Usage)
                : launch(options);
        });
        foreach (Command command in Subcommands.Create(console))
        {
            root.Subcommands.Add(command);
        }

        return root;
    }

    /// <summary>The version and the commit the build came from, as the build stamped them.</summary>
    public static string VersionText()
    {
        string informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        string version = plus < 0 ? informational : informational[..plus];
        string commit = plus < 0 ? "" : informational[(plus + 1)..];
        return commit.Length > 0 ? $"songstrike {version} (commit {commit})" : $"songstrike {version} (built outside git: no commit recorded)";
    }

    private static string HelpHint(Command command)
    {
        var words = new List<string>();
        for (Command? c = command; c is not null && c is not RootCommand; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            words.Insert(0, c.Name);
        }

        return $"usage: songstrike {string.Join(' ', words)} ... ('songstrike {string.Join(' ', words)} --help' tells more)";
    }

    private sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionText());
            return Success;
        }
    }
}
