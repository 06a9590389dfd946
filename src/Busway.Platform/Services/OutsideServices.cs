namespace Busway.Platform;

/// <summary>
/// Where game code finds the simulated outside services. The advert networks are systems of the current engine
/// (created on first use, so every engine has its own); analytics, consent, remote configuration and the settings are process-wide and
/// set by the host at start (the desktop host points <see cref="Analytics"/> at the data folder). Until then
/// analytics lines are kept in memory. Tests call <see cref="Reset"/> for a clean slate.
/// </summary>
public static class OutsideServices
{
    public static ServiceSettings Settings { get; set; } = ServiceSettings.Simulated;

    public static AnalyticsLog Analytics { get; set; } = new(new MemoryAnalyticsSink());

    public static ConsentService Consent { get; set; } = new();

    /// <summary>The remote-configuration back end (remote settings file, fetch delay, failure switches).</summary>
    public static RemoteConfigService RemoteConfig { get; set; } = new();

    /// <summary>The in-app update service (no update offered unless a test says so).</summary>
    public static UpdateService Update { get; set; } = new();

    /// <summary>Local notifications (scheduled and logged).</summary>
    public static NotificationService Notifications { get; set; } = new();

    /// <summary>The native quality-control component (its calls are logged).</summary>
    public static QualityControlService QualityControl { get; set; } = new();

    /// <summary>The simulated rewards store.</summary>
    public static RewardsStoreService RewardsStore { get; set; } = new();

    /// <summary>The worker-thread network of the current engine.</summary>
    public static AdNetworkA NetworkA => Engine.Current.FindSystem<AdNetworkA>() ?? CreateNetworks().GetSystem<AdNetworkA>();

    /// <summary>The main-thread network of the current engine.</summary>
    public static AdNetworkB NetworkB => Engine.Current.FindSystem<AdNetworkB>() ?? CreateNetworks().GetSystem<AdNetworkB>();

    // Both networks come into being together: one of them creating the other from inside the frame (where the
    // engine walks its systems) would not be allowed.
    private static Engine CreateNetworks()
    {
        var engine = Engine.Current;
        engine.GetSystem<AdNetworkA>();
        engine.GetSystem<AdNetworkB>();
        return engine;
    }

    /// <summary>Simulated settings, in-memory analytics (returned) and a fresh consent service.</summary>
    public static MemoryAnalyticsSink Reset()
    {
        var sink = new MemoryAnalyticsSink();
        Settings = ServiceSettings.Simulated;
        Analytics = new AnalyticsLog(sink);
        Consent = new ConsentService();
        RemoteConfig = new RemoteConfigService();
        Update = new UpdateService();
        Notifications = new NotificationService();
        QualityControl = new QualityControlService();
        RewardsStore = new RewardsStoreService();
        return sink;
    }
}
