/*
 * Drives the menu scene and its demo figure and checks them against the clock. The play and bug
 * report tests click real controls through FlowWorld and read the result from the runtime or the
 * recording link opener. The demo tests read the values DemoSwing drew and follow the objects it
 * cuts loose and removes. Two tests use a bare Runtime with a single kind of component, because
 * only its own draws or movement matter there. The demo is timed in FixedTime, the play transition
 * in RealTime.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Flow;

namespace Cloudhook.Game.Tests.Flow;

public sealed class MenuTests
{
    private static readonly string[] Buttons = ["Play", "Settings", "Store", "Level"];

    [Fact]
    public void Play_scatters_the_four_buttons_under_physics_and_loads_the_endless_run_after_two_and_a_half_real_seconds()
    {
        using var w = FlowWorld.Start(out _, scene: "Menu");
        w.Frames(3);
        // Taken before the click, so the later fall and turn are measured from where the buttons
        // rested.
        var start = Buttons.ToDictionary(b => b, b => (w.Runtime.Find(b)!.Transform.Position, w.Runtime.Find(b)!.Transform.Rotation));
        string? loaded = null;
        double loadedAt = 0;
        w.Runtime.SceneLoaded += s => { loaded ??= s; loadedAt = w.Runtime.Clock.RealTime; };

        w.Click("MenuCanvas/PlayHit");
        double clicked = w.Runtime.Clock.RealTime;
        Assert.False(w.Runtime.FindPath("MenuCanvas/Labels")!.ActiveSelf);
        Assert.True(w.Runtime.FindPath("MenuFade/fadein")!.ActiveSelf);

        // Positions over the fall, a trace of each button.
        var trace = Buttons.ToDictionary(b => b, _ => new List<(Vector3 P, float R)>());
        // The limit of 3 real seconds lies past the expected 2.5, so a load that never comes ends
        // the loop and fails on the scene name instead of hanging.
        while (loaded is null && w.Runtime.Clock.RealTime < clicked + 3)
        {
            // Once the new scene is up the buttons can be gone, so only those still found add to
            // their trace, and its last entry is the last place seen.
            foreach (var b in Buttons)
                if (w.Runtime.Find(b) is { } obj) trace[b].Add((obj.Transform.Position, obj.Transform.Rotation));
            w.Frames(1);
        }
        Assert.Equal("SampleScene", loaded);
        Assert.InRange(loadedAt - clicked, 2.5 - 0.02, 2.5 + 0.02);
        foreach (var b in Buttons)
        {
            var last = trace[b][^1];
            Assert.True(start[b].Position.Y - last.P.Y > 5, $"{b} fell only {start[b].Position.Y - last.P.Y:F2}");
            Assert.True(MathF.Abs(last.R - start[b].Rotation) > 1, $"{b} did not turn");
            // Still moving on screen part of the way: the camera shows 7 units up and down.
            Assert.Contains(trace[b], s => s.P.Y < start[b].Position.Y - 1 && s.P.Y > -7);
        }
    }

    [Fact]
    public void The_transition_waits_in_real_time_even_with_time_stopped()
    {
        using var w = FlowWorld.Start(out _, scene: "Menu");
        w.Frames(3);
        w.Click("MenuCanvas/PlayHit");
        // Time is stopped only after the click. The 2.6 seconds go past the 2.5 of the transition,
        // which can finish only if it does not count scaled time.
        w.Runtime.Clock.TimeScale = 0;
        w.Seconds(2.6);
        Assert.Equal("SampleScene", w.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_demo_lets_go_between_its_bounds_and_removes_the_figure_four_and_a_half_seconds_later()
    {
        using var w = FlowWorld.Start(out _, scene: "Menu");
        var demo = w.Runtime.Find("Demo")!.GetComponent<DemoSwing>()!;
        Assert.InRange(demo.Timing, 1.85f, 2.35f);
        w.Frames(2);
        var rope = w.Runtime.Find("DemoRope")!.GetComponent<Engine.Graphics.LineRenderer>()!;
        // A point away from the origin shows that the rope is being drawn; the cut puts both ends
        // back to zero.
        Assert.NotEqual(Vector3.Zero, rope.GetPosition(0));
        w.RunUntil(() => w.Runtime.Find("Grapple") is null, 3, "the rope is cut");
        double cut = w.Runtime.Clock.FixedTime;
        // Timing can be compared with the clock itself because the demo starts together with the
        // world; the tolerance is one step of 0.02 seconds and a little for rounding.
        Assert.InRange(cut, demo.Timing - 0.021, demo.Timing + 0.021);
        Assert.Equal(Vector3.Zero, rope.GetPosition(0));
        Assert.Equal(Vector3.Zero, rope.GetPosition(1));
        Assert.NotNull(w.Runtime.Find("DemoFigure"));
        w.RunUntil(() => w.Runtime.Find("DemoFigure") is null, 6, "the figure is removed");
        Assert.InRange(w.Runtime.Clock.FixedTime - cut, 4.5 - 0.021, 4.5 + 0.021);
        Assert.NotNull(demo.selectedobject);
        Assert.NotNull(demo.randcloud);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void The_demo_draws_its_inclusive_ranges_end_to_end()
    {
        // No scene is loaded, and the values are read straight after AddComponent, so the draws
        // must be made while the component is added. The fixed seed makes the outcome repeatable.
        var runtime = new Runtime(seed: 7);
        int lowest = int.MaxValue, highest = int.MinValue;
        float earliest = float.MaxValue, latest = float.MinValue;
        // The torque range has 1,100 whole values, so 40,000 even draws hit each about 36 times,
        // enough to expect both ends.
        for (int i = 0; i < 40_000; i++)
        {
            var demo = runtime.CreateObject("Demo").AddComponent(new DemoSwing());
            lowest = Math.Min(lowest, (int)demo.TorqueAmount);
            highest = Math.Max(highest, (int)demo.TorqueAmount);
            earliest = Math.Min(earliest, demo.Timing);
            latest = Math.Max(latest, demo.Timing);
            runtime.Destroy(demo.GameObject);
            if (i % 1000 == 0) runtime.RunFrame(0);
        }
        Assert.Equal((-550, 549), (lowest, highest));
        // The range is 0.5 wide, so each outer hundredth gets about 2 % of even draws, some 800 of
        // them.
        Assert.InRange(earliest, 1.85f, 1.86f);
        Assert.InRange(latest, 2.34f, 2.35f);
    }

    [Fact]
    public void About_half_the_menu_visits_show_a_balloon_and_the_rest_a_cloud_always_with_a_second_cloud()
    {
        int balloons = 0;
        const int visits = 40;
        // Seeds 1 to 40 fix the sequence of visits, so the balloon count does not vary from one
        // test run to the next.
        for (int seed = 1; seed <= visits; seed++)
        {
            using var w = new Support.GameWorld("Menu", seed: seed);
            w.Frames(2);
            var demo = w.Runtime.Find("Demo")!.GetComponent<DemoSwing>()!;
            Assert.InRange(demo.randomspawn, 1, 2);
            // A 2 means the balloon and a 1 the cloud; the same value picks the height expected
            // below, 5 or 3.09, at the same x.
            Assert.Equal(demo.randomspawn == 2 ? "MenuBalloon" : "Cloud", demo.selectedobject!.Name);
            if (demo.randomspawn == 2) balloons++;
            Assert.True(Vector2.Distance(new Vector2(-3.75f, demo.randomspawn == 2 ? 5f : 3.09f), demo.selectedobject.Transform.Position2) < 0.02); // the balloon has bobbed a step or two
            Assert.Equal("Cloud", demo.randcloud!.Name);
            Assert.True(Vector2.Distance(new Vector2(6f, 1f), demo.randcloud.Transform.Position2) < 0.02); // the balloon has bobbed a step or two
            Assert.Equal(200f, demo.randcloud.Transform.Position.Z);
        }
        // An even chance gives about 20 of 40; the wide band only rejects a choice that leans
        // heavily to one side.
        Assert.InRange(balloons, 10, 30);
    }

    [Fact]
    public void The_balloon_sinks_first_then_turns_every_three_quarters_of_a_second()
    {
        var runtime = new Runtime();
        var balloon = runtime.CreateObject("B").AddComponent(new Demoballoon());
        var heights = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            runtime.RunFrame(0.02f);
            heights.Add(balloon.Transform.Position.Y);
        }
        // 0.75 s is 37.5 steps of 0.02 s: the first turn comes after 38 steps of sinking.
        Assert.Equal(-38 * Demoballoon.StepTravel, heights[37], 4);
        // heights[i] is the height after i + 1 steps. Turns fall due at 0.75, 1.5 and 2.25
        // seconds, about steps 38, 75 and 113, so 40 to 60 lies in the rise and 80 to 100 in the
        // next fall.
        Assert.True(heights[60] > heights[40]);
        Assert.True(heights[100] < heights[80]);
    }

    [Fact]
    public void The_bug_report_link_encodes_every_device_value_and_adds_nothing()
    {
        // The values carry characters that mean something in a link (#, &, ?, %, +, a line break)
        // or lie outside ASCII, so one left raw would cut or split the query.
        var device = new FixedDeviceInfo("Tom's PC #2 & co?\n100% Ünïcødé 雲", "Linux 6.1 & more #1 SMP", "1.2.3+x y");
        using var w = FlowWorld.Start(out _, scene: "Menu", also: r => r.AddService<IDeviceInfo>(device));
        w.Frames(2);
        w.Click("MenuCanvas/BugReport");
        var opener = (RecordingUrlOpener)w.Runtime.GetService<IUrlOpener>()!;
        string link = Assert.Single(opener.Opened);
        Assert.Empty(opener.Refused);

        Assert.StartsWith("mailto:support@cloudhook.example?subject=Report%20Bug%20or%20Request%20a%20feature&body=Device%20Name:", link);
        string query = link[(link.IndexOf('?') + 1)..];
        // A raw & in a value would give a third field and a raw = a third part, so two fields of
        // two parts each show that the values added nothing.
        var fields = query.Split('&').Select(f => f.Split('=')).ToList();
        Assert.Equal(["subject", "body"], fields.Select(f => f[0]));
        Assert.All(fields, f => Assert.Equal(2, f.Length));
        Assert.Equal("Report Bug or Request a feature", Uri.UnescapeDataString(fields[0][1]));
        // Decoding must give back the device values exactly, with the lines parted by CR LF.
        Assert.Equal($"Device Name:{device.DeviceName}\r\nOperating System:{device.OperatingSystem}\r\n" +
                     $"Game Version:{device.AppVersion}\r\n \r\n \r\n ", Uri.UnescapeDataString(fields[1][1]));
    }
}
