namespace Songstrike.Engine;

/// <summary>
/// How many fixed steps each display frame runs, and the one clock of a run. The rule, in full:
/// <list type="bullet">
/// <item>The host always steps in whole steps of <see cref="StepSeconds"/>, so the game advances exactly as it does headless.
/// A step stands for its length of music times the track's pitch, so a slowed track is followed at the display's rate.</item>
/// <item>While a followed <see cref="Track"/> plays on a sound device, a frame owes the steps that bring the run's
/// time (<see cref="Time"/>) to the music's position as the device reports it (smoothed by the voice's
/// <see cref="InterpolatingClock"/>), less what it takes to be heard (<see cref="Lead"/>: the device's reported
/// latency and the player's <see cref="Offset"/>), rounded to the nearest step. So
/// frame-time hiccups add no drift; a music stall (device start latency, an underrun) owes nothing and holds
/// the run; a process stall owes many steps, run at most <see cref="MaxStepsPerFrame"/> a frame and carried until
/// paid (a catch-up at a bounded rate, never dropped). Gameplay reads the run's time as the music's time. A device
/// that owes nothing for longer than <see cref="MaxHold"/> is taken for gone: the run goes on by real time until its
/// music moves again, and then holds until the music catches up, so a dead device can never freeze the game.</item>
/// <item>Only the run's steps wait for the music: a frame of a hold (<see cref="IsHolding"/>) runs one held step
/// (<see cref="Host.StepHeld"/>), in which input, UI, the pause panel and the console answer while scaled time and the
/// run's time stand still.</item>
/// <item>A seek of the track, or a start from stopped, puts the run's time where the music was set; the run then
/// holds or catches up until the music, as heard, gets there.</item>
/// <item>Otherwise (no track, the track paused or stopped, no device: the virtual backend's music moves with the
/// steps themselves) steps add up to the real time that passed. The accumulator keeps its slack, so a display
/// a hair faster than the step rate never steps more than real time; a stall runs
/// <see cref="MaxStepsPerFrame"/> steps and drops the rest, slowing the world rather than freezing to catch up.</item>
/// </list>
/// </summary>
public sealed class RunClock
{
    /// <summary>The most steps one display frame runs.</summary>
    public const int MaxStepsPerFrame = 5;

    /// <summary>Share of a step a frame may step ahead of real time, so a display at the step rate never misses one.</summary>
    public const double Slack = 0.02;

    /// <summary>Real seconds a playing track may hold the run (an underrun, a device waking) before the run goes on without it.</summary>
    public const double MaxHold = 2.0;

    private readonly Host host;
    private double held;
    private double waiting;
    private double lastPosition;
    private AudioSource? track;
    private double owed;
    private double offset;

    internal RunClock(Host host) => this.host = host;

    /// <summary>Seconds of one step: one frame at the host's target frame rate.</summary>
    public double StepSeconds => 1.0 / (host.TargetFrameRate > 0 ? host.TargetFrameRate : 60);

    /// <summary>The music the run follows, or null (then nothing here changes how the host steps).</summary>
    public AudioSource? Track => track is { IsDestroyed: false } ? track : null;

    /// <summary>True while the track plays on a sound device, so the frames' steps follow it.</summary>
    public bool IsFollowing => host.Audio.PlaysOnDevice && Track is { IsPlaying: true };

    /// <summary>
    /// True while a followed track has owed the run no step for longer than a step and a half of real time: the run
    /// holds for the music (a device waking, an underrun, the music's lead after a seek), and the host runs held
    /// steps so the world answers meanwhile. A single frame that owes nothing (the device reporting in chunks) is
    /// not a hold.
    /// </summary>
    public bool IsHolding => IsFollowing && waiting > StepSeconds * 1.5;

    /// <summary>The run's time: the music position the steps so far stand for. Meaningful while a track is followed.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// Seconds by which the player hears the device later than it reports (positive) or earlier (negative): the run
    /// follows the music as heard. Only a device's music is heard; the virtual backend ignores it.
    /// </summary>
    public double Offset
    {
        get => offset;
        set => offset = double.IsFinite(value) ? value : 0;
    }

    /// <summary>
    /// Seconds from the device's report of a sound to the player hearing it: the latency the device reports
    /// (<see cref="IAudioBackend.OutputLatency"/>) plus the player's <see cref="Offset"/>. The run follows the music
    /// this much behind the device's position; a song started this long ahead of a moment is heard at that moment.
    /// Nothing is heard of the virtual backend, so it is 0 there.
    /// </summary>
    public double Lead => host.Audio.PlaysOnDevice ? ReportedLatency + offset : 0;

    /// <summary>The latency the sound device reports (<see cref="IAudioBackend.OutputLatency"/>), 0 when it reports none or nothing plays on a device.</summary>
    public double ReportedLatency => host.Audio.PlaysOnDevice && double.IsFinite(host.Audio.OutputLatency) ? Math.Max(0, host.Audio.OutputLatency) : 0;

    /// <summary>Makes <paramref name="source"/> the run's music (null to let go), the run's time at its position.</summary>
    public void Follow(AudioSource? source)
    {
        track = source;
        owed = 0;
        Time = source?.VoiceTime ?? 0;
    }

    /// <summary>The music time gameplay sees from <paramref name="source"/>: the run's time when it is the followed track on a device.</summary>
    internal double? TimeOf(AudioSource source) => source == Track && host.Audio.PlaysOnDevice ? Time : null;

    /// <summary>The followed track was set to <paramref name="time"/> or started from stopped there.</summary>
    internal void Seeked(AudioSource source, double time)
    {
        if (source == Track)
        {
            Time = time;
        }
    }

    /// <summary>How many steps the frame that took <paramref name="realSeconds"/> runs (the rule is on the class).</summary>
    public int StepsFor(double realSeconds)
    {
        double real = double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        double step = StepSeconds;
        if (IsFollowing)
        {
            double position = Track!.VoiceTime;

            // The lead is real seconds; on a slowed track they hold that much less music.
            double behind = position - (Lead * Rate) - Time;
            int owedSteps = (int)Math.Clamp(Math.Floor((behind / step) + 0.5), 0, MaxStepsPerFrame);

            // Only a device whose music stands still counts toward the limit: one that moves is alive, however far behind.
            held = owedSteps > 0 || position != lastPosition ? 0 : held + real;
            waiting = owedSteps > 0 ? 0 : waiting + real;
            lastPosition = position;
            if (held <= MaxHold)
            {
                owed = 0;
                return owedSteps;
            }

            // Taken for gone: the run goes on by real time, which is no hold.
            waiting = 0;
        }
        else
        {
            held = 0;
            waiting = 0;
        }

        owed += real;
        int steps = (int)Math.Floor((owed / step) + Slack);
        if (steps > MaxStepsPerFrame)
        {
            owed = 0;
            return MaxStepsPerFrame;
        }

        // What is left may be a hair below zero: the slack stepped early, and the next frames give it back.
        owed -= steps * step;
        return steps;
    }

    // Seconds of the followed music a real second plays: its pitch, 1 when it has no sensible one.
    private double Rate => Track is { Pitch: > 0f and var p } && float.IsFinite(p) ? p : 1.0;

    /// <summary>One step of <paramref name="delta"/> unscaled seconds ran.</summary>
    internal void Stepped(double delta)
    {
        if (IsFollowing)
        {
            // A track played slower (or faster) moves that much less music a second: a step of the run stands for
            // that much of it, so the steps keep coming at the display's rate instead of at the music's.
            Time += delta * Rate;
        }
    }
}
