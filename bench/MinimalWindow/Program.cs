using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for the game: the least a raylib-cs program does to show a window. By default it opens a window of the
// game's default size, presents one cleared frame, says so on standard output, and closes (start-up's floor). With
// --idle S it keeps presenting cleared frames for S seconds at the display's rate, as the game paces itself (idle's
// floor); --size WxH sets the window's size; --sound opens the default sound device on another thread once the
// frame is up, as the game does, so a start-up floor carries the same device at the same point.

double? idle = null;
bool sound = false;
int width = 1280, height = 720;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--idle" when i + 1 < args.Length:
            idle = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--size" when i + 1 < args.Length:
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--sound":
            sound = true;
            break;
        default:
            Console.Error.WriteLine($"MinimalWindow: unknown option {args[i]} (--idle S, --size WxH, --sound)");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (idle is not null) Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Minimal window");
if (!Raylib.IsWindowReady()) return 1;
if (idle is not null)
{
    int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
    Raylib.SetTargetFPS(refresh is >= 30 and <= 360 ? refresh : 60);
}
var clock = Stopwatch.StartNew();
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
// Said before the device is started, as the game says its first frame is up before it starts its own.
Console.Out.WriteLine("frame shown");
Console.Out.Flush();
var device = sound ? Task.Run(Raylib.InitAudioDevice) : Task.CompletedTask;
while (idle is { } seconds && clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
device.Wait();
if (sound && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
Raylib.CloseWindow();
return 0;
