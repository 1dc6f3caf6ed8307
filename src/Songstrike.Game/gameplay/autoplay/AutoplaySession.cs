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
    /// <param name="seed">Seeds the bot's draws (a person's timing and aim); null draws a seed.</param>
    /// <param name="watch">A run is watched (a replay): keep the record for the result line with no bot.</param>
    public static AutoplaySession? Attach(Host host, string? autoplay, string? tracePath, float resultTime = 2f, int? seed = null, bool watch = false)
    {
        if (autoplay is null && tracePath is null && !watch)
        {
            return null;
        }

        AutoplayDriver? bot = null;
        if (autoplay is not null)
        {
            (float sigma, float bias) = HumanOf(autoplay) ?? (0f, 0f);
            bot = new AutoplayDriver(ModeOf(autoplay), resultTime, sigma, bias, seed);
        }

        var session = new AutoplaySession(new RunRecorder(), bot, tracePath);
        host.AddInputDriver(session.Recorder);
        if (bot is not null)
        {
            host.AddInputDriver(bot);
        }

        return session;
    }

    /// <summary>
    /// The bot's mode for a launch's word: "miss" never shoots, "hold" (or "hit") holds to shoot, "noaim" taps
    /// on every beat facing straight ahead, "human:SIGMA[:BIAS]" taps like a person, anything else taps on the beat.
    /// </summary>
    public static AutoplayMode ModeOf(string autoplay) => autoplay switch
    {
        "miss" => AutoplayMode.Miss,
        "hold" or "hit" => AutoplayMode.Hit,
        "noaim" => AutoplayMode.NoAim,
        _ when HumanOf(autoplay) is not null => AutoplayMode.Human,
        _ => AutoplayMode.Beat,
    };

    /// <summary>The timing spread and bias (milliseconds) of "human:SIGMA[:BIAS]", or null for any other word or a bad number.</summary>
    public static (float Sigma, float Bias)? HumanOf(string autoplay)
    {
        string[] parts = autoplay.Split(':');
        if (parts.Length is < 2 or > 3 || parts[0] != "human")
        {
            return null;
        }

        var culture = System.Globalization.CultureInfo.InvariantCulture;
        const System.Globalization.NumberStyles Number = System.Globalization.NumberStyles.Float;
        if (!float.TryParse(parts[1], Number, culture, out float sigma) || !float.IsFinite(sigma) || sigma < 0f || sigma > 1000f)
        {
            return null;
        }

        float bias = 0f;
        if (parts.Length == 3 && (!float.TryParse(parts[2], Number, culture, out bias) || !float.IsFinite(bias) || MathF.Abs(bias) > 1000f))
        {
            return null;
        }

        return (sigma, bias);
    }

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
