using System.Security.Cryptography;
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Cloudhook.Game.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with everything in it afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cloudhook-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Passwords
{
    // Ten printable ASCII characters, like the game's settings default.
    public const string Main = "Kq3#vL;m9p";
    public const string Other = "Kq3#vL;m9q";
}

internal static class LogChecks
{
    public static LogEntry[] Problems(this Log log) => log.Entries.Where(e => e.Level >= LogLevel.Warning).ToArray();
}

/// <summary>
/// A second, deliberately plain construction of the file format used to check the store from outside: PBKDF2 written
/// out from HMAC-SHA1, and CBC chaining and PKCS #7 padding done by hand around single Rijndael-256 block operations.
/// It shares no code with the store beyond the raw block cipher.
/// </summary>
internal static class ReferenceCipher
{
    public const int Block = 32;

    public static byte[] Pbkdf2HmacSha1(byte[] password, byte[] salt, int iterations, int length)
    {
        var output = new List<byte>();
        for (uint blockIndex = 1; output.Count < length; blockIndex++)
        {
            byte[] first = salt.Concat(new[] { (byte)(blockIndex >> 24), (byte)(blockIndex >> 16), (byte)(blockIndex >> 8), (byte)blockIndex }).ToArray();
            byte[] u = HMACSHA1.HashData(password, first);
            byte[] t = (byte[])u.Clone();
            for (int i = 1; i < iterations; i++)
            {
                u = HMACSHA1.HashData(password, u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            output.AddRange(t);
        }
        return output.Take(length).ToArray();
    }

    public static byte[] Pkcs7Pad(byte[] data)
    {
        int pad = Block - data.Length % Block;
        return data.Concat(Enumerable.Repeat((byte)pad, pad)).ToArray();
    }

    /// <summary>CBC over whole blocks; the caller pads (or, to make damage, doesn't).</summary>
    public static byte[] CbcEncrypt(byte[] key, byte[] iv, byte[] blocks)
    {
        if (blocks.Length % Block != 0) throw new ArgumentException("whole blocks only");
        var engine = new RijndaelEngine(Block * 8);
        engine.Init(true, new KeyParameter(key));
        var output = new byte[blocks.Length];
        var chain = (byte[])iv.Clone();
        var buffer = new byte[Block];
        for (int offset = 0; offset < blocks.Length; offset += Block)
        {
            for (int i = 0; i < Block; i++) buffer[i] = (byte)(blocks[offset + i] ^ chain[i]);
            engine.ProcessBlock(buffer, 0, output, offset);
            Array.Copy(output, offset, chain, 0, Block);
        }
        return output;
    }

    /// <summary>The text of a save file holding <paramref name="plainBlocks"/> (already padded) as the encrypted text.</summary>
    public static string SealRaw(byte[] plainBlocks, string password, byte[] salt, byte[] iv)
    {
        byte[] key = Pbkdf2HmacSha1(Encoding.UTF8.GetBytes(password), salt, 1000, 32);
        return Convert.ToBase64String(salt.Concat(iv).Concat(CbcEncrypt(key, iv, plainBlocks)).ToArray());
    }

    /// <summary>The full save-file text for the given JSON, built layer by layer.</summary>
    public static string FileTextForJson(string json, string password, byte[] salt, byte[] iv)
    {
        string inner = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        return SealRaw(Pkcs7Pad(Encoding.UTF8.GetBytes(inner)), password, salt, iv);
    }

    public static byte[] Bytes(int count, int start) => Enumerable.Range(start, count).Select(i => (byte)i).ToArray();
}
