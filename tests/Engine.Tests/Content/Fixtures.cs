using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Tests.Content;

/// <summary>Content folders under Content/Fixtures, copied beside the test assembly.</summary>
internal static class Fixtures
{
    public static string Folder(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    public static ContentLibrary Load(string name) => ContentLibrary.Load(Folder(name), new[] { typeof(Probe).Assembly });

    /// <summary>The object at a path, active or not.</summary>
    public static GameObject At(this Runtime runtime, string path) => runtime.Objects.Single(o => o.Path == path);

    public static List<Probe> Probes(this GameObject obj) => obj.Components.OfType<Probe>().ToList();

    public static Probe Probe(this GameObject obj) => obj.Probes().Single();
}
