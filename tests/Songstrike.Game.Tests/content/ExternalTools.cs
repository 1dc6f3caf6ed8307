using System.Diagnostics;

namespace Songstrike.Game.Tests.Content;

/// <summary>Runs the OpenSSL command line and Python, the outside implementations the content format is checked against.</summary>
internal static class ExternalTools
{
    public static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => System.IO.File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs <paramref name="tool"/>, feeding <paramref name="input"/> on standard input; fails the test on a non-zero exit.</summary>
    public static byte[] Run(string tool, byte[] input, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        copy.GetAwaiter().GetResult();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed ({process.ExitCode}): {errors.GetAwaiter().GetResult()}");
        return output.ToArray();
    }

    /// <summary>
    /// Key and IV of a content file, derived by Python's hashlib: PBKDF2-HMAC-SHA1 over the SHA-256 of the
    /// passphrase. Tests run on key material of their own (<see cref="TestKeys"/>), never the product's.
    /// </summary>
    public static (string KeyHex, string IvHex) DeriveWithPython(string passphrase, string saltHex)
    {
        const string Script = """
            import hashlib, sys
            passphrase, salt = sys.stdin.read().split("\n")[:2]
            stream = hashlib.pbkdf2_hmac("sha1", hashlib.sha256(passphrase.encode("utf-8")).digest(), bytes.fromhex(salt), 1000, 48)
            print(stream[:32].hex(), stream[32:].hex())
            """;
        string[] parts = System.Text.Encoding.ASCII.GetString(Run("python3", System.Text.Encoding.UTF8.GetBytes(passphrase + "\n" + saltHex + "\n"), "-c", Script)).Trim().Split(' ');
        return (parts[0], parts[1]);
    }

    /// <summary>AES-256-CBC with PKCS#7 through the OpenSSL command line.</summary>
    public static byte[] OpenSsl(bool encrypt, byte[] input, (string KeyHex, string IvHex) key) =>
        Run("openssl", input, "enc", encrypt ? "-e" : "-d", "-aes-256-cbc", "-K", key.KeyHex, "-iv", key.IvHex);
}
