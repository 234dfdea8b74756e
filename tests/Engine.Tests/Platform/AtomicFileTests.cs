/*
 * Checks that AtomicFile clears away leftover temporaries and that a write replaces its target in
 * full or not at all. The tests work on real files in two temporary folders: one is swept or
 * written to, and the other holds what links point at, so damage done through a link shows up
 * there. Both folders are removed in Dispose.
 */
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TempFolder _elsewhere = new();

    public void Dispose()
    {
        _folder.Dispose();
        _elsewhere.Dispose();
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("link to a file")]
    [InlineData("link to a folder")]
    [InlineData("dangling link")]
    public void A_stale_temporary_goes_whatever_it_is_and_what_a_link_points_at_stays(string kind)
    {
        // A process id that cannot be running: above the kernel's limit on every system we ship to.
        string stale = _folder.File($".prefs.json.{int.MaxValue}.{Guid.NewGuid():N}.tmp");
        string target = _elsewhere.Write("kept.txt", "the player's own");
        string targetFolder = _elsewhere.File("kept");
        Directory.CreateDirectory(targetFolder);
        File.WriteAllText(Path.Combine(targetFolder, "save"), "kept too");
        switch (kind)
        {
            case "file": File.WriteAllText(stale, "half a write"); break;
            // The link sits deep inside the folder, so a recursive delete that follows links would
            // empty targetFolder.
            case "folder":
                Directory.CreateDirectory(Path.Combine(stale, "inside"));
                File.WriteAllText(Path.Combine(stale, "inside", "x"), "x");
                Directory.CreateSymbolicLink(Path.Combine(stale, "inside", "away"), targetFolder);
                break;
            case "link to a file": File.CreateSymbolicLink(stale, target); break;
            case "link to a folder": Directory.CreateSymbolicLink(stale, targetFolder); break;
            // The target is never created, so code that looks through the link finds nothing
            // there, though the link itself must still go.
            case "dangling link": File.CreateSymbolicLink(stale, _elsewhere.File("nowhere")); break;
        }

        // The count is per temporary, not per entry: the folder case holds a subfolder, a file and
        // a link, and still counts as 1.
        Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(_folder.Path));

        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path));
        Assert.Equal("the player's own", File.ReadAllText(target));
        Assert.Equal("kept too", File.ReadAllText(Path.Combine(targetFolder, "save")));
    }

    [Fact]
    public void A_file_written_a_piece_at_a_time_replaces_the_old_one_only_when_whole()
    {
        string path = _folder.Write("ghost", "the old one");
        AtomicFile.Write(path, stream =>
        {
            // The first four bytes are placeholders overwritten after seeking back, so the stream
            // handed to the callback has to be seekable.
            stream.Write("....body"u8);
            stream.Position = 0;
            stream.Write("head"u8);
        });
        Assert.Equal("headbody", File.ReadAllText(path));

        // The callback's own exception must reach the caller, with the old text kept.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new IOException("the disk is full");
        }));
        Assert.Equal("headbody", File.ReadAllText(path));
        // One entry means the target alone is left; the half-written temporary is gone.
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path));
    }
}
