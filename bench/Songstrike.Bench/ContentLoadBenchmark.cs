using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Solvane.Content;
using Solvane.Data;

namespace Songstrike.Bench;

/// <summary>
/// Loading a 1 MB chart content file: decryption alone through the content library, decryption plus note
/// generation (what the game does), against the bare cost of the cipher and key derivation underneath.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Throughput))]
public class ContentLoadBenchmark
{
    private const string Passphrase = "songstrike-bench-key!!";
    private static readonly byte[] Salt = [0x10, 0x32, 0x54, 0x76, 0x98, 0xBA, 0xDC, 0xFE];
    private static readonly Lazy<byte[]> Content = new(MakeContent);
    private int notes;

    [GlobalSetup]
    public void Setup() => UseBenchKeys();

    [Benchmark(Baseline = true)]
    public int AesCbcAndPbkdf2Alone()
    {
        // The key material the content library itself reads, so that the cipher runs under the key the content
        // was made with: fixed constants here failed on the padding once the settings record came from elsewhere.
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(GlobalKey.GetMidiKey()));
        byte[] stream = Rfc2898DeriveBytes.Pbkdf2(digest, GlobalKey.GetMidiSalt(), CryptoHelper.Iterations, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = stream[..32];
        return aes.DecryptCbc(Content.Value, stream[32..], PaddingMode.PKCS7).Length;
    }

    [Benchmark]
    public int DeCryptContentFile() => CryptoHelper.DeCryptContentFile(Content.Value).Length;

    [Benchmark]
    public int DecryptAndGenerateNotes()
    {
        NoteGeneration.LoadFileContent(Content.Value, Difficulty.Advanced, n => notes = n.Count, null);
        return notes;
    }

    // The override holds for the flow that sets it; no world runs here, so there is no start-up record to set.
    private static void UseBenchKeys() => BuildSettings.Override = new InitialSettingData { content_passphrase = Passphrase, content_salt_hex = Convert.ToHexString(Salt) };

    /// <summary>A format-0 chart of about 1 MB: notes cycling through every difficulty's band, every 60 ticks, some held.</summary>
    private static byte[] MakeContent()
    {
        byte[] keys = [60, 72, 84, 96, 120, 62, 74, 86, 100, 122, 64, 76, 88, 102, 124];
        var track = new List<byte>(1 << 20);
        track.AddRange([0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20]);
        for (int i = 0; track.Count < 1_000_000; i++)
        {
            byte key = keys[i % keys.Length];
            bool held = i % 7 == 0;
            track.AddRange([0x3C, 0x90, key, 100]); // 60 ticks after the previous event
            track.AddRange(held ? [0x81, 0x00, 0x80, key, 64] : [0x28, 0x80, key, 64]);
        }

        track.AddRange([0x00, 0xFF, 0x2F, 0x00]);
        byte[] midi = new byte[22 + track.Count];
        "MThd"u8.CopyTo(midi);
        BinaryPrimitives.WriteUInt32BigEndian(midi.AsSpan(4), 6);
        BinaryPrimitives.WriteUInt16BigEndian(midi.AsSpan(10), 1);
        BinaryPrimitives.WriteUInt16BigEndian(midi.AsSpan(12), 480);
        "MTrk"u8.CopyTo(midi.AsSpan(14));
        BinaryPrimitives.WriteInt32BigEndian(midi.AsSpan(18), track.Count);
        track.CopyTo(midi, 22);
        UseBenchKeys();
        return CryptoHelper.EnCryptContentFile(midi);
    }

    private sealed class Throughput : ManualConfig
    {
        public Throughput() => AddColumn(new ThroughputColumn(_ => Content.Value.Length));
    }
}
