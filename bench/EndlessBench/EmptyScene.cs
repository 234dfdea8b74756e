using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;

namespace Cloudhook.Bench.Endless;

/// <summary>
/// The game's scenes plus one more: a world holding nothing but a camera. Loading it clears the game at once, as any
/// scene load does, so the window that played the run can then draw its own floor.
/// </summary>
internal sealed class WithEmptyScene : ISceneSource
{
    public const string Name = "EndlessBench.Empty";

    private readonly ISceneSource _game;

    public WithEmptyScene(ISceneSource game) => _game = game;

    public bool HasScene(string name) => name == Name || _game.HasScene(name);

    public IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime)
    {
        if (name != Name) return _game.BuildScene(name, runtime);
        var camera = runtime.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        return new[] { camera };
    }

    public Template? FindTemplate(string name) => _game.FindTemplate(name);
}
