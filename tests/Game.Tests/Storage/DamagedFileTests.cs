/*
 * Checks that a save file damaged at any one layer is treated as unreadable but not lost. The
 * layers run from the outside in: UTF-8 text, Base64, salt and IV and cipher text, padding, inner
 * Base64, JSON, and the type the key expects. Small helpers build a file that is sound down to a
 * chosen layer, Cases names each kind of damage, and one theory runs them all through SaveStore. A
 * separate fact loads the undamaged file as a control. xUnit creates a new instance for each case,
 * so no folder or log is shared.
 */
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Tests.Storage;

public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// Fixed bytes counting up from 7, and from 99 for the IV, make the file text the same on each
    /// run, so damage at a given index lands on the same byte.
    /// </summary>
    private static readonly byte[] Salt = ReferenceCipher.Bytes(32, 7);
    private static readonly byte[] Iv = ReferenceCipher.Bytes(32, 99);

    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A well-formed file whose JSON is <paramref name="json"/>: damage that only the last layers see.</summary>
    private static byte[] WithJson(string json) => Utf8(ReferenceCipher.FileTextForJson(json, Passwords.Main, Salt, Iv));

    /// <summary>
    /// Encrypts the text as given, without the inner Base64 step, so decryption and padding succeed
    /// and the first layer to object is the inner Base64 or the JSON behind it.
    /// </summary>
    private static byte[] WithInnerText(string inner) => Utf8(PasswordEncoder.Encode(inner, Passwords.Main, Salt, Iv));

    /// <summary>
    /// Adds no padding, so the case picks the final bytes itself. Padding must end in a byte from 1
    /// to 32 for a 32-byte block: an all-zero block ends in 0, and a block of 33s claims more than
    /// the block holds.
    /// </summary>
    private static byte[] WithPlainBlocks(byte[] blocks) => Utf8(ReferenceCipher.SealRaw(blocks, Passwords.Main, Salt, Iv));

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Salt and Iv, which would
    /// otherwise still be null here.
    /// </summary>
    private static readonly string GoodList = ReferenceCipher.FileTextForJson("[\"L2\",\"L3\"]", Passwords.Main, Salt, Iv);

    private static byte[] FlipCharAt(string text, int index)
    {
        char[] chars = text.ToCharArray();
        // Both replacements are Base64 letters and always differ from what was there, so the text
        // still decodes but to other bytes. Index 100 starts at byte 75 (100 / 4 * 3), which is 11
        // bytes into the cipher text after 64 bytes of salt and IV. Index 5 touches bytes 3 and 4,
        // inside the salt, and so changes the derived key.
        chars[index] = chars[index] == 'A' ? 'B' : 'A';
        return Utf8(new string(chars));
    }

    // (key kind, file bytes). Int keys load as "HS", list keys as "unlockedlevels".
    private static readonly Dictionary<string, (bool List, Func<byte[]> Bytes)> Cases = new()
    {
        ["empty file"] = (true, () => []),
        ["only a byte-order mark"] = (true, () => [0xEF, 0xBB, 0xBF]),
        ["truncated mid-way"] = (true, () => Utf8(GoodList[..(GoodList.Length / 2)])),
        ["last character cut"] = (true, () => Utf8(GoodList[..^1])),
        ["file is not UTF-8"] = (true, () => [0xC3, 0x28, 0xFF, 0xFE]),
        ["plain text, not Base64"] = (true, () => Utf8("my levels: L2, L3")),
        ["plain JSON left by hand"] = (true, () => Utf8("[\"L2\",\"L3\"]")),
        ["shorter than salt and IV"] = (true, () => Utf8(Convert.ToBase64String(new byte[60]))),
        ["salt and IV but no cipher text"] = (true, () => Utf8(Convert.ToBase64String(new byte[64]))),
        ["cipher text not whole blocks"] = (true, () => Utf8(Convert.ToBase64String(new byte[64 + 33]))),
        ["cipher text only 16-byte blocks"] = (true, () => Utf8(Convert.ToBase64String(new byte[64 + 48]))),
        ["bad padding byte"] = (true, () => WithPlainBlocks(new byte[32])),
        ["padding longer than a block"] = (true, () => WithPlainBlocks(Enumerable.Repeat((byte)33, 32).ToArray())),
        ["inconsistent padding"] = (true, () => WithPlainBlocks([.. new byte[29], 1, 2, 3])),
        ["cipher text changed"] = (true, () => FlipCharAt(GoodList, 100)),
        ["salt changed"] = (true, () => FlipCharAt(GoodList, 5)),
        ["written under another password"] = (false, () => Utf8(ReferenceCipher.FileTextForJson("137", Passwords.Other, Salt, Iv))),
        ["decrypted bytes not UTF-8"] = (true, () => WithPlainBlocks(ReferenceCipher.Pkcs7Pad([0xFF, 0xFE, 0x80]))),
        ["decrypted text not Base64"] = (true, () => WithInnerText("not*base64!")),
        ["decrypted text is JSON, not Base64"] = (false, () => WithInnerText("137")),
        ["JSON cut short"] = (true, () => WithJson("[\"L2\",")),
        ["JSON with trailing junk"] = (false, () => WithJson("137 138")),
        ["JSON not UTF-8"] = (true, () => Utf8(ReferenceCipher.SealRaw(ReferenceCipher.Pkcs7Pad(
            Utf8(Convert.ToBase64String([(byte)'[', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)']']))), Passwords.Main, Salt, Iv))),
        ["int key holding text"] = (false, () => WithJson("\"137\"")),
        ["int key holding a fraction"] = (false, () => WithJson("1.5")),
        ["int key holding a number past int range"] = (false, () => WithJson("2147483648")),
        ["int key holding null"] = (false, () => WithJson("null")),
        ["int key holding a list"] = (false, () => WithJson("[137]")),
        ["list key holding a number"] = (true, () => WithJson("137")),
        ["list key holding null"] = (true, () => WithJson("null")),
        ["list key holding an object"] = (true, () => WithJson("{\"L2\":true}")),
        ["list key holding a null item"] = (true, () => WithJson("[\"L2\",null]")),
        ["list key holding a number item"] = (true, () => WithJson("[\"L2\",3]")),
        ["list key holding a lone surrogate"] = (true, () => WithJson("[\"\\uD800\"]")),
    };

    /// <summary>
    /// Passes names only, since xUnit can serialise and display strings but not the delegates that
    /// build the bytes; the test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Damage_gives_the_default_logs_once_and_keeps_the_file(string damage)
    {
        var (isList, makeBytes) = Cases[damage];
        string key = isList ? "unlockedlevels" : "HS";
        byte[] bytes = makeBytes();
        File.WriteAllBytes(_dir.File(key), bytes);
        var store = new SaveStore(_dir.Path, Passwords.Main, _log);
        var fallback = new List<string> { "fallback" };

        // Reference equality proves the default itself came back, not a list read from the file.
        // For ints, -1 is a value that a lenient read of these cases would not give: 137, 1 from
        // 1.5, 0 from null.
        if (isList) Assert.Same(fallback, store.Load(key, fallback));
        else Assert.Equal(-1, store.Load(key, -1));

        // Compares the whole folder listing, so it also proves that the original name is gone and
        // nothing else was written.
        Assert.Equal([key + ".corrupt-1"], _dir.FileNames());
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(key + ".corrupt-1")));
        var line = Assert.Single(_log.Problems());
        Assert.Contains($"'{key}'", line.Message);
        Assert.DoesNotContain(Passwords.Main, line.Message);
        // Very short contents are not searched for: the empty file would match every message, and
        // a few characters could appear by chance.
        if (bytes.Length >= 8) Assert.DoesNotContain(Encoding.UTF8.GetString(bytes), line.Message);

        // The next save writes a fresh file beside the kept one.
        if (isList) store.Save(key, ["L9"]); else store.Save(key, 9);
        // The saved values differ from both the defaults and the damaged contents, so they can
        // only come from the new file.
        if (isList) Assert.Equal(["L9"], store.Load(key, fallback)); else Assert.Equal(9, store.Load(key, -1));
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(key + ".corrupt-1")));
    }

    /// <summary>
    /// Control for the theory: if the helpers built files that never load, each damage case would
    /// pass for the wrong reason.
    /// </summary>
    [Fact]
    public void The_well_formed_file_the_damage_starts_from_does_load()
    {
        File.WriteAllText(_dir.File("unlockedlevels"), GoodList);

        Assert.Equal(["L2", "L3"], new SaveStore(_dir.Path, Passwords.Main, _log).Load("unlockedlevels", []));
    }
}
