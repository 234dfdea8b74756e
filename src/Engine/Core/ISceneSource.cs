namespace Cloudhook.Engine.Core;

/// <summary>Where a runtime gets its scenes from (the content loader, or a test's own builder).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects in <paramref name="runtime"/>; they are awoken by the runtime afterwards.</summary>
    IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime);

    Template? FindTemplate(string name);
}
