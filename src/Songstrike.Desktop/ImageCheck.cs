using StbImageSharp;

namespace Songstrike.Desktop;

/// <summary>
/// "songstrike check-image PATH [--size WxH]": tells whether a screenshot shows something, for the smoke run.
/// Prints the size and the number of distinct colours; fails when the file is missing, unreadable or one flat
/// colour, or (with --size) not of the size the window should have had (a full screen the size of the monitor).
/// </summary>
internal static class ImageCheck
{
    public static int Check(string path, (int Width, int Height)? size, TextWriter stdout, TextWriter stderr)
    {
        ImageResult image;
        try
        {
            using FileStream file = File.OpenRead(path);
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            stderr.WriteLine($"songstrike check-image: cannot read '{path}': {e.Message}");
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
            stderr.WriteLine("songstrike check-image: the image is a single flat colour");
            return 1;
        }

        if (size is (int wantW, int wantH) && (image.Width != wantW || image.Height != wantH))
        {
            stderr.WriteLine($"songstrike check-image: the image is {image.Width}x{image.Height}, not {wantW}x{wantH}");
            return 1;
        }

        return 0;
    }
}
