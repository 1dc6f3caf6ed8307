using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>The switchable log the services write through; one flag silences all of it.</summary>
public static class Development
{
    // Per world: a new world starts with the log on, as the program does. Outside any world the log is on.
    private static readonly HostLocal<bool?> Silenced = new();

    public static bool IsActiveLog => Silenced.Value != true;

    public static void SetActiveLog(bool isActive) => Silenced.Value = !isActive;

    /// <summary>
    /// Writes <paramref name="s"/> at the severity <paramref name="type"/> selects: 0 error, 1 nothing (assert),
    /// 2 warning, 3 information, above 3 (exception) error. A negative type also logs as an error rather than
    /// losing the line.
    /// </summary>
    public static void Log(string s, int type = 3)
    {
        if (!IsActiveLog || type == 1)
        {
            return;
        }

        LogLevel level = type switch
        {
            2 => LogLevel.Warning,
            3 => LogLevel.Information,
            _ => LogLevel.Error,
        };

        if (Host.CurrentOrNull is { } host)
        {
            host.Log.Write(level, s);
        }
        else
        {
            Console.Error.WriteLine(s);
        }
    }
}
