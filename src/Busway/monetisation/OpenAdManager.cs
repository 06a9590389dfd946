using System.Collections;
using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// App-open adverts on one network: the start-up advert, shown once while the main menu loads, and (with the
/// remote switch "SDKMultipleOpenAds") a return advert when the player comes back after more than 30 seconds
/// (real time) since the last full-screen advert. Only the manager of the serving network (remote
/// "SDKisOpenAdsAdmob") is ever started; the window must also have been without focus (minimised or behind
/// another window) for more than 30 seconds of real time; it starts the advert networks and asks the facade to leave the start-up
/// scene as soon as the start-up advert is decided (loaded, failed, refused or switched off). Whatever happens
/// here, the facade leaves the start-up scene within its start-up limit.
/// Rules that hold on both networks:
/// <list type="bullet">
/// <item>an advert loaded 4 hours ago or more (calendar time, as the network's own expiry) is not shown; a new
/// load starts instead;</item>
/// <item>a show waits 0.2 s of real time; a second show asked for during that wait, or while an app-open advert or
/// any other full-screen advert of either network is on screen, is refused;</item>
/// <item>no return advert covers a running level: while the gameplay scene is active and game time runs, a
/// return shows nothing (a paused level may show one, since nothing runs under it);</item>
/// <item>banners showing when the advert comes up are hidden and asked for again, with the same placement and
/// positions, when it closes or fails to show.</item>
/// </list>
/// The two networks differ only where <see cref="AdmobOpenAds"/> and <see cref="MaxOpenAds"/> say.
/// </summary>
public abstract class OpenAdManager : Behaviour
{
    /// <summary>Real seconds since the last full-screen advert after which a return advert may show.</summary>
    public const double ReturnAfterSeconds = 30d;

    /// <summary>Hours after its load at which an advert has expired.</summary>
    public const double ExpiryHours = 4d;

    /// <summary>Real seconds between a show request and the advert.</summary>
    public const float ShowDelaySeconds = 0.2f;

    public volatile bool CallFromFirebase_StartOpenAdFuntionality;
    public bool flg_LoadOpenAd;
    public bool flg_showOpenAd;
    public bool flg_stopSceneWaitCoroutines;
    public bool isShowingOpenAd;
    public bool OpenAdDismissed;
    public DateTime loadTime = GameClock.UtcNow;
    public bool openAdIsShownOnceOnStart;
    public bool flg_temp;

    private readonly AdInbox _inbox;
    private bool _showPending;
    private bool _ours;

    protected OpenAdManager() =>
        _inbox = new AdInbox(static n => n.Format == AdFormat.AppOpen && n.Kind != AdEventKind.Initialized, Handle);

    /// <summary>A show has been asked for and not yet decided (the request flag or the 0.2-s wait).</summary>
    public bool ShowIsDue => flg_showOpenAd || _showPending;

    /// <summary>The network this manager serves on.</summary>
    protected abstract SimulatedAdNetwork Network { get; }

    protected abstract string ShowRequestedEvent { get; }
    protected abstract string ShownEvent { get; }
    protected abstract string NotReadyMessage { get; }

    /// <summary>The show-requested event comes before the readiness check on one network, after it on the other.</summary>
    protected abstract bool RequestedEventBeforeCheck { get; }

    protected override void OnEnable() => _inbox.Open();

    protected override void OnDisable() => _inbox.Close();

    protected static Trevalux? Facade => Trevalux.Instance;

    protected string Unit => Facade?.UnitId(Network, AdFormat.AppOpen) ?? "";

    protected override void Update()
    {
        _inbox.Drain();
        if (OpenAdDismissed)
        {
            OpenAdDismissed = false;
            Facade?.OpenAdBG?.SetActive(false);
        }
        if (CallFromFirebase_StartOpenAdFuntionality)
        {
            CallFromFirebase_StartOpenAdFuntionality = false;
            Facade?.StartAdNetworks();
        }
        if (flg_LoadOpenAd)
        {
            flg_LoadOpenAd = false;
            LoadOpenAds();
        }
        if (flg_showOpenAd)
        {
            flg_showOpenAd = false;
            showOpenAds();
        }
        if (flg_stopSceneWaitCoroutines)
        {
            flg_stopSceneWaitCoroutines = false;
            Facade?.LeaveStartupScene();
        }
    }

    private static bool InStartupScene => Facade is { } f && f.currentActiveSceneName == f.SplashSceneName;

    private static void Say(string message) => Facade?.log(message);

    private void LeaveStartupSceneIfThere()
    {
        if (InStartupScene) flg_stopSceneWaitCoroutines = true;
    }

    /// <summary>The start-up decision, once the network has started.</summary>
    public void DecideStartupAdvert()
    {
        if (Facade is not { } facade) return;
        if (!facade.EnableOpenAds)
        {
            LeaveStartupSceneIfThere();
            Say("Open Ads are disabled. Cannot Show.");
            return;
        }
        if (!FirebaseManager.Instance.shouldShowOpenAdsBasedOnSessionNo())
        {
            LeaveStartupSceneIfThere();
            return;
        }
        if (!IsOpenAdAvailable())
        {
            flg_LoadOpenAd = true;
            MarkStartupLoad();
            Say("Call sent to load OpenAds.");
        }
    }

    /// <summary>Marks the pending load as the start-up load.</summary>
    protected abstract void MarkStartupLoad();

    /// <summary>A start-up load has come back (loaded or failed): the mark is turned into what the close needs.</summary>
    protected virtual void StartupLoadEnded(bool loaded) { }

    public void LoadOpenAds() => Network.Load(AdFormat.AppOpen, Unit);

    /// <summary>Loaded on the network and younger than the expiry.</summary>
    public bool IsOpenAdAvailable()
    {
        var hours = (GameClock.UtcNow - loadTime).TotalHours;
        var loaded = Network.IsReady(AdFormat.AppOpen, Unit);
        Say(string.Create(CultureInfo.InvariantCulture, $"IsOpenAdAvailable Values: {hours:0.###}") + (loaded ? "OpenAd is not Null." : "OpenAd is Null."));
        if (loaded && hours >= ExpiryHours)
        {
            Network.Discard(AdFormat.AppOpen, Unit); // expired: the next load replaces it
            return false;
        }
        return loaded;
    }

    public void showOpenAds()
    {
        if (!IsOpenAdAvailable())
        {
            flg_LoadOpenAd = true;
            Say("Open Ad is not Available at the moment.");
            return;
        }
        Say("Open Ad Show call Started.");
        // two requests inside the wait would otherwise both show
        if (isShowingOpenAd || _showPending)
        {
            Say("Open Ad Not Available, Already Showing. Returning.");
            return;
        }
        _showPending = true;
        StartCoroutine(ShowAfterWait());
    }

    private IEnumerator ShowAfterWait()
    {
        yield return new WaitForSecondsRealtime(ShowDelaySeconds);
        _showPending = false;
        var facade = Facade;
        if (RequestedEventBeforeCheck) facade?.logSimpleEvent(ShowRequestedEvent);
        // no app-open advert over another full-screen advert, of either network
        if (facade is null || facade.AnyFullScreenAdShowing || !Network.IsReady(AdFormat.AppOpen, Unit))
        {
            Say(NotReadyMessage);
            LeaveStartupSceneIfThere();
            yield break;
        }
        if (!RequestedEventBeforeCheck) facade.logSimpleEvent(ShowRequestedEvent);
        facade.OpenAdBG?.SetActive(true);
        _ours = true;
        Network.Show(AdFormat.AppOpen, Unit);
    }

    /// <summary>The facade hands over a return to the game (focus regained, adverts initialised and not paused).</summary>
    public void checkForOpenAdsOnStateChanged(bool focus)
    {
        if (Facade is not { } facade) return;
        var returnRule = shouldShowOpenAdOnAppStateChanged();
        var nothingOnScreen = !facade.AdShowingAtTheMoment && !facade.AnyFullScreenAdShowing;
        if (focus && facade.ShowMultipleOpenAds && returnRule && nothingOnScreen)
        {
            if (facade.LevelIsRunning)
            {
                Say("No OpenAd over a running level.");
                return;
            }
            flg_showOpenAd = true;
            Say("Showing OpenAd on State Changed.");
            return;
        }
        Say($"Cannot Show Open Ads on State Changed.{facade.ShowMultipleOpenAds} : {returnRule} : {nothingOnScreen}");
    }

    public bool shouldShowOpenAdOnAppStateChanged()
    {
        if (Facade is not { } facade) return false;
        var since = facade.SecondsSinceLastAd;
        Say(string.Create(CultureInfo.InvariantCulture, $"Pause OpenAds Value is:{facade.pauseOpenAds} & LastAdShow Time: {since:0.###} & Away: {facade.SecondsAway:0.###}"));
        // away for more than 30 s as well: a glance at another window is not a return to the game
        return since > ReturnAfterSeconds && facade.SecondsAway > ReturnAfterSeconds && !facade.pauseOpenAds
            && FirebaseManager.Instance.shouldShowOpenAdsBasedOnSessionNo();
    }

    public void delayLoadCall() => flg_LoadOpenAd = true;

    private void Handle(SimulatedAdNetwork network, AdNotification n)
    {
        if (Facade is not { } facade || !ReferenceEquals(network, Network)) return;
        switch (n.Kind)
        {
            case AdEventKind.Loaded:
                loadTime = GameClock.UtcNow;
                Loaded();
                StartupLoadEnded(loaded: true);
                if (InStartupScene && !openAdIsShownOnceOnStart)
                {
                    openAdIsShownOnceOnStart = true;
                    flg_stopSceneWaitCoroutines = true;
                    flg_showOpenAd = true;
                }
                break;
            case AdEventKind.LoadFailed:
                Say("Failed to load the open ad. (reason: {0}) " + n.Message);
                facade.logSimpleEvent("SDK_OpenAdFailedToLoad");
                LeaveStartupSceneIfThere();
                StartupLoadEnded(loaded: false);
                break;
            case AdEventKind.Displayed when _ours:
                if (facade.bannerBeingShown)
                {
                    facade.OpenAdCheck_BannerBeingShown = true;
                    facade.hideBanner();
                }
                if (facade.BigbannerBeingShown)
                {
                    facade.OpenAdCheck_BigBannerBeingShown = true;
                    facade.hideBigBanner();
                }
                isShowingOpenAd = true;
                Say("Displayed app open ad");
                facade.logSimpleEvent(ShownEvent);
                break;
            case AdEventKind.Clicked when _ours:
                facade.logSimpleEvent("SDK_OpenAdClicked");
                Clicked();
                break;
            case AdEventKind.ImpressionRecorded when _ours:
                ImpressionRecorded();
                break;
            case AdEventKind.RevenuePaid when _ours:
                Paid(facade, n);
                Trevalux.TrackRevenue(network, n);
                if (FirebaseManager.Instance.SDKsessionNumber <= 1) facade.logSimpleEvent("D0_OpenAd_Imp");
                break;
            case AdEventKind.Hidden when _ours:
                _ours = false;
                Say("Closed app open ad");
                isShowingOpenAd = false;
                if (flg_temp)
                {
                    flg_temp = false;
                    facade.MarkAdShown();
                    facade.MoveLastAdBack(facade.adTimerInter);
                    ClosedLog(true);
                }
                else
                {
                    facade.MarkAdShown();
                    ClosedLog(false);
                }
                RestoreBanners(facade);
                OpenAdDismissed = true;
                if (facade.ShowMultipleOpenAds) Invoke(nameof(delayLoadCall), 1f);
                break;
            case AdEventKind.DisplayFailed when _ours:
                _ours = false;
                isShowingOpenAd = false;
                Say("Failed to present the ad (reason: {0}) " + n.Message);
                RestoreBanners(facade);
                LeaveStartupSceneIfThere();
                OpenAdDismissed = true;
                break;
        }
    }

    protected virtual void Loaded() { }
    protected virtual void Clicked() { }
    protected virtual void ImpressionRecorded() { }
    protected virtual void ClosedLog(bool startupAdvert) { }
    protected abstract void Paid(Trevalux facade, AdNotification n);

    private static void RestoreBanners(Trevalux facade)
    {
        if (facade.OpenAdCheck_BannerBeingShown)
        {
            facade.OpenAdCheck_BannerBeingShown = false;
            var admob = AdmobBanners.Instance;
            facade.ShowBanner(facade.currentBannerPlaceHolderName, admob?.CurrentSimpleBannerSize ?? AdSize.Banner,
                admob?.CurrentSimpleBannerPosition ?? 0, MaxBanners.Instance?.CurrentSimpleBannerPosition ?? 1,
                facade.collapseableBanner, facade.adaptiveBanner);
        }
        if (facade.OpenAdCheck_BigBannerBeingShown)
        {
            facade.OpenAdCheck_BigBannerBeingShown = false;
            facade.showBigBanner(facade.currentBannerPlaceHolderName, AdmobBanners.Instance?.CurrentBigBannerPosition ?? 5,
                MaxBanners.Instance?.CurrentBigBannerPosition ?? 8);
        }
    }
}

/// <summary>App-open adverts on network A ("Admob"). Its notifications arrive on the worker thread and are handled on the next frame.</summary>
public sealed class AdmobOpenAds : OpenAdManager
{
    public static AdmobOpenAds? Instance => SceneSingleton<AdmobOpenAds>.Get();

    protected override void Awake()
    {
        if (!SceneSingleton<AdmobOpenAds>.Claim(this)) Destroy(this);
    }

    protected override void OnDestroy() => SceneSingleton<AdmobOpenAds>.Release(this);

    protected override SimulatedAdNetwork Network => OutsideServices.NetworkA;
    protected override string ShowRequestedEvent => "SDK_OpenAdShowRequested";
    protected override string ShownEvent => "SDK_OpenAdShown";
    protected override string NotReadyMessage => "App open ad is not ready yet.";
    protected override bool RequestedEventBeforeCheck => false;

    protected override void MarkStartupLoad() => flg_temp = true;

    protected override void Loaded() => Log.Debug("Admob App open ad loaded with response : simulated");
    protected override void Clicked() => Log.Debug("App open ad was clicked.");
    protected override void ImpressionRecorded() => Log.Debug("App open ad recorded an impression.");

    protected override void Paid(Trevalux facade, AdNotification n)
    {
        if (n.Revenue is { } r) facade.log(string.Create(CultureInfo.InvariantCulture, $"openAdPaid {r.Value} {r.Currency}"));
    }
}

/// <summary>App-open adverts on network B ("Max"), whose notifications arrive on the main thread.</summary>
public sealed class MaxOpenAds : OpenAdManager
{
    public bool flg_loadOpenAdonStartUpForInterLoading;

    public static MaxOpenAds? Instance => SceneSingleton<MaxOpenAds>.Get();

    protected override void Awake()
    {
        if (!SceneSingleton<MaxOpenAds>.Claim(this)) Destroy(this);
    }

    protected override void OnDestroy() => SceneSingleton<MaxOpenAds>.Release(this);

    protected override SimulatedAdNetwork Network => OutsideServices.NetworkB;
    protected override string ShowRequestedEvent => "OpenAdShowRequested";
    protected override string ShownEvent => "OpenAdShown";
    protected override string NotReadyMessage => "Cannot Show OpenAd, Either its Null of Its Not Loaded.";
    protected override bool RequestedEventBeforeCheck => true;

    protected override void MarkStartupLoad() => flg_loadOpenAdonStartUpForInterLoading = true;

    protected override void StartupLoadEnded(bool loaded)
    {
        if (!flg_loadOpenAdonStartUpForInterLoading) return;
        flg_loadOpenAdonStartUpForInterLoading = false;
        if (loaded)
        {
            flg_temp = true;
            return;
        }
        if (Facade is { } facade)
        {
            facade.MarkAdShown();
            facade.MoveLastAdBack(facade.adTimerInter);
            facade.log("Setting LAST at onOpenAdFailed");
        }
    }

    protected override void ClosedLog(bool startupAdvert) =>
        Facade?.log(startupAdvert ? "Setting LAST at HandleAdDidDismissFullScreenContent if " : "Setting LAST at HandleAdDidDismissFullScreenContent else ");

    protected override void Paid(Trevalux facade, AdNotification n)
    {
        facade.LogAdImpression(n, "AppOpen");
        facade.log("OnAdRevenuePaidEvent done");
    }
}
