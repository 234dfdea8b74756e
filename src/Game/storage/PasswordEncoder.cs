using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Cloudhook.Game.Storage;

/// <summary>
/// Turns text into password-protected text and back. Saves from other builds of the game use exactly this layout,
/// so every constant here is part of the file format: Base64(salt[32] || IV[32] || Rijndael-256-CBC-PKCS7(UTF-8 text))
/// with the key taken from PBKDF2-HMAC-SHA1, 1000 rounds. Rijndael runs with a 32-byte block, which AES (fixed at 16)
/// cannot do, hence BouncyCastle.
/// </summary>
public static class PasswordEncoder
{
    public const int SaltSize = 32;
    public const int IvSize = 32;
    public const int BlockSize = 32;
    public const int KeySize = 32;
    public const int Iterations = 1000;

    // Strict: a wrong password that happens to leave valid padding yields bytes that are almost never valid UTF-8,
    // and we want that caught here rather than passed on as garbage text.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Encode(string text, string password)
    {
        Span<byte> salt = stackalloc byte[SaltSize];
        Span<byte> iv = stackalloc byte[IvSize];
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(iv);
        return Encode(text, password, salt, iv);
    }

    /// <summary>Same as <see cref="Encode(string, string)"/> with the salt and IV chosen by the caller.</summary>
    internal static string Encode(string text, string password, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> iv)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(password);
        if (salt.Length != SaltSize) throw new ArgumentException($"salt must be {SaltSize} bytes", nameof(salt));
        if (iv.Length != IvSize) throw new ArgumentException($"IV must be {IvSize} bytes", nameof(iv));

        byte[] key = DeriveKey(password, salt);
        try
        {
            var cipher = NewCipher(forEncryption: true, key, iv);
            byte[] sealedText = cipher.DoFinal(StrictUtf8.GetBytes(text));
            byte[] output = new byte[SaltSize + IvSize + sealedText.Length];
            salt.CopyTo(output);
            iv.CopyTo(output.AsSpan(SaltSize));
            sealedText.CopyTo(output.AsSpan(SaltSize + IvSize));
            return Convert.ToBase64String(output);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// Recovers the text. Anything that is not a well-formed encoding under this password (damage, truncation, another
    /// password) throws <see cref="SaveDamageException"/>; nothing else escapes for bad input.
    /// </summary>
    internal static string Decode(string encoded, string password)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentNullException.ThrowIfNull(password);

        byte[] raw;
        try { raw = Convert.FromBase64String(encoded); }
        catch (FormatException e) { throw new SaveDamageException("outer text is not Base64", e); }

        int cipherLength = raw.Length - SaltSize - IvSize;
        if (cipherLength <= 0 || cipherLength % BlockSize != 0)
            throw new SaveDamageException("cipher text is missing or not a whole number of 32-byte blocks");

        var salt = raw.AsSpan(0, SaltSize);
        var iv = raw.AsSpan(SaltSize, IvSize);
        byte[] key = DeriveKey(password, salt);
        byte[] plain;
        try
        {
            var cipher = NewCipher(forEncryption: false, key, iv);
            plain = cipher.DoFinal(raw, SaltSize + IvSize, cipherLength);
        }
        catch (InvalidCipherTextException e)
        {
            throw new SaveDamageException("wrong password or damaged cipher text (bad padding)", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }

        try { return StrictUtf8.GetString(plain); }
        catch (DecoderFallbackException e) { throw new SaveDamageException("wrong password or damaged cipher text (not UTF-8)", e); }
    }

    internal static byte[] DeriveKey(string password, ReadOnlySpan<byte> salt)
    {
        byte[] passwordBytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, Iterations, HashAlgorithmName.SHA1, KeySize);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(passwordBytes);
        }
    }

    private static PaddedBufferedBlockCipher NewCipher(bool forEncryption, byte[] key, ReadOnlySpan<byte> iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockSize * 8)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv.ToArray()));
        return cipher;
    }
}
