using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Monetisation;

/// <summary>
/// A headless start-up scene holding the facade, run through its real start: consent, analytics start-up and the
/// network start-up, then (unless told otherwise) <c>initTrevalux(0, 1, false)</c> as the consent script does.
/// Analytics lines are kept in memory. <paramref name="scene"/> sets the facade's scene values before it starts;
/// <paramref name="remote"/> is the remote settings text the start-up fetches (none: every key keeps its default).
/// Unless <paramref name="startupAdvert"/> is set (or the text names the key) "SDKEnableOpenAds" is off.
/// The rig returns once the start-up sequence has ended (the fetch answers after its real-time delay).
/// </summary>
internal sealed class FacadeRig
{
    public const string SplashScene = "Splash";

    public FacadeRig(bool initialise = true, Action<Trevalux>? scene = null, string? remote = null, Action<RemoteConfigService>? service = null,
        IPreferenceStore? store = null, bool startupAdvert = false, Action<HeadlessHost>? networks = null)
    {
        Analytics = OutsideServices.Reset();
        // the start-up advert would cover whatever a test looks at; the tests of that advert ask for it
        OutsideServices.RemoteConfig.Text = startupAdvert || remote?.Contains("SDKEnableOpenAds", StringComparison.Ordinal) == true
            ? remote
            : "SDKEnableOpenAds: false\n" + remote;
        service?.Invoke(OutsideServices.RemoteConfig);
        Log.Clear();
        Host = new HeadlessHost(store: store);
        networks?.Invoke(Host);
        Host.Engine.Scenes.Register(0, SplashScene, _ =>
        {
            var facade = new GameObject("Trevalux").AddComponent<Trevalux>();
            facade.SplashSceneName = SplashScene;
            scene?.Invoke(facade);
        });
        Host.Engine.Scenes.Register(1, "MainMenu", _ => { });
        Host.Load(0);
        Facade = Trevalux.Instance ?? throw new InvalidOperationException("no facade");
        Host.Step(); // start: reset and consent
        Host.Step(); // analytics start-up begins
        Host.RunUntil(() => FirebaseManager.Instance.StartUpEnded, 5f);
        if (initialise) Facade.initTrevalux(0, 1, false);
    }

    public HeadlessHost Host { get; }
    public Trevalux Facade { get; }
    public MemoryAnalyticsSink Analytics { get; }
    public AdNetworkA A => Host.Engine.GetSystem<AdNetworkA>();
    public AdNetworkB B => Host.Engine.GetSystem<AdNetworkB>();

    public SimulatedAdNetwork Network(bool workerThread) => workerThread ? A : B;

    /// <summary>Runs frames until the serving network has a rewarded video loaded.</summary>
    public void WaitForRewarded()
    {
        Assert.True(Host.RunUntil(() => Facade.isRewardedVideoAvailable(), 10f), "no rewarded video loaded");
    }

    public void WaitForInterstitial()
    {
        Assert.True(Host.RunUntil(() => Facade.isInterestitialAvailable(), 10f), "no interstitial loaded");
    }

    public bool Click(string button) => Host.Engine.GetSystem<UiSystem>().Click(button);

    /// <summary>The analytics lines with that event name.</summary>
    public IReadOnlyList<string> Events(string name) =>
        Analytics.Lines.Where(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString() == name).ToArray();

    /// <summary>A callback counter that also records where and when it ran.</summary>
    public sealed class Probe(FacadeRig rig)
    {
        public int Calls;
        public int Thread = -1;
        public int Frame = -1;

        public Action Action => () =>
        {
            Calls++;
            Thread = Environment.CurrentManagedThreadId;
            Frame = rig.Host.Engine.Time.FrameCount;
        };
    }

    public Probe NewProbe() => new(this);
}
