/*
 * Checks that a world which reads its shipped levels after it is created ends up like one that
 * reads them first: the same play, the same scenes and the same errors. World builds either kind
 * by a flag. In the late kind the levels join through GameSetup.AfterFrame once the catalog
 * reports LaterReady, which FramesUntilLevelsJoin waits for, or at once when Start asks for one.
 */
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Tests.Storage;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>A world whose shipped levels are read after it starts (a window's plain start) plays them as one that read them first.</summary>
public class LevelsLaterTests
{
    /// <summary>
    /// Seed and environment are fixed, so two runs differ only in when the levels are read and in
    /// their data folder.
    /// </summary>
    private static Runtime World(TempFolder data, bool later, string? content = null) => GameSetup.CreateRuntime(new GameOptions
    {
        DataDirectory = data.Path,
        Seed = 7,
        Environment = new Dictionary<string, string>(),
        AutoCloseAds = true,
        ContentDirectory = content,
        LevelsLater = later,
    });

    /// <summary>Frames after each of which the window's host does its work, until the levels have joined the world.</summary>
    private static void FramesUntilLevelsJoin(Runtime runtime)
    {
        // LaterReady is true only between the levels being read and the AfterFrame that joins
        // them, hence one call before the wait and one after.
        var catalog = (SceneCatalog)runtime.Scenes!;
        GameSetup.AfterFrame(runtime);
        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (!catalog.LaterReady && DateTime.UtcNow < limit) Thread.Sleep(5);
        // The loop also ends at the time limit, so this tells a timeout from success.
        Assert.True(catalog.LaterReady, "the levels were not read within a minute");
        GameSetup.AfterFrame(runtime);
        Assert.False(catalog.LaterReady);
    }

    /// <summary>
    /// Returns the full trace of L3 played for four seconds by the autoplayer, for comparing as one
    /// string.
    /// </summary>
    private static string Trace(bool later, bool framesFirst)
    {
        using var data = new TempFolder();
        var runtime = World(data, later);
        if (framesFirst) FramesUntilLevelsJoin(runtime);
        var text = new StringWriter();
        using (var trace = new TraceWriter(text, runtime))
        {
            // Asked for before they were read, the levels are read there and then.
            GameSetup.Start(runtime, "L3");
            new HeadlessHost(runtime) { Driver = new LevelAutoplayer() }.RunSeconds(4);
            trace.WriteEnd();
            GameSetup.Stop(runtime);
        }
        // Each run has its own temporary folder, whose path would otherwise make equal runs
        // differ.
        return text.ToString().Replace(data.Path, "DATA", StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_read_later_plays_as_one_read_first_whether_asked_for_before_or_after_it_was_read()
    {
        string first = Trace(later: false, framesFirst: false);
        // Guards against traces that match only because the level never ran.
        Assert.Contains("L3", first);
        Assert.Equal(first, Trace(later: true, framesFirst: false));
        Assert.Equal(first, Trace(later: true, framesFirst: true));
    }

    [Fact]
    public void The_world_lists_the_same_scenes_once_its_levels_are_read()
    {
        using var data = new TempFolder();
        using var laterData = new TempFolder();
        var full = (SceneCatalog)World(data, later: false).Scenes!;
        var runtime = World(laterData, later: true);
        var later = (SceneCatalog)runtime.Scenes!;
        Assert.DoesNotContain("L1", later.Library.SceneNames);
        FramesUntilLevelsJoin(runtime);
        Assert.Contains("L1", later.SceneNames);
        Assert.Equal(full.SceneNames, later.SceneNames);
    }

    [Fact]
    public void A_broken_level_read_later_fails_the_frame_after_it_is_read_naming_its_file()
    {
        using var content = new TempFolder();
        // The content is copied so that L2 can be broken without touching the shipped files.
        Copy(GameSetup.FindContentDirectory(), content.Path);
        File.WriteAllText(Path.Combine(content.Path, ShippedLevels.Folder, "L2.json"), "{ \"title\": 5 }");
        using var data = new TempFolder();

        // Read first, the broken level already fails while the world is created; its errors are
        // the expected ones for the late world, which is created without throwing.
        var upFront = Assert.Throws<ContentException>(() => World(data, later: false, content.Path));
        var runtime = World(data, later: true, content.Path);
        var e = Assert.Throws<ContentException>(() => FramesUntilLevelsJoin(runtime));
        Assert.Equal(upFront.Errors, e.Errors);
        Assert.Contains(e.Errors, error => error.File == "levels/L2.json");
    }

    private static void Copy(string from, string to)
    {
        // Folders come first, because File.Copy does not create a missing one.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
