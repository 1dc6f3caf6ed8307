using System.Buffers.Binary;

namespace Songstrike.Game.Import;

/// <summary>
/// The format a WAV file claims, read from its chunks and checked before any decoder sees it: a header may
/// say anything (no channels, no bytes a second, 65,535 channels, a sample width no decoder has), and every
/// one of those must end in a plain reason rather than a division by zero or a nonsense length.
/// </summary>
public sealed record WavHeader(int FormatTag, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, long DataOffset, long DataBytes)
{
    public const int MostChannels = 8;
    public const int LowestRate = 8000;
    public const int HighestRate = 192_000;

    private const int Pcm = 1;
    private const int IeeeFloat = 3;
    private const int Extensible = 0xFFFE;

    // Chunks before the sound (lists, tags) are skipped by their sizes; this many is more than any writer makes.
    private const int MostChunks = 64;

    /// <summary>The sound's length from the data it really holds.</summary>
    public double Seconds => (double)(DataBytes / BlockAlign) / SampleRate;

    public bool IsFloat => FormatTag == IeeeFloat;

    /// <summary>Reads and checks the header of a WAV file.</summary>
    /// <exception cref="ImportException">The header is damaged, lies, or names a format this game does not play.</exception>
    public static WavHeader Read(string path)
    {
        using FileStream file = PlayerFile.Open(path);
        return Read(file);
    }

    public static WavHeader Read(Stream file)
    {
        Span<byte> head = stackalloc byte[12];
        if (file.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head.StartsWith("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw Damaged("no RIFF/WAVE header");
        }

        (int tag, int channels, int rate, int bits, int align)? format = null;
        Span<byte> chunk = stackalloc byte[8];
        for (int i = 0; i < MostChunks; i++)
        {
            if (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8)
            {
                break;
            }

            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long start = file.Position;
            if (chunk.StartsWith("fmt "u8))
            {
                format = ReadFormat(file, size);
            }
            else if (chunk.StartsWith("data"u8))
            {
                if (format is not { } f)
                {
                    throw Damaged("the sound comes before its format");
                }

                // A header may claim more sound than the file holds; only what is there plays.
                long bytes = Math.Min(size, file.Length - start);
                return Checked(new WavHeader(f.tag, f.channels, f.rate, f.bits, f.align, start, bytes));
            }

            long next = start + size + (size & 1);
            if (next > file.Length)
            {
                break;
            }

            file.Position = next;
        }

        throw Damaged(format is null ? "no format chunk" : "no sound data");
    }

    private static (int, int, int, int, int) ReadFormat(Stream file, uint size)
    {
        if (size < 16)
        {
            throw Damaged($"its format chunk is {size} bytes, at least 16 needed");
        }

        Span<byte> fmt = stackalloc byte[26];
        int read = file.ReadAtLeast(fmt, (int)Math.Min(size, 26), throwOnEndOfStream: false);
        if (read < 16)
        {
            throw Damaged("its format chunk is cut short");
        }

        int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        // An extensible header names its real format in the first two bytes of its sub-format.
        if (tag == Extensible)
        {
            tag = read >= 26 ? BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) : 0;
        }

        return (tag, channels, (int)Math.Min(rate, int.MaxValue), bits, align);
    }

    private static WavHeader Checked(WavHeader h)
    {
        if (h.FormatTag is not (Pcm or IeeeFloat))
        {
            throw Unsupported($"WAV format {h.FormatTag} is not supported (PCM or float samples expected)");
        }

        if (h.Channels is < 1 or > MostChannels)
        {
            throw Unsupported($"WAV with {h.Channels} channels is not supported (1 to {MostChannels})");
        }

        if (h.SampleRate is < LowestRate or > HighestRate)
        {
            throw Unsupported($"WAV at {h.SampleRate} samples a second is not supported ({LowestRate} to {HighestRate})");
        }

        bool known = h.FormatTag == Pcm ? h.BitsPerSample is 8 or 16 or 24 or 32 : h.BitsPerSample == 32;
        if (!known)
        {
            throw Unsupported($"WAV with {h.BitsPerSample}-bit {(h.FormatTag == Pcm ? "PCM" : "float")} samples is not supported (PCM 8, 16, 24 or 32 bits, or 32-bit float)");
        }

        if (h.BlockAlign != h.Channels * h.BitsPerSample / 8)
        {
            throw Damaged($"its frames are {h.BlockAlign} bytes, but {h.Channels} channels of {h.BitsPerSample} bits make {h.Channels * h.BitsPerSample / 8}");
        }

        return h.DataBytes >= h.BlockAlign ? h : throw Damaged("it holds no sound");
    }

    private static ImportException Damaged(string why) => new("damaged WAV data (" + why + ")");

    private static ImportException Unsupported(string why) => new(why);
}
