/*
 * Exercises SaveStore against real files in a temporary folder, from plain round trips to damaged,
 * locked and oversized files. xUnit builds a new instance of the class for each test case, so each
 * case has its own folder and log, and Dispose removes the folder. Values are often saved through
 * one store and loaded through another, which can answer only from the disk. The write-behind
 * tests hold or break the writer through the BeforeWrite hook, then call Flush before they look at
 * files or the log.
 */
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Tests.Storage;

public sealed class SaveStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call makes a separate store over the same folder, so Store().Load cannot be answered
    /// from what an earlier instance kept in memory.
    /// </summary>
    private SaveStore Store(string password = Passwords.Main) => new(_dir.Path, password, _log);

    [Theory]
    [InlineData(0)]
    [InlineData(137)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip_through_a_new_store(int value)
    {
        Store().Save("HS", value);

        // The default, 12345, is none of the saved values, so a load that quietly fell back to it
        // would fail here.
        Assert.Equal(value, Store().Load("HS", 12345));
        Assert.Empty(_log.Problems());
    }

    /// <summary>
    /// The cases cover a repeated item, a list with nothing in it, and text that needs UTF-8 or
    /// JSON escaping, ending with an empty string.
    /// </summary>
    public static TheoryData<string[]> Lists => new()
    {
        new[] { "L2", "L2", "L3" },
        Array.Empty<string>(),
        new[] { "Niveau é", "Уровень 3", "关卡五", "😀 and Ω", "quote \" backslash \\ tab \t newline \n", "" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Lists_round_trip_in_order(string[] value)
    {
        Store().Save("unlockedlevels", value);

        // The default has one item so that a saved empty list can be told from a missing file.
        Assert.Equal(value, Store().Load("unlockedlevels", ["default"]));
        Assert.Empty(_log.Problems());
    }

    [Fact]
    public void A_missing_file_gives_the_default_and_creates_nothing()
    {
        var store = Store();
        var fallback = new List<string> { "L1" };

        Assert.Equal(7, store.Load("HS", 7));
        // Assert.Same compares references: the caller gets its own fallback list back, not a copy.
        Assert.Same(fallback, store.Load("unlockedlevels", fallback));
        Assert.Empty(_dir.FileNames());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Each_key_is_one_file_named_exactly_after_it_in_a_folder_made_on_first_save()
    {
        // Two levels are missing, so the save has to create the whole path and not just the last
        // folder.
        string folder = Path.Combine(_dir.Path, "not", "yet");
        var store = new SaveStore(folder, Passwords.Main, _log);

        store.Save("HS", 1);
        store.Save("Consent", 1);
        store.Save("unlockedlevels", ["L1"]);

        // GetFiles promises no order, hence the sort; ordinal order puts capitals before small
        // letters. An exact match also shows that no temporary file stays behind.
        Assert.Equal(["Consent", "HS", "unlockedlevels"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine(folder, "HS"), store.PathFor("HS"));
    }

    [Fact]
    public void Saving_replaces_the_previous_value()
    {
        var store = Store();
        store.Save("unlockedlevels", ["L1", "L2", "L3", "L4"]);
        // The second list is shorter than the first, so an overwrite that left the old tail in the
        // file would show up on loading.
        store.Save("unlockedlevels", ["L1"]);

        Assert.Equal(["L1"], Store().Load("unlockedlevels", []));
        Assert.Equal(["unlockedlevels"], _dir.FileNames());
    }

    [Fact]
    public void The_same_value_saved_twice_gives_different_files_that_load_alike()
    {
        var store = Store();
        store.Save("HS", 137);
        string first = File.ReadAllText(store.PathFor("HS"));
        store.Save("HS", 137);
        string second = File.ReadAllText(store.PathFor("HS"));

        // The format carries a salt and an IV, so the text differs although the value is the same.
        // Each text is then put back in turn to show that it can be read on its own.
        Assert.NotEqual(first, second);
        File.WriteAllText(store.PathFor("HS"), first);
        Assert.Equal(137, Store().Load("HS", -1));
        File.WriteAllText(store.PathFor("HS"), second);
        Assert.Equal(137, Store().Load("HS", -1));
    }

    [SkipOnFact("permissions there come from the profile folder's ACL", "windows")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Files_are_readable_by_the_owner_only()
    {
        var store = Store();
        store.Save("HS", 1);

        // Equality, rather than a test for single flags, makes any extra group, other or execute
        // bit a failure.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.PathFor("HS")));
    }

    [Fact]
    public void Configure_is_idempotent_and_optional()
    {
        var early = Store();
        Assert.False(early.IsConfigured);
        early.Save("HS", 42);                      // nobody configured this one
        Assert.True(early.IsConfigured);

        var configured = Store();
        configured.Configure();
        configured.Configure();
        Assert.Equal(42, configured.Load("HS", -1));
        configured.Save("HS", 43);
        // The early store last saved 42 itself, so getting 43 shows that it reads the file again
        // instead of repeating its own last value.
        Assert.Equal(43, early.Load("HS", -1));
        Assert.Empty(_log.Problems());
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../HS")]
    [InlineData("a..b")]
    [InlineData("saves/HS")]
    [InlineData("saves\\HS")]
    [InlineData("/etc/HS")]
    [InlineData("HS\0")]
    public void Keys_that_could_leave_the_folder_are_a_programming_error(string key)
    {
        var store = Store();

        // All four overloads must check the key, loads included. Both kinds of slash are refused
        // on every platform, and \"a..b\" is refused for its two dots although it would stay in
        // the folder.
        Assert.ThrowsAny<ArgumentException>(() => store.Save(key, 1));
        Assert.ThrowsAny<ArgumentException>(() => store.Save(key, ["L1"]));
        Assert.ThrowsAny<ArgumentException>(() => store.Load(key, 1));
        Assert.ThrowsAny<ArgumentException>(() => store.Load(key, new List<string>()));
        // File system entries include folders, so a stray \"saves\" folder would be caught as well
        // as a file.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    [SkipOnFact("the default file system there folds case", "windows", "macos")]
    public void Keys_are_case_sensitive()
    {
        var store = Store();
        store.Save("HS", 1);
        store.Save("hs", 2);

        // If the two names shared one file, the second save would have replaced the first and this
        // would give 2.
        Assert.Equal(1, store.Load("HS", -1));
        Assert.Equal(2, store.Load("hs", -1));
    }

    // Writing these would silently store something else; the list comes from game code, so refuse loudly. (Built in
    // the test: a lone surrogate would not survive the test runner's serialisation of theory data.)
    [Theory]
    [InlineData("null item")]
    [InlineData("lone surrogate")]
    public void Lists_that_cannot_be_stored_faithfully_are_refused_and_the_old_file_kept(string kind)
    {
        // U+D800 is the first half of a surrogate pair, and here a space follows instead of the
        // second half, so the string has no valid UTF-8 form.
        string[] value = kind == "null item" ? ["L1", null!] : ["L1", "bad " + '\uD800' + " half"];
        var store = Store();
        store.Save("unlockedlevels", ["L1"]);

        Assert.ThrowsAny<ArgumentException>(() => store.Save("unlockedlevels", value));
        // The refusal has to come before the existing file is touched, or the good list would be
        // lost with the bad one.
        Assert.Equal(["L1"], store.Load("unlockedlevels", []));
    }

    [Fact]
    public void A_file_written_under_another_password_gives_the_default_and_is_kept_aside()
    {
        Store(Passwords.Other).Save("HS", 900);
        // The bytes are taken before the load, because the load moves the file away.
        byte[] original = File.ReadAllBytes(_dir.File("HS"));

        Assert.Equal(-1, Store().Load("HS", -1));

        Assert.False(File.Exists(_dir.File("HS")));
        Assert.Equal(original, File.ReadAllBytes(_dir.File("HS.corrupt-1")));
        var line = Assert.Single(_log.Problems());
        Assert.Contains("'HS'", line.Message);
    }

    [Fact]
    public void Damaged_files_are_kept_under_the_next_free_number_and_the_next_save_starts_fresh()
    {
        var store = Store();
        File.WriteAllText(_dir.File("HS"), "first damage");
        // With number 2 already taken, the first damaged file goes to 1 and the second, finding 1
        // and 2 in use, goes to 3. An existing copy is never overwritten.
        File.WriteAllText(_dir.File("HS.corrupt-2"), "someone else's copy");
        Assert.Equal(0, store.Load("HS", 0));
        File.WriteAllText(_dir.File("HS"), "second damage");
        Assert.Equal(0, store.Load("HS", 0));
        store.Save("HS", 5);

        Assert.Equal(5, store.Load("HS", 0));
        Assert.Equal("first damage", File.ReadAllText(_dir.File("HS.corrupt-1")));
        Assert.Equal("someone else's copy", File.ReadAllText(_dir.File("HS.corrupt-2")));
        Assert.Equal("second damage", File.ReadAllText(_dir.File("HS.corrupt-3")));
        Assert.Equal(2, _log.Problems().Length);
    }

    [Fact]
    public void A_file_held_by_another_process_stays_in_place_and_its_key_is_not_written_until_it_loads()
    {
        var store = Store();
        store.Save("HS", 77);
        string path = store.PathFor("HS");
        byte[] original = File.ReadAllBytes(path);

        // Held exclusively, reading fails with an I/O error even for root (advisory lock on Unix, sharing on Windows).
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(-1, store.Load("HS", -1));
        // The lock is gone by now, so this write could succeed. The store drops it because the
        // last load of the key failed, and a value based on the default -1 would wipe out the real
        // 77.
        store.Save("HS", 3);                              // a score worked out from the default

        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Equal(["HS"], _dir.FileNames());
        // One entry covers the failed load and the dropped save together; the save neither throws
        // nor adds a second warning.
        var line = Assert.Single(_log.Problems());
        Assert.Contains("'HS'", line.Message);

        // A load that succeeds lifts the block on the key, so the save of 78 below goes through.
        Assert.Equal(77, store.Load("HS", -1));          // readable again: the key is the player's once more
        store.Save("HS", 78);
        Assert.Equal(78, store.Load("HS", -1));
    }

    [Fact]
    public void Damage_with_every_copy_name_taken_stays_in_place_and_is_never_written_over()
    {
        var store = Store();
        File.WriteAllText(_dir.File("HS"), "damage");
        // Uses up each suffix the store is willing to try, 1 to 10,000, so the damaged file cannot
        // be moved. This bound has to follow the store's if that one grows.
        for (int n = 1; n <= 10_000; n++) File.WriteAllBytes(_dir.File($"HS.corrupt-{n}"), []);

        Assert.Equal(0, store.Load("HS", 0));
        // With no copy made, the file is the only trace of the player's data, so the save is
        // dropped rather than written over it.
        store.Save("HS", 5);

        Assert.Equal("damage", File.ReadAllText(_dir.File("HS")));
        var line = Assert.Single(_log.Problems());
        Assert.Contains("'HS'", line.Message);
    }

    [Fact]
    public void Temporaries_left_by_a_killed_save_go_when_the_store_opens_and_nothing_else_does()
    {
        // A process id that cannot be running: above the kernel's limit on every system we ship to.
        string stale = _dir.File($".HS.{int.MaxValue}.{Guid.NewGuid():N}.tmp");
        // Same pattern as the stale name, dot, key, process id, GUID and .tmp, but with the id of
        // this very process, which is running.
        string live = _dir.File($".HS.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        string player = _dir.File(".HS.notes.tmp");
        foreach (string f in new[] { stale, live, player }) File.WriteAllText(f, "x");

        // Constructing the store is enough to trigger the clean-up; no load, save or Configure
        // call is needed.
        _ = Store();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live), "a save in flight in a running game is not stale");
        Assert.True(File.Exists(player), "only names of the game's own pattern go");
    }

    [Fact]
    public void A_save_written_behind_is_loaded_at_once_reaches_the_disk_on_flush_and_the_last_one_wins()
    {
        using var gate = new ManualResetEventSlim();
        // The hook blocks until the gate opens. The saves below return all the same, so it must
        // run on a thread other than the caller's.
        var store = new SaveStore(_dir.Path, Passwords.Main, _log) { WriteBehind = true, BeforeWrite = () => gate.Wait() };
        var list = new List<string> { "L1", "L2" };

        store.Save("HS", 10);
        store.Save("HS", 20);
        store.Save("unlockedlevels", list);
        // Save has to take its own copy of the list, or this item would turn up in the later load
        // and perhaps in the file.
        list.Add("changed after the save");

        // Nothing is on disk yet, but the game sees what it saved.
        Assert.False(File.Exists(store.PathFor("HS")));
        Assert.Equal(20, store.Load("HS", -1));
        Assert.Equal(["L1", "L2"], store.Load("unlockedlevels", []));

        // The gate must open before Flush, which waits for the writer and would otherwise never
        // return.
        gate.Set();
        store.Flush();
        Assert.Equal(20, Store().Load("HS", -1));
        Assert.Equal(["L1", "L2"], Store().Load("unlockedlevels", []));
        Assert.Empty(_log.Problems());
    }

    [Fact]
    public void A_load_while_that_keys_save_is_being_written_returns_the_new_value_not_the_old_file()
    {
        // Puts the old value, 5, on disk first, so that a load that went to the file too early
        // would be noticed.
        Store().Save("HS", 5);
        using var writing = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var store = new SaveStore(_dir.Path, Passwords.Main, _log)
        {
            WriteBehind = true,
            BeforeWrite = () => { writing.Set(); gate.Wait(); },
        };

        store.Save("HS", 9);
        // The limit turns a writer that never starts into a failed test instead of a hang.
        Assert.True(writing.Wait(TimeSpan.FromMinutes(2)), "the writer never took the save up");

        // The writer holds the save now, with the old file still on disk.
        Assert.Equal(9, store.Load("HS", -1));
        gate.Set();
        store.Flush();
        Assert.Equal(9, store.Load("HS", -1));
        Assert.Equal(9, Store().Load("HS", -1));
        Assert.Empty(_log.Problems());
    }

    [Fact]
    public void A_write_behind_that_the_disk_refuses_is_logged_as_an_error_not_lost_in_silence()
    {
        var store = new SaveStore(_dir.Path, Passwords.Main, _log) { WriteBehind = true };
        Directory.CreateDirectory(store.PathFor("HS")); // a folder where the file should go: the rename fails

        store.Save("HS", 7);
        // Flush returns normally even though the write failed, so the log is the only place where
        // the failure can be seen.
        store.Flush();

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Save 'HS' was not written:", error.Message);
    }

    [Fact]
    public void A_write_behind_that_throws_anything_fails_that_save_alone_and_later_saves_still_reach_the_disk()
    {
        int writes = 0;
        var store = new SaveStore(_dir.Path, Passwords.Main, _log)
        {
            WriteBehind = true,
            BeforeWrite = () => { if (writes++ == 0) throw new InvalidOperationException("a fault no one planned for"); },
        };

        store.Save("HS", 1);
        // Flushing here lets the first write fail before the second save is queued, so the two
        // cannot end up as a single write.
        store.Flush();
        store.Save("HS", 2);
        store.Flush();

        Assert.Equal(2, Store().Load("HS", -1));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("a fault no one planned for"));
    }

    [Fact]
    public void A_value_too_large_to_load_back_is_refused_and_the_old_file_kept()
    {
        var store = Store();
        store.Save("unlockedlevels", ["L1", "L2"]);

        // Each item takes five characters of JSON with its quotes and comma, about 60,000 in all,
        // and two layers of Base64 bring the file to roughly 107,000.
        var huge = Enumerable.Repeat("L4", 12000).ToArray();
        // Assert.Throws wants exactly IOException, not a derived type, and the call throws at once
        // because this store does not write behind.
        var e = Assert.Throws<IOException>(() => store.Save("unlockedlevels", huge));

        Assert.Contains("larger than", e.Message);
        Assert.Equal(["L1", "L2"], Store().Load("unlockedlevels", []));
    }
}
