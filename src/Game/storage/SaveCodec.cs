using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cloudhook.Game.Storage;

/// <summary>
/// The layers between a value and the text of its file: compact JSON, UTF-8, Base64, then the password encoder.
/// Pure text in and out; the file system lives in <see cref="SaveStore"/>.
/// </summary>
internal sealed class SaveCodec
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Level names are shown to players in their own language, so non-ASCII text is written as itself rather than as
    // \u escapes. "Unsafe" in the encoder's name is about embedding JSON in HTML, which a save file never is; quotes,
    // backslashes and control characters are still escaped as JSON requires.
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private readonly string _password;
    private readonly FillBytes _fillRandom;

    internal delegate void FillBytes(Span<byte> buffer);

    public SaveCodec(string password) : this(password, RandomNumberGenerator.Fill) { }

    /// <summary>With a chosen source for the salt and IV (salt first), so a test can pin the exact file text.</summary>
    internal SaveCodec(string password, FillBytes fillRandom)
    {
        _password = password;
        _fillRandom = fillRandom;
    }

    public string Encode(int value) => Seal(JsonSerializer.SerializeToUtf8Bytes(value, WriteOptions));

    public string Encode(IReadOnlyList<string> value)
    {
        for (int i = 0; i < value.Count; i++)
        {
            string? item = value[i];
            if (item is null) throw new ArgumentException($"list item {i} is null", nameof(value));
            // A lone surrogate has no UTF-8 form; writing it would silently turn it into U+FFFD.
            try { StrictUtf8.GetByteCount(item); }
            catch (EncoderFallbackException) { throw new ArgumentException($"list item {i} is not well-formed UTF-16", nameof(value)); }
        }
        return Seal(JsonSerializer.SerializeToUtf8Bytes(value, WriteOptions));
    }

    public int DecodeInt(string fileText)
    {
        using var doc = Open(fileText);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Number || !root.TryGetInt32(out int value))
            throw new SaveDamageException("JSON is not a whole number in int range");
        return value;
    }

    public List<string> DecodeList(string fileText)
    {
        using var doc = Open(fileText);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
            throw new SaveDamageException("JSON is not an array");
        var list = new List<string>(root.GetArrayLength());
        foreach (var item in root.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new SaveDamageException("JSON array holds something other than text");
            try { list.Add(item.GetString()!); }
            catch (InvalidOperationException e) { throw new SaveDamageException("JSON text is not well-formed Unicode", e); }
        }
        return list;
    }

    private string Seal(byte[] json)
    {
        Span<byte> salt = stackalloc byte[PasswordEncoder.SaltSize];
        Span<byte> iv = stackalloc byte[PasswordEncoder.IvSize];
        _fillRandom(salt);
        _fillRandom(iv);
        return PasswordEncoder.Encode(Convert.ToBase64String(json), _password, salt, iv);
    }

    private JsonDocument Open(string fileText)
    {
        string inner = PasswordEncoder.Decode(fileText, _password);

        byte[] json;
        try { json = Convert.FromBase64String(inner); }
        catch (FormatException e) { throw new SaveDamageException("decrypted text is not Base64", e); }

        // Some writers put a byte-order mark in front of the JSON; JsonDocument would reject it.
        var span = json.AsSpan();
        if (span.StartsWith(Utf8Bom)) span = span[Utf8Bom.Length..];

        if (!System.Text.Unicode.Utf8.IsValid(span))
            throw new SaveDamageException("decrypted content is not UTF-8");
        try { return JsonDocument.Parse(span.ToArray()); }
        catch (JsonException e) { throw new SaveDamageException("decrypted content is not JSON", e); }
    }

    internal static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
}
