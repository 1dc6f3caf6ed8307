namespace Songstrike.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Tools share the executable: "songstrike content ..." and friends never open a window.
        if (args.Length > 0 && Subcommands.TryRunOnConsole(args, out int toolStatus))
        {
            return toolStatus;
        }

        LaunchOptions? options = LaunchOptions.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine($"songstrike: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        return GameLauncher.Run(options);
    }
}
