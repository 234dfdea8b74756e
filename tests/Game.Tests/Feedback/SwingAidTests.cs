/*
 * Checks the swing preview against the swing that really follows, and the danger edge against the
 * moment the ground comes into view. Most tests first bring the figure into a fall with FallBelow,
 * then point at an anchor with Hover, run another frame and read the preview's markers and arc
 * points. Some then tap the same spot and track the torso to compare the real low point with the
 * shown one. The last test plays two worlds side by side, one without the aids, and compares their
 * state.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Feedback;

/// <summary>The swing preview and the danger edge: what they show, and that a run with them is the run without them.</summary>
public class SwingAidTests
{
    private static SwingPreview Preview(GameWorld w) => w.Runtime.FindFirst<SwingPreview>()!;

    /// <summary>The mouse comes to rest at a screen point from the next frame on, moving there over the frame before.</summary>
    private static void Hover(GameWorld w, Vector2 screen)
    {
        // The pointer has to be seen moving, because one that has never moved is not taken as an
        // aim. The second point is set after the frame, so callers must run one more frame before
        // the preview reflects it.
        w.Runtime.Edits.PointAt(screen + new Vector2(3, 3));
        w.Frames(1);
        w.Runtime.Edits.PointAt(screen);
    }

    /// <summary>
    /// Goes through the camera as it stands now, so the result is out of date once the camera moves
    /// and should be worked out again just before use.
    /// </summary>
    private static Vector2 Screen(GameWorld w, Vector2 world) => w.Runtime.MainCamera!.WorldToScreen(world, w.Runtime.Screen);

    /// <summary>Jumps and runs until the figure is in free flight, falling, below <paramref name="belowY"/>.</summary>
    private static void FallBelow(GameWorld w, float belowY)
    {
        // Expects a newly made world: the tap on open sky sets the waiting figure going. It
        // returns at the first frame that meets all three conditions, so the figure is still
        // falling, and how fast depends on the height asked for.
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.RunUntil(() => w.TorsoBody.IsDynamic && w.TorsoBody.Velocity.Y < 0 && w.Torso.Transform.Position.Y < belowY, 5, "the figure falls");
    }

    [Fact]
    public void Hovering_an_anchor_shows_the_catch_and_its_arc_and_a_click_there_catches_that_anchor()
    {
        using var w = new GameWorld();
        FallBelow(w, 23);
        var cloud = w.Runtime.Find("FirstCloud")!;
        // Half a unit off the cloud's centre, so the checks below can tell a target that follows
        // the pointer from one that snaps to the anchor's middle.
        Vector2 aim = cloud.Transform.Position2 + new Vector2(0.5f, 0);
        var preview = Preview(w);

        Hover(w, Screen(w, aim));
        w.Frames(1);
        // The camera follows the figure after the frame's updates: the point under the pointer is read through it as it is now.
        var under = w.Runtime.MainCamera!.ScreenToWorld(w.Runtime.Edits.Pointer!.Value, w.Runtime.Screen);
        aim = new Vector2(under.X, under.Y);
        Assert.True(preview.Target!.ActiveSelf);
        Assert.True(Vector2.Distance(preview.Target.Transform.Position2, aim) < 0.01f);
        var c = w.Endless;
        float lowestShown = preview.Lowest!.Transform.Position.Y;
        // The lowest point is expected straight below the catch, where a rope hangs at full
        // stretch.
        Assert.Equal(aim.X, preview.Lowest.Transform.Position.X, 0.05f);
        Assert.Equal(preview.SafeColour, preview.LowestShape!.Colour);
        // Arc points not in use sit at zero, so one non-zero point means an arc is drawn. The end
        // of the test relies on the reverse: all points at zero means no arc.
        Assert.Contains(preview.Arc!.Points, p => p != Vector3.Zero);

        // What the preview named is what the rope takes, and the swing goes as low as it showed.
        w.Tap(Screen(w, aim));
        w.RunUntil(() => c.IsInSwing, 1, "the rope catches");
        Assert.Same(cloud, c.Anchor);
        w.Frames(1);
        Assert.False(preview.Target.ActiveSelf);   // hanging, a click lets go: nothing to preview
        float lowest = float.MaxValue;
        // Ninety frames are about a second and a half, time for the figure to pass the bottom of
        // its swing. The torso's height less 0.7 is what is held against the lowest marker, within
        // one unit either way.
        for (int i = 0; i < 90; i++)
        {
            w.Frames(1);
            lowest = MathF.Min(lowest, w.Torso.Transform.Position.Y - 0.7f);
        }
        Assert.InRange(lowest, lowestShown - 1f, lowestShown + 1f);

        // Over open sky nothing would be caught.
        w.Tap(w.OpenSky);
        w.RunUntil(() => !c.IsInSwing, 1, "the rope lets go");
        Hover(w, new Vector2(w.Runtime.Screen.Width * 0.5f, w.Runtime.Screen.Height * 0.05f));
        w.Frames(2);
        Assert.False(preview.Target.ActiveSelf);
        Assert.All(preview.Arc.Points, p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void A_long_rope_caught_in_a_fast_fall_goes_as_low_as_the_preview_shows_not_just_its_length()
    {
        using var w = new GameWorld();
        FallBelow(w, 30);
        // The speed matters here: a slow catch would swing about as low as the rope's length alone
        // says, and the two estimates could not be told apart.
        w.RunUntil(() => w.TorsoBody.Velocity.Y < -11.5f, 3, "the fall is fast");
        var torso = w.Torso.Transform.Position2;
        var far = w.Runtime.Instantiate(w.Runtime.FindTemplate("Cloud")!, new Vector3(torso.X + 16, torso.Y + 9, 1));
        var preview = Preview(w);
        Hover(w, Screen(w, far.Transform.Position2));
        w.Frames(1);
        float shown = preview.Lowest!.Transform.Position.Y;
        var c = w.Endless;
        var arm = c.CurrentHand ? c.Rarm! : c.Larm!;
        // The estimate that leaves speed out: the anchor's height, less the rope from the hand
        // about to shoot after its shortening, less the hang below the hand. CurrentHand picks the
        // right arm when true and the left when false.
        float byLength = far.Transform.Position.Y - Vector2.Distance(arm.Transform.Position2, far.Transform.Position2) / SwingRules.RopeShortening - SwingReach.HangBelowHand;
        w.Tap(Screen(w, far.Transform.Position2));
        w.RunUntil(() => c.IsInSwing, 1, "the rope catches");
        float lowest = float.MaxValue;
        // Stops early when the rope lets go or the figure crashes, so that a fall after the swing
        // is not counted as the swing's lowest point.
        for (int i = 0; i < 120 && c.IsInSwing && w.Log.Count("SendingGO") == 0; i++)
        {
            w.Frames(1);
            lowest = MathF.Min(lowest, w.Torso.Transform.Position.Y - 0.7f);
        }
        // Proves the case is a telling one before the preview is judged: the real swing must go
        // more than 2 units below the length-only estimate.
        Assert.True(byLength - lowest > 2f, $"the rope's length alone would show {byLength:F2}, the swing went to {lowest:F2}");
        Assert.InRange(lowest, shown - 1.5f, shown + 1.5f);
    }

    [Fact]
    public void An_arc_that_reaches_the_ground_is_red_there_and_so_is_its_lowest_point()
    {
        using var w = new GameWorld();
        var terrain = w.Runtime.FindFirst<TerrainGenerator>()!;
        // Low enough over the ground, wherever the scene lays it, for a long rope's swing to reach it.
        FallBelow(w, terrain.BaseHeight + 19);
        var torso = w.Torso.Transform.Position2;
        // A cloud 40 ahead and 6 up is about 40.4 units away. Before shortening, a rope that long
        // hangs some 34 units below the torso's present height, while the torso is less than 19
        // above the terrain's base height.
        var far = w.Runtime.Instantiate(w.Runtime.FindTemplate("Cloud")!, new Vector3(torso.X + 40, torso.Y + 6, 1));
        var preview = Preview(w);
        Hover(w, Screen(w, far.Transform.Position2));
        w.Frames(1);
        Assert.True(preview.Lowest!.Transform.Position.Y < terrain.HeightAt(preview.Lowest.Transform.Position.X));
        Assert.Equal(preview.DangerColour, preview.LowestShape!.Colour);
        var red = preview.Danger!.Points;
        Assert.All(red, p => Assert.True(p.Y < terrain.HeightAt(p.X) + 0.01f, $"red point {p} above the ground"));
        // Counts distinct points, since repeats of a single point would pass the check above
        // without drawing a red stretch.
        Assert.True(red.Distinct().Count() > 2);
    }

    /// <summary>
    /// The situations in which the figure can no longer shoot. Each needs its own case in the
    /// switch below, which brings the world into it.
    /// </summary>
    public enum Moment { Crashed, Offer, EndCard, Paused }

    /// <summary>A cloud kept hovered just ahead of and above the torso: what the preview would show a flying figure.</summary>
    private static void HoverACloudAhead(GameWorld w, ref GameObject? cloud)
    {
        // Creates the cloud on the first call only, when the reference is null, and leaves it in
        // place afterwards. The screen point is worked out anew on each call, because the camera
        // may have moved. One call runs two frames, one inside Hover and one here.
        var torso = w.Torso.Transform.Position2;
        cloud ??= w.Runtime.Instantiate(w.Runtime.FindTemplate("Cloud")!, new Vector3(torso.X + 7, torso.Y + 6, 1));
        Hover(w, Screen(w, cloud.Transform.Position2));
        w.Frames(1);
    }

    [Theory]
    [InlineData("SampleScene", Moment.Crashed)]
    [InlineData("SampleScene", Moment.Offer)]
    [InlineData("SampleScene", Moment.EndCard)]
    [InlineData("SampleScene", Moment.Paused)]
    [InlineData("L2", Moment.Crashed)]
    public void No_swing_is_previewed_once_the_figure_cannot_shoot(string scene, Moment moment)
    {
        using var w = new GameWorld(scene);
        FallBelow(w, 30);
        var preview = Preview(w);
        GameObject? cloud = null;
        HoverACloudAhead(w, ref cloud);
        // Shows that this hover does bring up a preview in flight, so its absence later is due to
        // the moment and not to a badly placed cloud.
        Assert.True(preview.Target!.ActiveSelf, "the flying figure's swing on the hovered cloud is previewed");

        switch (moment)
        {
            // Waits for the crash to be logged and does not wait for time to stop, unlike the next
            // two cases.
            case Moment.Crashed:
                w.RunUntil(() => w.Log.Count("SendingGO") > 0, 20, "the crash");
                break;
            case Moment.Offer:
                w.CrashOnce();
                w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the offer stops time");
                break;
            case Moment.EndCard:
                // With gameover set to 3 beforehand, the same crash leads to the end card instead
                // of the offer. In both cases a time scale of 0 is the sign that the panel is up.
                w.Endless.gameover = 3;
                w.CrashOnce();
                w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the end card stops time");
                break;
            case Moment.Paused:
                // The button is clicked directly rather than by a tap on the screen, so the
                // hovering pointer stays out of it.
                w.Runtime.FindPath("HUD/Scorepanel/PauseButton")!.GetComponent<Cloudhook.Engine.Ui.UiButton>()!.Click();
                w.Frames(1);
                break;
        }
        // The figure may have gone far from the first cloud, so clearing the reference makes the
        // next call place a new one near the torso's present position.
        cloud = null;
        for (int i = 0; i < 10; i++)
        {
            HoverACloudAhead(w, ref cloud);
            Assert.False(preview.Target.ActiveSelf, $"{moment}: the swing is previewed on frame {i}");
            Assert.All(preview.Arc!.Points, p => Assert.Equal(Vector3.Zero, p));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a pointer that never moved is no player's aim (a virtual display's, a resting mouse)
    public void Without_a_pointer_in_use_the_hook_keys_pick_is_previewed(bool restingPointer)
    {
        using var w = new GameWorld();
        // Set once and never changed, so the pointer has a position but has not moved. The preview
        // must then behave as if there were no pointer.
        if (restingPointer) w.Runtime.Edits.PointAt(new Vector2(w.Runtime.Screen.Width / 2f, w.Runtime.Screen.Height / 2f));
        FallBelow(w, 23);
        w.Frames(1);
        // The expected pick comes from the function the bot aims with. It returns a screen point,
        // or null with nothing in reach, so it is turned back into world coordinates before being
        // compared with the target.
        var pick = Autoplayer.BestAnchorInReach(w.Runtime, w.Endless);
        Assert.NotNull(pick);
        var world = w.Runtime.MainCamera!.ScreenToWorld(pick.Value, w.Runtime.Screen);
        Assert.True(Vector2.Distance(Preview(w).Target!.Transform.Position2, new Vector2(world.X, world.Y)) < 0.05f);
    }

    [Fact]
    public void The_danger_edge_warns_a_falling_figure_before_the_ground_comes_into_view_and_not_before()
    {
        using var w = new GameWorld();
        var edge = w.Runtime.FindFirst<DangerEdge>()!;
        var strip = edge.Edge!.GameObject;
        var terrain = w.Runtime.FindFirst<TerrainGenerator>()!;
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        double? warned = null, groundSeen = null;
        while (w.Log.Count("SendingGO") == 0)
        {
            w.Frames(1);
            // The world height of the screen's bottom edge. The ground counts as in view once the
            // terrain below the torso reaches it; terrain elsewhere across the screen is not
            // looked at.
            float bottom = w.Runtime.MainCamera!.ScreenToWorld(Vector2.Zero, w.Runtime.Screen).Y;
            bool groundInView = terrain.HeightAt(w.Torso.Transform.Position.X) >= bottom;
            double now = w.Runtime.Clock.RealTime;
            // The ??= keeps the first time only, here and for the warning, so the intervals
            // checked at the end run from the first sighting of each.
            if (groundInView) groundSeen ??= now;
            if (strip.ActiveSelf)
            {
                Assert.False(groundInView, $"the edge shows at {now:F2} s with the ground in view");
                Assert.True(w.TorsoBody.Velocity.Y < 0, "the edge shows while the figure rises");
                warned ??= now;
            }
            // Ends the loop with a clear message if no crash is ever logged, as nothing else would
            // stop it.
            Assert.True(now < 10, "the figure never reached the ground");
        }
        Assert.NotNull(warned);
        Assert.NotNull(groundSeen);
        // A warning worth having: well before the ground shows, and about a second before the crash.
        Assert.InRange(groundSeen.Value - warned.Value, 0.3, 2);
        Assert.InRange(w.TimeOf("SendingGO")!.Value - warned.Value, 0.6, 1.3);
    }

    /// <summary>
    /// Walks up through the parents, so that an object at any depth below either of the two aid
    /// roots is left out of the comparison, along with the roots themselves.
    /// </summary>
    private static bool IsAid(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name is "SwingAids" or "AidsHud") return true;
        return false;
    }

    /// <summary>
    /// Lists the objects in order with their path, active flag, position and rotation, then the
    /// log. Each world's data directory is replaced by the same word, so that messages naming a
    /// path still compare equal.
    /// </summary>
    private static List<string> State(GameWorld w) =>
        w.Runtime.Objects.Where(o => !IsAid(o))
            .Select(o => $"{o.Path} {o.ActiveSelf} {o.Transform.Position} {o.Transform.Rotation}")
            .Concat(w.Log.Entries.Select(e => $"{e.Time} {e.Level} {e.Message.Replace(w.DataDirectory, "DATA")}"))
            .ToList();

    [Fact]
    public void A_run_with_the_aids_showing_is_the_run_without_them()
    {
        using var a = new GameWorld();
        using var b = new GameWorld();
        // Only the second world loses the aids, and this happens before its first frame here, so
        // the preview and the edge do not get to act on the run being compared.
        foreach (var name in new[] { "SwingAids", "AidsHud" }) b.Runtime.Destroy(b.Runtime.Find(name));
        a.Host.Driver = new Autoplayer();
        b.Host.Driver = new Autoplayer();
        var preview = Preview(a);
        int shown = 0;
        // Runs 40 seconds, one frame in each world per pass so that the two stay level. The
        // pointer is absent for 120 frames, then moves for 120: at frame 130, 130 % 97 is 33,
        // about a third of the way across.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // A mouse that wanders over the screen, so the hover path runs as well as the hook key's.
            a.Runtime.Edits.PointAt(frame % 240 < 120 ? null : new Vector2(a.Runtime.Screen.Width * (frame % 97) / 97f, a.Runtime.Screen.Height * 0.7f));
            a.Frames(1);
            b.Frames(1);
            if (preview.Target!.ActiveSelf) shown++;
            // Compared on every twentieth frame. The state includes the log entries so far, so a
            // message that differs between two comparisons still shows up at the next one.
            if (frame % 20 == 0) Assert.Equal(State(b), State(a));
        }
        // Equal states would prove little if the aids had hardly been used or the run had ended
        // early, so the preview must be missing from one world, shown for over 100 frames in the
        // other, and the torso must get past 150.
        Assert.Null(b.Runtime.FindFirst<SwingPreview>());
        Assert.True(shown > 100, $"the preview showed in {shown} frames");
        Assert.True(a.Torso.Transform.Position.X > 150);
    }
}
