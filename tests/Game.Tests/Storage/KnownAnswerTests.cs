/*
 * Pins the save format byte for byte. For a fixed salt and IV, the text from SaveCodec must equal
 * the one from ReferenceCipher, which in turn must equal a constant. The same constants are then
 * written to disk and read through SaveStore, so reading is checked apart from writing.
 */
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Tests.Storage;

public sealed class KnownAnswerTests : IDisposable
{
    private static readonly byte[] Salt = ReferenceCipher.Bytes(32, 0);   // 00 01 .. 1f
    private static readonly byte[] Iv = ReferenceCipher.Bytes(32, 0xa0);  // a0 a1 .. bf

    // Pinned so that a change to either the store or the reference shows up, not just a disagreement between them.
    private const string HighScoreFile =
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh+goaKjpKWmp6ipqqusra6v" +
        "sLGys7S1tre4ubq7vL2+v4PVoEOER7DMP4UKqH1034zi5JPtp7C2kk+fo2PV0vlC";
    /// <summary>
    /// The 16 bytes of JSON become 24 Base64 characters, padded by 8 to one 32-byte block. With 32
    /// bytes each of salt and IV that makes 96 bytes, or 128 characters.
    /// </summary>
    private const string UnlockedFile =
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh+goaKjpKWmp6ipqqusra6v" +
        "sLGys7S1tre4ubq7vL2+v6vb2vIx5MO0xDq/07ceXHmIPkmeiDKugHijU2G3DrC1";

    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Replaces the codec's random source with a queue, which relies on the salt being requested
    /// before the IV. A third request throws on the empty queue, so a codec made here can encode
    /// only one value.
    /// </summary>
    private static SaveCodec FixedCodec()
    {
        var queue = new Queue<byte[]>([Salt, Iv]);
        return new SaveCodec(Passwords.Main, buffer => queue.Dequeue().CopyTo(buffer));
    }

    [Fact]
    public void An_int_encodes_to_the_exact_file_text()
    {
        string reference = ReferenceCipher.FileTextForJson("137", Passwords.Main, Salt, Iv);

        Assert.Equal(reference, FixedCodec().Encode(137));
        Assert.Equal(HighScoreFile, reference);
    }

    [Fact]
    public void A_list_encodes_to_the_exact_file_text()
    {
        string reference = ReferenceCipher.FileTextForJson("[\"L2\",\"L2\",\"L3\"]", Passwords.Main, Salt, Iv);

        // The repeated L2 must survive, as the list is stored with its order and duplicates.
        Assert.Equal(reference, FixedCodec().Encode(["L2", "L2", "L3"]));
        Assert.Equal(UnlockedFile, reference);
    }

    [Fact]
    public void The_password_encoder_alone_matches_the_reference()
    {
        // Mixes characters of one, two and three UTF-8 bytes, so padding has to count bytes: 23
        // here, not 18 characters.
        const string text = "any text, é and 日本";
        string reference = ReferenceCipher.SealRaw(
            ReferenceCipher.Pkcs7Pad(Encoding.UTF8.GetBytes(text)), Passwords.Main, Salt, Iv);

        Assert.Equal(reference, PasswordEncoder.Encode(text, Passwords.Main, Salt, Iv));
        // Decode takes no salt or IV because it reads them from the front of the text.
        Assert.Equal(text, PasswordEncoder.Decode(reference, Passwords.Main));
    }

    [Fact]
    public void Pinned_files_load_from_disk()
    {
        File.WriteAllText(_dir.File("HS"), HighScoreFile);
        File.WriteAllText(_dir.File("unlockedlevels"), UnlockedFile);
        var store = new SaveStore(_dir.Path, Passwords.Main, _log);

        Assert.Equal(137, store.Load("HS", -1));
        Assert.Equal(["L2", "L2", "L3"], store.Load("unlockedlevels", []));
        Assert.Empty(_log.Problems());
    }

    // Other writers may put a byte-order mark in front of the file text, or in front of the JSON inside it.
    [Fact]
    public void Byte_order_marks_before_the_file_text_or_the_json_are_skipped()
    {
        File.WriteAllBytes(_dir.File("HS"), [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(HighScoreFile)]);
        // This mark sits inside the inner Base64, so it only appears after decryption, unlike the
        // one above, which precedes the outer text.
        string bomJson = Convert.ToBase64String([0xEF, 0xBB, 0xBF, .. "[\"L4\"]"u8]);
        File.WriteAllText(_dir.File("unlockedlevels"), PasswordEncoder.Encode(bomJson, Passwords.Main, Salt, Iv));
        var store = new SaveStore(_dir.Path, Passwords.Main, _log);

        Assert.Equal(137, store.Load("HS", -1));
        Assert.Equal(["L4"], store.Load("unlockedlevels", []));
        Assert.Empty(_log.Problems());
    }
}
