using System.Buffers.Binary;
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

/// <summary>WAV files written byte by byte, so a test can make one whose header says whatever a broken tool wrote.</summary>
internal static class PlayerWav
{
    public const int Pcm = 1;
    public const int Float = 3;

    /// <summary>A header over <paramref name="data"/>; every field may lie, the sizes included.</summary>
    public static byte[] Build(byte[] data, int tag = Pcm, int channels = 2, int rate = 44100, int bits = 16, int? align = null, int? bytesPerSecond = null, uint? claimedData = null)
    {
        int blockAlign = align ?? (channels * bits / 8);
        var bytes = new byte[44 + data.Length];
        Span<byte> h = bytes;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], bytesPerSecond ?? (rate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], claimedData ?? (uint)data.Length);
        data.CopyTo(h[44..]);
        return bytes;
    }

    /// <summary>The samples of a stereo sound as 16-bit PCM or 32-bit float bytes.</summary>
    public static byte[] Samples(IPcmSource sound, bool asFloat = false)
    {
        using var output = new MemoryStream();
        var buffer = new float[8192];
        int read;
        Span<byte> b = stackalloc byte[4];
        using (sound)
        {
            while ((read = sound.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < read; i++)
                {
                    if (asFloat)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(b, buffer[i]);
                        output.Write(b);
                    }
                    else
                    {
                        BinaryPrimitives.WriteInt16LittleEndian(b, (short)Math.Clamp(buffer[i] * 32767, -32768, 32767));
                        output.Write(b[..2]);
                    }
                }
            }
        }

        return output.ToArray();
    }

    /// <summary>30 s of clicks at 104 BPM: a sound that imports.</summary>
    public static IPcmSource Clicks() => SyntheticAudio.Clicks(SyntheticAudio.Grid(104, 1.0, 30), 31);

    /// <summary>Makes a named pipe, as a player's shell could have left one.</summary>
    public static string MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return mkfifo.ExitCode == 0 ? path : throw new IOException($"mkfifo {path} failed");
    }
}
