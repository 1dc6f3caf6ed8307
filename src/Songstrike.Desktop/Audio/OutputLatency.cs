using System.Diagnostics;
using System.Globalization;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// How long the sound stack holds a frame after the mixer hands it over, before it is heard: PulseAudio's buffer
/// and sink latency for the game's own stream when its server can be asked, else an estimate from the device's
/// period. The backend reports it as <see cref="IAudioBackend.OutputLatency"/>; the run clock follows the music this
/// much behind the mixer, so at offset 0 it meets the music as heard.
/// </summary>
internal readonly record struct OutputLatency(double BufferSeconds, double SinkSeconds, double PeriodSeconds, bool FromServer)
{
    /// <summary>Periods the device is taken to hold when nothing better is known: one playing, one filled.</summary>
    public const double EstimatedPeriods = 2;

    /// <summary>Seconds from the mixer's hand-over to the ear.</summary>
    public double Seconds => FromServer ? BufferSeconds + SinkSeconds : PeriodSeconds * EstimatedPeriods;

    /// <summary>What the sound server says of this process's stream, with the device's <paramref name="periodSeconds"/>; an estimate without it.</summary>
    public static OutputLatency Read(double periodSeconds) => AskServer() is var (b, s)
        ? new OutputLatency(b, s, periodSeconds, FromServer: true)
        : new OutputLatency(0, 0, periodSeconds, FromServer: false);

    /// <summary>The log line the game writes when it has read the latency.</summary>
    public string Describe() => FromServer
        ? string.Create(CultureInfo.InvariantCulture, $"Audio: output latency {Seconds * 1000:0.0} ms (PulseAudio: buffer {BufferSeconds * 1000:0.0} ms + sink {SinkSeconds * 1000:0.0} ms; the device's period {PeriodSeconds * 1000:0.0} ms)")
        : string.Create(CultureInfo.InvariantCulture, $"Audio: output latency {Seconds * 1000:0.0} ms, estimated as {EstimatedPeriods:0} of the device's periods of {PeriodSeconds * 1000:0.0} ms (the sound server reports none)");

    /// <summary>
    /// The buffer and sink latency of process <paramref name="pid"/>'s stream in the text of <c>pactl list sink-inputs</c>;
    /// false when no stream of that process shows both.
    /// </summary>
    public static bool TryParsePactl(string text, int pid, out double bufferSeconds, out double sinkSeconds)
    {
        bufferSeconds = sinkSeconds = 0;
        string wanted = pid.ToString(CultureInfo.InvariantCulture);
        foreach (string block in text.Split("Sink Input #"))
        {
            double? buffer = null;
            double? sink = null;
            bool ours = false;
            foreach (string raw in block.Split('\n'))
            {
                string line = raw.Trim();
                buffer ??= Microseconds(line, "Buffer Latency:");
                sink ??= Microseconds(line, "Sink Latency:");
                if (line.StartsWith("application.process.id = ", StringComparison.Ordinal))
                {
                    ours = line["application.process.id = ".Length..].Trim('"') == wanted;
                }
            }

            if (ours && buffer is double b && sink is double s)
            {
                bufferSeconds = b;
                sinkSeconds = s;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Asks the PulseAudio server (through pactl, with fixed arguments) for this process's stream; null when there is
    /// no server, no pactl or no stream of ours within two seconds.
    /// </summary>
    public static (double Buffer, double Sink)? AskServer()
    {
        try
        {
            var start = new ProcessStartInfo("pactl")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("list");
            start.ArgumentList.Add("sink-inputs");
            start.Environment["LC_ALL"] = "C";
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }

            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }

            return TryParsePactl(output.Result, Environment.ProcessId, out double b, out double s) ? (b, s) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null;
        }
    }

    private static double? Microseconds(string line, string key)
    {
        if (!line.StartsWith(key, StringComparison.Ordinal))
        {
            return null;
        }

        string value = line[key.Length..].Trim();
        int space = value.IndexOf(' ', StringComparison.Ordinal);
        return double.TryParse(space > 0 ? value[..space] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out double us) && us >= 0 && us < 10_000_000
            ? us / 1_000_000
            : null;
    }
}
