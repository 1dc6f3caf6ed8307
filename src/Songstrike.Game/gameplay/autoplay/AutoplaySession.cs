using Songstrike.Engine;

namespace Songstrike.Game.Autoplay;

/// <summary>
/// A scripted launch's run: the recorder (for a trace, and for the result line) and, when asked, the autoplay
/// bot, attached to a host before its first scene; at the end the trace file and the result line.
/// </summary>
public sealed class AutoplaySession
{
    private readonly string? tracePath;

    private AutoplaySession(RunRecorder recorder, AutoplayDriver? bot, string? tracePath)
    {
        Recorder = recorder;
        Bot = bot;
        this.tracePath = tracePath;
    }

    public RunRecorder Recorder { get; }

    /// <summary>The bot, or null when a person plays and only the trace is kept.</summary>
    public AutoplayDriver? Bot { get; }

    /// <summary>
    /// Attaches a session for <paramref name="autoplay"/> ("beat", "hold" or "miss"; null when a person plays) and
    /// <paramref name="tracePath"/> (null for no trace); null when neither is asked for.
    /// </summary>
    /// <param name="resultTime">Seconds the bot leaves the result panel up before it asks to quit.</param>
    public static AutoplaySession? Attach(Host host, string? autoplay, string? tracePath, float resultTime = 2f)
    {
        if (autoplay is null && tracePath is null)
        {
            return null;
        }

        AutoplayDriver? bot = autoplay is null ? null : new AutoplayDriver(ModeOf(autoplay), resultTime);
        var session = new AutoplaySession(new RunRecorder(), bot, tracePath);
        host.AddInputDriver(session.Recorder);
        if (bot is not null)
        {
            host.AddInputDriver(bot);
        }

        return session;
    }

    /// <summary>The bot's mode for a launch's word: "miss" never shoots, "hold" (or "hit") holds to shoot, anything else taps on the beat.</summary>
    public static AutoplayMode ModeOf(string autoplay) => autoplay switch
    {
        "miss" => AutoplayMode.Miss,
        "hold" or "hit" => AutoplayMode.Hit,
        _ => AutoplayMode.Beat,
    };

    /// <summary>
    /// Brings up what the start-up scene would have started (analytics, remote services, the ad mediator and
    /// its pacing) for a run that opens the play scene directly, so a continue can still be bought.
    /// </summary>
    public static void StartServices(Host host)
    {
        StartupServices.AddTo(host, StartupServices.ShippedSettings());
        if (host.FindFirst<AdsSettingManager>() is null)
        {
            host.CreateObject(nameof(AdsSettingManager)).AddComponent<AdsSettingManager>();
        }
    }

    /// <summary>Writes the trace file when one was asked for and answers the result line.</summary>
    public string Finish(Host host)
    {
        if (tracePath is not null)
        {
            try
            {
                string full = Path.GetFullPath(tracePath);
                if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
                {
                    Directory.CreateDirectory(folder);
                }

                AtomicFile.WriteAllText(full, Recorder.TraceText());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                host.Log.Error($"Trace: could not write '{tracePath}': {e.Message}");
            }
        }

        return Recorder.ResultLine(host);
    }
}
