using Songstrike.Engine;

namespace Solvane.Content;

/// <summary>The content library's log lines: the engine's log while a host runs, standard error otherwise (tools).</summary>
internal static class ContentLog
{
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        if (Host.CurrentOrNull is { } host)
        {
            host.Log.Write(level, text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }
}
