using StbImageSharp;

namespace Songstrike.Desktop;

/// <summary>
/// "songstrike check-image PATH": tells whether a screenshot shows something, for the smoke run. Prints the
/// size and the number of distinct colours; fails when the file is missing, unreadable or one flat colour.
/// </summary>
internal static class ImageCheck
{
    public static int Check(string path, TextWriter stdout, TextWriter stderr)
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

        return 0;
    }
}
