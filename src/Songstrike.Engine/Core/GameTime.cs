namespace Songstrike.Engine;

/// <summary>
/// The host's clocks, advanced only by <see cref="Host.Step"/>: nothing here reads wall time, so a test
/// that steps fixed frames sees exactly the same times on every run.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (unscaled delta times the time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since the host started; stands still while the time scale is 0.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since the host started, advanced frame by frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real time since start. The host's clock is its stepped deltas, so this equals <see cref="UnscaledTime"/>.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    /// <summary>Frames stepped so far; the first step is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier of scaled time; 0 stands scaled time still. Negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// True during a step in which the run holds for its music (see <see cref="RunClock"/>): the world answers (input,
    /// UI, pause, console, real-time waits) while scaled time stands still, whatever <see cref="TimeScale"/> says.
    /// </summary>
    public bool RunHeld { get; private set; }

    /// <summary>Sets the clocks as they stood at another world's moment, before this world's first step (a replay's start).</summary>
    internal void StartAt(int frameCount, double unscaledTime, double time)
    {
        FrameCount = frameCount;
        UnscaledTime = unscaledTime;
        Time = time;
    }

    internal void Advance(float unscaledDelta, bool runHeld = false)
    {
        RunHeld = runHeld;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = runHeld ? 0f : unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
