using System.Numerics;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>
/// The native window: feeds the mouse and keyboard to the engine, steps it in fixed steps that add up to the
/// real time that passed (see <see cref="FixedStep"/>), draws its world and UI, and quits cleanly on the close button.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly LaunchOptions options;
    private bool focused = true;

    public GameWindow(LaunchOptions options)
    {
        this.options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Songstrike");
        if (options.Fullscreen)
        {
            ToggleFullScreen();
        }
    }

    public int Run(Host host)
    {
        using var renderer = new WorldRenderer(host);
        Raylib.SetTargetFPS(host.TargetFrameRate > 0 ? host.TargetFrameRate : 60);
        host.Application.VibrationRequested += renderer.Shake;
        int frames = 0;
        var fixedStep = new FixedStep(1.0 / (host.TargetFrameRate > 0 ? host.TargetFrameRate : 60));
        FrameStats? stats = options.Stats ? new FrameStats() : null;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            stats?.BeginFrame();
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullScreen();
            }

            TrackFocus(host);
            host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FeedInput(host.Input);
            int steps = fixedStep.StepsFor(Raylib.GetFrameTime());
            for (int i = 0; i < steps && !host.QuitRequested; i++)
            {
                host.Step((float)fixedStep.StepSeconds);
            }

            Raylib.BeginDrawing();
            renderer.Draw();
            stats?.CountDraws(renderer.DrawCalls);
            frames++;
            bool last = (options.Frames is int limit && frames >= limit) || host.QuitRequested;
            if (last && options.ScreenshotPath is string path)
            {
                SaveScreenshot(path);
            }

            stats?.EndWork();
            Raylib.EndDrawing();
            stats?.EndFrame();
            if (last)
            {
                break;
            }
        }

        host.Application.VibrationRequested -= renderer.Shake;
        if (stats is not null)
        {
            Console.Error.WriteLine(stats.Summary());
        }

        return 0;
    }

    public void Dispose() => Raylib.CloseWindow();

    /// <summary>
    /// Full screen as a borderless window the size of the monitor, not an exclusive video mode: the window then
    /// reports its real size, so the UI is scaled and centred exactly as after a windowed resize (an exclusive
    /// mode kept reporting the windowed size, which left the UI in a box at the top left).
    /// </summary>
    private static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // 2D drawing is batched until the frame ends; flush it so the picture holds the UI too.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }

    private void TrackFocus(Host host)
    {
        bool now = Raylib.IsWindowFocused();
        if (now != focused)
        {
            focused = now;
            host.Pause(!now);
        }
    }

    private static void FeedInput(InputState input)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PressPointer(mouse);
        }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.ReleasePointer(mouse);
        }
        else
        {
            input.MovePointer(mouse);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(wheel);
        }

        foreach ((KeyboardKey raylibKey, Key key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                input.PressKey(key);
            }
            else if (Raylib.IsKeyReleased(raylibKey))
            {
                input.ReleaseKey(key);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and < 0x10000)
            {
                input.Type((char)c);
            }
        }
    }

    private static readonly (KeyboardKey, Key)[] KeyMap =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Grave, Key.BackQuote), (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Delete, Key.Delete),
    ];
}
