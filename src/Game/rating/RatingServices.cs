using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Rating;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class RatingServices
{
    /// <summary>The analytics file in the data folder; the data folder must be registered first.</summary>
    public static void Register(Runtime runtime, GameSettings settings)
    {
        var dataFolder = runtime.GetService<DataFolder>()
            ?? throw new InvalidOperationException("The data folder must be registered before the rating services.");
        runtime.AddService<IAnalytics>(new AnalyticsFile(dataFolder.Path, runtime.Log));
    }
}
