using System.Numerics;
using Raylib_cs;
using Songstrike.Desktop.Audio;
using Songstrike.Engine;
using Songstrike.Game.Tour;

namespace Songstrike.Desktop;

/// <summary>
/// The native window: feeds the mouse and keyboard to the engine through its input queue, hands it each frame's
/// real time (the host's <see cref="RunClock"/> turns that into fixed steps, following the music in a run), draws
/// its world and UI, and quits cleanly on the close button.
/// </summary>
/// <remarks>
/// The window paces its frames itself and, while it waits for the next one, polls the window's events about every
/// millisecond: raylib's mouse state is only what the last poll saw, so a click shorter than a frame would fall
/// between two polls a frame apart. For the same reason it asks for no vertical sync, which would hold the thread
/// inside the buffer swap where no event can be read.
/// </remarks>
internal sealed class GameWindow : IDisposable
{
    /// <summary>Seconds between two polls of the window's events while waiting for the next frame.</summary>
    private const double PollInterval = 0.001;

    /// <summary>
    /// The last stretch of the wait, in seconds, spent spinning instead of sleeping: a sleep can overrun by
    /// a fraction of a millisecond on a quiet machine and by more on a busy one, and every overrun made that
    /// frame late.
    /// </summary>
    private const double SpinMargin = 0.001;

    private readonly LaunchOptions options;
    private readonly WindowInput input = new();
    private bool focused = true;
    private int stallsDone;

    // Whether the window fills the screen now; the game's wish is host.Application.FullScreen.
    private bool full;

    public GameWindow(LaunchOptions options)
    {
        this.options = options;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Songstrike");
        // Without a display server the platform layer fails to start and every later call would crash.
        IsReady = Raylib.IsWindowReady();

        // Escape belongs to the game (pause in a run, a question before quitting in the menu), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (IsReady && options.Fullscreen)
        {
            ToggleFullScreen();
            full = true;
        }
    }

    /// <summary>False when no window could be opened (no display to open it on); the window is then unusable.</summary>
    public bool IsReady { get; }

    /// <summary>
    /// Runs until the game or the window quits; <paramref name="probe"/>, when given, measures the run's sync. With
    /// <paramref name="replay"/> the window shows a recorded run: the recorded steps and input drive it, and the
    /// live mouse, keys, size and focus reach nothing but Escape, which ends the watch (the window's own keys still work).
    /// </summary>
    public int Run(Host host, SyncProbe? probe = null, Songstrike.Game.Replays.ReplayPlayer? replay = null)
    {
        using var renderer = new WorldRenderer(host);
        // No wait inside raylib's frame end: the loop below waits and polls instead.
        Raylib.SetTargetFPS(0);
        // A player who asked for reduced motion gets no shake for a vibration either.
        Action shake = () =>
        {
            if (!PlayerSettings.ReducedMotion(host.Preferences))
            {
                renderer.Shake();
            }
        };
        host.Application.VibrationRequested += shake;
        host.Application.FullScreen |= full;
        host.Application.FullScreenChanged += Follow;
        Follow(host.Application.FullScreen);
        using RawClicks? raw = RawClicks.TryOpen();
        input.Raw = raw;
        // A polled event's host time: the host time the last frame's steps reached, plus the real time since
        // that frame began, whose real time those steps stand for.
        (double Host, double Real) stepped = (host.Time.UnscaledTime, Raylib.GetTime());
        if (replay is null)
        {
            input.FeedInto(host, () => stepped.Host + Math.Max(0.0, Raylib.GetTime() - stepped.Real));
        }

        int frames = 0;
        int status = 0;
        double frameSeconds = 1.0 / (host.TargetFrameRate > 0 ? host.TargetFrameRate : 60);
        double frameStart = Raylib.GetTime();
        double previousStart = frameStart;

        // Frames are due on a fixed schedule, not a frame's length after the last one started: a frame that ends
        // late is followed by a shorter wait, so lateness does not add up into a lower frame rate.
        double due = frameStart + frameSeconds;
        FrameStats? stats = options.Stats ? new FrameStats() : null;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            // Escape ends a watched replay; nothing else of the live keyboard reaches it.
            if (replay is not null && Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                break;
            }

            stats?.BeginFrame();
            if (input.TakeFullScreenRequest())
            {
                host.Application.FullScreen = !host.Application.FullScreen;
            }

            if (replay is null)
            {
                TrackFocus(host);
                host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            // The frame's real length is measured here, start to start: raylib's own frame time leaves out the
            // wait below, where the loop polls for input instead of sleeping inside raylib.
            float frameTime = (float)(frameStart - previousStart);
            int steps = replay?.RunFrame(host, frameTime) ?? host.RunFrame(frameTime);
            stepped = (host.Time.UnscaledTime, frameStart);
            probe?.AfterFrame(host, frameTime, steps);
            StallIfDue(host);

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
            renderer.Smoothing.Observe(Raylib.GetTime() - frameStart, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            stats?.Shown();

            // Frame's end polled the events; the next poll forgets what this one saw, so read it now.
            input.Read();
            if (!last)
            {
                WaitForNextFrame(due);
            }

            stats?.EndFrame();
            if (frames == 1)
            {
                // How long a player waits for the first picture: exec to the first frame on screen.
                TimeSpan sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                host.Log.Debug($"Window: first frame shown {sinceStart.TotalMilliseconds:0} ms after the process started");
            }

            previousStart = frameStart;
            frameStart = Raylib.GetTime();
            due = NextDue(due, frameSeconds, frameStart);
            if (last)
            {
                break;
            }
        }

        input.Raw = null;
        host.InputQueue.Clock = null;
        host.Application.VibrationRequested -= shake;
        host.Application.FullScreenChanged -= Follow;
        if (stats is not null)
        {
            Console.Error.WriteLine(stats.Summary());
        }

        probe?.Print(Console.Error);
        return status;
    }

    /// <summary>
    /// Runs the tour as fast as the machine allows, 60 steps a game second as headless, drawing only when the tour
    /// asks for a picture: then the whole frame and the UI alone, with its own transparency, are saved into
    /// <paramref name="folder"/> as NN-screen.png and NN-screen.ui.png.
    /// </summary>
    public static int RunShots(Host host, GameTour tour, string folder)
    {
        using var renderer = new WorldRenderer(host);
        int taken = 0;
        int status = 0;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"songstrike: the pictures' folder {folder} cannot be made: {e.Message}");
            return 1;
        }

        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            // Nothing is drawn between pictures, so the frame's end never polls: a resize (the full screen's
            // borderless window taking the display) only reaches the window through this poll.
            Raylib.PollInputEvents();
            host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.RunFrame(HeadlessLoop.FrameTime);
            if (tour.TakeShot() is not string screen)
            {
                continue;
            }

            // The window applies a new size (the full screen's) only around a buffer swap, and nothing was swapped
            // since the last picture: a frame drawn and shown first brings the drawing area to the window's size.
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
            host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            string stem = Path.Combine(folder, $"{++taken:00}-{screen}");
            Raylib.BeginDrawing();
            string? failure = SaveUiLayer(renderer, stem + ".ui.png");
            renderer.Draw();
            failure ??= WritePng(Capture(), stem + ".png");
            Raylib.EndDrawing();
            if (failure is not null)
            {
                Console.Error.WriteLine($"songstrike: the picture {stem}.png was not written: {failure}");
                status = 1;
            }
        }

        return status;
    }

    /// <summary>
    /// The UI drawn once over black and once over white: where the two differ the UI lets the backdrop through,
    /// which gives each pixel's coverage, so the picture holds the UI with its real transparency (a shade over the
    /// run is faint, a button solid) and a checker can tell the two apart.
    /// </summary>
    private static unsafe string? SaveUiLayer(WorldRenderer renderer, string path)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.DrawLayout();
        Raylib_cs.Image overBlack = Capture();
        Raylib.ClearBackground(Raylib_cs.Color.White);
        renderer.DrawLayout();
        Raylib_cs.Image overWhite = Capture();
        try
        {
            byte* b = (byte*)overBlack.Data;
            byte* w = (byte*)overWhite.Data;
            int bytes = overBlack.Width * overBlack.Height * 4;
            for (int i = 0; i < bytes; i += 4)
            {
                int through = ((w[i] - b[i]) + (w[i + 1] - b[i + 1]) + (w[i + 2] - b[i + 2])) / 3;
                int alpha = Math.Clamp(255 - through, 0, 255);
                for (int c = 0; c < 3; c++)
                {
                    b[i + c] = alpha == 0 ? (byte)0 : (byte)Math.Min(255, b[i + c] * 255 / alpha);
                }

                b[i + 3] = (byte)alpha;
            }
        }
        finally
        {
            Raylib.UnloadImage(overWhite);
        }

        return WritePng(overBlack, path);
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Full screen as a borderless window the size of the monitor, not an exclusive video mode: the window then
    /// reports its real size, so the UI is scaled and centred exactly as after a windowed resize (an exclusive
    /// mode kept reporting the windowed size, which left the UI in a box at the top left).
    /// </summary>
    private static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Puts the window where the game wants it: the whole screen or a window.</summary>
    private void Follow(bool wanted)
    {
        if (wanted != full)
        {
            ToggleFullScreen();
            full = wanted;
        }
    }

    /// <summary>
    /// Writes the frame as a PNG through a temporary file renamed into place, so a failed write leaves no
    /// file (and an older picture untouched). Null on success, else why it failed.
    /// </summary>
    private static string? SaveScreenshot(string path) => WritePng(Capture(), path);

    /// <summary>What the frame holds so far, as an RGBA image the caller unloads.</summary>
    private static Raylib_cs.Image Capture()
    {
        // 2D drawing is batched until the frame ends; flush it so the picture holds the UI too.
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>Encodes <paramref name="image"/> as PNG into <paramref name="path"/> and unloads it; null on success, else why not.</summary>
    private static unsafe string? WritePng(Raylib_cs.Image image, string path)
    {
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

    /// <summary>A test's stop of the main thread alone (see <see cref="LaunchOptions.MainStalls"/>): the audio thread plays on.</summary>
    private void StallIfDue(Host host)
    {
        if (stallsDone < options.MainStalls.Count && host.RunClock.IsFollowing && host.RunClock.Time >= options.MainStalls[stallsDone])
        {
            stallsDone++;
            host.Log.Info($"Window: the main thread stops for {LaunchOptions.MainStallSeconds * 1000:0} ms at {host.RunClock.Time:0.000} s (--stall-main)");
            Thread.Sleep(TimeSpan.FromSeconds(LaunchOptions.MainStallSeconds));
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

    /// <summary>
    /// When the frame after one due at <paramref name="due"/> is due: a frame's length later, or a frame's
    /// length from <paramref name="now"/> when the loop has fallen a whole frame behind (a stall), so it does
    /// not rush through frames to make up for it.
    /// </summary>
    internal static double NextDue(double due, double frameSeconds, double now) =>
        now - due > frameSeconds ? now + frameSeconds : due + frameSeconds;

    /// <summary>
    /// Polls the events about every millisecond until <paramref name="due"/>, queueing what each poll saw;
    /// the last <see cref="SpinMargin"/> spins, then polls once more.
    /// </summary>
    private void WaitForNextFrame(double due)
    {
        for (double left = due - Raylib.GetTime(); left > SpinMargin; left = due - Raylib.GetTime())
        {
            Raylib.WaitTime(Math.Min(left - SpinMargin, PollInterval));
            Raylib.PollInputEvents();
            input.Read();
        }

        while (Raylib.GetTime() < due)
        {
            Thread.Yield();
        }

        Raylib.PollInputEvents();
        input.Read();
    }
}
