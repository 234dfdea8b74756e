using Raylib_cs;

// The floor for the game's start-up: the least a raylib-cs program does to show a frame. It opens a window of the
// game's default size, presents one cleared frame, says so on standard output, and closes.

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "Minimal window");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.Out.WriteLine("frame shown");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
