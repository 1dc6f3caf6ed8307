namespace Songstrike.Desktop;

/// <summary>The command-line tools that share the game's executable, by their first word.</summary>
internal static class Subcommands
{
    private static readonly Dictionary<string, Func<string[], TextWriter, TextWriter, int>> Tools = new()
    {
        ["check-image"] = ImageCheck.Run,
        ["analytics"] = Songstrike.Sdk.Analytics.AnalyticsCommand.Run,
        ["content"] = Solvane.Content.ContentTool.Run,
    };

    /// <summary>
    /// Runs the tool named by the first argument on the process's standard streams, if there is one. Standard
    /// output goes through one writer with a 64 KB buffer: the console's own writer hands on every 256
    /// characters, so a dump of hundreds of megabytes would take millions of system calls.
    /// </summary>
    public static bool TryRunOnConsole(string[] args, out int status)
    {
        status = 0;
        if (!Tools.ContainsKey(args[0]))
        {
            return false;
        }

        using var stdout = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16);
        return TryRun(args, stdout, Console.Error, out status);
    }

    public static bool TryRun(string[] args, TextWriter stdout, TextWriter stderr, out int status)
    {
        status = 0;
        if (!Tools.TryGetValue(args[0], out Func<string[], TextWriter, TextWriter, int>? tool))
        {
            return false;
        }

        status = tool(args[1..], stdout, stderr);
        return true;
    }
}
