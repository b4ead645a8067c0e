using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A window of the game's size, one frame drawn, and the time from the start of the process to the
// end of that frame, as the game reports its own start ("startup_ms").
var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
var startupMs = (DateTime.UtcNow - startedAt).TotalMilliseconds;
Raylib.CloseWindow();
Console.WriteLine($"startup_ms: {startupMs.ToString("0.###", CultureInfo.InvariantCulture)}");
return 0;
