using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Storage;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class StorageServices
{
    /// <summary>The save store (typed, encrypted values) and the preference store (small integers), both in the data folder.</summary>
    public static void Register(Runtime runtime, GameSettings settings, DataFolder dataFolder)
    {
        // Written behind the frame, so a game over never waits on the key derivation or the disk.
        var saves = new SaveStore(dataFolder.Path, settings.SavePassword, runtime.Log) { WriteBehind = true };
        runtime.AddService(saves);
        runtime.AddService(new PreferenceStore(dataFolder.Path, runtime.Log));
    }
}
