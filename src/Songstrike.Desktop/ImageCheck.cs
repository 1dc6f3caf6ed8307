using StbImageSharp;

namespace Songstrike.Desktop;

/// <summary>
/// "songstrike check-image PATH [--size WxH]": tells whether a screenshot shows something, for the smoke run.
/// Prints the size and the number of distinct colours; fails when the file is missing, unreadable or one flat
/// colour, or (with --size) not of the size the window should have had (a full screen the size of the monitor).
/// </summary>
internal static class ImageCheck
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        (int W, int H)? size = null;
        if (args.Length == 3 && args[1] == "--size" && LaunchOptions.TryWindow(args[2], out int w, out int h))
        {
            size = (w, h);
        }
        else if (args.Length != 1)
        {
            stderr.WriteLine("usage: songstrike check-image PATH [--size WxH]");
            return 2;
        }

        ImageResult image;
        try
        {
            using FileStream file = File.OpenRead(args[0]);
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            stderr.WriteLine($"check-image: cannot read '{args[0]}': {e.Message}");
            return 1;
        }

        var colours = new HashSet<int>();
        byte[] data = image.Data;
        for (int i = 0; i + 3 < data.Length && colours.Count < 100_000; i += 4)
        {
            colours.Add(data[i] | (data[i + 1] << 8) | (data[i + 2] << 16));
        }

        stdout.WriteLine($"check-image: {image.Width}x{image.Height}, {colours.Count} colours");
        if (colours.Count < 2)
        {
            stderr.WriteLine("check-image: the image is a single flat colour");
            return 1;
        }

        if (size is (int wantW, int wantH) && (image.Width != wantW || image.Height != wantH))
        {
            stderr.WriteLine($"check-image: the image is {image.Width}x{image.Height}, not {wantW}x{wantH}");
            return 1;
        }

        return 0;
    }
}
