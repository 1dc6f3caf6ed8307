using StbImageSharp;

namespace Songstrike.Desktop;

/// <summary>
/// "songstrike check-shots WINDOW_DIR FULL_DIR": compares the tour's pictures (--tour --shots) taken in the
/// window with those taken full screen. Every screen must be in both, its frame must show something, its UI
/// layer must hold solid UI, and the full-screen UI must be the windowed UI scaled by the window's scale and
/// centred on the display: each edge of the UI's box lands where the windowed edge, grown from the middle,
/// lands, or both touch the same screen edge (a shade or bar stretched across the screen). That holds for the
/// box of everything the UI covers and for the box of its solid parts (text, buttons, cards), which a faint
/// shade over the whole screen would otherwise hide. A UI left in a corner box, or not grown, fails.
/// </summary>
internal static class ShotCheck
{
    /// <summary>Coverage (0–255) from which a UI pixel counts at all: below it is the PNG's rounding.</summary>
    private const byte Covered = 8;

    /// <summary>Coverage from which a UI pixel counts as solid: shades and glows lie below it.</summary>
    private const byte Solid = 224;

    /// <summary>The canvas's reference size: the UI scales by the smaller of the two ratios to it.</summary>
    private const float ReferenceWidth = 1080f;

    private const float ReferenceHeight = 1920f;

    /// <summary>How far, in display pixels, an edge may land from where it should: text is measured per size.</summary>
    private const float Slack = 6f;

    public static int Run(string windowDir, string fullDir, TextWriter stdout, TextWriter stderr)
    {
        string[] screens;
        try
        {
            screens = Directory.GetFiles(windowDir, "*.ui.png").Select(p => Path.GetFileName(p)[..^".ui.png".Length]).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"songstrike check-shots: cannot list '{windowDir}': {e.Message}");
            return 1;
        }

        if (screens.Length == 0)
        {
            stderr.WriteLine($"songstrike check-shots: '{windowDir}' holds no pictures (NN-screen.ui.png)");
            return 1;
        }

        int failures = 0;
        foreach (string screen in screens)
        {
            string? fault = CheckScreen(windowDir, fullDir, screen, out string summary);
            stdout.WriteLine($"check-shots: {screen}: {summary}");
            if (fault is not null)
            {
                stderr.WriteLine($"songstrike check-shots: {screen}: {fault}");
                failures++;
            }
        }

        return failures == 0 ? 0 : 1;
    }

    private static string? CheckScreen(string windowDir, string fullDir, string screen, out string summary)
    {
        summary = "";
        var pictures = new ImageResult[4];
        string[] paths =
        [
            Path.Combine(windowDir, screen + ".png"), Path.Combine(windowDir, screen + ".ui.png"),
            Path.Combine(fullDir, screen + ".png"), Path.Combine(fullDir, screen + ".ui.png"),
        ];
        for (int i = 0; i < paths.Length; i++)
        {
            if (Read(paths[i], out string? why) is not { } picture)
            {
                return why;
            }

            pictures[i] = picture;
        }

        foreach (int frame in (int[])[0, 2])
        {
            if (!ShowsSomething(pictures[frame]))
            {
                return $"{paths[frame]} is one flat colour";
            }
        }

        if (UiBox(pictures[1], Solid) is not Box window || UiBox(pictures[3], Solid) is not Box full)
        {
            return "its UI layer holds no solid UI";
        }

        Box windowAll = UiBox(pictures[1], Covered)!.Value;
        Box fullAll = UiBox(pictures[3], Covered)!.Value;
        (int w1, int h1, int w2, int h2) = (pictures[1].Width, pictures[1].Height, pictures[3].Width, pictures[3].Height);
        summary = $"{w1}x{h1} UI {windowAll}, solid {window} | {w2}x{h2} UI {fullAll}, solid {full}";
        return Placed(window, w1, h1, full, w2, h2) is { } solid ? "solid " + solid
            : Placed(windowAll, w1, h1, fullAll, w2, h2);
    }

    /// <summary>Null when <paramref name="full"/> is <paramref name="window"/> grown and centred, else which edge is off and where it should be.</summary>
    internal static string? Placed(Box window, int w1, int h1, Box full, int w2, int h2)
    {
        float grow = Math.Min(w2 / ReferenceWidth, h2 / ReferenceHeight) / Math.Min(w1 / ReferenceWidth, h1 / ReferenceHeight);
        (string Edge, float Was, float Is, float Size1, float Size2)[] edges =
        [
            ("left", window.Left, full.Left, w1, w2), ("right", window.Right, full.Right, w1, w2),
            ("top", window.Top, full.Top, h1, h2), ("bottom", window.Bottom, full.Bottom, h1, h2),
        ];
        foreach ((string edge, float was, float now, float size1, float size2) in edges)
        {
            float expected = (size2 / 2f) + ((was - (size1 / 2f)) * grow);
            bool stretched = (was <= Slack && now <= Slack) || (was >= size1 - Slack && now >= size2 - Slack);
            if (!stretched && Math.Abs(now - expected) > Slack)
            {
                return $"the UI's {edge} edge is at {now:0}, where the windowed UI grown by {grow:0.###} and centred puts it at {expected:0}";
            }
        }

        return null;
    }

    private static ImageResult? Read(string path, out string? why)
    {
        why = null;
        try
        {
            using FileStream file = File.OpenRead(path);
            return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            why = $"cannot read '{path}': {e.Message}";
            return null;
        }
    }

    private static bool ShowsSomething(ImageResult image)
    {
        byte[] data = image.Data;
        for (int i = 4; i + 3 < data.Length; i += 4)
        {
            if (data[i] != data[0] || data[i + 1] != data[1] || data[i + 2] != data[2])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The box around every pixel the UI covers at least <paramref name="coverage"/>; null when there is none.</summary>
    internal static Box? UiBox(ImageResult image, byte coverage)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        byte[] data = image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (data[(((y * image.Width) + x) * 4) + 3] < coverage)
                {
                    continue;
                }

                left = Math.Min(left, x);
                right = Math.Max(right, x + 1);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y + 1);
            }
        }

        return right < 0 ? null : new Box(left, top, right, bottom);
    }

    /// <summary>A box in pixels, right and bottom exclusive.</summary>
    internal readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public override string ToString() => $"{Left},{Top}-{Right},{Bottom}";
    }
}
