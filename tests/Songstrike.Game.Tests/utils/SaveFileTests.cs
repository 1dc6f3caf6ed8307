/*
 * Checks the save-file layer: encrypting and decrypting text, and reading, writing, listing and
 * deleting files under a writable folder. The constructor gives each test its own host, with a
 * fresh temporary folder as data path and a captured log, so a test can judge both the returned
 * value and the lines logged. FileUtilities is called statically and works in that host's folder,
 * so the host must exist before the first file call. The encryption switch outlives a test, so it
 * is set again at both ends, and tests that swap the build settings put them back in a finally
 * block.
 */
using System.Diagnostics;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game.Tests.Content;

namespace Songstrike.Game.Tests.Utils;

[Collection(ProcessSettingsCollection.Name)]
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the random part of the name
    /// keeps two cases from sharing files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "songstrike-save-" + Guid.NewGuid().ToString("N"));
    private readonly Host host;
    private readonly LogCapture log = new();

    public SaveFileTests()
    {
        host = new Host(new HostOptions { LogSinks = [log], Application = new ApplicationInfo { DataPath = folder } });
        FileUtilities.IS_ENCYPT_GAME = true;
    }

    public void Dispose()
    {
        // A test may have turned the switch off, and it belongs to the whole process, so it goes
        // back on here even when that test failed.
        FileUtilities.IS_ENCYPT_GAME = true;
        host.Dispose();
        // Deleting a missing directory throws, and a test that only encodes text need not have
        // created the folder.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The lengths matter because the cipher works in 16-byte blocks: nothing, part of a block,
    /// exactly one block, and characters that take more than one byte each.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"level\":3}")]
    [InlineData("exactly sixteen!")]
    [InlineData("ünïcödé ✓ text")]
    public void Encode_then_decode_gives_the_text_back(string text)
    {
        string encoded = FileUtilities.EncodeData(text);
        Assert.NotEqual(text, encoded);
        Assert.Equal(text, FileUtilities.DecodeData(encoded));
        // DecodeData does not throw on failure but logs a warning, so an empty log shows that the
        // text really was decrypted.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_empty_text_is_one_block_of_padding()
    {
        // Padding turns zero bytes into one block of 16, and Base64 writes 16 bytes as 24
        // characters.
        Assert.Equal(24, FileUtilities.EncodeData("").Length);
        // Text that fills a block exactly gets a further block of padding: 16 + 16 = 32 bytes,
        // which is 44 characters in Base64.
        Assert.Equal(FileUtilities.EncodeData("1234567890123456").Length, Convert.ToBase64String(new byte[32]).Length);
    }

    /// <summary>
    /// The two cases fail at different stages: the first is not Base64, while the second is valid
    /// Base64 for one 16-byte block and fails only in decryption.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void Text_that_does_not_decrypt_comes_back_unchanged_with_one_warning(string text)
    {
        Assert.Equal(text, FileUtilities.DecodeData(text));
        LogLine line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Decode Exception: ", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Decrypt_reports_true_for_readable_base64_before_failing()
    {
        var results = new List<bool>();
        Assert.Equal("", Encryption.Decrypt("AAAAAAAAAAAAAAAAAAAAAA==", "key", results.Add));
        // The callback runs twice here, true once the Base64 is read and false when decryption
        // fails, so a caller has to go by the last report and not the first.
        Assert.Equal([true, false], results);
    }

    [Fact]
    public void With_encryption_off_both_directions_pass_text_through()
    {
        FileUtilities.IS_ENCYPT_GAME = false;
        Assert.Equal("plain", FileUtilities.EncodeData("plain"));
        Assert.Equal("plain", FileUtilities.DecodeData("plain"));
    }

    [Fact]
    public void A_save_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        // The first save is the longer one on purpose: a write that only overwrote from the start
        // would leave the old tail behind "new".
        FileUtilities.SaveFile("a much longer earlier save"u8.ToArray(), "saves/slot.dat");

        FileUtilities.SaveFile("new"u8.ToArray(), "saves/slot.dat");

        Assert.Equal("new"u8.ToArray(), FileUtilities.LoadFile("saves/slot.dat"));
        // Listing the directory also catches a helper file left over from the write.
        Assert.Equal([Path.Combine(folder, "saves", "slot.dat")], Directory.GetFiles(Path.Combine(folder, "saves")).Select(Path.GetFullPath));
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_a_save_is_refused_with_one_line_not_waited_on()
    {
        // mkfifo does not create parent directories, so the folder has to be there first.
        FileUtilities.CreateDirectory("saves");
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(folder, "saves", "slot.dat")))
        {
            await mkfifo.WaitForExitAsync();
        }

        // Opening a named pipe for reading normally blocks until something opens it for writing.
        // Loading on another thread with a limit of 20 seconds makes such a wait fail this test
        // instead of hanging the run.
        byte[]? loaded = await Task.Run(() => FileUtilities.LoadFile("saves/slot.dat")).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(loaded);
        LogLine line = Assert.Single(log.Lines);
        Assert.EndsWith("slot.dat is a named pipe, not a file; it is not read.", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_save_password_is_one_error_line_naming_the_setting()
    {
        // These settings carry no save password. Three calls that need one follow, yet a single
        // line is expected, so the error is reported once and not per call.
        BuildSettings.Use(new InitialSettingData());
        try
        {
            string saved = FileUtilities.EncodeData("coins=3");
            FileUtilities.DecodeData(saved);
            FileUtilities.EncodeData("coins=4");
        }
        finally
        {
            // Ends the override even when a call above throws; otherwise later tests would run
            // with these settings.
            BuildSettings.Use(null);
        }

        LogLine line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("FileUtilities: the setting \"save_file_password\" is empty or missing; save files are encrypted under an empty password until the settings file gives one.", line.Text);
    }

    [Fact]
    public void A_set_save_password_logs_nothing_and_never_shows_up_in_the_log()
    {
        BuildSettings.Use(new InitialSettingData { save_file_password = "Sv7k2Q" });
        try
        {
            FileUtilities.DecodeData(FileUtilities.EncodeData("coins=3"));
        }
        finally
        {
            BuildSettings.Use(null);
        }

        // An empty log covers both claims: no complaint about the setting, and no line that could
        // contain the password.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_password_is_the_product_setting() =>
        Assert.Equal(BuildSettings.LoadFile(BuildSettings.DefaultPath).save_file_password, FileUtilities.ENCYPT_GAME_KEY);

    /// <summary>
    /// The passwords are exactly 16 characters, shorter and longer, because AES-128 takes a key of
    /// exactly 16 bytes and KeyBytes has to bring each of them to that size.
    /// </summary>
    [OpenSslTheory]
    [InlineData("0123456789abcdef", "hello save file")]
    [InlineData("Sv7k2Q", "")]
    [InlineData("a-password-longer-than-sixteen", "{\"coins\":12}")]
    public void The_format_matches_openssl_both_ways(string password, string text)
    {
        string keyHex = Convert.ToHexString(Encryption.KeyBytes(password));
        // The key bytes serve as the initialization vector too, so the same text and password give
        // the same output and the two results can be compared for equality. The -A option keeps
        // the Base64 on one line.
        string fromOpenssl = Openssl(text, $"enc -aes-128-cbc -K {keyHex} -iv {keyHex} -base64 -A");
        Assert.Equal(Encryption.Encrypt(text, password, null), fromOpenssl);
        Assert.Equal(text, Encryption.Decrypt(fromOpenssl, password, null));
        Assert.Equal(text, Openssl(Encryption.Encrypt(text, password, null), $"enc -d -aes-128-cbc -K {keyHex} -iv {keyHex} -base64 -A"));
    }

    [Fact]
    public void File_operations_on_the_writable_folder()
    {
        // Asking for a missing file answers false but also creates its parent folder, as the next
        // line shows.
        Assert.False(FileUtilities.IsFileExist("saves/slot1.txt"));
        Assert.True(Directory.Exists(Path.Combine(folder, "saves")));

        string? path = FileUtilities.SaveFile([1, 2, 3], "saves/slot1.txt");
        // The returned path is the data folder and the given name joined by a forward slash;
        // callers get this full path back.
        Assert.Equal(folder + "/saves/slot1.txt", path);
        Assert.Equal(path, FileUtilities.SaveFile([9], "saves/slot1.txt"));
        Assert.Equal([9], FileUtilities.LoadFile("saves/slot1.txt"));
        Assert.Equal([path!], FileUtilities.GetFiles("saves"));

        Assert.True(FileUtilities.DeleteFile("saves/slot1.txt"));
        // The second delete finds nothing and answers false instead of throwing. Empty names and a
        // missing folder likewise give null below.
        Assert.False(FileUtilities.DeleteFile("saves/slot1.txt"));
        Assert.Null(FileUtilities.LoadFile(""));
        Assert.Null(FileUtilities.SaveFile([1], ""));
        Assert.Null(FileUtilities.GetFiles("missing"));
        // Takes a full path, where SaveFile takes one relative to the data folder.
        Assert.Equal(folder + "/x.bin", FileUtilities.SaveFileOtherThread([1], folder + "/x.bin"));
    }

    /// <summary>
    /// The cases climb out directly, climb out from a subfolder, start at the root, and climb with
    /// backslashes.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("saves/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("saves\\..\\..\\outside.txt")]
    public void Relative_paths_that_leave_the_folder_are_refused(string path)
    {
        Assert.Null(FileUtilities.SaveFile([1], path));
        Assert.Null(FileUtilities.LoadFile(path));
        Assert.False(FileUtilities.IsFileExist(path));
        Assert.False(FileUtilities.DeleteFile(path));
        // This call returns nothing, so a refusal shows only in the log and in what is on disk.
        FileUtilities.CreateDirectory(path);
        // The data folder lies directly in the temporary folder, so "../outside.txt" would land
        // exactly here.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "outside.txt")));
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // Assert.All passes on an empty list, so this line is what proves that a refusal was
        // logged.
        Assert.NotEmpty(log.Lines);
    }

    private static string Openssl(string input, string arguments)
    {
        var start = new ProcessStartInfo("openssl", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process p = Process.Start(start)!;
        p.StandardInput.Write(input);
        // openssl reads until its input ends, so without this close it would keep waiting and the
        // read below would never finish.
        p.StandardInput.Close();
        // Output is read to its end before waiting for the exit, because a process whose output
        // pipe is full cannot finish.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return output.Trim();
    }
}
