namespace Busway.Platform.Testing;

/// <summary>
/// Runs the engine without a window, for tests, the benchmark and the content checker: an in-memory
/// preference store, a manual clock, a seeded random source and a fixed frame step. Quits are recorded
/// (<see cref="QuitRequested"/>) instead of ending the process. Scenes are registered by the caller,
/// then built with <see cref="Load"/> and driven with <see cref="RunFor"/> and <see cref="RunUntil"/>.
/// </summary>
public sealed class HeadlessHost : IApplicationHost
{
    public HeadlessHost(int seed = 1234, float frameStep = 1f / 60f, IPreferenceStore? store = null, DateTime? startUtc = null)
    {
        FrameStep = frameStep;
        Store = store ?? new MemoryPreferenceStore();
        Prefs.Store = Store;
        Clock = new ManualClock(startUtc ?? new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
        GameClock.Current = Clock;
        GameRandom.Current = new GameRandom(seed);
        Engine = new Engine();
        Engine.Application.Host = this;
        Engine.Application.ScreenWidth = 1920;
        Engine.Application.ScreenHeight = 1080;
    }

    public Engine Engine { get; }
    public IPreferenceStore Store { get; }
    public ManualClock Clock { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameStep { get; set; }

    public bool QuitRequested { get; private set; }
    public List<Uri> OpenedLinks { get; } = new();

    /// <summary>Real seconds run so far.</summary>
    public double RealSeconds { get; private set; }

    void IApplicationHost.Quit() => QuitRequested = true;

    void IApplicationHost.OpenUrl(Uri url) => OpenedLinks.Add(url);

    /// <summary>Builds a registered scene at once (single load).</summary>
    public Scene Load(int buildIndex) => Engine.Scenes.BuildNow(buildIndex);

    public Scene Load(string name) => Engine.Scenes.BuildNow(name);

    /// <summary>One frame of <see cref="FrameStep"/> real seconds; the manual clock moves with it.</summary>
    public void Step()
    {
        Engine.Tick(FrameStep);
        Clock.Advance(TimeSpan.FromSeconds(FrameStep));
        RealSeconds += FrameStep;
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for this many real seconds.</summary>
    public void RunFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="timeoutSeconds"/> of real time passed first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        var limit = RealSeconds + timeoutSeconds;
        while (!condition())
        {
            if (RealSeconds >= limit) return false;
            Step();
        }
        return true;
    }

    /// <summary>The kept log lines.</summary>
    public IReadOnlyList<LogEntry> LogLines => Log.Entries;
}
