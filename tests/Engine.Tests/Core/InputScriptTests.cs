/*
 * Checks how a text input script is parsed and played back against a runtime. Each test hands
 * InputScript.Parse a few lines of time, command and arguments, and then reads the error, the
 * parsed commands or what playback yields. Playback goes through script.Next, called once per
 * frame of 1/60 s next to RunFrame, so the order of those two calls decides which frame sees a
 * command.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;

namespace Cloudhook.Engine.Tests.Core;

public class InputScriptTests
{
    [Theory]
    [InlineData("1 press 1e300 10", "in.txt:2")]
    [InlineData("1 press 10 -1e300", "in.txt:2")]
    [InlineData("1 press-world 1e39 0", "in.txt:2")]       // finite as a double, infinite as a float
    [InlineData("1 press 1000001 5", "in.txt:2")]
    [InlineData("1 press NaN 5", "in.txt:2")]
    [InlineData("1 press 5 Infinity", "in.txt:2")]
    [InlineData("1 point 5 1e300", "in.txt:2")]
    [InlineData("1 point here", "in.txt:2")]
    public void Coordinates_that_are_not_finite_or_absurd_are_an_error_with_the_line(string line, string where)
    {
        // The valid first line puts the bad one second, so the expected "in.txt:2" also proves
        // that lines are counted from 1.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 press 1 1\n" + line + "\n", "in.txt"));
        Assert.StartsWith(where + ":", e.Message);
    }

    [Fact]
    public void A_pointer_line_rests_the_pointer_from_its_frame_and_none_takes_it_away()
    {
        var runtime = new Runtime();
        var script = InputScript.Parse("0.05 point 300 200\n0.1 point none\n", "in.txt");
        var seen = new List<Vector2?>();
        for (int i = 0; i < 9; i++)
        {
            script.Next(runtime);
            runtime.RunFrame(1f / 60);
            seen.Add(runtime.Edits.Pointer);
        }
        // Three frames have run by i = 3, which makes 0.05 s, so entries 3 to 5 hold the point;
        // "none" at 0.1 s clears it from entry 6.
        Assert.Equal(new Vector2?[] { null, null, null, new(300, 200), new(300, 200), new(300, 200), null, null, null }, seen);
    }

    [Fact]
    public void Large_but_sensible_coordinates_load()
    {
        var script = InputScript.Parse("1 press 1000000 -1000000\n2 press-world -2500.5 30\n", "in.txt");
        Assert.Equal(new Vector2(1_000_000, -1_000_000), script.Commands[0].Point);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_down_for_that_frame()
    {
        var runtime = new Runtime();
        var script = InputScript.Parse("0.101 press 10 20\n0.104 release\n", "in.txt");
        var seen = new List<Vector2?>();
        for (int i = 0; i < 12; i++)
        {
            runtime.RunFrame(1f / 60);
            seen.Add(script.Next(runtime));
        }
        // Both times fall between frame 6 (0.1 s) and frame 7 (0.117 s), so the release must not
        // swallow the press.
        Assert.Equal(1, seen.Count(p => p is not null));
        Assert.Equal(new Vector2(10, 20), seen.Single(p => p is not null));
    }
}
