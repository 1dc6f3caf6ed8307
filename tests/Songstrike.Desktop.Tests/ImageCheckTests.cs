/*
 * Generates small PNG files in a temporary folder and runs the check-image command on them through
 * Program.Run. The exit code is 0 for a good image, 1 for one that fails the check and 2 for a
 * size that cannot be read.
 */
using StbImageWriteSharp;

namespace Songstrike.Desktop.Tests;

public sealed class ImageCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("songstrike-image-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Png(int width, int height, bool flat)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Unless flat, red holds the column number, so a 160 pixel wide image has 160 colours.
            rgba[i] = flat ? (byte)90 : (byte)(i / 4 % width);
            rgba[i + 3] = 255;
        }

        string path = Path.Combine(folder, $"{width}x{height}-{flat}.png");
        using FileStream file = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
        return path;
    }

    [Theory]
    [InlineData(160, 120, false, null, 0)]
    [InlineData(160, 120, true, null, 1)]
    [InlineData(160, 120, false, "160x120", 0)]
    [InlineData(120, 120, false, "160x120", 1)]
    [InlineData(160, 120, false, "160", 2)]
    public void A_screenshot_passes_only_with_more_than_one_colour_and_the_size_asked_for(int width, int height, bool flat, string? size, int code)
    {
        string path = Png(width, height, flat);
        string[] args = size is null ? ["check-image", path] : ["check-image", path, "--size", size];
        // Both callbacks return 0, so a 1 or 2 cannot have come from them.
        Assert.Equal(code, Program.Run(args, TextWriter.Null, TextWriter.Null, _ => 0, (_, _, _) => 0));
    }
}
