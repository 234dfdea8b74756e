/*
 * Checks how StarStore reads a stars file in which level names repeat, using a temporary folder
 * and a log that each test gets anew.
 */
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Tests.Storage;

namespace Cloudhook.Game.Tests.Levels;

public sealed class StarFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_level_named_more_than_once_keeps_its_last_entry_with_one_warning_that_names_it()
    {
        string file = _dir.File(StarStore.FileName);
        // L1 repeats as a bare count and L2 changes form to an object with a time; the last
        // entries give 2 and 2, and L3, named once, stays out of the warning.
        File.WriteAllText(file, """{ "L1": 3, "L2": 1, "L1": 2, "L2": { "stars": 2, "seconds": 30 }, "L3": 1 }""");

        var stars = new StarStore(_dir.Path, _log);

        Assert.Equal((2, 2, 1), (stars.Best("L1"), stars.Best("L2"), stars.Best("L3")));
        Assert.Equal(30, stars.BestSeconds("L2"));
        var warning = Assert.Single(_log.Problems());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Stars file names 'L1', 'L2' more than once; the last entry of each is used.", warning.Message);
        // The stars file is still the only one, so repeated names do not get it set aside as
        // damaged.
        Assert.Equal([StarStore.FileName], _dir.FileNames());
    }
}
