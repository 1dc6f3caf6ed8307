using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Solvane.Content;

/// <summary>
/// Chart content files are one AES-256-CBC ciphertext (PKCS#7 padding) of a MIDI file, with no header,
/// length or checksum. Key and IV come from one PBKDF2-HMAC-SHA1 stream (1000 iterations, the content salt)
/// over the SHA-256 digest of the content passphrase: bytes 0–31 are the key, 32–47 the IV. The IV is not
/// stored, so equal MIDI files make equal content files.
/// </summary>
public static class CryptoHelper
{
    public const int Iterations = 1000;
    private const int KeyLength = 32;
    private const int IvLength = 16;

    /// <summary>Decrypts a content file into its MIDI bytes. Wrong key material, tampering or a torn file raise <see cref="CryptographicException"/>.</summary>
    public static byte[] DeCryptContentFile(byte[] bytesToBeDecrypted)
    {
        byte[] digest = PassphraseDigest();
        try
        {
            return AES_Decrypt(bytesToBeDecrypted, digest);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(digest);
        }
    }

    /// <summary>Encrypts MIDI bytes into a content file; the inverse of <see cref="DeCryptContentFile"/>.</summary>
    public static byte[] EnCryptContentFile(byte[] bytesToBeEncrypted)
    {
        byte[] digest = PassphraseDigest();
        try
        {
            return AES_Encrypt(bytesToBeEncrypted, digest);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(digest);
        }
    }

    /// <summary>
    /// Decrypts with the key and IV derived from <paramref name="passwordBytes"/> and the content salt, and
    /// checks and removes the padding. The only integrity check is that padding: a wrong key fails only
    /// when the padding it produces is invalid.
    /// </summary>
    public static byte[] AES_Decrypt(byte[] bytesToBeDecrypted, byte[] passwordBytes)
    {
        ArgumentNullException.ThrowIfNull(bytesToBeDecrypted);
        CheckWholeBlocks(bytesToBeDecrypted);
        return Run(passwordBytes, (aes, iv) => aes.DecryptCbc(bytesToBeDecrypted, iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Decrypts a content file as <see cref="DeCryptContentFile"/> does, into a buffer rented from the shared
    /// pool: its first <paramref name="length"/> bytes are the MIDI file. The caller hands it to
    /// <see cref="ReturnContent"/>. A chart read only for its notes is dropped at once, and a fresh buffer of
    /// its size would be a large-object allocation on every load.
    /// </summary>
    internal static byte[] DeCryptContentFileRented(byte[] bytesToBeDecrypted, out int length)
    {
        // The same checks in the same order as DeCryptContentFile: the key settings first, then the content.
        byte[] digest = PassphraseDigest();
        try
        {
            ArgumentNullException.ThrowIfNull(bytesToBeDecrypted);
            CheckWholeBlocks(bytesToBeDecrypted);
            byte[] plain = ArrayPool<byte>.Shared.Rent(bytesToBeDecrypted.Length);
            try
            {
                length = Run(digest, (aes, iv) => aes.DecryptCbc(bytesToBeDecrypted, iv, plain, PaddingMode.PKCS7));
                return plain;
            }
            catch
            {
                ReturnContent(plain);
                throw;
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(digest);
        }
    }

    /// <summary>Clears and gives back a buffer from <see cref="DeCryptContentFileRented"/>: the pool keeps no chart.</summary>
    internal static void ReturnContent(byte[] plain) => ArrayPool<byte>.Shared.Return(plain, clearArray: true);

    public static byte[] AES_Encrypt(byte[] bytesToBeEncrypted, byte[] passwordBytes)
    {
        ArgumentNullException.ThrowIfNull(bytesToBeEncrypted);
        return Run(passwordBytes, (aes, iv) => aes.EncryptCbc(bytesToBeEncrypted, iv, PaddingMode.PKCS7));
    }

    private static void CheckWholeBlocks(byte[] bytesToBeDecrypted)
    {
        if (bytesToBeDecrypted.Length == 0 || bytesToBeDecrypted.Length % IvLength != 0)
        {
            // Said here because the cipher's own words for it vary ("input data is not a complete block").
            throw new CryptographicException($"Content must be a whole number of 16-byte blocks; this is {bytesToBeDecrypted.Length} bytes.");
        }
    }

    private static byte[] PassphraseDigest() => SHA256.HashData(Encoding.UTF8.GetBytes(GlobalKey.GetMidiKey()));

    private static T Run<T>(byte[] passwordBytes, Func<Aes, byte[], T> cipher)
    {
        ArgumentNullException.ThrowIfNull(passwordBytes);
        byte[] salt = GlobalKey.GetMidiSalt();
        byte[] stream = Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, Iterations, HashAlgorithmName.SHA1, KeyLength + IvLength);
        byte[] key = stream[..KeyLength];
        byte[] iv = stream[KeyLength..];
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return cipher(aes, iv);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(stream);
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(iv);
        }
    }
}
