using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace Songstrike.Desktop;

/// <summary>
/// "songstrike check-sync TRACE [WAV [SONG EFFECT]]": the real-device run's verdict. The trace's figure is the run
/// against its own steps (when each enemy was met by the run's clock), printed beside the verdict; only an enemy
/// never met fails it. The recording (16-bit PCM WAV, as parec writes it) must not be silent, and with the song's
/// audio and the effect's it is listened to (see <see cref="ListeningCheck"/>): effect − beat as heard must have a
/// median within <see cref="MedianLimit"/> and a p5–p95 span within <see cref="SpanLimit"/>, and no digital
/// silence inside the music may last <see cref="SilenceLimit"/>.
/// </summary>
internal static class SyncCheck
{
    /// <summary>One frame of the fixed step, and a millisecond for a long track's float rounding.</summary>
    public const double OneFrame = (1.0 / 60.0) + 0.001;

    /// <summary>The boss window opens up to 0.02 s before its beat; its section may trail by that much.</summary>
    public const double BossWindow = 0.021;

    /// <summary>A recording whose loudest sample stays under this share of full scale is silence.</summary>
    public const double SilencePeak = 0.01;

    /// <summary>Seconds the heard median of effect − beat may stand from 0.</summary>
    public const double MedianLimit = 0.005;

    /// <summary>Seconds from the heard p5 of effect − beat to its p95, at most.</summary>
    public const double SpanLimit = 0.016;

    /// <summary>A digital silence inside the music this long, in seconds, fails the run.</summary>
    public const double SilenceLimit = 0.020;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 4 or 3)
        {
            stderr.WriteLine("usage: songstrike check-sync TRACE [WAV [SONG EFFECT]]");
            return 2;
        }

        bool ok = true;
        try
        {
            string[] trace = File.ReadAllLines(args[0]);
            ok &= CheckTrace(trace, stdout, stderr);
            if (args.Length >= 2)
            {
                byte[] wav = File.ReadAllBytes(args[1]);
                ok &= CheckSound(wav, stdout, stderr);
                if (args.Length == 4)
                {
                    // The effects' own times, when the run wrote them beside its trace.
                    string times = args[0] + ".effects";
                    List<double>? scheduled = File.Exists(times) ? [.. File.ReadAllLines(times).Where(static l => l.Length > 0).Select(static l => double.Parse(l, CultureInfo.InvariantCulture))] : null;
                    ok &= Listen(wav, args[2], args[3], Beats(trace), scheduled, stdout, stderr);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            stderr.WriteLine($"check-sync: cannot read the input: {e.Message}");
            return 1;
        }

        return ok ? 0 : 1;
    }

    private static bool CheckTrace(string[] lines, TextWriter stdout, TextWriter stderr)
    {
        int enemies = 0;
        int late = 0;
        int never = 0;
        double worst = 0;
        string worstAt = "";
        void Meet(string what, double beat, JsonElement met, double within)
        {
            if (met.ValueKind != JsonValueKind.Number)
            {
                never++;
                stderr.WriteLine($"check-sync: {what} of beat {beat:0.000} was never met");
                return;
            }

            double error = met.GetDouble() - beat;
            if (Math.Abs(error) > worst)
            {
                worst = Math.Abs(error);
                worstAt = what;
            }

            if (Math.Abs(error) > within)
            {
                late++;
                stdout.WriteLine($"check-sync: {what} of beat {beat:0.000} met at {met.GetDouble():0.000} ({error * 1000:+0.0;-0.0;0.0} ms)");
            }
        }

        foreach (string line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            using var doc = JsonDocument.Parse(line);
            JsonElement e = doc.RootElement;
            enemies++;
            string kind = e.GetProperty("kind").GetString() ?? "";
            int index = e.GetProperty("index").GetInt32();
            Meet($"enemy {index} ({kind})", e.GetProperty("beat").GetDouble(), e.GetProperty("met"), kind == "boss" ? BossWindow : OneFrame);
            if (e.TryGetProperty("section", out JsonElement section))
            {
                foreach (JsonElement b in section.EnumerateArray())
                {
                    Meet($"boss beat of enemy {index}", b.GetProperty("beat").GetDouble(), b.GetProperty("met"), BossWindow);
                }
            }
        }

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: the run against its own steps: {enemies} enemies, worst |met - beat| {worst * 1000:0.0} ms ({worstAt}), {late} off their beat by the run's clock"));
        if (enemies == 0)
        {
            stderr.WriteLine("check-sync: the trace holds no enemy");
            return false;
        }

        // The run's clock is the sum of its own steps, so its figure cannot see what was heard; only a beat never met is a fault.
        return never == 0;
    }

    /// <summary>Every beat of the trace an effect is meant for: each enemy's and each boss-section beat's.</summary>
    internal static List<double> Beats(string[] lines)
    {
        var beats = new List<double>();
        foreach (string line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            using var doc = JsonDocument.Parse(line);
            JsonElement e = doc.RootElement;
            beats.Add(e.GetProperty("beat").GetDouble());
            if (e.TryGetProperty("section", out JsonElement section))
            {
                foreach (JsonElement b in section.EnumerateArray())
                {
                    beats.Add(b.GetProperty("beat").GetDouble());
                }
            }
        }

        beats.Sort();
        return beats;
    }

    private static bool Listen(byte[] wav, string songPath, string effectPath, List<double> beats, List<double>? scheduled, TextWriter stdout, TextWriter stderr)
    {
        int data = FindData(wav);
        int channels = Math.Max(1, (int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        int frames = (wav.Length - data) / 2 / channels;
        var recording = new float[frames];
        var zeros = new bool[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            bool zero = true;
            for (int c = 0; c < channels; c++)
            {
                short v = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(data + (((f * channels) + c) * 2)));
                sum += v;
                zero &= v == 0;
            }

            recording[f] = sum / channels / 32768f;
            zeros[f] = zero;
        }

        if (Mono(songPath, rate) is not { } song || Mono(effectPath, rate) is not { } effect)
        {
            stderr.WriteLine($"check-sync: cannot decode {songPath} or {effectPath}");
            return false;
        }

        ListeningCheck.Report r = ListeningCheck.Listen(recording, zeros, song, effect, beats, rate, scheduled);
        double[] d = [.. r.EffectMinusBeat.Order()];
        double median = Percentile(d, 0.5);
        double p5 = Percentile(d, 0.05);
        double p95 = Percentile(d, 0.95);
        double worst = d.Length > 0 ? d.Max(Math.Abs) : double.NaN;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"check-sync: heard: {d.Length} of {r.Beats} beats met by an effect ({r.Effects} effects found): effect - beat median {median * 1000:+0.0;-0.0;0.0} ms, p5 {p5 * 1000:+0.0;-0.0;0.0} ms, p95 {p95 * 1000:+0.0;-0.0;0.0} ms, worst {worst * 1000:0.0} ms"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"check-sync: heard: {r.Silences} digital silences of {ListeningCheck.SilenceRun} samples or more inside the music (longest {r.LongestSilence * 1000:0.0} ms, {r.SilenceTotal * 1000:0.0} ms in all); music held back {r.HeldBackTotal * 1000:0.0} ms in {r.HeldBack} places; {r.Unaligned * 100:0.0}% of the song not found"));
        if (scheduled is not null)
        {
            double[] own = [.. r.EffectMinusScheduled.Order()];
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"check-sync: heard: {own.Length} of {scheduled.Count} effects against the music sample their game time stands for: median {Percentile(own, 0.5) * 1000:+0.0;-0.0;0.0} ms, p5 {Percentile(own, 0.05) * 1000:+0.0;-0.0;0.0} ms, p95 {Percentile(own, 0.95) * 1000:+0.0;-0.0;0.0} ms"));
        }

        bool ok = true;
        if (d.Length < Math.Max(1, r.Beats / 2))
        {
            stderr.WriteLine("check-sync: fewer than half the beats were heard with an effect");
            ok = false;
        }

        if (!(Math.Abs(median) <= MedianLimit))
        {
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: the effects are heard {median * 1000:+0.0;-0.0;0.0} ms from their beats (median), beyond ±{MedianLimit * 1000:0} ms"));
            ok = false;
        }

        if (!(p95 - p5 <= SpanLimit))
        {
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: the effects spread {(p95 - p5) * 1000:0.0} ms from p5 to p95, beyond {SpanLimit * 1000:0} ms"));
            ok = false;
        }

        if (r.LongestSilence >= SilenceLimit)
        {
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: {r.LongestSilence * 1000:0.0} ms of silence inside the music"));
            ok = false;
        }

        if (r.Unaligned > 0.05)
        {
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: {r.Unaligned * 100:0.0}% of the song was not found in the recording"));
            ok = false;
        }

        return ok;
    }

    private static float[]? Mono(string path, int rate)
    {
        // The decoder's lines of what it loaded are noise in a verdict.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (!File.Exists(path) || Audio.ClipDecoder.DecodeNow(path, rate) is not { } pcm)
        {
            return null;
        }

        var mono = new float[pcm.Frames];
        for (long f = 0; f < pcm.Frames; f++)
        {
            mono[f] = pcm.Channels == 1 ? pcm.Samples[f] / 32768f : (pcm.Samples[2 * f] + pcm.Samples[(2 * f) + 1]) / 65536f;
        }

        return mono;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static bool CheckSound(byte[] wav, TextWriter stdout, TextWriter stderr)
    {
        int data = FindData(wav);
        if (data < 0)
        {
            stderr.WriteLine("check-sync: the recording is not a 16-bit PCM WAV file");
            return false;
        }

        int channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        long samples = (wav.Length - data) / 2;
        int peak = 0;
        double sum = 0;
        for (int i = data; i + 1 < wav.Length; i += 2)
        {
            int v = Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(i)));
            peak = Math.Max(peak, v);
            sum += (double)v * v;
        }

        double peakShare = peak / 32768.0;
        double rms = samples > 0 ? Math.Sqrt(sum / samples) / 32768.0 : 0;
        double seconds = samples / (double)Math.Max(1, channels) / Math.Max(1, rate);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: recording {seconds:0.0} s, peak {peakShare:0.000}, rms {rms:0.0000}"));
        if (peakShare < SilencePeak)
        {
            stderr.WriteLine("check-sync: the recording is silent");
            return false;
        }

        return true;
    }

    // The samples start after the "data" chunk's header; parec stopped by a signal leaves its sizes unfinished,
    // so the rest of the file is read as samples whatever the header says.
    private static int FindData(byte[] wav)
    {
        if (wav.Length < 44 || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !wav.AsSpan(8, 4).SequenceEqual("WAVE"u8)
            || BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)) != 1 || BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)) != 16)
        {
            return -1;
        }

        for (int at = 12; at + 8 <= wav.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            if (wav.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                return at + 8;
            }

            if (size < 0 || at + 8L + size > wav.Length)
            {
                return -1;
            }

            at += 8 + size + (size & 1);
        }

        return -1;
    }
}
