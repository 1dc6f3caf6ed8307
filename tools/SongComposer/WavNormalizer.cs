/*
 * Reads a RIFF/WAVE file of 32-bit float samples whole into memory and writes a 16-bit PCM copy.
 * Normalize drives the work: ReadLayout walks the chunks to find the format and the sample bytes,
 * then one peak taken over all channels sets both the cut-off threshold and the gain. The length
 * to keep has to be settled before WriteHeader runs, because the header precedes the samples and
 * states their byte count. Unusable input ends in an InvalidOperationException before the output
 * file is written.
 */
using System.Buffers.Binary;
using System.Text;

namespace SongComposer;

/// <summary>
/// Turns the synthesiser's floating-point WAV into the 16-bit WAV that is encoded: every song peaks at the same level
/// (so no song is much louder than another and none clips), and the near-silence the synthesiser leaves after the last
/// release is cut off.
/// </summary>
internal static class WavNormalizer
{
    /// <summary>Peak level of every song, a little under full scale so the lossy encoding does not clip.</summary>
    public const double PeakDbfs = -1.5;

    /// <summary>Kept after the last sample louder than this fraction of the peak (about -66 dB).</summary>
    private const double SilenceFraction = 0.0005;

    /// <summary>
    /// Seconds kept after the last loud frame, so that the end of a release is not chopped; at
    /// 44100 Hz this is 13230 frames.
    /// </summary>
    private const double KeptAfterSound = 0.3;

    public static void Normalize(string floatWavPath, string pcmWavPath)
    {
        byte[] file = File.ReadAllBytes(floatWavPath);
        (int channels, int sampleRate, int dataOffset, int dataLength) = ReadLayout(file, floatWavPath);
        int sampleCount = dataLength / 4;
        var samples = new float[sampleCount];
        for (int i = 0; i < sampleCount; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(dataOffset + (i * 4)));
        }

        float peak = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        if (peak <= 0)
        {
            throw new InvalidOperationException($"{floatWavPath} is silent");
        }

        // Indexes single interleaved samples, not frames. A finite peak above zero passes its own
        // threshold, so a match exists.
        int lastLoud = Array.FindLastIndex(samples, s => Math.Abs(s) > peak * SilenceFraction);
        // Dividing by the channel count turns the sample index into a frame index. In stereo at
        // 44100 Hz, a last loud sample at 200001 is frame 100000, so 113230 frames are kept, or
        // fewer if the recording ends sooner.
        int frames = Math.Min(sampleCount / channels, (lastLoud / channels) + (int)(KeptAfterSound * sampleRate));
        // Decibels to amplitude: -1.5 dBFS is about 0.841, so a peak of 0.5 gives a gain of about
        // 1.68.
        double gain = Math.Pow(10, PeakDbfs / 20) / peak;

        using var output = new MemoryStream();
        WriteHeader(output, channels, sampleRate, frames * channels * 2);
        Span<byte> pcm = stackalloc byte[2];
        for (int i = 0; i < frames * channels; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(pcm, (short)Math.Round(Math.Clamp(samples[i] * gain, -1.0, 1.0) * 32767));
            output.Write(pcm);
        }

        File.WriteAllBytes(pcmWavPath, output.ToArray());
        Console.WriteLine($"  synthesiser peak {20 * Math.Log10(peak):F1} dBFS, raised by {20 * Math.Log10(gain):F1} dB, {frames / (double)sampleRate:F3} s kept");
    }

    /// <summary>
    /// Chunks other than the format and data ones are skipped by their stated size, so they may
    /// stand anywhere between.
    /// </summary>
    private static (int Channels, int SampleRate, int DataOffset, int DataLength) ReadLayout(byte[] file, string path)
    {
        if (file.Length < 12 || Encoding.ASCII.GetString(file, 0, 4) != "RIFF" || Encoding.ASCII.GetString(file, 8, 4) != "WAVE")
        {
            throw new InvalidOperationException($"{path} is not a WAV file");
        }

        int channels = 0;
        int sampleRate = 0;
        int offset = 12;
        while (offset + 8 <= file.Length)
        {
            string id = Encoding.ASCII.GetString(file, offset, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(offset + 4));
            int body = offset + 8;
            if (id == "fmt ")
            {
                int format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(body + 4));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14));
                // Format 3 is IEEE float; Normalize relies on this check when it steps through the
                // data four bytes at a time.
                if (format != 3 || bits != 32)
                {
                    throw new InvalidOperationException($"{path}: expected 32-bit float samples, found format {format} with {bits} bits");
                }
            }
            else if (id == "data")
            {
                if (channels == 0)
                {
                    throw new InvalidOperationException($"{path}: data before format");
                }

                // A stated size beyond the end of the file is cut to the bytes present.
                return (channels, sampleRate, body, Math.Min(size, file.Length - body));
            }

            // RIFF pads odd-sized chunks to an even length: a size of 5 advances 8 + 5 + 1 = 14
            // bytes.
            offset = body + size + (size & 1);
        }

        throw new InvalidOperationException($"{path} has no audio data");
    }

    private static void WriteHeader(Stream stream, int channels, int sampleRate, int dataLength)
    {
        var header = new byte[44];
        Span<byte> h = header;
        Encoding.ASCII.GetBytes("RIFF").CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataLength);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataLength);
        stream.Write(header);
    }
}
