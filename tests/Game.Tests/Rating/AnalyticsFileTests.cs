/*
 * Checks how AnalyticsFile adds events to its log: what a line looks like, when it is written, and
 * what happens when the log is locked or something else lies in its place. xUnit makes a new
 * instance of the class for each test case, so each has its own TempFolder and Log. Events are
 * written behind the caller, so a test calls Flush before it reads the file. Calling Open again on
 * the same folder plays the part of a restart.
 */
using System.Runtime.InteropServices;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Rating;
using Cloudhook.Game.Tests.Storage;

namespace Cloudhook.Game.Tests.Rating;

/// <summary>The analytics log is the player's file, kept with the same care as the saves beside it.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// Whole lines as they must stand in the file, so the comparisons fix the spacing and the order
    /// of the fields too.
    /// </summary>
    private const string RateLater = """{"event":"rate_type","params":{"rate_type":"Rate later"}}""";
    private const string FourStars = """{"event":"rate_app","params":{"rate_app":4}}""";

    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    private string LogFile => _dir.File(AnalyticsFile.FileName);

    /// <summary>
    /// Every instance shares _log, so the warnings of several openings collect in one list and a
    /// repeated warning would be noticed.
    /// </summary>
    private AnalyticsFile Open() => new(_dir.Path, _log);

    private static void TwoEvents(AnalyticsFile analytics)
    {
        analytics.ReportRateApp(4);
        analytics.ReportRateType("Rate later");
        analytics.Flush();
    }

    [Fact]
    public void Events_are_added_to_the_lines_already_there_in_a_file_only_its_owner_can_read()
    {
        // The closing newline matters: a log whose last line is unended is set aside and not added
        // to.
        File.WriteAllText(LogFile, FourStars + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(LogFile, (UnixFileMode)0b110_100_100); // 0644, as older builds left it

        TwoEvents(Open());
        TwoEvents(Open());

        Assert.Equal([FourStars, FourStars, RateLater, FourStars, RateLater], File.ReadAllLines(LogFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogFile));
        Assert.Empty(_log.Problems());
        // The folder may hold nothing but the log, so neither a temporary file nor a copy set
        // aside is left over.
        Assert.Equal([AnalyticsFile.FileName], _dir.FileNames());
    }

    [Fact]
    public void An_event_is_written_behind_the_frame_so_a_slow_disk_never_holds_the_game()
    {
        using var gate = new ManualResetEventSlim();
        var analytics = Open();
        analytics.BeforeWrite = () => gate.Wait(TimeSpan.FromMinutes(1)); // bounded only so a write on the caller's thread fails rather than hangs

        analytics.ReportRateApp(4);

        // The gate is still closed, so the report has returned while its write is waiting.
        Assert.False(File.Exists(LogFile));
        gate.Set();
        analytics.Flush();
        Assert.Equal([FourStars], File.ReadAllLines(LogFile));
    }

    [Fact]
    public void A_log_that_cannot_be_read_just_now_is_left_as_it_is_and_its_events_wait_for_a_write_that_can()
    {
        File.WriteAllText(LogFile, FourStars + "\n");
        var analytics = Open();
        // Held by another handle, as another program may hold it: .NET on Linux honours this with an advisory lock.
        using (var held = new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            analytics.ReportRateType("Rate later");
            analytics.ReportRateType("Rate later");
            // Flush has to return even though the events cannot be written yet.
            analytics.Flush();
            // Read through the handle that holds the file, since FileShare.None keeps others from
            // opening it.
            Assert.Equal(FourStars + "\n", new StreamReader(held).ReadToEnd());
        }

        analytics.ReportRateApp(4);
        analytics.Flush();

        // The two events that waited come before the newer one, so the order of reporting is kept.
        Assert.Equal([FourStars, RateLater, RateLater, FourStars], File.ReadAllLines(LogFile));
        var warning = Assert.Single(_log.Problems());
        Assert.Contains("could not be read", warning.Message);
        Assert.Equal([AnalyticsFile.FileName], _dir.FileNames());
    }

    /// <summary>
    /// Makes a FIFO through the C library; a result of 0 means success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // What may lie where the log should be, and the words its warning uses.
    public static TheoryData<string, string> OddThings => new()
    {
        { "folder", "it is a folder" },
        { "link to a file", "it is a symbolic link" },
        { "dangling link", "it is a symbolic link" },
        { "fifo", "it is a FIFO" },
        { "not UTF-8", "not lines of JSON" },
        { "a line that is not JSON", "not lines of JSON" },
        { "last line unended", "not lines of JSON" },
    };

    [Theory]
    [MemberData(nameof(OddThings))]
    public void Anything_but_a_log_of_its_own_is_set_aside_with_one_warning_and_a_new_log_begun(string thing, string why)
    {
        // Stands outside the log's place as the link's target, and must come through unchanged in
        // every row.
        string target = _dir.File("elsewhere.txt");
        File.WriteAllText(target, "the player's own file\n");
        switch (thing)
        {
            case "folder": Directory.CreateDirectory(LogFile); break;
            case "link to a file": File.CreateSymbolicLink(LogFile, target); break;
            case "dangling link": File.CreateSymbolicLink(LogFile, _dir.File("nowhere.txt")); break;
            case "fifo":
                // Elsewhere than on Linux this row ends here and passes without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                Assert.Equal(0, mkfifo(LogFile, 0b110_000_000));
                break;
            // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue it.
            case "not UTF-8": File.WriteAllBytes(LogFile, [0xC3, 0x28, (byte)'\n']); break;
            case "a line that is not JSON": File.WriteAllText(LogFile, FourStars + "\nrate_app=4\n"); break;
            // Both lines are valid JSON; only the newline at the end is missing.
            case "last line unended": File.WriteAllText(LogFile, FourStars + "\n" + FourStars); break;
        }
        // Null for anything but a link. Comparing it with the kept file below shows that the link
        // itself was moved, not what it points to.
        var before = new FileInfo(LogFile).LinkTarget;

        TwoEvents(Open());
        // The second opening must accept the log begun by the first, so there is no further
        // warning and the four lines stand together.
        TwoEvents(Open());

        Assert.Equal([FourStars, RateLater, FourStars, RateLater], File.ReadAllLines(LogFile));
        Assert.Equal("the player's own file\n", File.ReadAllText(target));
        Assert.False(File.Exists(_dir.File("nowhere.txt")), "a link's target is never made");
        string kept = LogFile + ".corrupt-1";
        Assert.Equal(before, new FileInfo(kept).LinkTarget);
        var warning = Assert.Single(_log.Problems());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(why, warning.Message);
        Assert.Contains(kept, warning.Message);
    }
}
