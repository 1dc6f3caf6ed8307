using System.Security.Cryptography;
using System.Text;
using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// The save-text format: UTF-8 text, AES-128-CBC with PKCS#7 padding, key and IV both the password's first
/// 16 UTF-8 bytes (zero-padded), carried as standard Base64. Saved files depend on it, so it never changes.
/// </summary>
public static class Encryption
{
    /// <summary>Encrypts <paramref name="plainText"/>; <paramref name="result"/> is accepted for symmetry and never called.</summary>
    public static string Encrypt(string plainText, string key, Action<bool>? result)
    {
        _ = result;
        byte[] k = KeyBytes(key);
        using Aes aes = Aes.Create();
        aes.Key = k;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText ?? ""), k, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Decrypts text made by <see cref="Encrypt"/>. <paramref name="result"/> hears true once the Base64 reads,
    /// before decrypting, and false if anything fails; a failure also logs "Decode Exception: " and gives "".
    /// </summary>
    public static string Decrypt(string encryptedText, string key, Action<bool>? result)
    {
        try
        {
            byte[] cipher = Convert.FromBase64String(encryptedText ?? "");
            result?.Invoke(true);
            byte[] k = KeyBytes(key);
            using Aes aes = Aes.Create();
            aes.Key = k;
            return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, k, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Host.CurrentOrNull?.Log.Warning("Decode Exception: " + e.Message);
            result?.Invoke(false);
            return "";
        }
    }

    /// <summary>The password's UTF-8 bytes in a 16-byte array: cut at 16, zero-filled when shorter.</summary>
    internal static byte[] KeyBytes(string password)
    {
        byte[] key = new byte[16];
        byte[] raw = Encoding.UTF8.GetBytes(password ?? "");
        Array.Copy(raw, key, Math.Min(raw.Length, 16));
        return key;
    }
}
