namespace Busway.Platform;

/// <summary>
/// The engine's clocks for the current frame. Game time (<see cref="DeltaTime"/>, <see cref="Elapsed"/>)
/// is real time multiplied by <see cref="TimeScale"/> and stands still at scale 0; real time
/// (<see cref="UnscaledDeltaTime"/>, <see cref="UnscaledElapsed"/>) always runs. Inside FixedUpdate,
/// <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class TimeState
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest real frame the engine accepts; longer frames are clamped.</summary>
    public const float MaxFrame = 0.1f;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Elapsed { get; internal set; }
    public double UnscaledElapsed { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }
}

/// <summary>Static view of the current engine's <see cref="TimeState"/>, for game code.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;

    /// <summary>Game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => S.InFixedStep ? TimeState.FixedStep : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime => TimeState.FixedStep;

    /// <summary>Game seconds since the engine started.</summary>
    public static float time => (float)S.Elapsed;

    /// <summary>Real seconds since the engine started.</summary>
    public static float unscaledTime => (float)S.UnscaledElapsed;
    public static float realtimeSinceStartup => (float)S.UnscaledElapsed;
    public static int frameCount => S.FrameCount;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }
}
