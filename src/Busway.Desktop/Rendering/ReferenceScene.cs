using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The yardstick the frame bench measures the game against in the same run: 2,000 flat-coloured cubes
/// over a ground plane, drawn with Raylib's own primitives from a fixed camera. Its frame time says how
/// fast this machine is right now, so the game's frame time can be read as a ratio of it.
/// </summary>
public static class ReferenceScene
{
    public const int CubeCount = 2000;
    private const int Columns = 50;
    private const float Spacing = 3f;

    private static readonly Color[] Palette =
    [
        new Color(200, 70, 60, 255), new Color(70, 150, 200, 255), new Color(230, 190, 70, 255),
        new Color(90, 170, 90, 255), new Color(160, 110, 190, 255), new Color(220, 220, 220, 255),
    ];

    private static readonly Camera3D View = new()
    {
        Position = new Vector3(0f, 28f, -24f),
        Target = new Vector3(0f, 0f, 40f),
        Up = Vector3.UnitY,
        FovY = 60f,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>Draws one whole frame of the reference scene, presented.</summary>
    public static void DrawFrame()
    {
        BeginDrawing();
        ClearBackground(new Color(150, 190, 230, 255));
        BeginMode3D(View);
        DrawPlane(new Vector3(0f, 0f, 55f), new Vector2(200f, 200f), new Color(110, 120, 100, 255));
        var rows = CubeCount / Columns;
        for (var i = 0; i < CubeCount; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            var at = new Vector3((column - Columns / 2) * Spacing, 0.6f, row * Spacing - rows * 0.2f);
            DrawCube(at, 1.2f, 1.2f, 1.2f, Palette[(column + row) % Palette.Length]);
        }
        EndMode3D();
        EndDrawing();
    }
}
