/*
 * Pins down how a scene name, a camera position and an optional look select two landscapes and the
 * blend between them. Every case runs against the same four-world setup, so the expected names and
 * fractions follow from its numbers.
 */
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Desktop.Tests;

/// <summary>Which landscape shows where: a level by its number, a run by how far the camera has travelled.</summary>
public sealed class LandscapeTests
{
    private static Landscapes Four() => new()
    {
        Span = 750, Blend = 200, LevelsPerWorld = 5, StartX = 10,
        Worlds = [new() { Name = "meadow" }, new() { Name = "town" }, new() { Name = "coast" }, new() { Name = "night" }],
    };

    /// <summary>
    /// Levels go by number in fives and wrap: L6 is town, L21 is meadow again. Other scenes go by
    /// distance from StartX: at 660 the camera has gone 650, which is 100 into the 200 blend that
    /// ends the 750 span, hence 0.5. At 2960 it is three quarters through, and the expected 0.84375
    /// is that fraction eased (3t² - 2t³). A known look overrides both; an unknown one is ignored.
    /// </summary>
    [Theory]
    [InlineData("L1", 0f, "meadow", "meadow", 0f)]
    [InlineData("L5", 900f, "meadow", "meadow", 0f)]
    [InlineData("L6", 0f, "town", "town", 0f)]
    [InlineData("L15", 0f, "coast", "coast", 0f)]
    [InlineData("L16", 0f, "night", "night", 0f)]
    [InlineData("L20", 5000f, "night", "night", 0f)]
    [InlineData("L21", 0f, "meadow", "meadow", 0f)]
    [InlineData("SampleScene", 10f, "meadow", "town", 0f)]
    [InlineData("SampleScene", -40f, "meadow", "town", 0f)]
    [InlineData("SampleScene", 560f, "meadow", "town", 0f)]
    [InlineData("SampleScene", 660f, "meadow", "town", 0.5f)]
    [InlineData("SampleScene", 1010f, "town", "coast", 0f)]
    [InlineData("SampleScene", 2000f, "coast", "night", 0f)]
    [InlineData("SampleScene", 2960f, "night", "meadow", 0.84375f)]
    [InlineData("SampleScene", 3010f, "meadow", "town", 0f)]
    [InlineData("Lx", 1760f, "coast", "night", 0f)]
    [InlineData("L1", 0f, "night", "night", 0f, "night")]
    [InlineData("My level", 2960f, "coast", "coast", 0f, "coast")]
    [InlineData("L6", 0f, "town", "town", 0f, "no-such-world")]
    public void The_landscape_follows_the_levels_look_its_number_or_the_distance_travelled(string scene, float cameraX, string from, string to, float t, string? look = null)
    {
        var (a, b, blend) = LandscapePainter.At(Four(), scene, cameraX, look);
        Assert.Equal((from, to), (a.Name, b.Name));
        Assert.Equal(t, blend, 3);
    }
}
