/*
 * Plays a level file of the player's own through the real game to check that it finishes, crashes
 * and returns without touching the shipped levels' progress. Play writes the file and opens it
 * through OwnLevels before the world starts, since the world starts in that very scene; Cross then
 * carries the torso to the finish.
 */
using System.Numerics;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>A level from a file that is not one of the game's twenty: played, finished, and gone back from.</summary>
public class OwnLevelTests
{
    private const string Sky = """
        {
          "title": "Two clouds",
          "look": "meadow",
          "par": { "seconds": 20, "ropes": 4 },
          "finish": { "x": 60 },
          "anchors": [
            { "kind": "cloud", "x": 14, "y": 27 },
            { "kind": "cloud", "x": 33, "y": 28 },
            { "kind": "cloud", "x": 72, "y": 28 }
          ]
        }
        """;

    /// <summary>
    /// The scene is named by the prefix and the file's name without its extension, so "mysky.json"
    /// plays as "level:mysky". Open must return that same name, or the world would start in a scene
    /// nobody opened.
    /// </summary>
    private static GameWorld Play(TempFolder dir, string fileName, string returnScene = SceneNames.Menu, bool fromEditor = false)
    {
        string path = dir.File(fileName);
        File.WriteAllText(path, Sky);
        string scene = OwnLevels.ScenePrefix + Path.GetFileNameWithoutExtension(fileName);
        return new GameWorld(scene, dataDir: dir.File("data"),
            beforeStart: r => Assert.Equal(scene, r.GetService<OwnLevels>()!.Open(path, returnScene, fromEditor)));
    }

    /// <summary>
    /// Needs a world just started: the tap begins the run, the torso is set on the finish line's X,
    /// and one step lets the crossing register.
    /// </summary>
    private static void Cross(GameWorld w)
    {
        w.Frames(1);
        w.Seconds(0.2);
        w.Tap(w.OpenSky);
        var line = w.Runtime.Find("FinishLine")!;
        w.Runtime.Find("Torso")!.Transform.Position = new Vector3(line.Transform.Position.X, 20, 0);
        w.Step();
    }

    [Theory]
    [InlineData("mysky.json", false, LevelScore.BackText)]
    [InlineData("L3.json", false, LevelScore.BackText)] // a player's file named like a shipped level is still the player's
    [InlineData("mysky.json", true, LevelScore.BackToEditorText)]
    public void Its_finish_logs_its_name_keeps_its_stars_apart_unlocks_nothing_and_goes_back(string fileName, bool fromEditor, string hint)
    {
        using var dir = new TempFolder();
        using var w = Play(dir, fileName, returnScene: "Sandbox", fromEditor: fromEditor);
        string name = Path.GetFileNameWithoutExtension(fileName);
        var manager = w.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!;
        // ToList takes a copy; the manager's live list would only be compared with itself at the
        // end.
        var unlocked = manager.unlockedlevels.ToList();
        Cross(w);

        Assert.Equal(1, w.Log.Count($"Level finished: {name}"));
        Assert.True(w.Runtime.Find("FinishLine")!.GetComponent<FinishLvl>()!.next);
        var stars = w.Runtime.GetService<StarStore>()!;
        Assert.InRange(stars.Best(OwnLevels.ScenePrefix + name), 1, 3);
        Assert.NotNull(stars.BestSeconds(OwnLevels.ScenePrefix + name));
        // For "L3.json" the stars are under "level:L3" and plain "L3" stays at zero, so a player's
        // file cannot earn stars for the shipped level.
        Assert.Equal(0, stars.Best(name));
        w.RunUntil(() => w.Runtime.FindPath("WinCanvas/LevelComplete") is { ActiveSelf: true }, 1, "the win card");
        Assert.Equal(hint, w.Runtime.FindPath("WinCanvas/LevelComplete/Card/Hint")!.GetComponent<Cloudhook.Engine.Ui.UiText>()!.Text);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "Sandbox", 5, "the scene it was started from");
        Assert.Equal(unlocked, manager.unlockedlevels);
        Assert.Equal(0, manager.adTime);
        // No file at all: the finish saved no unlocked list, not even an unchanged one.
        Assert.False(File.Exists(w.Runtime.GetService<SaveStore>()!.PathFor(SaveKeys.UnlockedLevels)));
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData(false, "level:mysky")]
    [InlineData(true, "Sandbox")]
    public void A_crash_plays_it_again_but_from_the_editor_goes_back_there(bool fromEditor, string after)
    {
        using var dir = new TempFolder();
        using var w = Play(dir, "mysky.json", returnScene: "Sandbox", fromEditor: fromEditor);
        w.Frames(1);
        w.Seconds(0.2);
        w.Tap(w.OpenSky);
        // Set this low, the torso crashes.
        w.Runtime.Find("Torso")!.Transform.Position = new Vector3(5, 1, 0);
        // When the level is played again the active scene's name does not change, so only the load
        // event shows that the crash led anywhere.
        bool reloaded = false;
        w.Runtime.SceneLoaded += scene => reloaded |= scene == after;
        w.RunUntil(() => reloaded, 10, "the load after the crash");
        Assert.Equal(after, w.Runtime.ActiveSceneName);
    }

    /// <summary>
    /// The path is the shipped file itself, so Open returns plain "L4" without the prefix and Of
    /// has nothing for it, unlike the player's "L3.json" above, which shares only a name.
    /// </summary>
    [Fact]
    public void A_shipped_levels_file_plays_as_the_shipped_level()
    {
        string path = Path.Combine(GameSetup.FindContentDirectory(), "levels", "L4.json");
        using var w = new GameWorld("L4", beforeStart: r => Assert.Equal("L4", r.GetService<OwnLevels>()!.Open(path, SceneNames.Menu)));
        Assert.Null(w.Runtime.GetService<OwnLevels>()!.Of("L4"));
    }
}
