using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Tests.Flow;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Shapes;

/// <summary>Tall, 720p, 1080p and ultra-wide: the play view and every screen keep to the window.</summary>
public sealed class WindowShapeTests
{
    public static TheoryData<int, int> Sizes => new() { { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    private static GameWorld At(int width, int height, string scene = "SampleScene")
    {
        var w = scene == "SampleScene" ? new GameWorld(scene) : FlowWorld.Start(out _, scene: scene);
        w.Runtime.Screen.Resize(width, height);
        w.Frames(2);
        return w;
    }

    private static bool OnScreen(Runtime r, Vector2 world, float radius)
    {
        var camera = r.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        float ppu = camera.PixelsPerUnit(r.Screen);
        Vector2 p = camera.WorldToScreen(world, r.Screen);
        float pad = radius * ppu;
        return p.X - pad >= 0 && p.X + pad <= r.Screen.Width && p.Y - pad >= 0 && p.Y + pad <= r.Screen.Height;
    }

    [Theory, MemberData(nameof(Sizes))]
    public void At_the_start_the_figure_and_the_whole_first_cloud_are_in_view(int width, int height)
    {
        using var w = At(width, height);
        w.Seconds(1);
        var r = w.Runtime;
        Assert.True(OnScreen(r, Xy(r.Find("Head")!), 0.5f), "head");
        Assert.True(OnScreen(r, Xy(w.Torso), 1f), "torso");
        var cloud = r.FindWithTag(TagNames.Grab)!;
        var box = cloud.GetComponent<BoxCollider>()!;
        // The box's half width in world units, with the cloud's scale.
        float half = box.Size.X / 2 * cloud.Transform.LossyScale.X;
        Assert.True(OnScreen(r, Xy(cloud) - new Vector2(half, 0), 0f) && OnScreen(r, Xy(cloud) + new Vector2(half, 0), 0f), $"cloud at {Xy(cloud)}");
    }

    [Theory, MemberData(nameof(Sizes))]
    public void New_anchors_appear_no_nearer_than_the_right_edge_less_their_own_half_width(int width, int height)
    {
        using var w = At(width, height);
        var r = w.Runtime;
        var camera = r.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        // The spawn point sits 30 ahead of the torso, which the camera trails by 10 at rest.
        float edge = camera.HalfWidth(r.Screen) - 10;
        Assert.InRange(edge, 30 - 10 - 5, 30 - 10 + 8);
    }

    private static Vector2 Xy(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>Each screen of the play HUD and the menu, shown one at a time.</summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "SampleScene", "HUD/Scorepanel" },
        { "SampleScene", "HUD/PauseScreen" },
        { "SampleScene", "HUD/PauseScreen/SettingsPanel" },
        { "SampleScene", "HUD/GoCanvas" },
        { "SampleScene", "HUD/GameOverScreen" },
        { "SampleScene", "HUD/EndScreen" },
        { "Menu", "MenuCanvas/SettingsPanel" },
        { "Menu", "RatePrompt" },
        { "GDPR", "ConsentCanvas" },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Every_rect_of_every_screen_lies_inside_the_window(int width, int height)
    {
        foreach (var (scene, path) in Screens.Select(row => ((string)row[0], (string)row[1])))
        {
            using var w = At(width, height, scene);
            var root = w.Runtime.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"{scene}: no {path}");
            for (var t = root.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
            foreach (var obj in Subtree(root).Where(o => o.ActiveInHierarchy && o.GetComponent<UiRect>() is not null))
            {
                var rect = w.Runtime.Ui.Layout(obj);
                Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f,
                    $"{scene} {width}x{height}: {obj.Path} at {rect}");
            }
        }
    }

    [Theory]
    [InlineData("SampleScene")]
    [InlineData("Menu")]
    [InlineData("GDPR")]
    public void No_text_of_any_screen_is_under_12_pixels_at_1280x720(string scene)
    {
        using var w = At(1280, 720, scene);
        foreach (var obj in w.Runtime.Objects.Where(o => o.GetComponent<UiText>() is not null))
        {
            var canvas = w.Runtime.Ui.CanvasOf(obj);
            if (canvas is null) continue;
            float px = obj.GetComponent<UiText>()!.FontSize * w.Runtime.Ui.Scale(canvas);
            Assert.True(px >= 12, $"{obj.Path}: {px} px");
        }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_pause_button_sits_inside_the_ignored_corner_and_clear_of_the_score_box(int width, int height)
    {
        using var w = At(width, height);
        var ui = w.Runtime.Ui;
        var pause = ui.Layout(w.Runtime.FindPath("HUD/Scorepanel/PauseButton")!);
        var score = ui.Layout(w.Runtime.FindPath("HUD/Scorepanel/ScoreBox")!);
        Assert.True(pause.X + pause.Width <= score.X || pause.Y >= score.Y + score.Height, $"pause {pause} meets score {score}");
        var swing = w.Endless;
        // Every point of the button is in the corner the rope ignores, so its tap never also lets go.
        Assert.True(pause.X + pause.Width < width / swing.xwidth, $"pause {pause} right of {width / swing.xwidth}");
        Assert.True(pause.Y > height / swing.yheight, $"pause {pause} below {height / swing.yheight}");
    }

    [Theory, MemberData(nameof(Sizes))]
    public void A_tap_on_the_pause_button_while_swinging_pauses_without_letting_go(int width, int height)
    {
        using var w = At(width, height);
        w.Tap(w.OpenSky);
        w.RunUntil(() => w.Endless.IsInSwing || TryHook(w), 6, "a swing");
        w.Click("HUD/Scorepanel/PauseButton");
        Assert.True(w.Endless.IsInSwing);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }

    private static bool TryHook(GameWorld w)
    {
        var cloud = w.Runtime.FindWithTag(TagNames.Grab);
        if (cloud is null || !OnScreen(w.Runtime, Xy(cloud), 0)) return false;
        w.TapWorld(Xy(cloud));
        return w.Endless.IsInSwing;
    }

    private static IEnumerable<GameObject> Subtree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Subtree(child.GameObject)) yield return o;
    }
}
