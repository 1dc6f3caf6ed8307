/*
 * Checks the encrypted chart format from both sides: against OpenSSL and Python as independent
 * implementations, and through the loader that decrypts a chart and turns it into notes. Key
 * material comes from static settings, so tests that encrypt or decrypt first open a TestKeys
 * scope, which sets an override and clears it when disposed. Scopes must not be nested, because
 * the end of the inner one would also take the outer one's keys away. Loader callbacks run before
 * LoadFileContent returns, so their results are asserted straight afterwards.
 */
using System.Security.Cryptography;
using Solvane.Content;
using Solvane.Data;
using Songstrike.Engine;
using static Songstrike.Game.Tests.Content.MidiBytes;

namespace Songstrike.Game.Tests.Content;

public sealed class CryptoHelperTests
{
    /// <summary>
    /// A quarter is 480 ticks and lasts 500000 µs, so the notes start at 0, 0.5 and 1 second. For
    /// Advanced the loader tests expect keys 96 and 100 but not 62, so a change here changes what
    /// they must assert.
    /// </summary>
    private static readonly byte[] Chart = File(0, 480, new TrackWriter().Tempo(0, 500000).Note(0, 120, 96).Note(480, 40, 100).Note(960, 40, 62).Build());

    [OpenSslFact]
    public void Content_encrypted_by_openssl_with_python_derived_key_and_iv_decrypts_to_the_same_midi_bytes()
    {
        using var keys = new TestKeys();
        // The outside tools derive a 32-byte key and a 16-byte IV from one 48-byte PBKDF2 stream,
        // so a difference in hash, iteration count or split shows up as wrong bytes or a padding
        // error.
        byte[] content = ExternalTools.OpenSsl(true, Chart, ExternalTools.DeriveWithPython(TestKeys.Passphrase, TestKeys.SaltHex));

        Assert.Equal(Chart, CryptoHelper.DeCryptContentFile(content));
    }

    [OpenSslFact]
    public void Our_encryption_decrypts_with_openssl()
    {
        using var keys = new TestKeys();
        byte[] content = CryptoHelper.EnCryptContentFile(Chart);

        Assert.Equal(Chart, ExternalTools.OpenSsl(false, content, ExternalTools.DeriveWithPython(TestKeys.Passphrase, TestKeys.SaltHex)));
    }

    [OpenSslFact]
    public void A_passphrase_outside_ascii_is_hashed_as_utf8()
    {
        // Has 22 characters but 25 bytes in UTF-8, as é takes two and € three. A single-byte
        // encoding would hash other bytes and give another key.
        const string Passphrase = "clé-de-contenu-€-22ch!";
        using var keys = new TestKeys(Passphrase);
        byte[] content = ExternalTools.OpenSsl(true, Chart, ExternalTools.DeriveWithPython(Passphrase, TestKeys.SaltHex));

        Assert.Equal(Chart, CryptoHelper.DeCryptContentFile(content));
    }

    [Fact]
    public void Equal_midi_files_make_equal_content_files_and_a_round_trip_restores_them()
    {
        using var keys = new TestKeys();
        byte[] first = CryptoHelper.EnCryptContentFile(Chart);
        // The copy is another array with equal bytes. The results match because the IV derives
        // from passphrase and salt, not from a random draw per file.
        byte[] second = CryptoHelper.EnCryptContentFile([.. Chart]);

        Assert.Equal(first, second);
        // PKCS#7 adds 1 to 16 bytes, a whole block when the input already fills its last one, so
        // the result is strictly longer than the chart.
        Assert.Equal(0, first.Length % 16);
        Assert.True(first.Length > Chart.Length);
        Assert.Equal(Chart, CryptoHelper.DeCryptContentFile(first));
    }

    /// <summary>
    /// The number is the change handed to Tear. Cutting one byte or adding seven leaves a partial
    /// block; cutting 16 keeps whole blocks, but the last one left then ends in chart bytes where
    /// padding should be.
    /// </summary>
    public static TheoryData<string, int> TornContent => new()
    {
        { "empty", 0 },
        { "one byte short", -1 },
        { "one block short of its padding", -16 },
        { "not whole blocks", 7 },
    };

    [Theory]
    [MemberData(nameof(TornContent))]
    public void Torn_content_fails_to_decrypt(string because, int change)
    {
        using var keys = new TestKeys();
        byte[] torn = Tear(CryptoHelper.EnCryptContentFile(Chart), change);

        Assert.True(Assert.ThrowsAny<CryptographicException>(() => CryptoHelper.DeCryptContentFile(torn)) is not null, because);
    }

    [Theory]
    [MemberData(nameof(TornContent))]
    public void LoadFileContent_fails_on_torn_content_as_decryption_alone_does(string because, int change)
    {
        using var keys = new TestKeys();
        byte[] torn = Tear(CryptoHelper.EnCryptContentFile(Chart), change);

        Exception alone = Assert.ThrowsAny<CryptographicException>(() => CryptoHelper.DeCryptContentFile(torn));
        // Both callbacks fail the test with an exception that is no CryptographicException, so a
        // loader that turned the failure into a callback couldn't pass.
        Exception loading = Assert.ThrowsAny<CryptographicException>(() => NoteGeneration.LoadFileContent(torn, Difficulty.Advanced, _ => Assert.Fail(because), _ => Assert.Fail(because)));

        Assert.Equal((alone.GetType(), alone.Message), (loading.GetType(), loading.Message));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(300)]
    [InlineData(5000)]
    public void LoadFileContent_gives_the_notes_of_the_plain_chart_whatever_its_length(int notesInChart)
    {
        // The chart is decrypted into a rented buffer, mostly longer than the chart and holding whatever an
        // earlier user left there: the notes must be those of the plain chart all the same.
        using var keys = new TestKeys();
        var writer = new TrackWriter();
        for (int i = 0; i < notesInChart; i++)
        {
            // Starts are 120 ticks apart and each note lasts 60, so no two overlap.
            writer.Note((ulong)i * 120, 60, 96);
        }

        byte[] midi = MidiBytes.File(0, 480, writer.Build());
        List<NoteData>? direct = null;
        List<NoteData>? loaded = null;
        new ContentNoteGenerator().GenerateNotes(midi, Difficulty.Advanced, null, n => direct = n, null);

        NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile(midi), Difficulty.Advanced, n => loaded = n, message => Assert.Fail(message));

        // Checked first, since two empty lists would also be equal.
        Assert.Equal(notesInChart, loaded!.Count);
        Assert.Equal(direct!, loaded);
    }

    /// <summary>The content emptied (0), cut short by -<paramref name="change"/> bytes, or lengthened by <paramref name="change"/> zeros.</summary>
    private static byte[] Tear(byte[] content, int change) => change switch
    {
        0 => [],
        < 0 => content[..(content.Length + change)],
        _ => [.. content, .. new byte[change]],
    };

    [Fact]
    public void Tampering_with_the_last_block_fails_on_its_padding()
    {
        using var keys = new TestKeys();
        byte[] content = CryptoHelper.EnCryptContentFile(Chart);
        // In CBC a bit flipped in one encrypted block flips the same bit in the next plain block.
        // Five padding bytes 05 would then end in 04, and the last four bytes are not all 04.
        content[^17] ^= 0x01; // the block before the last decides the last block's final byte, its padding

        Assert.ThrowsAny<CryptographicException>(() => CryptoHelper.DeCryptContentFile(content));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_padding_checks_the_key_so_some_wrong_key_reads_as_garbage(bool wrongPassphrase)
    {
        byte[] content;
        using (new TestKeys())
        {
            content = CryptoHelper.EnCryptContentFile(Chart);
        }

        // About one wrong key in 256 happens to leave valid padding; the first such key decrypts without
        // complaint to bytes that are no MIDI file. The candidates are fixed, so this finds the same one every run.
        int failures = 0;
        for (int i = 0; i < 4096; i++)
        {
            // Wrong passphrases keep the 22-character length and wrong salts are 16 hex digits, or
            // 8 bytes, so they are well formed and fail only as keys. Each scope closes at the end
            // of its iteration, before the next opens.
            using var keys = wrongPassphrase ? new TestKeys("wrong-passphrase-" + i.ToString("D5")) : new TestKeys(saltHex: i.ToString("X16"));
            try
            {
                byte[] garbage = CryptoHelper.DeCryptContentFile(content);
                Assert.NotEqual(Chart, garbage);
                // At least one earlier key must have been rejected, or the padding would have
                // checked nothing.
                Assert.True(failures > 0);
                return;
            }
            catch (CryptographicException)
            {
                failures++;
            }
        }

        Assert.Fail("No wrong key in 4096 left valid padding.");
    }

    /// <summary>
    /// Covers an empty passphrase, an empty salt, a salt of 4 bytes, and one of the right length
    /// that isn't hex.
    /// </summary>
    [Theory]
    [InlineData("", TestKeys.SaltHex, "content_passphrase")]
    [InlineData(TestKeys.Passphrase, "", "content_salt_hex")]
    [InlineData(TestKeys.Passphrase, "00112233", "content_salt_hex")]
    [InlineData(TestKeys.Passphrase, "zz112233445566zz", "content_salt_hex")]
    public void Missing_or_malformed_key_settings_are_named_without_their_values(string passphrase, string saltHex, string setting)
    {
        using var keys = new TestKeys(passphrase, saltHex);

        // One whole block, so its length gives no reason to fail before the settings are rejected.
        var error = Assert.Throws<InvalidOperationException>(() => CryptoHelper.DeCryptContentFile(new byte[16]));

        Assert.Contains(setting, error.Message);
        // An empty salt is exempt because every string contains the empty string.
        Assert.False(saltHex.Length > 0 && error.Message.Contains(saltHex, StringComparison.Ordinal));
    }

    [Fact]
    public void The_key_comes_from_the_settings()
    {
        using var keys = new TestKeys();

        Assert.Equal(TestKeys.Passphrase, GlobalKey.GetMidiKey());
        Assert.Equal(Convert.FromHexString(TestKeys.SaltHex), GlobalKey.GetMidiSalt());
    }

    [Fact]
    public void The_shipped_settings_hold_a_22_character_passphrase_and_an_8_byte_salt()
    {
        InitialSettingData shipped = BuildSettings.LoadFile(BuildSettings.DefaultPath);

        // Only lengths are compared, so a failure prints numbers and not the shipped values.
        Assert.Equal(22, shipped.content_passphrase.Length);
        Assert.Equal(8, Convert.FromHexString(shipped.content_salt_hex).Length);
    }

    [Fact]
    public void LoadFileContent_decrypts_and_hands_over_the_notes_of_the_difficulty()
    {
        using var keys = new TestKeys();
        List<NoteData>? notes = null;

        NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile(Chart), Difficulty.Advanced, n => notes = n, message => Assert.Fail(message));

        Assert.Equal([96, 100], notes!.Select(n => n.nodeID));
        Assert.Equal(NoteDataType.Multi, notes![0].type);
        Assert.Equal(0.5f, notes[1].timeAppear, 1e-6f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void LoadFileContent_skips_absent_callbacks_and_still_calls_the_other(bool withNotes, bool withError)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        using (host)
        using (new TestKeys())
        {
            var calls = new List<string>();
            Action<List<NoteData>>? onNotes = withNotes ? notes => calls.Add(string.Join(",", notes.Select(n => n.nodeID))) : null;
            Action<string>? onError = withError ? calls.Add : null;

            // The first call can only reach the note callback and the second, with empty plain
            // text, only the error one.
            NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile(Chart), Difficulty.Advanced, onNotes, onError);
            NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile([]), Difficulty.Advanced, onNotes, onError);

            string[] expected = [.. withNotes ? ["96,100"] : Array.Empty<string>(), .. withError ? ["MIDI file is empty"] : Array.Empty<string>()];
            Assert.Equal(expected, calls);
            Assert.Contains("Trying to parse note data from empty MIDI content, stopping progress...", log.Texts);
        }
    }

    [Fact]
    public void Content_that_decrypts_to_nothing_reports_midi_file_is_empty()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        using (host)
        using (new TestKeys())
        {
            byte[] paddingOnly = CryptoHelper.EnCryptContentFile([]);
            var errors = new List<string>();

            NoteGeneration.LoadFileContent(paddingOnly, Difficulty.Advanced, _ => Assert.Fail("no notes expected"), errors.Add);

            // Even empty input makes one full block of 16 padding bytes.
            Assert.Equal(16, paddingOnly.Length);
            Assert.Equal(["MIDI file is empty"], errors);
            Assert.Contains("Trying to parse note data from empty MIDI content, stopping progress...", log.Texts);
        }
    }

    [Fact]
    public void LoadFileContent_raises_decryption_and_midi_errors_without_calling_back()
    {
        using var keys = new TestKeys();
        bool called = false;

        Assert.ThrowsAny<CryptographicException>(() => NoteGeneration.LoadFileContent(new byte[15], Difficulty.Easy, _ => called = true, _ => called = true));
        // These bytes decrypt cleanly, so the failure comes from reading them as MIDI. It is
        // thrown, unlike the empty chart, which goes to the error callback.
        var error = Assert.Throws<InvalidDataException>(() => NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile("not midi"u8.ToArray()), Difficulty.Easy, _ => called = true, _ => called = true));

        Assert.Equal("Midi Failed to Load!", error.Message);
        Assert.False(called);
    }
}
