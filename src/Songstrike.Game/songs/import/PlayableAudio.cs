using System.Globalization;
using NAudio.Wave;

namespace Songstrike.Game.Import;

/// <summary>
/// Writes an imported sound as the one format every player of the game opens safely: 16-bit PCM WAV, mono or
/// stereo, at the source's rate. The import decodes with managed decoders and the window plays with native
/// ones; a file one of them reads differently from the other (a float WAV claiming 48-bit samples corrupted
/// the native heap) can then never reach the window, and junk after the sound is never kept, because only
/// what was decoded is written.
/// </summary>
public static class PlayableAudio
{
    /// <summary>The longest song an import keeps: 20 minutes.</summary>
    public const double LongestSeconds = 20 * 60;

    private const int ChunkFrames = 4096;

    /// <summary>Decodes <paramref name="source"/> into <paramref name="wavPath"/>; the sound's loudness comes back for the levels.</summary>
    /// <param name="keepAfter">A decode fault after this many seconds ends the sound there (a damaged tail); before it, the import fails.</param>
    /// <exception cref="ImportException">Damaged before <paramref name="keepAfter"/>, or longer than <see cref="LongestSeconds"/>.</exception>
    public static LoudnessProfile Write(IPcmSource source, string wavPath, double keepAfter)
    {
        int channels = source.Channels;
        int rate = source.SampleRate;
        if (channels < 1 || rate < WavHeader.LowestRate || rate > WavHeader.HighestRate)
        {
            throw new ImportException($"has a sound of {channels} channels at {rate} samples a second, which cannot be played");
        }

        int outChannels = Math.Min(2, channels);
        long mostFrames = (long)(LongestSeconds * rate);
        var profile = new LoudnessProfile(rate);
        var input = new float[ChunkFrames * channels];
        var output = new float[ChunkFrames * outChannels];
        var mono = new float[ChunkFrames];
        long frames = 0;
        int pending = 0;
        using var writer = new WaveFileWriter(wavPath, new WaveFormat(rate, 16, outChannels));
        while (true)
        {
            int read;
            try
            {
                read = source.Read(input, pending, input.Length - pending);
            }
            catch (ImportException) when ((double)frames / rate >= keepAfter)
            {
                break;
            }

            if (read <= 0)
            {
                break;
            }

            int total = pending + read;
            int n = total / channels;
            for (int f = 0; f < n; f++)
            {
                // Wider sounds fold down to stereo: even channels to the left, odd to the right.
                float left = 0, right = 0;
                for (int c = 0; c < channels; c++)
                {
                    float v = input[(f * channels) + c];
                    v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
                    if (c % 2 == 0)
                    {
                        left += v;
                    }
                    else
                    {
                        right += v;
                    }
                }

                if (outChannels == 1)
                {
                    output[f] = left;
                    mono[f] = left;
                }
                else
                {
                    left /= (channels + 1) / 2;
                    right /= channels / 2;
                    output[2 * f] = left;
                    output[(2 * f) + 1] = right;
                    mono[f] = (left + right) / 2;
                }
            }

            frames += n;
            if (frames > mostFrames)
            {
                throw TooLong(null);
            }

            writer.WriteSamples(output, 0, n * outChannels);
            profile.Push(mono.AsSpan(0, n));
            pending = total - (n * channels);
            Array.Copy(input, n * channels, input, 0, pending);
        }

        return profile;
    }

    /// <summary>The refusal of a song longer than <see cref="LongestSeconds"/>; <paramref name="seconds"/> when the length is known.</summary>
    public static ImportException TooLong(double? seconds) => new(string.Create(CultureInfo.InvariantCulture,
        $"is too long ({(seconds is double s ? $"{s:0.0} s" : $"more than {LongestSeconds:0} s")}; a song may be at most {LongestSeconds / 60:0} minutes)"));
}
