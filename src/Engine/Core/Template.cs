namespace Cloudhook.Engine.Core;

/// <summary>
/// A named recipe for an object tree (a cloud, the player rig). Content builds it; the runtime instantiates it.
/// The builder receives the runtime and returns the root, fully populated but not yet awake.
/// </summary>
public sealed class Template
{
    private readonly Func<Runtime, GameObject> _build;

    public Template(string name, Func<Runtime, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(Runtime runtime) => _build(runtime);

    public override string ToString() => $"template {Name}";
}
