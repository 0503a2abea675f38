using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// A bare window redrawing one moving circle sixty times a second: what any Raylib-cs program
// costs on this display, so the game's figures can be read as ratios to it. It prints when its
// first frame is on screen, measured from process start, as the game's log does.
var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "BareWindow");
Raylib.SetTargetFPS(60);
bool first = true;
double t0 = Raylib.GetTime();
while (!Raylib.WindowShouldClose())
{
    float t = (float)(Raylib.GetTime() - t0);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawCircleV(new Vector2(640 + 300 * MathF.Cos(t), 360 + 200 * MathF.Sin(t)), 60, Color.Maroon);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine($"first frame after {(DateTime.UtcNow - started).TotalSeconds:0.000} s");
    }
}
Raylib.CloseWindow();
