using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>The switchable log the services write through; one flag silences all of it.</summary>
public static class Development
{
    private static volatile bool isActiveLog = true;

    // The world that set the flag: a new world starts with the log on, as the program does.
    private static Host? setBy;

    public static bool IsActiveLog => isActiveLog || !ReferenceEquals(setBy, Host.Current);

    public static void SetActiveLog(bool isActive)
    {
        setBy = Host.Current;
        isActiveLog = isActive;
    }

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

        if (Host.Current is { } host)
        {
            host.Log.Write(level, s);
        }
        else
        {
            Console.Error.WriteLine(s);
        }
    }
}
