/// <summary>
/// The chart content's key material. Both values are settings (the passphrase and the salt every content
/// file was encrypted with), read from <see cref="BuildSettings"/>; they are never logged.
/// </summary>
public static class GlobalKey
{
    public const int SaltLength = 8;

    /// <summary>The content passphrase.</summary>
    public static string GetMidiKey()
    {
        string passphrase = BuildSettings.Current.content_passphrase;
        if (string.IsNullOrEmpty(passphrase))
        {
            throw new InvalidOperationException("The content passphrase setting (content_passphrase) is empty.");
        }

        return passphrase;
    }

    /// <summary>The 8-byte salt, from its hex setting.</summary>
    public static byte[] GetMidiSalt()
    {
        string hex = BuildSettings.Current.content_salt_hex;
        byte[] salt;
        try
        {
            salt = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("The content salt setting (content_salt_hex) is not hexadecimal.");
        }

        return salt.Length == SaltLength
            ? salt
            : throw new InvalidOperationException($"The content salt setting (content_salt_hex) must hold {SaltLength} bytes, not {salt.Length}.");
    }
}
