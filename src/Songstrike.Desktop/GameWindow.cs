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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Songstrike");
        // Without a display server the platform layer fails to start and every later call would crash.
        IsReady = Raylib.IsWindowReady();
        if (IsReady && options.Fullscreen)
        {
            Raylib.ToggleFullscreen();
        }
    }

    /// <summary>False when no window could be opened (no display to open it on); the window is then unusable.</summary>
    public bool IsReady { get; }

    public int Run(Host host)
    {
        using var renderer = new WorldRenderer(host);
        Raylib.SetTargetFPS(host.TargetFrameRate > 0 ? host.TargetFrameRate : 60);
        host.Application.VibrationRequested += renderer.Shake;
        int frames = 0;
        int status = 0;
        var fixedStep = new FixedStep(1.0 / (host.TargetFrameRate > 0 ? host.TargetFrameRate : 60));
        FrameStats? stats = options.Stats ? new FrameStats() : null;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            stats?.BeginFrame();
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleFullscreen();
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
            if (last && options.ScreenshotPath is string path && SaveScreenshot(path) is { } failure)
            {
                Console.Error.WriteLine($"songstrike: the screenshot {path} was not written: {failure}");
                status = 1;
            }

            stats?.EndWork();
            Raylib.EndDrawing();
            stats?.EndFrame();
            if (frames == 1)
            {
                // How long a player waits for the first picture: exec to the first frame on screen.
                TimeSpan sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                host.Log.Debug($"Window: first frame shown {sinceStart.TotalMilliseconds:0} ms after the process started");
            }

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

        return status;
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Writes the frame as a PNG through a temporary file renamed into place, so a failed write leaves no
    /// file (and an older picture untouched). Null on success, else why it failed.
    /// </summary>
    private static unsafe string? SaveScreenshot(string path)
    {
        // 2D drawing is batched until the frame ends; flush it so the picture holds the UI too.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        int size = 0;
        byte* png = null;
        try
        {
            fixed (byte* fileType = ".png\0"u8)
            {
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            }

            if (png is null || size <= 0)
            {
                return "the image could not be encoded";
            }

            AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            if (png is not null)
            {
                Raylib.MemFree(png);
            }

            Raylib.UnloadImage(image);
        }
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

        if (Raylib.IsFileDropped())
        {
            DropFiles(input);
        }
    }

    // Raylib owns the list of dropped paths until it is unloaded; copy each out first.
    private static unsafe void DropFiles(InputState input)
    {
        FilePathList list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path)
                {
                    input.DropFile(path);
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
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
