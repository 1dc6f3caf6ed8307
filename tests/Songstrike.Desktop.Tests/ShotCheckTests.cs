using StbImageWriteSharp;
using Box = Songstrike.Desktop.ShotCheck.Box;

namespace Songstrike.Desktop.Tests;

public sealed class ShotCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("songstrike-shots-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<int[], int[], bool> Placements => new()
    {
        // A 540x960 window's box grown by 1024/960 about the middle of a 1280x1024 display.
        { [70, 100, 470, 800], [427, 107, 853, 853], true },
        // Text measured a pixel wider at the larger size is still in place.
        { [70, 100, 470, 800], [425, 106, 855, 855], true },
        // A shade across the whole window stays across the whole display.
        { [0, 0, 540, 960], [0, 0, 1280, 1024], true },
        // The UI left in a box the window's size at the top left (the full-screen fault).
        { [70, 100, 470, 800], [70, 100, 470, 800], false },
        // Centred but not grown.
        { [70, 100, 470, 800], [440, 132, 840, 832], false },
        // Grown but off the middle.
        { [70, 100, 470, 800], [300, 107, 726, 853], false },
        // A shade across the window left the window's size at the top left of the display.
        { [0, 0, 540, 960], [0, 0, 540, 960], false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_full_screen_UI_must_be_the_windowed_UI_grown_and_centred(int[] window, int[] full, bool placed)
    {
        var w = new Box(window[0], window[1], window[2], window[3]);
        var f = new Box(full[0], full[1], full[2], full[3]);
        Assert.Equal(placed, ShotCheck.Placed(w, 540, 960, f, 1280, 1024) is null);
    }

    /// <summary>A picture of <paramref name="width"/>x<paramref name="height"/> with <paramref name="box"/> painted at <paramref name="alpha"/>.</summary>
    private void Png(string dir, string name, int width, int height, (int L, int T, int R, int B)? box, byte alpha, bool flatBehind = false)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                bool inside = box is var (l, t, r, b) && x >= l && x < r && y >= t && y < b;
                rgba[i] = flatBehind ? (byte)40 : (byte)(x % 200);
                rgba[i + 1] = inside ? (byte)220 : (byte)40;
                rgba[i + 3] = inside ? alpha : (byte)0;
            }
        }

        Directory.CreateDirectory(Path.Combine(folder, dir));
        using FileStream file = File.Create(Path.Combine(folder, dir, name));
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }

    private int Check() => Program.Run(["check-shots", Path.Combine(folder, "window"), Path.Combine(folder, "full")], TextWriter.Null, TextWriter.Null, _ => 0, (_, _, _) => 0);

    [Theory]
    [InlineData("good", 0)]
    [InlineData("flat frame", 1)]
    [InlineData("no solid UI", 1)]
    [InlineData("corner box", 1)]
    [InlineData("missing at full screen", 1)]
    [InlineData("no pictures", 1)]
    public void Every_screen_must_show_something_with_solid_UI_in_place_at_both_sizes(string fault, int code)
    {
        if (fault != "no pictures")
        {
            Png("window", "01-menu.png", 54, 96, null, 255, flatBehind: fault == "flat frame");
            Png("window", "01-menu.ui.png", 54, 96, (7, 10, 47, 80), fault == "no solid UI" ? (byte)120 : (byte)255);
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(folder, "window"));
        }

        if (fault != "missing at full screen")
        {
            Png("full", "01-menu.png", 128, 102, null, 255);
            Png("full", "01-menu.ui.png", 128, 102, fault == "corner box" ? (7, 10, 47, 80) : (43, 11, 85, 85), 255);
        }

        Assert.Equal(code, Check());
    }
}
