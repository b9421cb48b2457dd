using Raylib_cs;

namespace Cubby.Bench.Memory;

/// <summary>The floor: a Raylib-cs window on the same display that clears itself at 60 fps, without MSAA.</summary>
internal static class MinimalWindow
{
    public static Resident Run(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "minimal");
        Raylib.SetTargetFPS(60);
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.EndDrawing();
        }
        var resident = Resident.Now();
        Raylib.CloseWindow();
        return resident;
    }
}
