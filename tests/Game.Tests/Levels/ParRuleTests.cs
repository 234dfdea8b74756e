using System.Globalization;
using Cloudhook.Game.Levels;

namespace Cloudhook.Game.Tests.Levels;

public class ParRuleTests
{
    /// <summary>Sittings as "seconds/ropes", one a finish; a leading "-" marks a sitting that did not finish.</summary>
    private static Sitting[] Sittings(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(item =>
    {
        bool finished = !item.StartsWith('-');
        var parts = item.TrimStart('-').Split('/');
        return new Sitting(finished, finished ? 0 : 1, float.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), 0, 0, []);
    }).ToArray();

    [Theory]
    [InlineData("12.7/5", 12, 5)]                                   // one finish is its own quarter and half
    [InlineData("40/9 10/3 30/7 20/5", 10, 5)]                      // the quickest of four; the lower middle of the ropes
    [InlineData("15.9/8 14.2/6 30/7 31/9 33/10", 15, 8)]            // the second quickest of five, rounded down; the middle rope count
    [InlineData("-5/2 -6/1 21.5/4 24/6", 21, 4)]                    // sittings that ran out of time count for nothing
    [InlineData("0.4/0", 1, 0)]                                     // never under a second: a level file holds no par of 0 s
    public void Par_is_the_time_a_quarter_of_the_finishes_beat_rounded_down_and_the_ropes_half_of_them_need(string sittings, int seconds, int ropes) =>
        Assert.Equal((seconds, ropes), ParRule.From(Sittings(sittings)));

    [Theory]
    [InlineData("")]
    [InlineData("-30/5 -40/6")]
    public void No_finish_gives_no_par(string sittings) => Assert.Null(ParRule.From(Sittings(sittings)));
}
