using Cloudhook.Desktop;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;

// A thin entry until the command line and the game's bootstrap land: an empty world under a sky.
return DesktopWindow.Run(new WindowOptions(1280, 720, Seconds: null, ScreenshotPath: null), audio =>
{
    var runtime = new Runtime();
    runtime.Audio.Backend = audio;
    var camera = runtime.CreateObject("Main Camera");
    camera.Tag = "MainCamera";
    camera.AddComponent<Camera>();
    return runtime;
});
