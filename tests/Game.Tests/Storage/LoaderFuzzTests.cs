/*
 * Stresses SaveStore.Load with 3000 inputs of six kinds, each aimed at a different depth of the
 * format. Every round picks a kind and a key, has Make build the bytes, writes them under the
 * key's name and loads them. Where the file ends up then decides which set of checks must hold.
 * Rounds share one store, folder and log, so each must leave no kept file behind. Counts per kind
 * are printed at the end to show how far the noise got.
 */
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;
using Xunit.Abstractions;

namespace Cloudhook.Game.Tests.Storage;

/// <summary>
/// Seeded random and mutated file contents fed to the loader. Whatever the bytes, a load either returns a value and
/// leaves the file untouched, or returns the default, writes one log line and keeps the exact bytes aside. It never
/// throws and never loses the file.
/// </summary>
public sealed class LoaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Inputs = 3000;
    private const string Base64Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private enum Kind { RandomBytes, RandomBase64, MutatedFile, SealedGarbage, SealedMutatedJson, Untouched }

    [Fact]
    public void No_input_makes_a_load_throw_or_lose_the_file()
    {
        // Every choice draws from this one generator, so adding, removing or reordering a draw
        // changes all later inputs and what a reported input number refers to.
        var rng = new Random(20_731);
        var log = new Log { Capacity = Inputs + 1 }; // every line kept, so the password check below sees them all
        var store = new SaveStore(_dir.Path, Passwords.Main, log);
        var kinds = Enum.GetValues<Kind>();
        var accepted = new int[kinds.Length];
        var setAside = new int[kinds.Length];

        for (int i = 0; i < Inputs; i++)
        {
            var kind = kinds[rng.Next(kinds.Length)];
            bool isList = rng.Next(2) == 0;
            string key = isList ? "unlockedlevels" : "HS";
            byte[] bytes = Make(kind, isList, rng);
            string path = _dir.File(key), aside = path + ".corrupt-1";
            File.WriteAllBytes(path, bytes);
            long logLines = log.TotalWritten;
            // A new list each round, compared by reference below, so an empty list read from the
            // file is not mistaken for the default.
            var fallback = new List<string>();
            // Negative, whereas ValidFile writes rng.Next(), which is never negative, so an
            // untouched int file cannot look like the default.
            const int intFallback = -918_273;
            string context = $"input {i} ({kind}, {(isList ? "list" : "int")}): {Convert.ToBase64String(bytes)}";

            bool gotDefault;
            try
            {
                gotDefault = isList ? ReferenceEquals(store.Load(key, fallback), fallback) : store.Load(key, intFallback) == intFallback;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"{context} threw {e}");
            }

            // Either outcome is allowed here, since noise may happen to be loadable; what matters
            // is that result, file and log all agree.
            if (File.Exists(path))
            {
                Assert.True(!gotDefault && !File.Exists(aside), context);
                Assert.Equal(bytes, File.ReadAllBytes(path));
                Assert.Equal(logLines, log.TotalWritten);
                accepted[(int)kind]++;
            }
            else
            {
                Assert.True(gotDefault, context);
                Assert.Equal(bytes, File.ReadAllBytes(aside));
                Assert.Equal(logLines + 1, log.TotalWritten);
                Assert.Contains($"'{key}'", log.Entries[^1].Message);
                // Frees the .corrupt-1 name. If it stayed, the next input loaded under this key
                // would fail the check that no kept file exists.
                File.Delete(aside);
                setAside[(int)kind]++;
            }
        }

        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Passwords.Main, StringComparison.Ordinal));
        // Untouched files are the control: the harness must see a real load succeed.
        Assert.Equal(0, setAside[(int)Kind.Untouched]);
        // The zero above would also hold if no untouched file were ever drawn, so at least one
        // must have loaded; about 500 of the 3000 are expected.
        Assert.True(accepted[(int)Kind.Untouched] > 0);
        output.WriteLine($"{Inputs} inputs: " + string.Join(", ",
            kinds.Select(k => $"{k} {accepted[(int)k]} loaded / {setAside[(int)k]} set aside")));
    }

    /// <summary>
    /// Builds the file contents for one kind. Only kinds that start from valid content use isList;
    /// the random ones and SealedGarbage are the same for both keys.
    /// </summary>
    private static byte[] Make(Kind kind, bool isList, Random rng)
    {
        switch (kind)
        {
            case Kind.RandomBytes:
            {
                // The upper bound is exclusive, so lengths run from 0 to 299 and include an empty
                // file.
                var bytes = new byte[rng.Next(0, 300)];
                rng.NextBytes(bytes);
                return bytes;
            }
            // The binary half has 64 bytes plus one to five 32-byte blocks, so 96 to 224 bytes.
            // The other half may have any length up to 399, with '=' in places where Base64 does
            // not allow it.
            case Kind.RandomBase64:
            {
                // Half are well-formed salt || IV || whole blocks, so decryption and padding checks get the noise.
                string text = rng.Next(2) == 0
                    ? Convert.ToBase64String(RandomBytes(rng, 64 + 32 * rng.Next(1, 6)))
                    : RandomText(rng, rng.Next(0, 400), Base64Alphabet);
                return Encoding.ASCII.GetBytes(text);
            }
            case Kind.MutatedFile:
                return Mutate(Encoding.UTF8.GetBytes(ValidFile(isList, rng)), rng);
            // Latin1 maps each byte to the character with the same code, so any random bytes form
            // a valid string to seal.
            case Kind.SealedGarbage:
            {
                // Decrypts cleanly, so the Base64 and JSON layers behind it see the noise.
                string inner = rng.Next(2) == 0
                    ? RandomText(rng, rng.Next(0, 80), Base64Alphabet)
                    : Encoding.Latin1.GetString(RandomBytes(rng, rng.Next(0, 80)));
                return Encoding.UTF8.GetBytes(Seal(inner, rng));
            }
            case Kind.SealedMutatedJson:
            {
                // The samples sit near edges: losing the minus sign leaves 2147483648, one past
                // the int range, and an edit inside the two-byte é breaks the UTF-8.
                byte[] json = Mutate(Encoding.UTF8.GetBytes(isList ? "[\"L2\",\"L2\",\"L3\",\"é\"]" : "-2147483648"), rng);
                return Encoding.UTF8.GetBytes(Seal(Convert.ToBase64String(json), rng));
            }
            default:
                return Encoding.UTF8.GetBytes(ValidFile(isList, rng));
        }
    }

    private static string ValidFile(bool isList, Random rng) =>
        Seal(Convert.ToBase64String(Encoding.UTF8.GetBytes(isList ? "[\"L1\",\"L2\"]" : rng.Next().ToString())), rng);

    private static string Seal(string inner, Random rng) =>
        PasswordEncoder.Encode(inner, Passwords.Main, RandomBytes(rng, 32), RandomBytes(rng, 32));

    /// <summary>
    /// Applies one to three edits to a copy. The result can equal the input, as an edit may write
    /// the same byte or insert nothing, so a mutated file may rightly load.
    /// </summary>
    private static byte[] Mutate(byte[] input, Random rng)
    {
        var bytes = new List<byte>(input);
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            // An earlier edit can remove everything; index 0 is then the only place where an
            // insert is valid.
            int at = bytes.Count == 0 ? 0 : rng.Next(bytes.Count);
            switch (rng.Next(6))
            {
                // Flips a single bit. When the list is empty, the guards send this and the other
                // edits that need a byte to the default branch.
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[at] = (byte)rng.Next(256); break;
                // Removes from one byte up to the whole tail: with 10 bytes and at = 7, one to
                // three.
                case 2 when bytes.Count > 0: bytes.RemoveRange(at, rng.Next(1, bytes.Count - at + 1)); break;
                case 3: bytes.Insert(at, (byte)rng.Next(256)); break;
                case 4 when bytes.Count > 1: bytes.RemoveAt(at); break;
                // Inserts up to 7 bytes copied from the front; ToArray takes the copy before the
                // list, which is both source and target, shifts.
                default: bytes.InsertRange(at, bytes.Take(rng.Next(0, 8)).ToArray()); break;
            }
        }
        return bytes.ToArray();
    }

    private static string RandomText(Random rng, int length, string alphabet) =>
        new(Enumerable.Range(0, length).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());

    private static byte[] RandomBytes(Random rng, int count)
    {
        var bytes = new byte[count];
        rng.NextBytes(bytes);
        return bytes;
    }
}
