using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// Plays a replay back into a host made for it: <see cref="Prepare"/> puts the random generator and the clocks
/// where the recorded run found them; then, step by step, the recorded events go into the host's input queue
/// for the step that received them, the window's size and focus change where they did, and each step runs with
/// the length (and hold) it had, so the run goes exactly as it went. The last recorded step asks the game to quit.
/// </summary>
public sealed class ReplayPlayer : IInputDriver
{
    private readonly List<ReplayEntry> entries;
    private readonly Dictionary<int, ReplayEntry> steps = [];
    private int next;
    private double owed;

    private ReplayPlayer(Replay replay, List<ReplayEntry> entries)
    {
        Replay = replay;
        this.entries = entries;
        foreach (ReplayEntry e in entries)
        {
            if (e.Kind == ReplayEntryKind.Step)
            {
                steps[e.Frame] = e;
            }
        }
    }

    public Replay Replay { get; }

    /// <summary>True once every recorded step has run.</summary>
    public bool IsFinished(Host host) => host.Time.FrameCount >= Replay.EndFrame;

    /// <summary>A player for <paramref name="replay"/>; null with the reason when its timeline does not read.</summary>
    public static ReplayPlayer? For(Replay replay, out string error)
    {
        List<ReplayEntry>? entries = ReplayCodec.ReadTimeline(replay, out error);
        return entries is null ? null : new ReplayPlayer(replay, entries);
    }

    /// <summary>Before the first step: the host's generator and clocks as the run found them, and this player attached.</summary>
    public void Prepare(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        RunPreferences.Restore(host.Preferences, Replay.Preferences);
        host.Random.Restore(Replay.Seed, Replay.Draws);
        host.StartClockAt(Replay.StartFrame, Replay.StartUnscaled, Replay.StartTime);
        host.SetScreenSize(Replay.ScreenWidth, Replay.ScreenHeight);
        host.Preferences.SetInt("musicplay", Replay.Song);
        host.AddInputDriver(this);
    }

    public void BeforeStep(Host host)
    {
        int frame = host.Time.FrameCount + 1;
        while (next < entries.Count && entries[next].Frame <= frame)
        {
            ReplayEntry e = entries[next++];
            switch (e.Kind)
            {
                case ReplayEntryKind.Cue:
                    host.InputQueue.Enqueue(e.Cue);
                    break;
                case ReplayEntryKind.Screen:
                    host.SetScreenSize(e.Width, e.Height);
                    break;
                case ReplayEntryKind.Pause:
                    host.Pause(e.Paused);
                    break;
            }
        }

        if (frame >= Replay.EndFrame)
        {
            host.RequestQuit();
        }
    }

    /// <summary>Runs the next recorded step, with its recorded length and hold.</summary>
    public void StepOnce(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (steps.TryGetValue(host.Time.FrameCount + 1, out ReplayEntry step))
        {
            if (step.Held)
            {
                host.StepHeld(step.Delta);
            }
            else
            {
                host.Step(step.Delta);
            }
        }
        else
        {
            host.Step(Replay.StepSeconds);
        }
    }

    /// <summary>
    /// A window's frame that took <paramref name="realSeconds"/>: the recorded steps that much real time holds (at
    /// most <see cref="RunClock.MaxStepsPerFrame"/>), so a replay plays at the pace it was played. Answers the steps run.
    /// </summary>
    public int RunFrame(Host host, double realSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        double real = double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        host.Audio.Pump(real);
        owed = Math.Min(owed + real, Replay.StepSeconds * RunClock.MaxStepsPerFrame);
        int ran = 0;
        while (!host.QuitRequested && !IsFinished(host) && ran < RunClock.MaxStepsPerFrame)
        {
            float delta = steps.TryGetValue(host.Time.FrameCount + 1, out ReplayEntry step) ? step.Delta : Replay.StepSeconds;
            if (delta > owed + (Replay.StepSeconds * RunClock.Slack))
            {
                break;
            }

            owed -= delta;
            StepOnce(host);
            ran++;
        }

        return ran;
    }
}
