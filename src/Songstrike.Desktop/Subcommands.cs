namespace Songstrike.Desktop;

/// <summary>The command-line tools that share the game's executable, by their first word.</summary>
internal static class Subcommands
{
    private static readonly Dictionary<string, Func<string[], TextWriter, TextWriter, int>> Tools = new()
    {
        ["check-image"] = ImageCheck.Run,
        ["check-sync"] = SyncCheck.Run,
        ["analytics"] = Songstrike.Sdk.Analytics.AnalyticsCommand.Run,
        ["content"] = Solvane.Content.ContentTool.Run,
    };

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
