using System.Runtime.InteropServices;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Waits until the graphics driver has drawn everything sent so far. The frame bench calls it between the
/// stages of a frame, so each stage's time includes its own rasterising instead of the next stage's wait.
/// </summary>
public static partial class GlFinish
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    private static bool s_missing;

    /// <summary>Flushes Raylib's batch and waits for the driver; does nothing where the GL library cannot be found.</summary>
    public static void Wait()
    {
        if (s_missing) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        try
        {
            Finish();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
        }
    }
}
