using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Plays a list of timed pointer and key actions into the host's input queue, for tests, demos and autoplay:
/// attach it with <see cref="Host.AddInputDriver"/>. Before each step it queues every action that is due, in time
/// order (actions at the same time in the order they were added), so a press and a release due before the same
/// step are both seen in it, exactly as when a player taps between two frames. Actions timed in seconds carry
/// their time, so a press is judged as of it. Actions may be added while it plays;
/// one added for a time already past is fed before the next step.
/// </summary>
public sealed class ScriptedInput : IInputDriver
{
    private const double TimeTolerance = 1e-6;
    private readonly List<InputCue> cues = [];
    private int next;

    public ScriptedInput(ScriptClock clock = ScriptClock.Frames) => Clock = clock;

    public ScriptClock Clock { get; }

    /// <summary>Actions not yet fed.</summary>
    public int Pending => cues.Count - next;

    public bool IsFinished => Pending == 0;

    /// <summary>Adds an action, kept in time order.</summary>
    public ScriptedInput Add(InputCue cue)
    {
        int at = cues.Count;
        while (at > next && cues[at - 1].At > cue.At)
        {
            at--;
        }

        cues.Insert(at, cue);
        return this;
    }

    public ScriptedInput Press(double at, Vector2 position) => Add(new InputCue(at, InputCueKind.PointerDown, position));

    public ScriptedInput Release(double at, Vector2 position) => Add(new InputCue(at, InputCueKind.PointerUp, position));

    public ScriptedInput Move(double at, Vector2 position) => Add(new InputCue(at, InputCueKind.PointerMove, position));

    /// <summary>Press and release at one place, both seen by the same step.</summary>
    public ScriptedInput Tap(double at, Vector2 position) => Press(at, position).Release(at, position);

    /// <summary>
    /// Presses at <paramref name="from"/> at <paramref name="at"/>, moves in <paramref name="steps"/> even steps to
    /// <paramref name="to"/> over <paramref name="duration"/>, and releases there.
    /// </summary>
    public ScriptedInput Drag(double at, Vector2 from, Vector2 to, double duration, int steps)
    {
        steps = Math.Max(1, steps);
        Press(at, from);
        for (int i = 1; i <= steps; i++)
        {
            double t = (double)i / steps;
            Move(at + (duration * t), Vector2.Lerp(from, to, (float)t));
        }

        return Release(at + duration, to);
    }

    public ScriptedInput KeyDown(double at, Key key) => Add(new InputCue(at, InputCueKind.KeyDown, Key: key));

    public ScriptedInput KeyUp(double at, Key key) => Add(new InputCue(at, InputCueKind.KeyUp, Key: key));

    /// <summary>Key down and up, both seen by the same step.</summary>
    public ScriptedInput KeyPress(double at, Key key) => KeyDown(at, key).KeyUp(at, key);

    public ScriptedInput PadDown(double at, PadButton button) => Add(new InputCue(at, InputCueKind.PadButtonDown, Button: button));

    public ScriptedInput PadUp(double at, PadButton button) => Add(new InputCue(at, InputCueKind.PadButtonUp, Button: button));

    /// <summary>Gamepad button down and up, both seen by the same step.</summary>
    public ScriptedInput PadPress(double at, PadButton button) => PadDown(at, button).PadUp(at, button);

    public ScriptedInput PadMove(double at, PadAxis axis, float value) => Add(new InputCue(at, InputCueKind.PadAxisMove, Amount: value, Axis: axis));

    public ScriptedInput Type(double at, string text) => Add(new InputCue(at, InputCueKind.Type, Text: text));

    public ScriptedInput Scroll(double at, float amount) => Add(new InputCue(at, InputCueKind.Scroll, Amount: amount));

    public void BeforeStep(Host host)
    {
        // The step about to run is frame FrameCount + 1 and starts at the unscaled time reached so far.
        // Times computed by sums (a drag's steps) may land a hair past a whole frame or a step's start.
        double now = (Clock == ScriptClock.Frames ? host.Time.FrameCount + 1 : host.Time.UnscaledTime) + TimeTolerance;
        QueuedInput queue = host.InputQueue;
        while (next < cues.Count && cues[next].At <= now)
        {
            // Frame numbers say when a cue is seen, not when it happened; seconds say both.
            InputCue cue = cues[next];
            queue.Enqueue(Clock == ScriptClock.Seconds ? cue : cue with { At = double.NaN });
            next++;
        }
    }
}
