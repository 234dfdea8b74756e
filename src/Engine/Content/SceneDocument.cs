namespace Cloudhook.Engine.Content;

/// <summary>
/// A scene written by code rather than kept as a file: its name, the path its errors are told under, and its JSON in
/// the scene format. A game that keeps some content in a shape of its own turns it into these.
/// </summary>
public sealed record SceneDocument(string Name, string RelativePath, ReadOnlyMemory<byte> Json);

/// <summary>A scene read and checked on its own by <see cref="ContentLibrary.ReadScene"/>, ready to build.</summary>
public sealed class MadeScene
{
    internal MadeScene(string name, FilePlan plan)
    {
        Name = name;
        Plan = plan;
    }

    public string Name { get; }
    internal FilePlan Plan { get; }
}
