namespace Busway.Platform.Tests.Audio;

/// <summary>Drives an engine at a fixed 60 frames a second of real time.</summary>
internal static class FrameRunner
{
    public const float Frame = 1f / 60f;

    /// <summary>Runs whole frames until <paramref name="seconds"/> of real time have passed.</summary>
    public static void RunFor(this Engine engine, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) engine.Tick(Frame);
    }
}
