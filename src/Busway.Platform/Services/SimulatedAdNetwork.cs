namespace Busway.Platform;

/// <summary>
/// A simulated advert network that behaves like the real kind, as an engine system of the current engine:
/// <list type="bullet">
/// <item><see cref="Initialize"/> reports <see cref="AdEventKind.Initialized"/> after <see cref="AdNetworkSettings.InitSeconds"/>;
/// loads asked for before that wait and start when it has started;</item>
/// <item>a load takes <see cref="AdNetworkSettings.LoadSeconds"/> and then reports Loaded, or LoadFailed ("no fill")
/// for the share of loads that <see cref="AdNetworkSettings.FillRate"/> leaves empty; one advert is held per format
/// and unit, and a show uses it up;</item>
/// <item>a shown full-screen advert covers the window above everything (a title, a countdown "Advert · 5", a close
/// button that shows after <see cref="AdNetworkSettings.CloseButtonAfterSeconds"/>); it reports Displayed,
/// ImpressionRecorded and RevenuePaid as it comes up; a rewarded one reports RewardEarned only when the countdown
/// has run out; a close before then (the close button, or <see cref="AdNetworkSettings.CloseEarly"/>) grants
/// nothing; Hidden comes last;</item>
/// <item>banners and big banners draw at their position codes once loaded (see the banner part).</item>
/// </list>
/// Every duration is real time from the engine's real-time clock. Call it from the main thread only (anything
/// else throws). Notifications are collected and delivered once a frame, after the routines: on the main thread,
/// or on <see cref="AdWorkerThread"/> when <see cref="DeliversOnWorkerThread"/> is set, in which case receivers
/// must hand them over to the main thread themselves. A fault in a receiver is logged and stops nothing.
/// Unit identifiers are settings: they are never written to the log.
/// </summary>
public abstract partial class SimulatedAdNetwork : IEngineSystem
{
    private readonly List<AdNotification> _outbox = new();
    private readonly List<AdNotification> _sending = new();
    private readonly List<UnitState> _units = new();
    private readonly string _displayName;
    private Engine? _engine;
    private GameRandom _random;
    private int _seed;
    private int _mainThread = -1;
    private bool _initStarted;
    private double _initDueAt;
    private FullScreenShow? _showing;

    protected SimulatedAdNetwork(string displayName, int defaultSeed)
    {
        _displayName = displayName;
        Settings.Seed = defaultSeed;
        _seed = defaultSeed;
        _random = new GameRandom(defaultSeed);
    }

    /// <summary>The name shown on the network's adverts and reported with revenue.</summary>
    public string Name => _displayName;

    public AdNetworkSettings Settings { get; } = new();

    /// <summary>True when notifications arrive on the worker thread instead of the main thread.</summary>
    public abstract bool DeliversOnWorkerThread { get; }

    /// <summary>Whether the network serves the format at all; an unsupported load fails and a show is refused.</summary>
    public virtual bool Supports(AdFormat format) => format != AdFormat.RewardedInterstitial;

    public bool IsInitialized { get; private set; }

    /// <summary>Receivers of every notification, on the delivery thread (see the class notes).</summary>
    public event Action<AdNotification>? Notified;

    /// <summary>Loads started so far (a test reads it to see that a new load was asked for).</summary>
    public int LoadsStarted { get; private set; }

    int IEngineSystem.Order => 40;

    void IEngineSystem.Attach(Engine engine)
    {
        _engine = engine;
        _mainThread = Environment.CurrentManagedThreadId;
        engine.GetSystem<UiSystem>(); // adverts draw from inside the frame, where no system may be added
    }

    private double Now => _engine?.Time.UnscaledElapsed ?? 0d;

    /// <summary>Starts the network once; later calls do nothing.</summary>
    public void Initialize()
    {
        EnsureMainThread();
        if (_initStarted) return;
        _initStarted = true;
        _initDueAt = Now + Settings.InitSeconds;
    }

    /// <summary>Starts loading one advert of the format on the unit, unless one is loaded or loading already.</summary>
    public void Load(AdFormat format, string unitId)
    {
        EnsureMainThread();
        if (IsBannerFormat(format)) throw new ArgumentException("banners load through ShowBanner", nameof(format));
        var unit = UnitFor(format, unitId ?? "");
        if (unit.State != UnitStatus.Idle) return;
        LoadsStarted++;
        if (!Supports(format))
        {
            Queue(new AdNotification(AdEventKind.LoadFailed, format, unit.UnitId, $"{Name} does not serve {format}"));
            return;
        }
        if (unit.UnitId.Length == 0)
        {
            Queue(new AdNotification(AdEventKind.LoadFailed, format, unit.UnitId, "no unit identifier is set"));
            return;
        }
        unit.State = UnitStatus.Loading;
        if (IsInitialized) StartLoad(unit);
        else unit.DueAt = double.NaN; // held until the network has started
    }

    /// <summary>True when an advert of the format is loaded on the unit and not used yet.</summary>
    public bool IsReady(AdFormat format, string unitId)
    {
        EnsureMainThread();
        return FindUnit(format, unitId ?? "") is { State: UnitStatus.Loaded };
    }

    /// <summary>Drops a loaded advert that is not to be shown any more (it has expired), so that a new load can start.</summary>
    public void Discard(AdFormat format, string unitId)
    {
        EnsureMainThread();
        if (FindUnit(format, unitId ?? "") is { State: UnitStatus.Loaded } unit) unit.State = UnitStatus.Idle;
    }

    /// <summary>True while a full-screen advert of this network is on screen.</summary>
    public bool IsShowingFullScreen => _showing is not null;

    /// <summary>The format on screen, or null.</summary>
    public AdFormat? ShowingFormat => _showing?.Format;

    /// <summary>Real seconds the advert on screen has run.</summary>
    public double ShowingSeconds => _showing?.Elapsed ?? 0d;

    /// <summary>The root of the advert on screen (for tests and the host), or null.</summary>
    public GameObject? OverlayObject => _showing?.Overlay.Root;

    /// <summary>
    /// Shows the loaded full-screen advert of the format on the unit. Nothing loaded, another advert on screen,
    /// an unsupported format or <see cref="AdNetworkSettings.ShowFails"/> report DisplayFailed instead.
    /// </summary>
    public void Show(AdFormat format, string unitId)
    {
        EnsureMainThread();
        if (IsBannerFormat(format)) throw new ArgumentException("banners show through ShowBanner", nameof(format));
        var id = unitId ?? "";
        if (!Supports(format)) { Queue(new AdNotification(AdEventKind.DisplayFailed, format, id, $"{Name} does not serve {format}")); return; }
        if (_showing is not null) { Queue(new AdNotification(AdEventKind.DisplayFailed, format, id, "another advert is on screen")); return; }
        var unit = FindUnit(format, id);
        if (unit is not { State: UnitStatus.Loaded }) { Queue(new AdNotification(AdEventKind.DisplayFailed, format, id, "no advert is loaded")); return; }
        unit.State = UnitStatus.Idle; // used up, shown or not
        if (Settings.ShowFails) { Queue(new AdNotification(AdEventKind.DisplayFailed, format, id, "the advert could not be shown")); return; }

        var show = new FullScreenShow(format, id, AdOverlay.BuildFullScreen(Name, format), _engine?.Time.FrameCount ?? 0);
        show.Overlay.Close.OnClick.AddListener(() => { if (_showing == show) CloseShowing(); });
        show.Overlay.Body.OnClick.AddListener(() => { if (_showing == show) Queue(new AdNotification(AdEventKind.Clicked, format, id)); });
        _showing = show;
        show.Overlay.Refresh(Settings.CountdownSeconds, closeVisible: Settings.CloseButtonAfterSeconds <= 0f, finished: false);
        Queue(new AdNotification(AdEventKind.Displayed, format, id));
        Queue(new AdNotification(AdEventKind.ImpressionRecorded, format, id));
        Queue(new AdNotification(AdEventKind.RevenuePaid, format, id, revenue: Revenue(format)));
    }

    /// <summary>Closes the advert on screen as its close button does (before the end of the countdown: no reward).</summary>
    public bool CloseAdvert()
    {
        EnsureMainThread();
        if (_showing is null) return false;
        CloseShowing();
        return true;
    }

    /// <summary>Taps the advert on screen (reports Clicked).</summary>
    public bool ClickAdvert()
    {
        EnsureMainThread();
        if (_showing is null) return false;
        Queue(new AdNotification(AdEventKind.Clicked, _showing.Format, _showing.UnitId));
        return true;
    }

    // ----- the frame -----

    void IEngineSystem.AfterRoutines(float realDelta, float gameDelta)
    {
        var now = Now;
        if (_initStarted && !IsInitialized && now >= _initDueAt)
        {
            IsInitialized = true;
            Queue(new AdNotification(AdEventKind.Initialized, AdFormat.Banner, ""));
            foreach (var u in _units)
                if (u.State == UnitStatus.Loading && double.IsNaN(u.DueAt)) StartLoad(u);
            StartHeldBanners();
        }
        for (var i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.State != UnitStatus.Loading || double.IsNaN(u.DueAt) || now < u.DueAt) continue;
            if (u.Fills)
            {
                u.State = UnitStatus.Loaded;
                Queue(new AdNotification(AdEventKind.Loaded, u.Format, u.UnitId));
            }
            else
            {
                u.State = UnitStatus.Idle;
                Queue(new AdNotification(AdEventKind.LoadFailed, u.Format, u.UnitId, "no fill"));
            }
        }
        AdvanceBanners(now);
        AdvanceShowing(realDelta);
        Deliver();
    }

    private void AdvanceShowing(float realDelta)
    {
        var s = _showing;
        if (s is null) return;
        if (_engine is null || _engine.Time.FrameCount != s.ShownInFrame) s.Elapsed += realDelta; // counts from the next frame

        var countdown = Settings.CountdownSeconds;
        if (!s.Finished && Settings.CloseEarly && s.Elapsed >= countdown * 0.5f && countdown > 0f)
        {
            CloseShowing();
            return;
        }
        if (!s.Finished && s.Elapsed >= countdown)
        {
            s.Finished = true;
            if (s.Format is AdFormat.RewardedVideo or AdFormat.RewardedInterstitial)
                Queue(new AdNotification(AdEventKind.RewardEarned, s.Format, s.UnitId));
            if (Settings.CloseWhenFinished)
            {
                CloseShowing();
                return;
            }
        }
        var remaining = Math.Max(0d, countdown - s.Elapsed);
        s.Overlay.Refresh(remaining, s.Finished || s.Elapsed >= Settings.CloseButtonAfterSeconds, s.Finished);
    }

    private void CloseShowing()
    {
        var s = _showing;
        if (s is null) return;
        _showing = null;
        EngineObject.Destroy(s.Overlay.Root);
        s.Overlay.Root.SetActive(false);
        Queue(new AdNotification(AdEventKind.Hidden, s.Format, s.UnitId, s.Finished ? "finished" : "closed early"));
    }

    private void Deliver()
    {
        // Receivers on the main thread may cause further reports (a show with nothing loaded); they go out in
        // the same frame, a few rounds at most.
        for (var round = 0; round < 4 && _outbox.Count > 0; round++)
        {
            _sending.AddRange(_outbox);
            _outbox.Clear();
            if (DeliversOnWorkerThread) AdWorkerThread.RunAndWait(SendBatch);
            else SendBatch();
            _sending.Clear();
        }
    }

    private void SendBatch()
    {
        var receivers = Notified;
        if (receivers is null) return;
        foreach (var n in _sending)
            foreach (var d in receivers.GetInvocationList())
            {
                try { ((Action<AdNotification>)d)(n); }
                catch (Exception ex) { Log.Error($"{Name}: a receiver of {n.Format} {n.Kind} failed: {ex.GetType().Name}: {ex.Message}"); }
            }
    }

    // ----- helpers -----

    private void Queue(AdNotification n) => _outbox.Add(n);

    private void StartLoad(UnitState unit)
    {
        unit.DueAt = Now + Settings.LoadSeconds;
        unit.Fills = DrawFill();
    }

    /// <summary>Whether a load that starts now brings an advert (the network's own seeded draw).</summary>
    private bool DrawFill()
    {
        if (Settings.Seed != _seed)
        {
            _seed = Settings.Seed;
            _random = new GameRandom(_seed);
        }
        return Settings.FillRate >= 1d || (Settings.FillRate > 0d && _random.Value < Settings.FillRate);
    }

    private AdRevenue Revenue(AdFormat format) => new(Settings.RevenuePerImpression, "USD", Name, FormatName(format));

    /// <summary>The format as the network names it in revenue reports.</summary>
    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.BigBanner => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.RewardedVideo => "REWARDED",
        AdFormat.RewardedInterstitial => "REWARDED_INTER",
        _ => "APP_OPEN",
    };

    private static bool IsBannerFormat(AdFormat f) => f is AdFormat.Banner or AdFormat.BigBanner;

    private UnitState? FindUnit(AdFormat format, string unitId)
    {
        foreach (var u in _units)
            if (u.Format == format && u.UnitId == unitId) return u;
        return null;
    }

    private UnitState UnitFor(AdFormat format, string unitId)
    {
        var u = FindUnit(format, unitId);
        if (u is not null) return u;
        u = new UnitState(format, unitId);
        _units.Add(u);
        return u;
    }

    private void EnsureMainThread()
    {
        if (_mainThread >= 0 && Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException($"{Name}: call the advert network from the main thread; hand notifications over first");
    }

    private enum UnitStatus { Idle, Loading, Loaded }

    private sealed class UnitState(AdFormat format, string unitId)
    {
        public readonly AdFormat Format = format;
        public readonly string UnitId = unitId;
        public UnitStatus State;
        public double DueAt;
        public bool Fills;
    }

    private sealed class FullScreenShow(AdFormat format, string unitId, AdOverlay overlay, int shownInFrame)
    {
        public readonly int ShownInFrame = shownInFrame;
        public readonly AdFormat Format = format;
        public readonly string UnitId = unitId;
        public readonly AdOverlay Overlay = overlay;
        public double Elapsed;
        public bool Finished;
    }
}
