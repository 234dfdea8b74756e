using Cloudhook.Engine.Core;
using Cloudhook.Game.Standins;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// The scene's ground generator, for aids that read it every frame. It is looked for once a scene: a level has
/// none, and looking again every frame walked every object of the level for nothing.
/// </summary>
internal struct SceneTerrain
{
    private TerrainGenerator? _found;
    private long _lookedIn;

    public TerrainGenerator? Of(Runtime runtime)
    {
        if (_found is { IsAlive: true }) return _found;
        // Scene loads count from 0; one more, so that a world that never looked has not looked in its first scene.
        long scene = runtime.SceneLoads + 1;
        if (_lookedIn == scene) return null;
        _lookedIn = scene;
        return _found = runtime.FindFirst<TerrainGenerator>();
    }
}
