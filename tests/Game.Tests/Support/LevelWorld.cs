/*
 * Assembles a content folder in the temp directory from copies of the shipped content and a few
 * hand-made scenes, and opens game worlds on it. The first Create call triggers Build through a
 * Lazy value, and later calls reuse the same folder. Data folders stay separate for each world
 * unless the caller passes one in.
 */
namespace Cloudhook.Game.Tests.Support;

/// <summary>
/// A level scene for the level controller's tests: the shipped content plus a small hand-made level (as "L7" and
/// "L1"), a level whose name carries no number ("LBonus") and a bare level select ("Select", given the kept scene manager as any play scene started directly is), in a content folder
/// of its own.
/// </summary>
public static class LevelWorld
{
    public const string SceneName = "L7";
    public const string UnnumberedLevel = "LBonus";
    public const string SelectScene = "Select";

    /// <summary>
    /// Built once per test process and shared by every world made here, so a test must not change
    /// files in it. Lazy also lets only one thread build while others wait, and it keeps an
    /// exception from Build and throws it again on later use.
    /// </summary>
    private static readonly Lazy<string> Content = new(Build);

    /// <summary>
    /// With no dataDir the world makes a data folder and deletes it on disposal. A folder passed in
    /// is left alone, so a second world can load what the first one saved.
    /// </summary>
    public static GameWorld Create(string scene = SceneName, string? dataDir = null) =>
        new(scene, dataDir: dataDir, contentDirectory: Content.Value);

    private static string Build()
    {
        string shipped = GameSetup.FindContentDirectory();
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-tests", "level-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // Shipped scenes are copied before the hand-made ones are written, so a hand-made scene
        // replaces a shipped one of the same name. Only files directly in these folders are taken,
        // not subfolders.
        foreach (var folder in new[] { "templates", "fragments", "scenes" })
        {
            Directory.CreateDirectory(Path.Combine(dir, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
                File.Copy(file, Path.Combine(dir, folder, Path.GetFileName(file)), overwrite: true);
        }
        File.Copy(Path.Combine(shipped, "settings.json"), Path.Combine(dir, "settings.json"), overwrite: true);
        // The shipped levels come along, but for the two that the hand-made level stands in for.
        File.Copy(Path.Combine(shipped, "level-template.json"), Path.Combine(dir, "level-template.json"), overwrite: true);
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "levels")))
            if (Path.GetFileNameWithoutExtension(file) is not (SceneName or "L1"))
                File.Copy(file, Path.Combine(dir, "levels", Path.GetFileName(file)), overwrite: true);
        // Tests depend on names and numbers in here: they find \"Scripts Holder\", \"Cloud A\",
        // \"Cloud B\" and the HUD paths by name, and the progress test works from the finish line
        // at x = 82. The controller's own references, such as \"HUD/Progress\", must match the
        // objects declared below it.
        string level = """
            {
              "physics": { "gravity": [0, -11] },
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [10, 21.8, -10],
                  "components": [ { "type": "Camera", "OrthographicSize": 18 }, { "type": "CameraFollow", "offset": [10, 4, -10] } ] },
                { "name": "Terrain", "components": [ { "type": "TerrainGenerator", "BaseHeight": -3 } ] },
                { "name": "Rope", "components": [ { "type": "LineRenderer" } ] },
                { "name": "Cloud A", "template": "Cloud", "position": [14, 27, 1] },
                { "name": "Cloud B", "template": "Cloud", "position": [40, 28, 1] },
                { "name": "FinishLine", "position": [82, 0, 0] },
                { "name": "Scripts Holder", "components": [ { "type": "lvlSwingScript",
                    "Cloud": "Cloud", "Swinger": "Swinger", "PlayerGameObject": "Player", "MCamera": "Main Camera",
                    "lineRenderer": "Rope", "swingjump": [12, 12], "StartJump": [1400, 2200], "StartRotate": 40,
                    "Fill": "HUD/Progress", "fadetoblack": "HUD/Fade",
                    "arrow": "HUD/Arrow", "tutorialtext": "HUD/Prompt" } ] },
                { "name": "HUD", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Progress", "components": [ { "type": "UiRect" }, { "type": "UiImage", "FillMethod": "Horizontal", "FillAmount": 0 } ] },
                  { "name": "Arrow", "active": false, "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
                  { "name": "Prompt", "components": [ { "type": "UiRect" }, { "type": "UiText" } ] },
                  { "name": "Fade", "active": false, "components": [ { "type": "UiRect", "Stretch": true }, { "type": "UiImage", "Colour": "#000000" } ] }
                ] }
              ]
            }
            """;
        File.WriteAllText(Path.Combine(dir, "scenes", SceneName + ".json"), level);
        // Both scenes hold the same text, so where L1 and L7 behave differently in a test, the
        // scene name is the cause.
        File.WriteAllText(Path.Combine(dir, "scenes", "L1.json"), level);
        // Adds a trigger collider and FinishLvl to the finish line. Replace needs the exact text,
        // spaces included; if the line in the level above changes and this one doesn't, it returns
        // the level as it was and LBonus has no trigger, without any error.
        File.WriteAllText(Path.Combine(dir, "scenes", UnnumberedLevel + ".json"), level.Replace(
            "{ \"name\": \"FinishLine\", \"position\": [82, 0, 0] }",
            "{ \"name\": \"FinishLine\", \"position\": [82, 0, 0], \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [2, 90], \"Offset\": [0, 35] }, { \"type\": \"FinishLvl\" } ] }"));
        // Defines only a camera itself; the rest comes from the LevelSelect include, so this scene
        // follows the shipped content.
        File.WriteAllText(Path.Combine(dir, "scenes", SelectScene + ".json"), """
            {
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "OrthographicSize": 7 } ] },
                { "include": "LevelSelect" }
              ]
            }
            """);
        return dir;
    }
}
