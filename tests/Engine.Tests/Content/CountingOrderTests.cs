/*
 * Fixes the order CountingOrder gives to names, first through sorted examples and then by
 * comparing every pair from a list of near-identical names.
 */
using Cloudhook.Engine.Content;

namespace Cloudhook.Engine.Tests.Content;

public class CountingOrderTests
{
    /// <summary>
    /// The first differing number decides: a9b99 precedes a10b2 because 9 is less than 10, whatever
    /// follows. The last row goes past the 64-bit range.
    /// </summary>
    [Theory]
    [InlineData("L1 L10 L2 L11 L20 L3", "L1 L2 L3 L10 L11 L20")]
    [InlineData("Menu L2 GDPR L1 SampleScene", "GDPR L1 L2 Menu SampleScene")]
    [InlineData("a10b2 a10b10 a9b99", "a9b99 a10b2 a10b10")]
    [InlineData("L01 L1 L001 L2", "L001 L01 L1 L2")]
    [InlineData("L L1 L0", "L L0 L1")]
    [InlineData("x99999999999999999999 x100000000000000000000 x3", "x3 x99999999999999999999 x100000000000000000000")]
    public void Names_sort_with_numbers_compared_as_numbers(string given, string expected)
    {
        var sorted = given.Split(' ').Order(CountingOrder.Instance);
        Assert.Equal(expected, string.Join(' ', sorted));
    }

    [Fact]
    public void Different_names_never_compare_equal_and_the_order_is_antisymmetric()
    {
        string[] names = ["L1", "L01", "L001", "L10", "L", "L1a", "La", "1", "01", ""];
        foreach (var a in names)
            foreach (var b in names)
            {
                int ab = CountingOrder.Instance.Compare(a, b), ba = CountingOrder.Instance.Compare(b, a);
                // L1, L01 and L001 have equal numbers, so leading zeros must break the tie.
                Assert.Equal(a == b, ab == 0);
                // Only signs are compared, as a comparer may return any magnitude.
                Assert.Equal(Math.Sign(ab), -Math.Sign(ba));
            }
    }
}
