using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// The primary pointer, keys, the mouse wheel and one gamepad as the game reads them during a frame. The backend,
/// a test or a scripted driver feeds it between steps; edges ("pressed this frame") cover whatever was fed
/// since the previous step and are cleared when the step ends, so a press and release between two steps
/// are both seen.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];
    private Vector2 positionAtLastStep;
    private readonly List<char> typed = [];
    private readonly List<string> dropped = [];
    private readonly HashSet<object> keyboardTakers = [];
    private readonly Dictionary<Key, double> keyPressTimes = [];
    private readonly HashSet<PadButton> padHeld = [];
    private readonly HashSet<PadButton> padDown = [];
    private readonly HashSet<PadButton> padUp = [];
    private readonly Dictionary<PadButton, double> padPressTimes = [];
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where the most recent press began (window pixels); a press and release fed between two steps keep both places.</summary>
    public Vector2 PointerPressPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>
    /// Unscaled host time at which the most recent press happened, as its driver stamped it; NaN when it was fed
    /// with no time, which counts as the time of the step that received it. A press between two steps is judged
    /// as of this moment, not the step's.
    /// </summary>
    public double PointerPressTime { get; private set; } = double.NaN;

    /// <summary>How far the pointer moved since the previous step ended, in pixels.</summary>
    public Vector2 PointerDelta => PointerPosition - positionAtLastStep;

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement since the last step, positive away from the player.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Whether more than one touch is tracked; the game turns it off and the desktop has one pointer anyway.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Characters typed since the last step, for text fields; none while the keyboard is taken.</summary>
    public IReadOnlyList<char> TypedCharacters => KeyboardTaken ? [] : typed;

    /// <summary>Paths of files dropped on the window since the previous step.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    /// <summary>
    /// True while something drawn above the game (an advertisement's card) has the keyboard: the game then sees no
    /// key held, pressed or released and no typing, so a key meant for that screen never acts on the game beneath
    /// it, neither at once nor once the screen has gone.
    /// </summary>
    public bool KeyboardTaken => keyboardTakers.Count > 0;

    public bool GetKey(Key key) => !KeyboardTaken && held.Contains(key);

    /// <summary>The key went down since the previous step (it may already be up again).</summary>
    public bool GetKeyDown(Key key) => !KeyboardTaken && down.Contains(key);

    /// <summary>The key went up since the previous step.</summary>
    public bool GetKeyUp(Key key) => !KeyboardTaken && up.Contains(key);

    /// <summary>
    /// Unscaled host time at which <paramref name="key"/> last went down, as its driver stamped it; NaN when it
    /// never did or came with no time (it then counts as of the step that received it).
    /// </summary>
    public double KeyPressTime(Key key) => keyPressTimes.TryGetValue(key, out double at) ? at : double.NaN;

    /// <summary>
    /// The gamepad button is held. A gamepad is not the keyboard: an advertisement's card that takes the keyboard
    /// leaves it alone, since the card has no way to read it.
    /// </summary>
    public bool GetPadButton(PadButton button) => padHeld.Contains(button);

    /// <summary>The gamepad button went down since the previous step (it may already be up again).</summary>
    public bool GetPadButtonDown(PadButton button) => padDown.Contains(button);

    /// <summary>The gamepad button went up since the previous step.</summary>
    public bool GetPadButtonUp(PadButton button) => padUp.Contains(button);

    /// <summary>Unscaled host time at which the gamepad button last went down; NaN as for <see cref="KeyPressTime"/>.</summary>
    public double PadButtonPressTime(PadButton button) => padPressTimes.TryGetValue(button, out double at) ? at : double.NaN;

    /// <summary>Where a gamepad axis stands now: −1 to 1 for a stick (x right, y down), 0 to 1 for a trigger; 0 with no pad.</summary>
    public float GetPadAxis(PadAxis axis) => (int)axis >= 0 && (int)axis < padAxes.Length ? padAxes[(int)axis] : 0f;

    /// <summary>Gives the keyboard to <paramref name="taker"/> until it lets it go; several takers may hold it at once.</summary>
    public void TakeKeyboard(object taker) => keyboardTakers.Add(taker);

    public void ReleaseKeyboard(object taker) => keyboardTakers.Remove(taker);

    // Feeding side.

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position) => PressPointer(position, double.NaN);

    /// <summary>A press that happened at unscaled host time <paramref name="at"/> (NaN: as of the step that receives it).</summary>
    public void PressPointer(Vector2 position, double at)
    {
        PointerPosition = position;
        if (!PointerHeld)
        {
            PointerPressPosition = position;
            PointerPressTime = at;
            PointerHeld = true;
            PointerPressedThisFrame = true;
        }
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld)
        {
            PointerHeld = false;
            PointerReleasedThisFrame = true;
        }
    }

    public void PressKey(Key key) => PressKey(key, double.NaN);

    /// <summary>A key that went down at unscaled host time <paramref name="at"/> (NaN: as of the step that receives it).</summary>
    public void PressKey(Key key, double at)
    {
        if (held.Add(key))
        {
            down.Add(key);
            keyPressTimes[key] = at;
        }
    }

    public void ReleaseKey(Key key)
    {
        if (held.Remove(key))
        {
            up.Add(key);
        }
    }

    public void Scroll(float amount) => MouseWheel += amount;

    public void PressPadButton(PadButton button, double at = double.NaN)
    {
        if (padHeld.Add(button))
        {
            padDown.Add(button);
            padPressTimes[button] = at;
        }
    }

    public void ReleasePadButton(PadButton button)
    {
        if (padHeld.Remove(button))
        {
            padUp.Add(button);
        }
    }

    /// <summary>Sets where a gamepad axis stands, clamped to its range; a value that is not a number counts as rest.</summary>
    public void MovePadAxis(PadAxis axis, float value)
    {
        if ((int)axis < 0 || (int)axis >= padAxes.Length)
        {
            return;
        }

        float low = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f;
        padAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, low, 1f) : 0f;
    }

    public void Type(char c) => typed.Add(c);

    /// <summary>A file dropped on the window, by its full path.</summary>
    public void DropFile(string path) => dropped.Add(path);

    /// <summary>Feeds one queued or scripted action; its <see cref="InputCue.At"/> is a host time or NaN.</summary>
    internal void Apply(in InputCue cue)
    {
        switch (cue.Kind)
        {
            case InputCueKind.PointerDown:
                PressPointer(cue.Position, cue.At);
                break;
            case InputCueKind.PointerUp:
                ReleasePointer(cue.Position);
                break;
            case InputCueKind.PointerMove:
                MovePointer(cue.Position);
                break;
            case InputCueKind.KeyDown:
                PressKey(cue.Key, cue.At);
                break;
            case InputCueKind.KeyUp:
                ReleaseKey(cue.Key);
                break;
            case InputCueKind.Type:
                foreach (char c in cue.Text ?? "")
                {
                    Type(c);
                }

                break;
            case InputCueKind.Scroll:
                Scroll(cue.Amount);
                break;
            case InputCueKind.DropFile:
                if (cue.Text is { Length: > 0 } path)
                {
                    DropFile(path);
                }

                break;
            case InputCueKind.PadButtonDown:
                PressPadButton(cue.Button, cue.At);
                break;
            case InputCueKind.PadButtonUp:
                ReleasePadButton(cue.Button);
                break;
            case InputCueKind.PadAxisMove:
                MovePadAxis(cue.Axis, cue.Amount);
                break;
        }
    }

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        MouseWheel = 0;
        down.Clear();
        up.Clear();
        padDown.Clear();
        padUp.Clear();
        typed.Clear();
        dropped.Clear();
        positionAtLastStep = PointerPosition;
    }
}
