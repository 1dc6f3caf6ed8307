using NLayer;
using NVorbis;

namespace Songstrike.Game.Import;

/// <summary>
/// Opens a player's sound file with a managed decoder, chosen by the file's first bytes: a renamed file is read
/// for what it is, and a file that is no sound is told apart from a damaged one.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>What the first bytes of <paramref name="head"/> say the file holds.</summary>
    public static ImportFormat Sniff(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith("OggS"u8))
        {
            return ImportFormat.OggVorbis;
        }

        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            return ImportFormat.Wav;
        }

        if (head.StartsWith("fLaC"u8))
        {
            return ImportFormat.Flac;
        }

        if (head.StartsWith("MThd"u8))
        {
            return ImportFormat.Midi;
        }

        // An ID3 tag, or straight into an MPEG audio frame (eleven sync bits, layer III).
        if (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) == 0x02))
        {
            return ImportFormat.Mp3;
        }

        return ImportFormat.Unknown;
    }

    /// <summary>Reads the head of a file and sniffs it.</summary>
    /// <exception cref="ImportException">Not a regular file with bytes in it.</exception>
    public static ImportFormat Sniff(string path) => Sniff(PlayerFile.Head(path, 16));

    /// <summary>A streaming decoder for the sound in <paramref name="path"/>.</summary>
    /// <exception cref="ImportException">Not a sound file, a sound this game cannot decode, or damaged.</exception>
    public static IPcmSource Open(string path, ImportFormat format)
    {
        try
        {
            return format switch
            {
                ImportFormat.OggVorbis => new VorbisSource(new VorbisReader(PlayerFile.Open(path), closeOnDispose: true)),
                ImportFormat.Mp3 => MpegSource.Open(path),
                ImportFormat.Wav => new WaveSource(path, WavHeader.Read(path)),
                ImportFormat.Flac => throw new ImportException("FLAC is not supported (no managed decoder); convert it to Ogg, MP3 or WAV"),
                _ => throw new ImportException("not an audio file (Ogg Vorbis, MP3, WAV or MIDI expected)"),
            };
        }
        catch (Exception e) when (e is not ImportException && IsDecodeFault(e))
        {
            throw new ImportException($"damaged or unsupported {Describe(format)} data ({e.Message})", e);
        }
    }

    internal static bool IsDecodeFault(Exception e) =>
        e is InvalidDataException or FormatException or ArgumentException or InvalidOperationException or NotSupportedException
            or IndexOutOfRangeException or NullReferenceException or EndOfStreamException or IOException or OverflowException;

    internal static string Describe(ImportFormat format) => format switch
    {
        ImportFormat.OggVorbis => "Ogg Vorbis",
        ImportFormat.Mp3 => "MP3",
        ImportFormat.Wav => "WAV",
        ImportFormat.Flac => "FLAC",
        ImportFormat.Midi => "MIDI",
        ImportFormat.Chart => "chart",
        _ => "audio",
    };

    // Decoders throw all sorts on a damaged stream; each read turns that into one reason.
    private static int Guard(Func<int> read, string format)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (IsDecodeFault(e))
        {
            throw new ImportException($"damaged {format} data ({e.Message})", e);
        }
    }

    private sealed class VorbisSource(VorbisReader reader) : IPcmSource
    {
        public int SampleRate => reader.SampleRate;

        public int Channels => reader.Channels;

        public double? DeclaredSeconds => reader.TotalTime.TotalSeconds;

        public int Read(float[] buffer, int offset, int count) => Guard(() => reader.ReadSamples(buffer, offset, count), "Ogg Vorbis");

        public void Dispose() => reader.Dispose();
    }

    // The decoder leaves a stream it was handed open; the source closes it.
    private sealed class MpegSource(MpegFile file, Stream stream) : IPcmSource
    {
        public static MpegSource Open(string path)
        {
            FileStream stream = PlayerFile.Open(path);
            try
            {
                return new MpegSource(new MpegFile(stream), stream);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }

        public int SampleRate => file.SampleRate;

        public int Channels => file.Channels;

        public double? DeclaredSeconds => file.Duration.TotalSeconds;

        public int Read(float[] buffer, int offset, int count) => Guard(() => file.ReadSamples(buffer, offset, count), "MP3");

        public void Dispose()
        {
            file.Dispose();
            stream.Dispose();
        }
    }

    // Reads exactly the frames the checked header describes; no decoder is trusted with a header's claims.
    private sealed class WaveSource : IPcmSource
    {
        private readonly FileStream file;
        private readonly WavHeader header;
        private readonly int bytesPerSample;
        private long left;
        private byte[] raw = [];

        public WaveSource(string path, WavHeader header)
        {
            this.header = header;
            file = PlayerFile.Open(path);
            file.Position = header.DataOffset;
            bytesPerSample = header.BitsPerSample / 8;
            left = header.DataBytes / header.BlockAlign * header.BlockAlign;
        }

        public int SampleRate => header.SampleRate;

        public int Channels => header.Channels;

        public double? DeclaredSeconds => header.Seconds;

        public int Read(float[] buffer, int offset, int count)
        {
            int samples = (int)Math.Min(count - (count % header.Channels), left / bytesPerSample);
            if (samples <= 0)
            {
                return 0;
            }

            int want = samples * bytesPerSample;
            if (raw.Length < want)
            {
                raw = new byte[want];
            }

            int got = file.ReadAtLeast(raw.AsSpan(0, want), want, throwOnEndOfStream: false);
            samples = got / header.BlockAlign * header.Channels;
            left = samples == 0 ? 0 : left - got;
            ReadOnlySpan<byte> bytes = raw;
            Span<float> output = buffer.AsSpan(offset, samples);
            for (int i = 0; i < samples; i++)
            {
                ReadOnlySpan<byte> b = bytes.Slice(i * bytesPerSample, bytesPerSample);
                output[i] = header.IsFloat ? Finite(BitConverter.ToSingle(b))
                    : bytesPerSample switch
                    {
                        1 => (b[0] - 128) / 128f,
                        2 => BitConverter.ToInt16(b) / 32768f,
                        3 => ((b[2] << 24) | (b[1] << 16) | (b[0] << 8)) / 2147483648f,
                        _ => BitConverter.ToInt32(b) / 2147483648f,
                    };
            }

            return samples;
        }

        public void Dispose() => file.Dispose();

        // Float files may hold anything in their bits; what cannot be heard is silence, the rest is clipped.
        private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    }
}
