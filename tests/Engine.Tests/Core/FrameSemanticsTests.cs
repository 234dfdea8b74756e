/*
 * Pins down what happens within and between frames: when physics steps, timers, waits, touches,
 * destruction and waking take effect. Each test builds its own Runtime, adds small Behaviours that
 * count or record their callbacks, drives time by hand with RunFrame and compares the records with
 * exact or narrowly bounded numbers. Time comes from the dt given to RunFrame, so results don't
 * hang on the speed of the machine. A physics step lasts 0.02 s, and the chosen frame lengths
 * decide how many steps a frame holds, including none.
 */
using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Time;

namespace Cloudhook.Engine.Tests.Core;

public class FrameSemanticsTests
{
    /// <summary>
    /// Counts each kind of work separately, so a test can tell which kinds stop with scaled time
    /// and which go on.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Steps, Frames, Timer, ScaledWaits, RealWaits;
        public readonly List<int> TouchCountsPerStep = new();

        public override void Start()
        {
            // The first call comes after 0.1 s and then one every 0.1 s, so a second holds ten, or
            // nine when rounding pushes the last past the end.
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            StartRoutine(Scaled());
            StartRoutine(Real());
        }

        public void Tick() => Timer++;

        private IEnumerator Scaled()
        {
            while (true) { yield return Wait.Scaled(0.1f); ScaledWaits++; }
        }

        private IEnumerator Real()
        {
            while (true) { yield return Wait.Real(0.1f); RealWaits++; }
        }

        public override void FixedUpdate()
        {
            Steps++;
            // Recorded per step, not per frame, because several steps can share one frame and some
            // frames have none.
            TouchCountsPerStep.Add(Runtime.Input.TouchCount);
        }

        public override void Update() => Frames++;
    }

    private static (Runtime, Probe) World()
    {
        var runtime = new Runtime();
        var probe = runtime.CreateObject("probe").AddComponent<Probe>();
        return (runtime, probe);
    }

    private static void Run(Runtime runtime, float seconds, float dt = 1f / 60)
    {
        // Rounded before the cast: a quotient that falls slightly under 6 for 0.1 s at 1/60 would
        // otherwise lose a frame.
        for (int i = 0; i < (int)Math.Round(seconds / dt); i++) runtime.RunFrame(dt);
    }

    [Fact]
    public void At_time_scale_zero_scaled_work_stands_still_while_frames_and_real_waits_go_on()
    {
        var (runtime, probe) = World();
        Run(runtime, 1f);
        var before = (probe.Steps, probe.Timer, probe.ScaledWaits, probe.Frames, probe.RealWaits);
        // One second of 0.02 s steps is 50; the range leaves room for a step falling on either
        // side of the end through float rounding.
        Assert.InRange(before.Steps, 49, 51);
        Assert.InRange(before.Timer, 9, 10);

        runtime.Clock.TimeScale = 0;
        Run(runtime, 1f);

        Assert.Equal(before.Steps, probe.Steps);
        Assert.Equal(before.Timer, probe.Timer);
        Assert.Equal(before.ScaledWaits, probe.ScaledWaits);
        Assert.Equal(before.Frames + 60, probe.Frames);
        Assert.InRange(probe.RealWaits - before.RealWaits, 9, 10);

        runtime.Clock.TimeScale = 1;
        Run(runtime, 1f);
        // Resuming adds about ten ticks, not twenty, so the stopped second isn't made up
        // afterwards.
        Assert.InRange(probe.Timer - before.Timer, 9, 10);
    }

    /// <summary>Waits once, from its start or from its first physics step, and notes the frames it began and ended in.</summary>
    private sealed class OneWait : Behaviour
    {
        public float Seconds;
        public bool FromStep;
        /// <summary>
        /// -1 means not yet, so the tests and FixedUpdate can use the sign as a flag.
        /// </summary>
        public long Began = -1, Ended = -1;

        public override void Start()
        {
            if (!FromStep) StartRoutine(Body());
        }

        public override void FixedUpdate()
        {
            // FixedUpdate runs in every step; once Body has run its first line, Began keeps later
            // steps from starting a second wait.
            if (FromStep && Began < 0) StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            Began = Runtime.Clock.FrameCount;
            yield return Wait.Scaled(Seconds);
            Ended = Runtime.Clock.FrameCount;
        }
    }

    /// <summary>
    /// A scaled wait ends on the first frame at which the scaled time since it began reaches its length, wherever in
    /// the frame it began and whatever the step's phase against the frames.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 60, false, 6)]
    [InlineData(0.1f, 60, true, 6)]
    [InlineData(3.5f, 60, false, 210)]
    [InlineData(3.5f, 60, true, 210)]
    [InlineData(0.1f, 144, false, 15)]
    [InlineData(3.5f, 144, true, 504)]
    [InlineData(0.1f, 30, true, 3)]
    [InlineData(0.1f, 50, false, 5)]
    public void A_scaled_wait_lasts_its_length_of_the_frame_clock(float seconds, int hz, bool fromStep, int frames)
    {
        var runtime = new Runtime();
        // Frames first, so the physics steps do not line up with the frame the wait begins in.
        for (int i = 0; i < 7; i++) runtime.RunFrame(1f / hz);
        // Start hasn't run yet, so Seconds and FromStep can still be set here before the next
        // RunFrame reads them.
        var wait = runtime.CreateObject("waiter").AddComponent<OneWait>();
        (wait.Seconds, wait.FromStep) = (seconds, fromStep);
        // Gives up ten frames past the expected end, so a wait that never finishes fails the
        // assertion rather than hanging the test.
        for (int i = 0; i < frames + 10 && wait.Ended < 0; i++) runtime.RunFrame(1f / hz);
        Assert.True(wait.Began > 0, "the wait never began");
        // A length that isn't a whole number of frames rounds up: 0.1 s at 144 Hz is 14.4 frames,
        // so the wait ends on the 15th, while 3.5 s gives exactly 504.
        Assert.Equal(frames, wait.Ended - wait.Began);
    }

    [Fact]
    public void A_scaled_wait_begun_with_time_stopped_holds_until_time_runs_and_then_counts_only_running_time()
    {
        var runtime = new Runtime();
        runtime.Clock.TimeScale = 0;
        var wait = runtime.CreateObject("waiter").AddComponent<OneWait>();
        wait.Seconds = 0.1f;
        // Seconds stays 0, which shows that even a wait of no length doesn't end while time is
        // stopped.
        var none = runtime.CreateObject("no wait").AddComponent<OneWait>();
        Run(runtime, 1f);
        Assert.Equal((-1L, -1L), (wait.Ended, none.Ended));
        runtime.Clock.TimeScale = 1;
        Run(runtime, 0.1f);
        Assert.Equal((60L + 6, 61L), (wait.Ended, none.Ended));  // sixty stopped frames, then six running ones
    }

    [Fact]
    public void Every_step_of_a_frame_sees_the_same_touches()
    {
        var (runtime, probe) = World();
        // Runs one full step so that the next frames begin on a step boundary; its count is then
        // dropped.
        runtime.RunFrame(0.02f);
        probe.TouchCountsPerStep.Clear();
        runtime.Input.SetSingleTouch(new Vector2(10, 10));
        runtime.RunFrame(0.1f); // five steps in one frame
        runtime.Input.SetSingleTouch(null);
        runtime.RunFrame(0.04f);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 0, 0 }, probe.TouchCountsPerStep);
    }

    [Fact]
    public void A_press_that_lifts_before_any_step_is_seen_by_the_next_step_alone()
    {
        var (runtime, probe) = World();
        runtime.RunFrame(0.02f);
        probe.TouchCountsPerStep.Clear();
        runtime.Input.SetSingleTouch(new Vector2(30, 40));
        runtime.RunFrame(0.005f);              // down for one frame that holds no step
        Assert.Empty(probe.TouchCountsPerStep);
        Assert.Equal(1, runtime.Input.TouchCount);
        runtime.Input.SetSingleTouch(null);
        runtime.RunFrame(0.005f);              // lifted, still no step: the press waits
        Assert.Equal(0, runtime.Input.TouchCount);
        runtime.RunFrame(0.04f);               // two steps: the first sees the press, the second nothing
        // The frames so far add up to 0.05 s after the clear, which is two steps and 0.01 s over;
        // 0.02 s more makes one step, the third entry.
        runtime.RunFrame(0.02f);
        Assert.Equal(new[] { 1, 0, 0 }, probe.TouchCountsPerStep);
        Assert.Equal(0, runtime.Input.TouchCount); // frame work sees what is down, not the kept press
    }

    [Fact]
    public void A_press_seen_by_a_step_while_held_is_not_seen_again_and_a_press_while_time_stands_still_is_dropped()
    {
        var (runtime, probe) = World();
        runtime.RunFrame(0.02f);
        probe.TouchCountsPerStep.Clear();
        runtime.Input.SetSingleTouch(new Vector2(30, 40));
        // A whole step runs while the touch is down, so the press counts as seen and lifting it
        // leaves nothing for the next step.
        runtime.RunFrame(0.02f);
        runtime.Input.SetSingleTouch(null);
        runtime.RunFrame(0.02f);
        Assert.Equal(new[] { 1, 0 }, probe.TouchCountsPerStep);

        // A click on a control of a screen that stopped time (resume) is that screen's, not the next step's.
        runtime.Clock.TimeScale = 0;
        runtime.Input.SetSingleTouch(new Vector2(30, 40));
        // At scale 0 this frame takes no step and adds nothing to the list; the frame after
        // resuming adds the third entry.
        runtime.RunFrame(0.02f);
        runtime.Input.SetSingleTouch(null);
        runtime.RunFrame(0.02f);
        runtime.Clock.TimeScale = 1;
        runtime.RunFrame(0.02f);
        Assert.Equal(new[] { 1, 0, 0 }, probe.TouchCountsPerStep);
    }

    [Fact]
    public void A_kept_press_reports_where_it_began()
    {
        var runtime = new Runtime();
        var points = new List<Vector2>();
        runtime.CreateObject("reader").AddComponent<TouchReader>().Seen = points;
        runtime.RunFrame(0.02f);
        runtime.Input.SetSingleTouch(new Vector2(123, 456));
        // Too short for a step, so the touch is lifted before any step could read it and the
        // position must come from the kept press.
        runtime.RunFrame(0.001f);
        runtime.Input.SetSingleTouch(null);
        runtime.RunFrame(0.02f);
        Assert.Equal(new[] { new Vector2(123, 456) }, points);
    }

    private sealed class TouchReader : Behaviour
    {
        public List<Vector2>? Seen;

        public override void FixedUpdate()
        {
            if (Runtime.Input.TouchCount > 0) Seen?.Add(Runtime.Input.GetTouch(0));
        }
    }

    private sealed class Destroyer : Behaviour
    {
        public GameObject? Victim;
        public bool FoundAfterDestroy;

        public override void Update()
        {
            if (Victim is null || !Victim.IsAlive) return;
            Destroy(Victim);
            // Asked in the same Update, right after Destroy, because once the frame has ended the
            // name is gone.
            FoundAfterDestroy = Find("victim") == Victim;
            Victim = null;
        }
    }

    [Fact]
    public void A_destroyed_object_stays_findable_until_the_end_of_its_frame_then_is_gone()
    {
        var runtime = new Runtime();
        var victim = runtime.CreateObject("victim");
        var child = runtime.CreateObject("child", victim);
        var destroyer = runtime.CreateObject("d").AddComponent<Destroyer>();
        destroyer.Victim = victim;

        runtime.RunFrame(1f / 60);

        Assert.True(destroyer.FoundAfterDestroy);
        Assert.False(victim.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(runtime.Find("victim"));
        Assert.Null(runtime.Find("child"));
    }

    private sealed class Looper : Behaviour
    {
        public int Count;

        public override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            // Yielding null resumes in the next frame, so Count grows with each frame the routine
            // lives.
            while (true) { Count++; yield return null; }
        }
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        var runtime = new Runtime();
        var looper = runtime.CreateObject("l").AddComponent<Looper>();
        Run(runtime, 0.1f);
        Assert.True(looper.Count > 0);
        Assert.Equal(1, runtime.Routines.Count);

        runtime.Destroy(looper.GameObject);
        // This frame completes the destruction; Count is read only afterwards, since the loop may
        // still run once within it.
        runtime.RunFrame(1f / 60);
        int after = looper.Count;
        Run(runtime, 0.1f);

        Assert.Equal(after, looper.Count);
        Assert.Equal(0, runtime.Routines.Count);
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_names_and_the_frame_goes_on()
    {
        var (runtime, probe) = World();
        runtime.CreateObject("bad").AddComponent<Thrower>();
        Run(runtime, 0.1f);
        Assert.Contains(runtime.Log.Entries, e => e.Level == Cloudhook.Engine.Platform.LogLevel.Error && e.Message.StartsWith("bad/Thrower: InvalidOperationException: boom"));
        // 0.1 s is six frames and Thrower throws in each, so a count of six shows that the other
        // behaviour missed none.
        Assert.Equal(6, probe.Frames);
    }

    [Fact]
    public void Start_runs_before_the_first_frame_after_creation_and_awake_at_creation()
    {
        var runtime = new Runtime();
        runtime.RunFrame(1f / 60);
        var probe = runtime.CreateObject("late").AddComponent<Probe>();
        Assert.Equal(0, probe.Frames);
        runtime.RunFrame(1f / 60);
        Assert.Equal(1, probe.Frames);
        // Tick is scheduled in Start, so a pending call proves that Start ran in that frame.
        Assert.True(probe.IsInvoking(nameof(Probe.Tick)));
    }

    private sealed class WakeOrder : Behaviour
    {
        /// <summary>
        /// Must be set before Awake runs, so instances are built with an initializer and handed to
        /// AddComponent rather than filled in afterwards.
        /// </summary>
        public List<string>? Seen;
        /// <summary>
        /// Left false on the child made in Awake, which stops the chain after one.
        /// </summary>
        public bool MakeChild;

        public override void Awake()
        {
            Seen!.Add(GameObject.Name);
            // A child made while its parent wakes is woken with it, once, in its place below the parent.
            if (MakeChild) Runtime.CreateObject(GameObject.Name + "+", GameObject).AddComponent(new WakeOrder { Seen = Seen });
        }
    }

    [Fact]
    public void A_tree_wakes_depth_first_from_its_root_and_a_destroyed_tree_goes_whole()
    {
        var runtime = new Runtime();
        var seen = new List<string>();
        var root = runtime.CreateObject("root");
        // Switched off while the tree is built, so adding components wakes nothing until the whole
        // tree is switched on.
        root.SetActive(false);
        GameObject Add(string name, GameObject parent, bool makeChild = false)
        {
            var obj = runtime.CreateObject(name, parent);
            obj.AddComponent(new WakeOrder { Seen = seen, MakeChild = makeChild });
            return obj;
        }
        var a = Add("a", root, makeChild: true);
        Add("a1", a);
        Add("a2", Add("a1b", a));
        Add("b1", Add("b", root));
        Assert.Empty(seen);

        root.SetActive(true);
        // a+ is made after the other children, yet comes right after a and only once; a2 sits
        // under a1b, so it wakes before b, the sibling of a.
        Assert.Equal(new[] { "a", "a+", "a1", "a1b", "a2", "b", "b1" }, seen);

        runtime.Destroy(root);
        runtime.RunFrame(1f / 60);
        Assert.Empty(runtime.Objects);
    }
}
