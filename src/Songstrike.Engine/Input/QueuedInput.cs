using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// The seam a backend feeds the player's input through: it queues presses, releases, moves, typing and the wheel
/// the moment it learns of them, however many arrive between two steps, and before each step hands them to
/// <see cref="Host.Input"/> in the order they happened. Attach it with <see cref="Host.AddInputDriver"/>.
/// <para>
/// So that nothing is merged, one step takes at most one press and one release of the pointer, of each key and of
/// each gamepad button,
/// nothing of the pointer after its release (the click is judged where it was released), and no typing after a
/// key that edits text (Return, Backspace, the arrows) went down; the rest waits for the next step. A press and
/// release between two steps are therefore one tap, two taps are two, and "help", Return, "quality 3", Return
/// typed within one frame reach a text field as two lines over two steps.
/// </para>
/// <para>
/// Every event carries the unscaled host time it happened at: the time given, or else the queue's clock at the
/// moment it was queued (a window's poll, about every millisecond). A press is judged as of that time.
/// </para>
/// </summary>
public sealed class QueuedInput : IInputDriver
{
    private readonly Queue<InputCue> queued = new();
    private readonly HashSet<Key> wentDown = [];
    private readonly HashSet<Key> wentUp = [];
    private readonly HashSet<PadButton> padWentDown = [];
    private readonly HashSet<PadButton> padWentUp = [];

    /// <param name="clock">Stamps each event queued without a time of its own; none leaves such events timeless (NaN).</param>
    public QueuedInput(Func<double>? clock = null) => Clock = clock;

    /// <summary>Events not yet handed to a step.</summary>
    public int Pending => queued.Count;

    /// <summary>The clock that stamps events queued without a time; a window sets it once it knows its host.</summary>
    public Func<double>? Clock { get; set; }

    private double Now => Clock?.Invoke() ?? double.NaN;

    /// <summary>Hears each event as a step receives it (a replay's recorder); null for none.</summary>
    public IInputObserver? Observer { get; set; }

    /// <summary>Queues <paramref name="cue"/> as it is, its time included.</summary>
    public void Enqueue(in InputCue cue) => queued.Enqueue(cue);

    public void MovePointer(Vector2 position) => MovePointer(position, Now);

    public void MovePointer(Vector2 position, double at) => queued.Enqueue(new InputCue(at, InputCueKind.PointerMove, position));

    public void PressPointer(Vector2 position) => PressPointer(position, Now);

    public void PressPointer(Vector2 position, double at) => queued.Enqueue(new InputCue(at, InputCueKind.PointerDown, position));

    public void ReleasePointer(Vector2 position) => ReleasePointer(position, Now);

    public void ReleasePointer(Vector2 position, double at) => queued.Enqueue(new InputCue(at, InputCueKind.PointerUp, position));

    public void PressKey(Key key) => PressKey(key, Now);

    public void PressKey(Key key, double at) => queued.Enqueue(new InputCue(at, InputCueKind.KeyDown, Key: key));

    public void ReleaseKey(Key key) => ReleaseKey(key, Now);

    public void ReleaseKey(Key key, double at) => queued.Enqueue(new InputCue(at, InputCueKind.KeyUp, Key: key));

    public void Type(char c) => queued.Enqueue(new InputCue(Now, InputCueKind.Type, Text: c.ToString()));

    public void Type(string text) => queued.Enqueue(new InputCue(Now, InputCueKind.Type, Text: text));

    public void Scroll(float amount) => queued.Enqueue(new InputCue(Now, InputCueKind.Scroll, Amount: amount));

    public void DropFile(string path) => queued.Enqueue(new InputCue(Now, InputCueKind.DropFile, Text: path));

    public void PressPadButton(PadButton button) => PressPadButton(button, Now);

    public void PressPadButton(PadButton button, double at) => queued.Enqueue(new InputCue(at, InputCueKind.PadButtonDown, Button: button));

    public void ReleasePadButton(PadButton button) => ReleasePadButton(button, Now);

    public void ReleasePadButton(PadButton button, double at) => queued.Enqueue(new InputCue(at, InputCueKind.PadButtonUp, Button: button));

    public void MovePadAxis(PadAxis axis, float value) => MovePadAxis(axis, value, Now);

    public void MovePadAxis(PadAxis axis, float value, double at) => queued.Enqueue(new InputCue(at, InputCueKind.PadAxisMove, Amount: value, Axis: axis));

    public void BeforeStep(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        InputState input = host.Input;
        bool pointerDown = false;
        bool pointerUp = false;
        bool editKeyDown = false;
        wentDown.Clear();
        wentUp.Clear();
        padWentDown.Clear();
        padWentUp.Clear();
        while (queued.TryPeek(out InputCue cue))
        {
            bool fits = cue.Kind switch
            {
                InputCueKind.PointerDown => !pointerDown && !pointerUp,
                InputCueKind.PointerUp or InputCueKind.PointerMove => !pointerUp,
                InputCueKind.KeyDown => !wentDown.Contains(cue.Key) && !wentUp.Contains(cue.Key),
                InputCueKind.KeyUp => !wentUp.Contains(cue.Key),
                InputCueKind.Type => !editKeyDown,
                InputCueKind.PadButtonDown => !padWentDown.Contains(cue.Button) && !padWentUp.Contains(cue.Button),
                InputCueKind.PadButtonUp => !padWentUp.Contains(cue.Button),
                _ => true,
            };
            if (!fits)
            {
                break;
            }

            queued.Dequeue();
            input.Apply(cue);
            Observer?.Applied(host, in cue);
            switch (cue.Kind)
            {
                case InputCueKind.PointerDown:
                    pointerDown = true;
                    break;
                case InputCueKind.PointerUp:
                    pointerUp = true;
                    break;
                case InputCueKind.KeyDown:
                    wentDown.Add(cue.Key);
                    editKeyDown |= EditsText(cue.Key);
                    break;
                case InputCueKind.KeyUp:
                    wentUp.Add(cue.Key);
                    break;
                case InputCueKind.PadButtonDown:
                    padWentDown.Add(cue.Button);
                    break;
                case InputCueKind.PadButtonUp:
                    padWentUp.Add(cue.Button);
                    break;
            }
        }
    }

    /// <summary>Keys a text field acts on; the letter, digit and space keys type as well and edit nothing.</summary>
    private static bool EditsText(Key key) => key is Key.Escape or Key.Enter or Key.Backspace or Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down
        or Key.F11 or Key.PageUp or Key.PageDown or Key.Home or Key.End or Key.Delete;
}
