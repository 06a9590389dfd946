using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Serves interstitials for the facade on the network the remote switch "SDKareIntertitialsAdmob" names (network A
/// when on, else B). A show is refused while fewer seconds than the remote interval "SDK_adTimerInter" have passed
/// since the last full-screen advert. The caller's close callback runs once, on the main thread, after the
/// interstitial has closed (on network A on the next frame, through <see cref="interAdClosed"/>), and also when a
/// loaded interstitial fails to come on screen, since the caller was told it would show; a refused request keeps
/// no callback. Every close loads the next one; network B load failures retry after 2, 4, 8, 16, 32 and then 64
/// seconds of game time. Registered as <see cref="Instance"/>.
/// </summary>
public sealed class InterestitialsManager : Behaviour
{
    public Action? InterAdClosedCallBack;
    public int retryAttempt;
    public double retryDelay;
    public bool interAdClosed;

    private readonly AdInbox _inbox;
    private SimulatedAdNetwork? _showingOn;

    public InterestitialsManager() =>
        _inbox = new AdInbox(static n => n.Format == AdFormat.Interstitial && n.Kind != AdEventKind.Initialized, Handle);

    public static InterestitialsManager? Instance => SceneSingleton<InterestitialsManager>.Get();

    protected override void Awake()
    {
        if (!SceneSingleton<InterestitialsManager>.Claim(this)) Destroy(this);
    }

    protected override void OnEnable() => _inbox.Open();

    protected override void OnDisable() => _inbox.Close();

    protected override void OnDestroy() => SceneSingleton<InterestitialsManager>.Release(this);

    protected override void Update()
    {
        _inbox.Drain();
        if (!interAdClosed) return;
        interAdClosed = false;
        var callback = InterAdClosedCallBack;
        InterAdClosedCallBack = null;
        Trevalux.RunCallback(callback, "interstitial closed callback");
    }

    /// <summary>Loads one interstitial on the serving network.</summary>
    public void loadInterestitials()
    {
        if (Trevalux.Instance is not { } facade) return;
        var network = facade.ServingNetwork(AdFormat.Interstitial);
        network.Load(AdFormat.Interstitial, facade.UnitId(network, AdFormat.Interstitial));
    }

    /// <summary>True when an interstitial is loaded on the serving network; otherwise a load starts.</summary>
    public bool isInterestitialReadyToShow()
    {
        if (Trevalux.Instance is not { } facade) return false;
        var network = facade.ServingNetwork(AdFormat.Interstitial);
        if (network.IsReady(AdFormat.Interstitial, facade.UnitId(network, AdFormat.Interstitial))) return true;
        loadInterestitials();
        return false;
    }

    /// <summary>Shows a loaded interstitial when the interval allows; false when nothing was shown.</summary>
    public bool ShowInterestitial(Action? InterestitialAdClosedEvent)
    {
        if (Trevalux.Instance is not { } facade) return false;
        if (!facade.canShowInterBecauseOfTimeCheck())
        {
            facade.log("Cannot Show Ads because of time.");
            return false;
        }
        facade.logParameterizedEvent("SDK_InterShowRequested", "PlaceHolder", facade.currentInterPlaceholderName);
        var network = facade.ServingNetwork(AdFormat.Interstitial);
        var unit = facade.UnitId(network, AdFormat.Interstitial);
        if (network.IsReady(AdFormat.Interstitial, unit) && !facade.AnyFullScreenAdShowing)
        {
            facade.pauseOpenAdsTemporarily();
            if (InterestitialAdClosedEvent is not null) InterAdClosedCallBack = InterestitialAdClosedEvent;
            interAdClosed = false;
            _showingOn = network;
            network.Show(AdFormat.Interstitial, unit);
            return true;
        }
        facade.log("Inter Ad Failed to Show.");
        loadInterestitials();
        return false;
    }

    private void Handle(SimulatedAdNetwork network, AdNotification n)
    {
        if (Trevalux.Instance is not { } facade) return;
        var onA = network is AdNetworkA;
        var placement = facade.currentInterPlaceholderName;
        var ours = ReferenceEquals(network, _showingOn);
        switch (n.Kind)
        {
            case AdEventKind.Loaded:
                facade.log(onA ? "AdmobInterHandleAdLoaded event received" : "Inter Ad Loaded.");
                break;
            case AdEventKind.LoadFailed:
                facade.log((onA ? "AdmobInterHandleFailedToReceiveAd event received with message: " : "InterHandleFailedToReceiveAd event received with message: ") + n.Message);
                facade.logParameterizedEvent("SDK_InterFailtoLoad", "PlaceHolder", placement);
                if (!onA) ScheduleRetry();
                break;
            case AdEventKind.Displayed when ours:
                facade.log(onA ? "AdmobInterHandleAdOpening event received" : "InterHandleAdOpening event received");
                break;
            case AdEventKind.ImpressionRecorded when ours && onA:
                facade.log("AdmobInterHandleAdRecorded event received");
                break;
            case AdEventKind.Clicked when ours:
                if (onA) facade.log("AdmobInterHandleAdClicked event received");
                facade.logParameterizedEvent("SDK_InterestitialClicked", "PlaceHolder", placement);
                break;
            case AdEventKind.RevenuePaid when ours:
                facade.MarkAdShown();
                facade.AdShowingAtTheMoment = true;
                if (!onA) facade.LogAdImpression(n, placement);
                Trevalux.TrackRevenue(network, n);
                facade.logParameterizedEvent("SDK_InterestitialShown", "PlaceHolder", placement);
                if (FirebaseManager.Instance.SDKsessionNumber <= 1) facade.logSimpleEvent("D0_Inter_Imp");
                break;
            case AdEventKind.Hidden when ours:
                facade.log(onA ? "AdmobInterHandleAdClosed event received" : "InterHandleAdClosed event received");
                Closed(facade, onA, shown: true);
                break;
            case AdEventKind.DisplayFailed when ours:
                facade.log(onA ? "AdmobInterHandleAdFailedToShowAd event received with error: " + n.Message : "InterHandleAdDisplayFailed: " + n.Message);
                facade.logParameterizedEvent("SDK_InterestitialFailed", "PlaceHolder", placement);
                Closed(facade, onA, shown: false);
                break;
        }
    }

    private void Closed(Trevalux facade, bool onA, bool shown)
    {
        _showingOn = null;
        if (shown) facade.MarkAdShown();
        facade.AdShowingAtTheMoment = false;
        loadInterestitials();
        if (onA) interAdClosed = true; // the callback runs on the next frame
        else
        {
            var callback = InterAdClosedCallBack;
            InterAdClosedCallBack = null;
            Trevalux.RunCallback(callback, "interstitial closed callback");
        }
        facade.enableOpenAdsWhichWereTemporarilyPaused();
    }

    private void ScheduleRetry()
    {
        retryAttempt++;
        retryDelay = Math.Pow(2, Math.Min(6, retryAttempt));
        Invoke(nameof(loadInterestitials), (float)retryDelay);
    }
}
