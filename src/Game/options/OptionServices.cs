using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Options;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class OptionServices
{
    public static void Register(Runtime runtime)
    {
        if (runtime.GetService<IDisplayMode>() is null) runtime.AddService<IDisplayMode>(new RecordingDisplayMode());
        var preferences = runtime.GetService<PreferenceStore>()
            ?? throw new InvalidOperationException("The settings need the preference store.");
        runtime.AddService(new PlayerOptions(runtime, preferences));
    }
}
