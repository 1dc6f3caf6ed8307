using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace Songstrike.Desktop;

/// <summary>
/// "songstrike check-sync TRACE [WAV]": the real-device run's verdict. Every enemy of the trace (and every beat of
/// the boss section) must be met within one frame of its beat, the boss section within its entry window; the
/// recording, when given (16-bit PCM WAV, as parec writes it), must not be silent. Prints the worst error and
/// the recording's level; fails on either fault.
/// </summary>
internal static class SyncCheck
{
    /// <summary>One frame of the fixed step, and a millisecond for a long track's float rounding.</summary>
    public const double OneFrame = (1.0 / 60.0) + 0.001;

    /// <summary>The boss window opens up to 0.02 s before its beat; its section may trail by that much.</summary>
    public const double BossWindow = 0.021;

    /// <summary>A recording whose loudest sample stays under this share of full scale is silence.</summary>
    public const double SilencePeak = 0.01;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 2)
        {
            stderr.WriteLine("usage: songstrike check-sync TRACE [WAV]");
            return 2;
        }

        bool ok = true;
        try
        {
            ok &= CheckTrace(File.ReadAllLines(args[0]), stdout, stderr);
            if (args.Length == 2)
            {
                ok &= CheckSound(File.ReadAllBytes(args[1]), stdout, stderr);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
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
        double worst = 0;
        string worstAt = "";
        void Meet(string what, double beat, JsonElement met, double within)
        {
            if (met.ValueKind != JsonValueKind.Number)
            {
                late++;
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
                stderr.WriteLine($"check-sync: {what} of beat {beat:0.000} met at {met.GetDouble():0.000} ({error * 1000:+0.0;-0.0} ms)");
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

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check-sync: {enemies} enemies, worst |met - beat| {worst * 1000:0.0} ms ({worstAt}), {late} off their beat"));
        if (enemies == 0)
        {
            stderr.WriteLine("check-sync: the trace holds no enemy");
            return false;
        }

        return late == 0;
    }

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
