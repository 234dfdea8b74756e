/*
 * Checks that integers stored under string keys in a folder's preferences file outlive the store
 * that wrote them, and that trouble with the file costs as little as possible. The typical test
 * prepares the file, opens a store, then compares values, files on disk and logged warnings. The
 * file is loaded when a store is constructed, so changes made to it afterwards are seen only by a
 * store opened later. Damage to the whole file moves it aside, a bad value loses only its own key,
 * and a file that can't be read or moved stays as it was. xUnit builds the class anew for each
 * case, so the folder and log are shared only within one test.
 */
using System.Text;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsFile => _folder.File(PreferenceStore.FileName);

    private PreferenceStore Open() => new(_folder.Path, _log);

    /// <summary>
    /// Evaluated afresh at each use, so it covers the warnings of all stores opened so far in the
    /// test, not just the latest.
    /// </summary>
    private IEnumerable<LogEntry> Warnings => _log.Entries.Where(e => e.Level == LogLevel.Warning);

    [Fact]
    public void Values_survive_into_a_new_instance()
    {
        var first = Open();
        first.SetInt("result_gdpr", 1);
        first.SetInt("gameOpenCounter", 41);
        // Overwrites 41, so that the reopened store has to show the later value rather than the
        // first one written.
        first.SetInt("gameOpenCounter", 42);
        first.SetInt("remindRating", -1);
        first.SetInt("isAppRated", int.MaxValue);
        first.SetInt("ключ", int.MinValue);

        var second = Open();

        Assert.Equal(1, second.GetInt("result_gdpr", 0));
        Assert.Equal(42, second.GetInt("gameOpenCounter", 0));
        Assert.Equal(-1, second.GetInt("remindRating", 0));
        Assert.Equal(int.MaxValue, second.GetInt("isAppRated", 0));
        Assert.Equal(int.MinValue, second.GetInt("ключ", 0));
        // Both stores write to the same log, so this covers the saves as well as the reload;
        // information lines are allowed.
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
        // Only the file itself: the atomic write leaves no temporary behind.
        Assert.Equal([PrefsFile], Directory.GetFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void Absent_keys_give_the_default_and_reading_writes_nothing()
    {
        var store = Open();
        // Gives the folder a real file, so that the missing key is looked up in loaded data and
        // not just in an empty store.
        store.SetInt("gameOpenCounter", 3);

        var reopened = Open();

        Assert.False(reopened.HasKey("isAppRated"));
        Assert.Equal(7, reopened.GetInt("isAppRated", 7));
        Assert.True(reopened.HasKey("gameOpenCounter"));

        using var empty = new TempFolder();
        var fresh = new PreferenceStore(empty.Path, _log);
        Assert.Equal(-5, fresh.GetInt("result_gdpr", -5));
        // Neither opening a store nor asking for a default may create the file; only setting a
        // value does.
        Assert.Empty(Directory.GetFileSystemEntries(empty.Path));
    }

    /// <summary>
    /// Each of these makes the file unusable as a whole, including valid JSON that is not an
    /// object, so no single value can be rescued from it.
    /// </summary>
    public static TheoryData<byte[]> DamagedContents => new()
    {
        Encoding.UTF8.GetBytes("{ \"gameOpenCounter\": 4"), // cut off mid-write by something other than us
        Encoding.UTF8.GetBytes("not json at all"),
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes("""{ "\ud800": 1 }"""), // a key no string can hold
        new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, // broken UTF-8 in a key
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);

        var store = Open();

        Assert.Equal(9, store.GetInt("gameOpenCounter", 9));
        // The file is moved rather than copied, which frees its name for the next save; the copy
        // must match the damaged content byte for byte.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllBytes(PrefsFile + ".corrupt-1"));
        var warning = Assert.Single(Warnings);
        Assert.Contains(PrefsFile, warning.Message);
        Assert.Contains(".corrupt-1", warning.Message);

        // Setting a value after the move must write a healthy file again, which the newly opened
        // store then reads.
        store.SetInt("gameOpenCounter", 1);
        Assert.Equal(1, Open().GetInt("gameOpenCounter", 0));
    }

    [Fact]
    public void Each_damaged_file_gets_the_first_free_name()
    {
        File.WriteAllText(PrefsFile + ".corrupt-1", "older damage");
        File.WriteAllText(PrefsFile + ".corrupt-3", "older still");
        File.WriteAllText(PrefsFile, "{{{");

        // Names 1 and 3 are taken, so the first damaged file becomes copy 2. The second finds 1, 2
        // and 3 taken and becomes copy 4, leaving the older copies untouched.
        Open();
        File.WriteAllText(PrefsFile, "}}}");
        Open();

        Assert.Equal("older damage", File.ReadAllText(PrefsFile + ".corrupt-1"));
        Assert.Equal("{{{", File.ReadAllText(PrefsFile + ".corrupt-2"));
        Assert.Equal("older still", File.ReadAllText(PrefsFile + ".corrupt-3"));
        Assert.Equal("}}}", File.ReadAllText(PrefsFile + ".corrupt-4"));
    }

    [Fact]
    public void Values_of_the_wrong_type_are_dropped_one_by_one()
    {
        // The five bad values are a string, a fraction, a number above int.MaxValue (2147483647),
        // a null and an object. Good values stand before and after them, to show that loading goes
        // on past a bad one.
        File.WriteAllText(PrefsFile, """
            {
              "gameOpenCounter": 12,
              "result_gdpr": "yes",
              "remindRating": 1.5,
              "isAppRated": 99999999999,
              "extra": null,
              "nested": { "a": 1 },
              "lastGood": -3
            }
            """);

        var store = Open();

        Assert.Equal(12, store.GetInt("gameOpenCounter", 0));
        Assert.Equal(-3, store.GetInt("lastGood", 0));
        foreach (string dropped in new[] { "result_gdpr", "remindRating", "isAppRated", "extra", "nested" })
        {
            Assert.False(store.HasKey(dropped));
            Assert.Single(Warnings, w => w.Message.Contains($"'{dropped}'") && w.Message.Contains(PrefsFile));
        }
        // One warning for each dropped key and none besides, so the two good values pass silently.
        Assert.Equal(5, Warnings.Count());
        Assert.True(File.Exists(PrefsFile));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void Keys_named_more_than_once_keep_their_last_value_with_one_warning_that_names_them()
    {
        File.WriteAllText(PrefsFile, """
            { "gameOpenCounter": 3, "remindRating": 1, "gameOpenCounter": 5, "remindRating": 2, "remindRating": 4, "isAppRated": 1 }
            """);

        var store = Open();

        // The key remindRating occurs three times, as 1, 2 and 4, and yields 4; isAppRated occurs
        // once and so is missing from the warning.
        Assert.Equal((5, 4, 1), (store.GetInt("gameOpenCounter", 0), store.GetInt("remindRating", 0), store.GetInt("isAppRated", 0)));
        Assert.Equal($"Preferences file {PrefsFile} names 'gameOpenCounter', 'remindRating' more than once; the last value of each is used.",
            Assert.Single(Warnings).Message);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_value_kept_for_the_session()
    {
        // A folder that appears where the file should be makes every write fail, on every OS.
        var store = Open();
        // Created only after the store is open, so loading finds nothing wrong and the write is
        // the first step to fail.
        Directory.CreateDirectory(PrefsFile);

        store.SetInt("gameOpenCounter", 5);

        Assert.Equal(5, store.GetInt("gameOpenCounter", 0));
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(PrefsFile, error.Message);
    }

    // "Held" is a file locked with FileShare.None by another handle: .NET on Linux honours it even for root, for
    // whom modes would not stop a read. A full row of copy names is the other way a damaged file must stay put.
    [Theory]
    [InlineData("held by another process")]
    [InlineData("damaged, every copy name taken")]
    public void A_file_that_stays_in_place_is_never_written_over(string why)
    {
        bool held = why.StartsWith("held", StringComparison.Ordinal);
        File.WriteAllText(PrefsFile, held ? "{\"gameOpenCounter\": 41}" : "{ broken");
        // Takes the names 1 to 1000, so the test relies on the store trying no number above 1000
        // before it gives up moving the file.
        if (!held) for (int n = 1; n <= 1000; n++) File.WriteAllBytes($"{PrefsFile}.corrupt-{n}", []);
        byte[] before = File.ReadAllBytes(PrefsFile);

        PreferenceStore store;
        // A using statement accepts null, so the damaged case simply opens without a lock. In the
        // held case the lock is released before SetInt runs, so it is the store that must refrain
        // from writing, not the system that stops it.
        using (held ? new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null)
            store = Open();
        store.SetInt("gameOpenCounter", 1);

        Assert.Equal(1, store.GetInt("gameOpenCounter", 0));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        // Still a single warning after SetInt, so holding back the save adds no second one.
        var warning = Assert.Single(Warnings);
        Assert.Contains(PrefsFile, warning.Message);
        // The untouched file is readable once the lock is gone, so a later store gets the saved 41
        // and not the 1 set for the session. The damaged file has no value to check.
        if (held) Assert.Equal(41, Open().GetInt("gameOpenCounter", 0));
    }
}
