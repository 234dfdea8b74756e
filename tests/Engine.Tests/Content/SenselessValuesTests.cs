/*
 * Checks that loading content refuses values that parse but make no physical sense, such as a size
 * or mass of 0. Each test writes one scene file into a directory of its own, loads that directory
 * through ContentLibrary and inspects the resulting ContentException. Load covers the write and
 * the expected failure in one call, while the sensible case calls Write and ContentLibrary.Load
 * itself, because nothing should be thrown there. Dispose removes the directory after each test.
 */
using Cloudhook.Engine.Content;

namespace Cloudhook.Engine.Tests.Content;

/// <summary>Values that make no physical sense stop the load, naming file and place, before any world is built.</summary>
public sealed class SenselessValuesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid keeps cases from seeing
    /// one another's Level.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-senseless", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that is missing or still in use raises an IOException, which is swallowed so
        // that cleanup can't fail a passed test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("""{ "name": "Crate", "components": [{ "type": "BoxCollider", "Size": [0, 1] }] }""", "$.objects[0].components[0].Size", "each part above 0")]
    [InlineData("""{ "name": "Crate", "components": [{ "type": "BoxCollider", "Size": [1, -2] }] }""", "$.objects[0].components[0].Size", "each part above 0")]
    [InlineData("""{ "name": "Ball", "components": [{ "type": "CircleCollider", "Radius": 0 }] }""", "$.objects[0].components[0].Radius", "a number above 0")]
    [InlineData("""{ "name": "Ball", "components": [{ "type": "CircleCollider", "Radius": -1 }] }""", "$.objects[0].components[0].Radius", "a number above 0")]
    [InlineData("""{ "name": "Ball", "components": [{ "type": "Body", "Mass": 0 }] }""", "$.objects[0].components[0].Mass", "above 0 and at most 1000000")]
    [InlineData("""{ "name": "Ball", "components": [{ "type": "Body", "Mass": 3e38 }] }""", "$.objects[0].components[0].Mass", "above 0 and at most 1000000")]
    [InlineData("""{ "name": "Eye", "components": [{ "type": "Camera", "OrthographicSize": 0 }] }""", "$.objects[0].components[0].OrthographicSize", "above 0")]
    [InlineData("""{ "name": "Flat", "scale": 0 }""", "$.objects[0].scale", "without a 0")]
    [InlineData("""{ "name": "Flat", "scale": [1, 0] }""", "$.objects[0].scale", "without a 0")]
    [InlineData("""{ "name": "Far", "position": [3e38, 0] }""", "$.objects[0].position", "position at least -1000000 and at most 1000000")]
    [InlineData("""{ "name": "Far", "position": [0, 0, -2e7] }""", "$.objects[0].position", "position at least -1000000")]
    public void A_senseless_value_is_refused_where_it_stands(string entry, string path, string expected)
    {
        // The entry is the only object in the scene, which is why the paths in the cases start
        // with $.objects[0].
        var e = Load($$"""{ "objects": [ {{entry}} ] }""");
        var error = Assert.Single(e.Errors);
        Assert.Equal(("scenes/Level.json", path), (error.File, error.Path));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Gravity_past_any_world_is_refused_and_sensible_values_load()
    {
        // -3e38 still fits a finite float, so it takes a range check to catch it, not a test for
        // infinity.
        var e = Load("""{ "physics": { "gravity": [0, -3e38] }, "objects": [] }""");
        Assert.Equal("$.physics.gravity", Assert.Single(e.Errors).Path);

        // Overwrites the scene refused above with values near the limits: -999999 lies just inside
        // -1000000, and a scale of -1 passes because only 0 is refused.
        Write("""
            { "physics": { "gravity": [0, -11] }, "objects": [
              { "name": "Ok", "position": [-999999, 5, 20], "scale": [-1, 2], "components": [
                { "type": "Body", "Mass": 0.5 }, { "type": "BoxCollider", "Size": [0.1, 3] }, { "type": "CircleCollider", "Radius": 0.05 },
                { "type": "Camera", "OrthographicSize": 18 } ] } ] }
            """);
        Assert.Contains("Level", ContentLibrary.Load(_dir, new[] { typeof(Probe).Assembly }).SceneNames);
    }

    private ContentException Load(string scene)
    {
        Write(scene);
        return Assert.Throws<ContentException>(() => ContentLibrary.Load(_dir, new[] { typeof(Probe).Assembly }));
    }

    private void Write(string scene)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "Level.json"), scene);
    }
}
