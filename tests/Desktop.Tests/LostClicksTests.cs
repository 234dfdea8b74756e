using Cloudhook.Desktop.Input;

namespace Cloudhook.Desktop.Tests;

public class LostClicksTests
{
    // One token a frame: the raw stream's presses and releases since the last frame, then 'p' when raylib reported a
    // press this frame, 'd' when it shows the button down, and '!' where the frame must report a lost click.
    [Theory]
    [InlineData("normal click over three frames", "10pd 00d 01 00")]
    [InlineData("click inside one poll", "11! 00")]
    [InlineData("press reaches the raw stream a frame before raylib", "10 00pd 01 00")]
    [InlineData("press a frame early, then raylib loses it in its next poll", "10 01! 00")]
    [InlineData("raylib reports the press a frame before the raw stream", "00pd 10d 01 00")]
    [InlineData("raylib's press, then its twin and release together", "00pd 11 00")]
    [InlineData("two clicks inside one frame are one tap", "22! 00 00")]
    [InlineData("after two lost in one frame, an ordinary click is raylib's alone", "22! 00 10pd 00d 01 00 00")]
    [InlineData("a click raylib saw, then one it lost", "10pd 12! 00")]
    [InlineData("a held press, released and pressed again inside one poll", "10pd 11d 00d 01! 00")]
    [InlineData("a press the raw stream never showed does not hide a later lost click", "00pd 00 00 00 11!")]
    [InlineData("nothing happens", "00 00 00")]
    public void A_click_is_lost_only_when_raylib_never_reported_its_press(string _, string frames)
    {
        var lost = new LostClicks();
        foreach (string frame in frames.Split(' '))
        {
            bool got = lost.Weigh(frame[0] - '0', frame[1] - '0', frame.Contains('p'), frame.Contains('d'));
            Assert.True(got == frame.Contains('!'), $"frame '{frame}' of \"{frames}\"");
        }
    }
}
