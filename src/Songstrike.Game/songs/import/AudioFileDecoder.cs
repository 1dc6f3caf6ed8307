using NAudio.Wave;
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
    public static ImportFormat Sniff(string path)
    {
        Span<byte> head = stackalloc byte[16];
        using FileStream file = File.OpenRead(path);
        int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return Sniff(head[..read]);
    }

    /// <summary>A streaming decoder for the sound in <paramref name="path"/>.</summary>
    /// <exception cref="ImportException">Not a sound file, a sound this game cannot decode, or damaged.</exception>
    public static IPcmSource Open(string path, ImportFormat format)
    {
        try
        {
            return format switch
            {
                ImportFormat.OggVorbis => new VorbisSource(new VorbisReader(path)),
                ImportFormat.Mp3 => new MpegSource(new MpegFile(path)),
                ImportFormat.Wav => new WaveSource(new WaveFileReader(path)),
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

    private sealed class MpegSource(MpegFile file) : IPcmSource
    {
        public int SampleRate => file.SampleRate;

        public int Channels => file.Channels;

        public double? DeclaredSeconds => file.Duration.TotalSeconds;

        public int Read(float[] buffer, int offset, int count) => Guard(() => file.ReadSamples(buffer, offset, count), "MP3");

        public void Dispose() => file.Dispose();
    }

    private sealed class WaveSource : IPcmSource
    {
        private readonly WaveFileReader reader;
        private readonly ISampleProvider samples;

        public WaveSource(WaveFileReader reader)
        {
            this.reader = reader;
            samples = reader.ToSampleProvider();
        }

        public int SampleRate => reader.WaveFormat.SampleRate;

        public int Channels => reader.WaveFormat.Channels;

        public double? DeclaredSeconds => reader.TotalTime.TotalSeconds;

        public int Read(float[] buffer, int offset, int count) => Guard(() => samples.Read(buffer.AsSpan(offset, count - (count % Channels))), "WAV");

        public void Dispose() => reader.Dispose();
    }
}
