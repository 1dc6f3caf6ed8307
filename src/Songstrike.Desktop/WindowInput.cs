using System.Numerics;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>
/// Reads the mouse, the keyboard and the first gamepad from raylib after every poll of the window's events and queues what changed
/// into the host's one <see cref="Host.InputQueue"/>, each event stamped with the host time it was polled at, so
/// the window comes in through the same timed queue as a script or a bot.
/// </summary>
/// <remarks>
/// Delicate: raylib keeps only the state as of the last poll, so a key pressed and released within one poll
/// looks untouched by its state. Its queue of key presses still has it: a key in that queue that is up again now
/// is queued as down then up. The characters come in their own queue; each key that types is matched with the next
/// character so that typing and Return keep their order. The mouse has no such queue, which is why the window polls
/// about every millisecond while it waits for the next frame (<see cref="GameWindow"/>).
/// </remarks>
internal sealed class WindowInput
{
    private QueuedInput queue = new();
    private readonly Dictionary<KeyboardKey, Key> keys = [];
    private readonly HashSet<Key> held = [];
    private readonly Queue<char> chars = new();
    private Vector2 pointer = new(float.NaN);
    private bool pointerHeld;
    private bool fullScreenAsked;
    private readonly HashSet<PadButton> padHeld = [];
    private readonly float[] padAxes = new float[PadAxes.Length];

    public WindowInput()
    {
        foreach ((KeyboardKey raylibKey, Key key) in KeyMap)
        {
            keys[raylibKey] = key;
        }
    }

    /// <summary>Feeds <paramref name="host"/>'s queue from now on, each event stamped by <paramref name="clock"/>.</summary>
    public void FeedInto(Host host, Func<double> clock)
    {
        queue = host.InputQueue;
        queue.Clock = clock;
    }

    /// <summary>The server's raw record of clicks, which catches the ones too short for raylib's state; null without one.</summary>
    public RawClicks? Raw { get; set; }

    /// <summary>
    /// Whether F11 was pressed since the last call. The window's own key, kept out of the game's queue. It is
    /// read from raylib's queue of presses like the game's keys: raylib's pressed state lasts only until the
    /// next poll, and the window polls many times a frame, so a check at the frame's start missed most presses.
    /// </summary>
    public bool TakeFullScreenRequest()
    {
        bool asked = fullScreenAsked;
        fullScreenAsked = false;
        return asked;
    }

    /// <summary>Queues what the last poll saw; call once after each poll, never twice for one poll.</summary>
    public void Read()
    {
        if (Raylib.IsFileDropped())
        {
            QueueDroppedFiles();
        }

        Vector2 mouse = Raylib.GetMousePosition();
        if (mouse != pointer)
        {
            pointer = mouse;
            queue.MovePointer(mouse);
        }

        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool wasHeld = pointerHeld;
        if (pressed || (down && !pointerHeld))
        {
            queue.PressPointer(mouse);
            pointerHeld = true;
        }

        if (!down && pointerHeld)
        {
            queue.ReleasePointer(mouse);
            pointerHeld = false;
        }

        QueueClicksBetweenPolls(mouse, down, pressed, wasHeld);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            queue.Scroll(wheel);
        }

        ReadKeys();
        ReadPad();
    }

    /// <summary>
    /// The first gamepad, by its state: a pad's buttons are held far longer than the millisecond between polls,
    /// so comparing states loses no press. A pad that goes away lets go of everything it held.
    /// </summary>
    private void ReadPad()
    {
        bool available = Raylib.IsGamepadAvailable(0);
        foreach ((GamepadButton raylibButton, PadButton button) in PadButtons)
        {
            bool down = available && Raylib.IsGamepadButtonDown(0, raylibButton);
            if (down && padHeld.Add(button))
            {
                queue.PressPadButton(button);
            }
            else if (!down && padHeld.Remove(button))
            {
                queue.ReleasePadButton(button);
            }
        }

        for (int i = 0; i < PadAxes.Length; i++)
        {
            (GamepadAxis raylibAxis, PadAxis axis) = PadAxes[i];
            float value = available ? Raylib.GetGamepadAxisMovement(0, raylibAxis) : RestOf(axis);
            if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger)
            {
                // Raylib reports a trigger from -1 (let go) to 1 (pulled all the way).
                value = (value + 1f) / 2f;
            }

            if (MathF.Abs(value - padAxes[i]) >= 0.01f || (value == 0f && padAxes[i] != 0f))
            {
                padAxes[i] = value;
                queue.MovePadAxis(axis, value);
            }
        }
    }

    private static float RestOf(PadAxis axis) => axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? -1f : 0f;

    private static readonly (GamepadButton, PadButton)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    private static readonly (GamepadAxis, PadAxis)[] PadAxes =
    [
        (GamepadAxis.LeftX, PadAxis.LeftX), (GamepadAxis.LeftY, PadAxis.LeftY), (GamepadAxis.RightX, PadAxis.RightX),
        (GamepadAxis.RightY, PadAxis.RightY), (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger), (GamepadAxis.RightTrigger, PadAxis.RightTrigger),
    ];

    /// <summary>
    /// A press and release that both came since the last poll leave raylib's state as it was: when the server's
    /// raw record holds both and the state showed no change, the click (or, with the button held, a lift and a new
    /// press) is queued here, over the window and while it has the focus.
    /// </summary>
    private void QueueClicksBetweenPolls(Vector2 mouse, bool down, bool pressed, bool wasHeld)
    {
        if (Raw is null)
        {
            return;
        }

        (int presses, int releases) = Raw.Drain();
        bool over = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (presses == 0 || releases == 0 || !over || !Raylib.IsWindowFocused())
        {
            return;
        }

        if (!wasHeld && !down && !pressed)
        {
            queue.PressPointer(mouse);
            queue.ReleasePointer(mouse);
        }
        else if (wasHeld && down && !pressed)
        {
            queue.ReleasePointer(mouse);
            queue.PressPointer(mouse);
        }
    }

    private void ReadKeys()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and < 0x10000)
            {
                chars.Enqueue((char)c);
            }
        }

        bool chord = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (pressed == KeyboardKey.F11)
            {
                fullScreenAsked = true;
                continue;
            }

            if (keys.TryGetValue(pressed, out Key key))
            {
                if (!held.Add(key))
                {
                    // Pressed again within the poll: the release in between was never in raylib's state.
                    queue.ReleaseKey(key);
                }

                queue.PressKey(key);
            }

            if (!chord && Types(pressed) && chars.TryDequeue(out char typed))
            {
                queue.Type(typed);
            }
        }

        // Characters with no key of their own (held-key repeats, composed characters) follow the keys.
        while (chars.TryDequeue(out char rest))
        {
            queue.Type(rest);
        }

        foreach ((KeyboardKey raylibKey, Key key) in KeyMap)
        {
            if (held.Contains(key) && !Raylib.IsKeyDown(raylibKey))
            {
                held.Remove(key);
                queue.ReleaseKey(key);
            }
        }
    }

    /// <summary>Keys that type a character: the printable block and the keypad's digits and signs.</summary>
    private static bool Types(KeyboardKey key) => (int)key is (>= 32 and <= 96) or (>= 320 and <= 334) or 336;

    private static readonly (KeyboardKey, Key)[] KeyMap =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Grave, Key.BackQuote), (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.R, Key.R),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
    ];

    // Raylib owns the list of dropped paths until it is unloaded; copy each out first.
    private unsafe void QueueDroppedFiles()
    {
        FilePathList list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path)
                {
                    queue.DropFile(path);
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
