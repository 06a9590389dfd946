/*
 * Drives one simulated network through an engine whose time moves only when a test calls Tick,
 * RunFor or RunUntil. The constructor subscribes before it initialises the network, so each notice
 * raised from then on lands in one locked list, which Heard, Kinds and Threads read as copies. The
 * constructor and LoadReady clear that list at the end, so a test sees only what follows.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Services;

/// <summary>A fresh engine with one simulated network, started, and a record of everything it reports.</summary>
internal sealed class NetworkRig
{
    public const float Frame = 1f / 60f;
    public const string Unit = "unit-1";

    /// <summary>
    /// Notices may arrive on another thread, so each read or write of the list takes its lock.
    /// </summary>
    private readonly List<(AdNotification Notification, int Thread, int Frame)> _heard = new();

    /// <summary>
    /// Pass false for initialise to get a network that has not been started, for tests of the start
    /// itself.
    /// </summary>
    public NetworkRig(bool workerThread, bool initialise = true)
    {
        Engine = new Engine();
        Engine.Application.ScreenWidth = 1920;
        Engine.Application.ScreenHeight = 1080;
        Ui = Engine.GetSystem<UiSystem>();
        Network = workerThread ? Engine.GetSystem<AdNetworkA>() : Engine.GetSystem<AdNetworkB>();
        Network.Notified += n =>
        {
            lock (_heard) _heard.Add((n, Environment.CurrentManagedThreadId, FrameNow));
        };
        if (!initialise) return;
        Network.Initialize();
        RunUntil(() => Network.IsInitialized);
        Clear();
    }

    public Engine Engine { get; }
    public UiSystem Ui { get; }
    public SimulatedAdNetwork Network { get; }
    public AdNetworkSettings Settings => Network.Settings;

    // read on the worker thread while the main thread waits for the batch: a plain field is enough
    private int FrameNow => _frame;
    private int _frame;

    public void Tick(float seconds = Frame)
    {
        // Names the frame about to run, so it is set before the engine ticks; notices raised
        // during the tick are stored with this number.
        _frame = Engine.Time.FrameCount + 1;
        Engine.Tick(seconds);
    }

    public void RunFor(float seconds)
    {
        // Part frames round up. The small slack absorbs rounding in the sum, so 0.1 seconds is six
        // frames and not seven.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) Tick();
    }

    /// <summary>
    /// The condition is checked first, so one that already holds runs no frame. The limit is in
    /// simulated seconds, not real time.
    /// </summary>
    public void RunUntil(Func<bool> condition, float limit = 30f)
    {
        for (var t = 0f; !condition(); t += Frame)
        {
            if (t > limit) throw new TimeoutException("condition not met in time");
            Tick();
        }
    }

    public IReadOnlyList<AdNotification> Heard
    {
        get { lock (_heard) return _heard.Select(h => h.Notification).ToArray(); }
    }

    public IReadOnlyList<AdEventKind> Kinds(AdFormat format)
    {
        lock (_heard) return _heard.Where(h => h.Notification.Format == format && h.Notification.Kind != AdEventKind.Initialized).Select(h => h.Notification.Kind).ToArray();
    }

    public IReadOnlyList<int> Threads
    {
        get { lock (_heard) return _heard.Select(h => h.Thread).Distinct().ToArray(); }
    }

    public void Clear()
    {
        lock (_heard) _heard.Clear();
    }

    /// <summary>Loads one advert of the format and waits until it is ready.</summary>
    public void LoadReady(AdFormat format)
    {
        Network.Load(format, Unit);
        RunUntil(() => Network.IsReady(format, Unit));
        Clear();
    }
}
