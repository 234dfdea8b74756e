using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Flow;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class FlowServices
{
    /// <summary>
    /// The connection probe: the real network in a window, a scripted page that carries the marker in headless runs
    /// and tests (they never touch the network; a test that wants a real request brings its own local server).
    /// </summary>
    public static void Register(Runtime runtime, GameSettings settings, GameOptions options)
    {
        runtime.AddService(options.Windowed
            ? ProbeSource.PerManager(() => new HttpProbe(settings.ProbeTimeoutSeconds))
            : ProbeSource.Shared(new ScriptedHttpProbe().Respond(settings.ProbeUrl, $"<html><!-- {settings.ProbeMarker} -->")));
    }
}
