using System.Buffers.Binary;
using Songstrike.Engine;

/// <summary>
/// The calibration's steady click track: a short tick every <see cref="Interval"/> seconds, first at
/// <see cref="Interval"/>, written once as a 16-bit mono WAV file that the audio backend plays like any song.
/// </summary>
public static class ClickTrack
{
    /// <summary>Seconds between clicks (120 a minute).</summary>
    public const float Interval = 0.5f;

    /// <summary>Clicks in the file; it loops.</summary>
    public const int Clicks = 32;

    public const int SampleRate = 44100;

    /// <summary>The track's length in seconds.</summary>
    public const float Length = Interval * Clicks;

    /// <summary>The WAV file's bytes: each click a 12 ms 1.5 kHz tone that fades out, silence between.</summary>
    public static byte[] Wav()
    {
        int samples = (int)(Length * SampleRate);
        byte[] wav = new byte[44 + (samples * 2)];
        Span<byte> h = wav;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], samples * 2);
        int clickSamples = SampleRate * 12 / 1000;
        for (int k = 1; k <= Clicks; k++)
        {
            int start = (int)(k * Interval * SampleRate) % samples;
            for (int i = 0; i < clickSamples; i++)
            {
                double fade = 1.0 - ((double)i / clickSamples);
                short v = (short)(Math.Sin(2 * Math.PI * 1500 * i / SampleRate) * fade * 26000);
                BinaryPrimitives.WriteInt16LittleEndian(h[(44 + ((start + i) * 2))..], v);
            }
        }

        return wav;
    }

    /// <summary>
    /// Where <paramref name="clicks"/> stands as heard, in seconds of the track: its voice's report less the latency
    /// the device reports (the one figure of it, which the run also takes off). 0 without a source.
    /// </summary>
    public static double HeardPosition(Host host, AudioSource? clicks) =>
        (clicks.OrNull()?.PlaybackTime ?? 0) - host.RunClock.ReportedLatency;

    /// <summary>
    /// The offset one tap says: how far after the nearest click the device stood when the player tapped, in ms
    /// (negative when the tap came before it).
    /// </summary>
    public static float TapOffsetMs(double position)
    {
        double nearest = Math.Round(position / Interval) * Interval;
        return (float)((position - nearest) * 1000.0);
    }

    /// <summary>The median of <paramref name="values"/> (the mean of the middle two for an even count); 0 for none.</summary>
    public static float Median(IReadOnlyList<float> values)
    {
        if (values.Count == 0)
        {
            return 0f;
        }

        float[] sorted = [.. values];
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }

    /// <summary>Pauses the menu's preview and starts the click track on <paramref name="clicks"/>; answers whether the preview was playing.</summary>
    public static bool Begin(Host host, AudioSource? clicks)
    {
        AudioSource? preview = MainMenuController.instance.OrNull()?.audioSource.OrNull();
        bool previewWasPlaying = preview is { IsPlaying: true };
        preview?.Pause();
        if (clicks.IsAlive())
        {
            clicks.Clip = ClipFor(host);
            clicks.Loop = true;
            clicks.Stop();
            clicks.Play();
        }

        return previewWasPlaying;
    }

    /// <summary>Stops the click track and gives the preview back when it was playing before.</summary>
    public static void End(AudioSource? clicks, bool previewWasPlaying)
    {
        clicks.OrNull()?.Stop();
        if (previewWasPlaying)
        {
            MainMenuController.instance.OrNull()?.audioSource.OrNull()?.UnPause();
        }
    }

    /// <summary>The click track as a clip, its file written into the data folder once.</summary>
    private static AudioClip ClipFor(Host host)
    {
        string path = Path.Combine(host.Application.DataPath, "calibration-clicks.wav");
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllBytes(path, Wav());
            }
        }
        catch (IOException e)
        {
            host.Log.Warning($"Audio sync: could not write the click track ({e.Message}); it plays silently.");
        }
        catch (UnauthorizedAccessException e)
        {
            host.Log.Warning($"Audio sync: could not write the click track ({e.Message}); it plays silently.");
        }

        return new AudioClip("clicks", Length, path);
    }
}
