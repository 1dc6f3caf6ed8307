using System.Globalization;

namespace Songstrike.Desktop;

/// <summary>The command line of a game launch. Parsing never throws: a bad line gives an error text.</summary>
public sealed record LaunchOptions
{
    public const string Usage =
        "usage: songstrike [--scene N] [--song N] [--frames N] [--screenshot PATH] [--headless] [--data-dir PATH]\n" +
        "                  [--window WxH] [--fullscreen] [--autoplay[=hold|miss]] [--trace PATH] [--ads PROFILE] [--gm] [--tour] [--stats]\n" +
        "       songstrike content|analytics ...";

    public int? Scene { get; init; }

    public int? Song { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool Fullscreen { get; init; }

    /// <summary>null: a person plays; "beat": the bot taps on the beat; "hold": it holds to shoot; "miss": it never shoots.</summary>
    public string? Autoplay { get; init; }

    public string? TracePath { get; init; }

    public string? AdsProfile { get; init; }

    public bool Gm { get; init; }

    public bool Tour { get; init; }

    /// <summary>Print frame-time figures and peak memory on exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Reads the options; on a bad line returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inlineValue is not null)
                {
                    return inlineValue;
                }

                return i + 1 < args.Count ? args[++i] : null;
            }

            switch (arg)
            {
                case "--scene":
                    if (!TryNonNegative(Value(), out int scene))
                    {
                        error = "--scene needs a scene number (0, 1 or 2)";
                        return null;
                    }

                    o = o with { Scene = scene };
                    break;
                case "--song":
                    if (!TryNonNegative(Value(), out int song))
                    {
                        error = "--song needs a song number";
                        return null;
                    }

                    o = o with { Song = song };
                    break;
                case "--frames":
                    if (!TryNonNegative(Value(), out int frames) || frames == 0)
                    {
                        error = "--frames needs a positive number of frames";
                        return null;
                    }

                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    string? shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    o = o with { ScreenshotPath = shot };
                    break;
                case "--data-dir":
                    string? dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder path";
                        return null;
                    }

                    o = o with { DataDir = dir };
                    break;
                case "--window":
                    if (!TryWindow(Value(), out int w, out int h))
                    {
                        error = "--window needs a size such as 540x960";
                        return null;
                    }

                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--autoplay":
                    if (inlineValue is not null && inlineValue != "miss" && inlineValue != "hold" && inlineValue != "beat")
                    {
                        error = "--autoplay takes no value, =hold or =miss";
                        return null;
                    }

                    o = o with { Autoplay = inlineValue ?? "beat" };
                    break;
                case "--trace":
                    string? trace = Value();
                    if (string.IsNullOrWhiteSpace(trace))
                    {
                        error = "--trace needs a file path";
                        return null;
                    }

                    o = o with { TracePath = trace };
                    break;
                case "--ads":
                    string? profile = Value();
                    if (string.IsNullOrWhiteSpace(profile))
                    {
                        error = "--ads needs a profile name";
                        return null;
                    }

                    o = o with { AdsProfile = profile };
                    break;
                case "--headless" when inlineValue is null:
                    o = o with { Headless = true };
                    break;
                case "--fullscreen" when inlineValue is null:
                    o = o with { Fullscreen = true };
                    break;
                case "--gm" when inlineValue is null:
                    o = o with { Gm = true };
                    break;
                case "--tour" when inlineValue is null:
                    o = o with { Tour = true };
                    break;
                case "--stats" when inlineValue is null:
                    o = o with { Stats = true };
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }

        return o;
    }

    private static bool TryNonNegative(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 0;

    internal static bool TryWindow(string? text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = (text ?? "").Split('x', 'X');
        return parts.Length == 2
            && TryNonNegative(parts[0], out width) && TryNonNegative(parts[1], out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}
