/*
 * Plays whole runs in a GameWorld and checks the feedback around them. Sounds are read back from
 * the event list of the recording audio backend, visuals from the objects and shapes in the
 * runtime. The seed test goes through Play twice, with the effects on and off, and compares the
 * two recordings frame by frame. Where the best distance matters, StoreBest saves it from the
 * beforeStart hook, so that it is in place when the scene comes up.
 */
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Support;
using Cloudhook.Playtest;

namespace Cloudhook.Game.Tests.Feedback;

/// <summary>
/// The run's sounds and effects: each action a player takes is heard, and what is only seen (bursts, rings, the
/// rope's look, trails, fades, the best-distance flag) never changes how a seed plays.
/// </summary>
public sealed class SwingFeedbackTests
{
    private static void StoreBest(Runtime runtime, int best) => runtime.GetService<SaveStore>()!.Save(SaveKeys.HighScore, best);

    /// <summary>A screen point whose grab circle touches no collider, so a tap there finds nothing.</summary>
    private static Vector2 EmptySky(GameWorld w)
    {
        var camera = w.Runtime.MainCamera!;
        // The search starts at 30 % of the width and 85 % of the height and moves in steps of 5 %,
        // a whole row of x for each y. The camera turns each candidate into world units, because
        // the overlap test with its radius of 1.3 works there, while the caller needs the screen
        // point for Tap.
        for (float y = 0.85f; y > 0.3f; y -= 0.05f)
        for (float x = 0.3f; x < 0.95f; x += 0.05f)
        {
            var screen = new Vector2(w.Runtime.Screen.Width * x, w.Runtime.Screen.Height * y);
            var world = camera.ScreenToWorld(screen, w.Runtime.Screen);
            if (w.Runtime.Physics.OverlapCircle(new Vector2(world.X, world.Y), 1.3f) is null) return screen;
        }
        throw new Xunit.Sdk.XunitException("no empty sky on screen");
    }

    [Fact]
    public void Every_action_of_a_scripted_run_is_heard()
    {
        // A saved best of 20 puts the record within reach of one swing; the wait below runs until
        // the score is over 21, so the best sound has had its moment.
        using var w = new GameWorld(beforeStart: rt => StoreBest(rt, 20));
        var audio = (RecordingAudioBackend)w.Runtime.Audio.Backend;
        w.Frames(5);
        w.Tap(w.OpenSky);                                   // the jump
        w.Seconds(0.3);
        w.Tap(EmptySky(w));                                 // a tap on nothing
        w.Frames(3);
        var cloud = w.Runtime.Find("FirstCloud")!;
        w.TapWorld(cloud.Transform.Position2);              // the rope shot and its catch
        // The swing must have begun by the time TapWorld returns, since everything after it
        // depends on the rope having caught.
        Assert.True(w.Endless.IsInSwing, "the tap on the first cloud caught");
        w.RunUntil(() => w.Endless.score > 21, 5, "the figure swings past the best distance of 20");
        w.Tap(w.OpenSky);                                   // the let-go
        w.RunUntil(() => w.Endless.gameover > 0, 20, "the crash");
        w.RunUntil(() => w.Runtime.FindPath("HUD/GameOverScreen") is { ActiveInHierarchy: true }, 15, "the countdown runs out");
        var button = w.Runtime.FindPath("HUD/GameOverScreen/Card/MenuButton")!;
        w.Tap(w.Runtime.Ui.Layout(button).Centre);          // a button

        var shots = audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToList();
        foreach (var clip in new[] { "jump", "miss", "shoot", "catch", "best", "letgo", "crash", "offer", "tick", "ticklast", "click" })
            Assert.True(shots.Contains(clip), $"no '{clip}' among: {string.Join(", ", shots.Distinct())}");
        // The countdown ran out in full, so the number of ticks is exact: two plain ones and a
        // single last one.
        Assert.Equal(2, shots.Count(c => c == "tick"));
        Assert.Equal(1, shots.Count(c => c == "ticklast"));
        var loops = audio.Events.Where(e => e.Kind == "play").Select(e => e.Clip).ToList();
        Assert.Contains("music", loops);
        Assert.Contains("breeze", loops);
        // FindIndex gives -1 for a missing event. The jump was proved present above, so jumpAt is
        // a real index and a breeze that never played would fail the comparison.
        int jumpAt = audio.Events.FindIndex(e => e.Clip == "jump");
        Assert.True(audio.Events.FindIndex(e => e.Kind == "play" && e.Clip == "breeze") > jumpAt, "the breeze starts with the jump");
    }

    [Fact]
    public void The_breeze_is_heard_at_swing_speeds_where_the_wind_is_silent()
    {
        using var w = new GameWorld();
        w.Frames(5);
        w.Tap(w.OpenSky);
        w.Seconds(0.6);
        float v = w.TorsoBody.Velocity.Length();
        // The speed is pinned first, so that the volumes are judged at a known pace: between 3.5
        // and 10 units/s the torso's own source must be at exactly 0 while the breeze is above
        // 0.1.
        Assert.InRange(v, 3.5f, 10f);
        Assert.Equal(0f, w.Torso.GetComponent<AudioSource>()!.Volume);
        var breeze = w.Runtime.FindPath("Effects/Breeze")!.GetComponent<AudioSource>()!;
        Assert.True(breeze.IsPlaying && breeze.Volume > 0.1f, $"breeze volume {breeze.Volume} at {v} units/s");
    }

    /// <summary>
    /// A record struct compares by value, so two frames are equal only if position, swing state and
    /// score all match; there is no tolerance for the floats, and a tiny drift shows.
    /// </summary>
    private readonly record struct Frame(float X, float Y, bool Swinging, float Score);

    /// <summary>A tapped run, frame by frame; with <paramref name="visuals"/> false every purely visual piece is switched off first.</summary>
    private static (List<Frame> Frames, List<string> Log, int Seen) Play(long seed, bool visuals)
    {
        // World and tapper get the same seed in both runs, so the visuals switch is the only
        // difference between them.
        using var w = new GameWorld(seed: seed, beforeStart: rt => StoreBest(rt, 60));
        // First throws when a name is not found, so a renamed object breaks the test here and is
        // not left switched on unnoticed.
        if (!visuals)
            foreach (var name in new[] { "Effects", "RopeLook", "BestFlag" }) w.Runtime.Objects.First(o => o.Name == name).SetActive(false);
        var tapper = new HumanTapper(seed);
        w.Host.Driver = tapper;
        var frames = new List<Frame>();
        int seen = 0;
        w.Host.FrameDone += () =>
        {
            // Fades are looked up again after each frame, because one that appears later in the
            // run has to be disabled as well.
            if (!visuals)
                foreach (var fade in w.Runtime.FindAll<FadeIn>()) fade.Enabled = false;
            var t = w.Runtime.Find("Torso");
            // Frames without a torso are left out, so the length of the list also tells for how
            // long the figure existed.
            if (t is not null) frames.Add(new Frame(t.Transform.Position.X, t.Transform.Position.Y, w.Endless.IsInSwing, w.Endless.score));
            // Counts frames, not shapes: while a Spark exists, one visible spark, ring or trail is
            // enough, and several in a frame still add one.
            if (w.Runtime.Find("Spark") is not null && w.Runtime.FindAll<ShapeRenderer>().Any(s => s.Visible && s.GameObject.Name is "Spark" or "MissRing" or "Trail")) seen++;
        };
        w.Seconds(40);
        // Only the run with effects is held to this; the caller's frame comparison covers the
        // score of the other.
        Assert.True(w.Endless.score > 60 || !visuals, "the run passed the best distance, so the flag and its moment were part of it");
        return (frames, w.Log.Entries.Select(e => $"{e.Time:F3} {e.Message}").ToList(), seen);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void What_is_only_seen_never_changes_how_a_seed_plays(long seed)
    {
        var with = Play(seed, visuals: true);
        var without = Play(seed, visuals: false);
        // Guards against an empty comparison: effects must really have shown in the first run and
        // not at all in the second.
        Assert.True(with.Seen > 30, $"effects showed in only {with.Seen} frames");
        Assert.Equal(0, without.Seen);
        // Equal counts come first, since the loop indexes both lists by the length of one. Going
        // frame by frame then names the first frame where the runs part.
        Assert.Equal(without.Frames.Count, with.Frames.Count);
        for (int i = 0; i < with.Frames.Count; i++)
            Assert.True(with.Frames[i] == without.Frames[i], $"frame {i}: {with.Frames[i]} with effects, {without.Frames[i]} without");
        // The log carries times to the millisecond, so an event that came at another moment fails
        // here even if the positions agree.
        Assert.Equal(without.Log, with.Log);
    }

    [Fact]
    public void The_best_flag_and_its_label_stand_aside_while_the_start_hint_shows_and_after_a_retry()
    {
        using var w = new GameWorld(beforeStart: rt => StoreBest(rt, 13));
        var label = w.Runtime.FindPath("HUD/BestLabel")!.GetComponent<UiText>()!;
        var hint = w.Runtime.FindPath("HUD/Scorepanel/StartHintHolder/Hint")!;
        var coach = w.Runtime.FindPath("HUD/Scorepanel/StartHintHolder/Coach")!;
        // Objects without a shape give null, which OfType drops. The list is taken once and goes
        // stale when the scene is loaded again.
        var flagShapes = w.Runtime.Objects.First(o => o.Name == "BestFlag").SelfAndDescendants().Select(o => o.GetComponent<ShapeRenderer>()).OfType<ShapeRenderer>().ToList();
        bool LabelDrawn() => label.GameObject.ActiveInHierarchy && label.Alpha > 0;
        bool FlagDrawn() => w.Runtime.Objects.First(o => o.Name == "BestFlag").ActiveInHierarchy && flagShapes.All(s => s.Visible);

        // The hint is checked first: without it on screen, a hidden label and flag would prove
        // nothing about standing aside.
        void WhileWaiting(string when)
        {
            w.Frames(2);
            Assert.True(hint.ActiveInHierarchy, $"{when}: the start hint shows");
            Assert.False(LabelDrawn(), $"{when}: the best's label is drawn over the start hint");
            Assert.False(FlagDrawn(), $"{when}: the flag's pole is drawn across the score panel");
        }

        WhileWaiting("fresh load");
        w.Tap(w.OpenSky);
        w.RunUntil(() => coach.ActiveInHierarchy, 2, "the coaching line after the jump");
        // Flag and label part here: after the jump the flag is up, but the label still gives way
        // to the coaching line.
        Assert.False(LabelDrawn(), "the best's label is drawn over the coaching line");
        Assert.True(FlagDrawn(), "the flag is up once the figure jumped");
        w.RunUntil(() => w.Endless.gameover > 0 && !coach.ActiveInHierarchy, 10, "the crash, which ends the coaching");
        w.Frames(2);
        Assert.True(LabelDrawn() && FlagDrawn(), "the flag and its label are back once no hint shows");

        int loads = 0;
        // Subscribed after the first load, so a count above zero comes from the retry.
        w.Runtime.SceneLoaded += _ => loads++;
        w.Runtime.Keys.Press(Cloudhook.Engine.Input.Key.Retry);
        w.RunUntil(() => loads > 0, 2, "the retry loads the scene again");
        // The reload builds new objects, and the old references would describe the previous scene.
        // The local functions capture the variables themselves, so assigning them anew is enough
        // for WhileWaiting to see the new scene.
        label = w.Runtime.FindPath("HUD/BestLabel")!.GetComponent<UiText>()!;
        hint = w.Runtime.FindPath("HUD/Scorepanel/StartHintHolder/Hint")!;
        flagShapes = w.Runtime.Objects.First(o => o.Name == "BestFlag").SelfAndDescendants().Select(o => o.GetComponent<ShapeRenderer>()).OfType<ShapeRenderer>().ToList();
        WhileWaiting("after the retry");
    }
}
