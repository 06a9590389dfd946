using Busway.Desktop.Rendering;
using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Busway.Platform.Color;

namespace Busway.Desktop.Ui;

/// <summary>
/// A small window that tells a player who started the game from a desktop menu why it could not start:
/// a title, the message and an OK button (Enter, Escape and closing the window answer it too). With
/// --frames it closes by itself after that many frames, saving the picture when --screenshot asks.
/// </summary>
public static class StartupErrorWindow
{
    private const int Width = 760;
    private const int Height = 300;

    public static void Show(string title, string message, int frames, string? screenshot)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsWindowReady())
        {
            // the game's window is already open (the start failed after it opened): it becomes the message window,
            // as the window library cannot be started a second time in one process
            ClearWindowState(ConfigFlags.ResizableWindow);
            SetWindowSize(Width, Height);
            SetWindowTitle("Busway");
        }
        else
        {
            SetConfigFlags(0);
            InitWindow(Width, Height, "Busway");
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(30);
        try
        {
            using var fonts = new FontSet();
            using var resources = new GpuResources();
            var painter = new UiPainter(fonts, resources);
            for (var frame = 1; !WindowShouldClose(); frame++)
            {
                var ok = new Rectangle(Width - 160, Height - 70, 130, 48);
                var hover = CheckCollisionPointRec(GetMousePosition(), ok);
                var answered = (hover && IsMouseButtonReleased(MouseButton.Left)) || IsKeyPressed(KeyboardKey.Enter)
                               || IsKeyPressed(KeyboardKey.KpEnter) || IsKeyPressed(KeyboardKey.Escape);
                var last = frames > 0 && frame >= frames;

                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
                painter.Label(title, 30, 18, Width - 60, 44, 30, new PColor(1f, 0.55f, 0.45f), TextAlignment.MiddleLeft, bold: true);
                painter.Label(message, 30, 70, Width - 60, Height - 160, 20, new PColor(0.92f, 0.94f, 0.97f), TextAlignment.UpperLeft, wrap: true);
                UiPainter.Panel(ok.X, ok.Y, ok.Width, ok.Height, 12,
                    hover ? new PColor(0.25f, 0.62f, 1f) : new PColor(0.16f, 0.5f, 0.9f), new PColor(1, 1, 1, 0.3f));
                painter.Label("OK", ok.X, ok.Y, ok.Width, ok.Height, 24, new PColor(1, 1, 1), TextAlignment.MiddleCenter, bold: true);
                if (last && screenshot is not null)
                {
                    Rlgl.DrawRenderBatchActive();
                    TakeScreenshotTo(screenshot);
                }
                EndDrawing();
                if (answered || last) break;
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    private static void TakeScreenshotTo(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = LoadImageFromScreen();
        if (ExportImage(image, full)) Log.Info($"screenshot saved to {full}");
        UnloadImage(image);
    }
}
