using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// --bare-window: the least a window can do — open, clear, present one frame, close. Its time from process
/// start to that frame is the yardstick for the game's own first frame (same runtime, same window library,
/// same display), so a slow or busy machine shows in both and their ratio stays meaningful.
/// </summary>
public static class BareWindow
{
    public static int Run(int width, int height)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(width, height, "Busway (bare window)");
        StartupTimeline.Mark("window");
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        EndDrawing();
        StartupTimeline.Mark("first frame");
        CloseWindow();
        return Program.ExitOk;
    }
}
