using System.Diagnostics;
using System.Globalization;

namespace SongComposer;

/// <summary>Turns a MIDI file into Ogg Vorbis with Debian's fluidsynth (General MIDI sound font) and oggenc.</summary>
internal sealed class AudioRenderer(string soundFont)
{
    public const int SampleRate = 44100;

    /// <summary>Vorbis quality: 3 keeps a mono song near 60-70 kbit/s, small enough to commit.</summary>
    public const int Quality = 3;

    public void Render(string midiPath, string oggPath, SongDescription song)
    {
        if (!File.Exists(soundFont))
        {
            throw new FileNotFoundException($"sound font not found: {soundFont} (apt-get install fluid-soundfont-gm)");
        }

        string stem = Path.Combine(Path.GetTempPath(), $"songcomposer-{Environment.ProcessId}-{song.FileStem}");
        string rawPath = stem + "-float.wav";
        string wavPath = stem + ".wav";
        try
        {
            // Floating-point output cannot clip inside the synthesiser; the level is set afterwards.
            Run("fluidsynth",
            [
                "-ni", "-q",
                "-g", "0.5",
                "-r", SampleRate.ToString(CultureInfo.InvariantCulture),
                "-O", "float",
                "-F", rawPath,
                soundFont, midiPath,
            ]);
            WavNormalizer.Normalize(rawPath, wavPath);

            // A fixed serial number keeps the Ogg stream identical from one run to the next.
            Run("oggenc",
            [
                "-Q", "-q", Quality.ToString(CultureInfo.InvariantCulture), "--downmix",
                "-s", (song.Seed % int.MaxValue).ToString(CultureInfo.InvariantCulture),
                "-t", song.Title, "-a", song.Artist,
                "-o", oggPath, wavPath,
            ]);
        }
        finally
        {
            File.Delete(rawPath);
            File.Delete(wavPath);
        }
    }

    private static void Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)
            ?? throw new InvalidOperationException($"could not start {program}");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors}{output.Result}");
        }
    }
}
