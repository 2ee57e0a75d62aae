using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Core;

/// <summary>
/// Deterministic AES-128-CBC text cipher (PKCS7 padding, UTF-8 plain text, Base64 cipher text).
/// Key and initialisation vector are both the first 16 characters of the build's passphrase, so one
/// text always gives the same cipher text: the typed preferences rely on that to find their keys again.
/// </summary>
public static class AESCrypto
{
    private const int KEY_LENGTH = 16;

    // Strict decoding: cipher bytes that decrypt to malformed UTF-8 were not made by Encrypt, and
    // are reported instead of being turned into replacement characters.
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly Lazy<(string Password, string Key, byte[] KeyBytes)> secret = new(LoadSecret);

    /// <summary>The passphrase, from the build setting "cipher_passphrase"; read once, when first needed.</summary>
    public static string PASSWORD => secret.Value.Password;

    /// <summary>The first 16 characters of <see cref="PASSWORD"/>: the cipher's key and initialisation vector.</summary>
    public static string KEY => secret.Value.Key;

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="plain"/> and returns the Base64 cipher text.</summary>
    public static string Encrypt(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        byte[] keyBytes = secret.Value.KeyBytes;
        using Aes aes = CreateCipher(keyBytes);
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), keyBytes, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Encrypts the decimal text of <paramref name="plain"/> ("-42" for -42).</summary>
    public static string Encrypt(int plain) => Encrypt(plain.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Decrypts a Base64 cipher text made by <see cref="Encrypt(string)"/>. Text that is not Base64 fails with
    /// a <see cref="FormatException"/>; cipher bytes of a wrong length or padding, or that decrypt to malformed
    /// UTF-8, fail with a <see cref="CryptographicException"/>. No partial text is ever returned.
    /// </summary>
    public static string Decrypt(string encrypt)
    {
        ArgumentNullException.ThrowIfNull(encrypt);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(encrypt);
        }
        catch (FormatException e)
        {
            throw new FormatException($"AESCrypto.Decrypt: the cipher text is not valid Base64 ({encrypt.Length} characters)", e);
        }

        byte[] keyBytes = secret.Value.KeyBytes;
        using Aes aes = CreateCipher(keyBytes);
        byte[] plain;
        try
        {
            plain = aes.DecryptCbc(cipher, keyBytes, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException(
                $"AESCrypto.Decrypt: the {cipher.Length} cipher bytes do not decrypt under the configured passphrase (length not a multiple of 16 or bad padding)", e);
        }

        try
        {
            return strictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("AESCrypto.Decrypt: the decrypted bytes are not valid UTF-8 text", e);
        }
    }

    private static Aes CreateCipher(byte[] keyBytes)
    {
        Aes aes = Aes.Create();
        aes.KeySize = KEY_LENGTH * 8;
        aes.Key = keyBytes;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    private static (string, string, byte[]) LoadSecret()
    {
        string password = BuildSettings.CipherPassphrase;
        if (password.Length < KEY_LENGTH)
            throw new InvalidOperationException(
                $"AESCrypto: the setting \"{BuildSettings.CIPHER_PASSPHRASE}\" must have at least {KEY_LENGTH} characters, it has {password.Length}");
        string key = password[..KEY_LENGTH];
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != KEY_LENGTH)
            throw new InvalidOperationException(
                $"AESCrypto: the first {KEY_LENGTH} characters of the setting \"{BuildSettings.CIPHER_PASSPHRASE}\" must be ASCII (they gave {keyBytes.Length} UTF-8 bytes)");
        return (password, key, keyBytes);
    }
}
