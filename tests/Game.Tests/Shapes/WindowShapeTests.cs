/*
 * Checks that the play view and the screens fit windows of several shapes, from tall phone to
 * double-wide. A test opens a scene, resizes the window and lets frames run before measuring,
 * since the camera and layout must first follow the new size. World objects are projected through
 * the camera, while screen elements are measured by the UI layout; both give window pixels with Y
 * growing upwards from the bottom edge, so the two can be compared directly.
 */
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

    /// <summary>
    /// The play scene gets a plain GameWorld, while other scenes start through FlowWorld. The
    /// caller owns the returned world and disposes it.
    /// </summary>
    private static GameWorld At(int width, int height, string scene = "SampleScene")
    {
        var w = scene == "SampleScene" ? new GameWorld(scene) : FlowWorld.Start(out _, scene: scene);
        w.Runtime.Screen.Resize(width, height);
        w.Frames(2);
        return w;
    }

    /// <summary>
    /// Treats the object as a circle: its radius in world units is turned into pixels, and the
    /// circle must clear all four window edges. A radius of 0 tests the point alone.
    /// </summary>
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
        // Just the left and right ends are tested, at the height of the cloud's position, so this
        // proves its width is in view and not its full height.
        Assert.True(OnScreen(r, Xy(cloud) - new Vector2(half, 0), 0f) && OnScreen(r, Xy(cloud) + new Vector2(half, 0), 0f), $"cloud at {Xy(cloud)}");
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Once_flying_the_view_ends_short_of_where_new_anchors_are_made_and_still_looks_well_ahead(int width, int height)
    {
        using var w = At(width, height);
        var camera = w.Runtime.MainCamera!;
        w.Tap(w.OpenSky);
        // The framing shifts gradually after the first tap; measuring before the share reaches 1
        // would catch the view partway.
        w.RunUntil(() => camera.LeftShiftShare >= 1, 5, "the view eases into the run's framing");
        // A new cloud is made 30 ahead of the torso; its left side reaches 4.7 units back from there.
        float ahead = camera.ViewBounds(w.Runtime.Screen).Max.X - w.Torso.Transform.Position.X;
        // The upper limit is 30 - 4.7 - 0.5 = 24.8, which keeps half a unit between the view's
        // right edge and a new cloud's left side, so that clouds do not pop up in sight. The lower
        // limit of 20 keeps the view looking ahead.
        Assert.InRange(ahead, 20f, 30f - 4.7f - 0.5f);
    }

    private static Vector2 Xy(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>Every shape from a tall phone to a double-wide monitor, in each world's first level and the run.</summary>
    public static TheoryData<string, int, int> PlayStarts()
    {
        var data = new TheoryData<string, int, int>();
        // Each scene is paired with each shape, 6 by 5, giving 30 cases.
        foreach (var scene in new[] { "SampleScene", "L1", "L6", "L11", "L16", "L20" })
            foreach (var (width, height) in new[] { (1080, 1920), (1440, 1080), (1920, 1080), (2560, 1080), (3840, 1080) })
                data.Add(scene, width, height);
        return data;
    }

    [Theory, MemberData(nameof(PlayStarts))]
    public void At_the_start_of_every_play_scene_the_figure_the_first_anchor_and_the_ground_below_are_in_view(string scene, int width, int height)
    {
        using var w = new GameWorld(scene);
        w.Runtime.Screen.Resize(width, height);
        w.Seconds(1);
        var r = w.Runtime;
        var head = Xy(r.Find("Head")!);
        Assert.True(OnScreen(r, head, 0.5f), $"head at {head}");
        // Takes the leftmost anchor that is no more than 5 units behind the head, so one slightly
        // behind still counts as the first. First throws if the scene has no such anchor.
        var anchor = r.FindAllWithTag(TagNames.Grab).Where(o => o.Transform.Position.X > head.X - 5)
            .OrderBy(o => o.Transform.Position.X).First();
        Assert.True(OnScreen(r, Xy(anchor), 1f), $"first anchor {anchor.Name} at {Xy(anchor)}");
        // What a 16:9 window shows at its bottom edge (the hills, the grass) shows here too.
        var camera = r.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        // A fresh Screen keeps its default size and serves as the 16:9 reference, independent of
        // the size given to the world's own screen.
        var wide = new Screen();
        float bottom = camera.Transform.Position.Y - camera.ViewHalfHeight(wide);
        // The circle is centred 0.5 above the reference edge with radius 0.4, so its lowest point
        // is 0.1 above that edge.
        Assert.True(OnScreen(r, new Vector2(head.X, bottom + 0.5f), 0.4f), $"the 16:9 view's bottom edge {bottom} below {head}");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 1080)]
    public void The_menus_buttons_drawn_in_the_world_sit_under_their_hit_boxes_at_every_shape(int width, int height)
    {
        using var w = At(width, height, "Menu");
        var r = w.Runtime;
        var camera = r.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        foreach (var (button, hit) in new[] { ("Play", "PlayHit"), ("Level", "LevelHit"), ("Settings", "SettingsHit"), ("Store", "StoreHit") })
        {
            // The picture is placed in the world and its hit box on a canvas, so a change of shape
            // could move one without the other. Projecting the picture's centre to pixels makes
            // them comparable.
            Vector2 centre = camera.WorldToScreen(Xy(r.Find(button)!), r.Screen);
            var box = r.Ui.Layout(r.FindPath("MenuCanvas/" + hit)!);
            Assert.True(centre.X > box.X && centre.X < box.X + box.Width && centre.Y > box.Y && centre.Y < box.Y + box.Height,
                $"{width}x{height}: {button} drawn at {centre}, its hit box {box}");
            Assert.True(box.X >= 0 && box.X + box.Width <= width && box.Y >= 0 && box.Y + box.Height <= height, $"{hit} {box} leaves the window");
        }
    }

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
        { "Menu", "LevelSelect/Grid" },
        { "Menu", "LevelSelect/BackButton" },
        { "GDPR", "ConsentCanvas" },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Every_rect_of_every_screen_lies_inside_the_window(int width, int height)
    {
        foreach (var (scene, path) in Screens.Select(row => ((string)row[0], (string)row[1])))
        {
            // Each screen gets a world of its own, so one that was switched on does not stay up
            // for the next.
            using var w = At(width, height, scene);
            var root = w.Runtime.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"{scene}: no {path}");
            // The ancestors are switched on too, because a child of an inactive parent is not
            // active in the hierarchy and the filter below would drop it, leaving nothing to
            // check.
            for (var t = root.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
            foreach (var obj in Subtree(root).Where(o => o.ActiveInHierarchy && o.GetComponent<UiRect>() is not null))
            {
                var rect = w.Runtime.Ui.Layout(obj);
                // Half a pixel of slack absorbs rounding in the layout.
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
            // Text without a canvas has no canvas scale to turn its font size into pixels, so it
            // is skipped.
            if (canvas is null) continue;
            // The font size is in canvas units. A size of 24 on a canvas scaled by 0.5 would give
            // exactly 12 px and pass.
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
        // Being clear on one axis is enough: the button ends left of the score box or starts above
        // its top.
        Assert.True(pause.X + pause.Width <= score.X || pause.Y >= score.Y + score.Height, $"pause {pause} meets score {score}");
        var swing = w.Endless;
        // Every point of the button is in the corner the rope ignores, so its tap never also lets go.
        Assert.True(pause.X + pause.Width < width / swing.xwidth, $"pause {pause} right of {width / swing.xwidth}");
        // Y is the button's bottom edge, the part closest to leaving the upper corner, so when it
        // passes the rest of the button does too.
        Assert.True(pause.Y > height / swing.yheight, $"pause {pause} below {height / swing.yheight}");
    }

    [Theory, MemberData(nameof(Sizes))]
    public void A_tap_on_the_pause_button_while_swinging_pauses_without_letting_go(int width, int height)
    {
        using var w = At(width, height);
        w.Tap(w.OpenSky);
        // TryHook taps as a side effect, and the condition runs repeatedly until a swing begins.
        // Testing IsInSwing first prevents a further tap once the figure is already swinging.
        w.RunUntil(() => w.Endless.IsInSwing || TryHook(w), 6, "a swing");
        w.Click("HUD/Scorepanel/PauseButton");
        Assert.True(w.Endless.IsInSwing);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// Makes one attempt to hook a cloud and reports whether it worked. It does not tap when there
    /// is no cloud or when the cloud's centre is outside the window, so the caller can simply try
    /// again later.
    /// </summary>
    private static bool TryHook(GameWorld w)
    {
        var cloud = w.Runtime.FindWithTag(TagNames.Grab);
        if (cloud is null || !OnScreen(w.Runtime, Xy(cloud), 0)) return false;
        w.TapWorld(Xy(cloud));
        return w.Endless.IsInSwing;
    }

    /// <summary>
    /// Yields the root first and then each child's subtree, depth first. Inactive objects are
    /// included, so callers filter them.
    /// </summary>
    private static IEnumerable<GameObject> Subtree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Subtree(child.GameObject)) yield return o;
    }
}
