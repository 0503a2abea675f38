using System.Numerics;
using Raylib_cs;

// A bare window redrawing one moving circle sixty times a second: the least any Raylib-cs program
// costs on this display, so the game's figures can be read as ratios to it. It reads nothing and
// writes nothing besides its window (no process start time, no console): the measure sees its
// frames and its first one through Mesa's own counter and the X server.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "BareWindow");
Raylib.SetTargetFPS(60);
double t0 = Raylib.GetTime();
while (!Raylib.WindowShouldClose())
{
    float t = (float)(Raylib.GetTime() - t0);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawCircleV(new Vector2(640 + 300 * MathF.Cos(t), 360 + 200 * MathF.Sin(t)), 60, Color.Maroon);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
