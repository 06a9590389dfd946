using System.Collections;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The monetisation facade: the one way game code shows adverts (rewarded videos, interstitials, banners, big
/// banners), checks the network, logs analytics events, reads remote values and offers the rate-us dialog.
/// Contract for callers:
/// <list type="bullet">
/// <item>one shared object, <see cref="Instance"/>, created in the start-up scene and kept across scene loads; a
/// second one destroys itself;</item>
/// <item>every operation is called on the main thread, and every callback runs on the main thread, at most once,
/// and may be null; a fault inside a callback is logged and goes no further;</item>
/// <item>a placement names the call site and is reported with the format's analytics events ("PlaceHolder");</item>
/// <item>a full-screen request before <see cref="initTrevalux"/> logs <see cref="NotInitializedMessage"/> and quits;
/// otherwise nothing here ever fails the game: a missing advert or service just means no reward.</item>
/// </list>
/// The formats are served behind it by <see cref="RVManager"/>, <see cref="InterestitialsManager"/>,
/// <see cref="AdmobRVInter"/>, <see cref="AdmobBanners"/> and <see cref="MaxBanners"/> (added to this object
/// when the scene has none), on the two simulated networks: "Admob" names the worker-thread network A and "Max"
/// the main-thread network B. Analytics and remote values go through <see cref="FirebaseManager"/>. The gameplay
/// spine reaches the facade through <see cref="TrevaluxAdsPort"/>, installed when the facade wakes.
/// </summary>
public sealed partial class Trevalux : Behaviour, IAdsAndEvents
{
    /// <summary>Logged when an advert is asked for before initialisation, just before the application quits.</summary>
    public const string NotInitializedMessage = "!!!!SDK is not Initialized. Make sure you have called init funtion.!!!";

    /// <summary>Seconds of game time after the last lift request before the temporary pause of app-open adverts ends.</summary>
    public const float OpenAdPauseSeconds = 15f;

    /// <summary>The shared facade, looked up among the loaded scenes on first access; null when there is none.</summary>
    public static Trevalux? Instance => SceneSingleton<Trevalux>.Get();

    // ----- scene settings (the designer's values in the start-up scene; the code only reads them) -----
    public string sdkVersion = "Trevalux_2_5";
    public string SplashSceneName = "Splash";
    public string MainMenuSceneName = "MainMenu";

    /// <summary>The scene in which a level runs; no return advert covers it while game time runs.</summary>
    public string GameplaySceneName = "Gameplay";
    public bool GetValuesFromFirebase = true;
    public bool EnableLogs = true;
    public bool EnableBannerOnInit;
    public bool isChildDirected;

    /// <summary>In-app review and the rate-us dialog (remote "SDKEnableInAppReview").</summary>
    public bool EnableInAppReview = true;

    public string AdmobOpenAdID = OutsideServices.Settings.NetworkAUnits.AppOpen;
    public string AdmobBannerID = OutsideServices.Settings.NetworkAUnits.Banner;
    public string AdmobBigBannerID = OutsideServices.Settings.NetworkAUnits.BigBanner;
    public string AdmobInterID = OutsideServices.Settings.NetworkAUnits.Interstitial;
    public string AdmobRVideoID = OutsideServices.Settings.NetworkAUnits.RewardedVideo;
    public string AdmobRVInterID = OutsideServices.Settings.NetworkAUnits.RewardedInterstitial;
    public string ApplovinSDKKey = OutsideServices.Settings.NetworkBSdkKey;
    public string ApplovinOpenAdID = OutsideServices.Settings.NetworkBUnits.AppOpen;
    public string ApplovinBannerUnitID = OutsideServices.Settings.NetworkBUnits.Banner;
    public string ApplovinBigBannerUnitID = OutsideServices.Settings.NetworkBUnits.BigBanner;
    public string ApplovoinInterestitialUnitID = OutsideServices.Settings.NetworkBUnits.Interstitial;
    public string ApplovoinRewardedVideoUnitID = OutsideServices.Settings.NetworkBUnits.RewardedVideo;

    public GameObject? OpenAdBG;
    public GameObject? RateUsDialog;

    /// <summary>The no-internet dialog; a plain one is built the first time it is needed if the scene sets none.</summary>
    public GameObject? NoInternetDialog_;

    /// <summary>Carries <see cref="AdmobRVInter"/>; enabled by <see cref="enabelRVInterAds"/>.</summary>
    public GameObject? RVInterObj;

    // ----- remote-switched state -----
    public bool DoubleBannerAds;
    public bool EnableOpenAds = true;
    public bool EnableNoInternetCheck;
    public bool EnableQualityControl;
    public int adTimerInter;
    public bool enableFirebaseLogs = true;
    public int UserReviewLevelNo = 3;
    public bool isBannerAdmob;
    public bool isBannerAdaptive = true;
    public bool isBannerCollapseable;
    public bool isRVInterAdmob;
    public bool isOpenAdsAdmob;
    public bool ShowMultipleOpenAds = true;
    public float maxWaitToShowOpenAd = 10f;
    public bool isTestModeEnabled;
    public bool EnableForceUpdate = true;
    public bool areIntertitialsAdmob;
    public bool areRewardedAdmob;

    // ----- run-time state -----
    public string currentBannerPlaceHolderName = "default";
    public string currentInterPlaceholderName = "default";
    public string currentRVPlaceHolderName = "default";
    public bool collapseableBanner;
    public bool adaptiveBanner;
    public string currentActiveSceneName = "";

    /// <summary>
    /// When the last full-screen advert reported revenue or closed, in seconds on the engine's real-time clock.
    /// Not the calendar clock: setting the computer's clock back would otherwise hold adverts back for as long.
    /// </summary>
    public double lastAdShownTime = RealNow;

    public bool AdShowingAtTheMoment;
    public bool AdsSDKInitialized;
    public bool SDKInitCallSent;
    public bool runOnce;
    public bool bannerCalledBeforeInit;
    public bool bannerHideCallSent;
    public bool bigBannerHideCallSent;
    public bool bannerBeingShown;
    public bool BigbannerBeingShown;
    public bool OpenAdCheck_BannerBeingShown;
    public bool OpenAdCheck_BigBannerBeingShown;
    public bool isBannerClicked;
    public bool pauseOpenAds;
    public Coroutine? OpenAdWaitCoroutineTemp;
    public volatile bool StartFirebaseInitialization;
    public volatile bool flg_openGoogleReviewDialog;
    public Action? SDKInitSuccessCallback;
    public bool logOnce = true;

    private readonly AdInbox _networkInbox;
    private Action<bool>? _focusHandler;
    private bool _networksStarted;
    private double _startedAt;
    private double _focusLostAt;

    /// <summary>Real seconds the window was last without focus (away); 0 before the first return.</summary>
    public double SecondsAway { get; private set; }

    public Trevalux() => _networkInbox = new AdInbox(static n => n.Kind == AdEventKind.Initialized, OnNetworkInitialized);

    // ----- lifecycle -----

    protected override void Awake()
    {
        if (!SceneSingleton<Trevalux>.Claim(this))
        {
            Log.Info("Trevalux: a facade is registered already; this one destroys itself");
            Destroy(GameObject);
            return;
        }
        EnsureManagers();
        TrevaluxAdsPort.Install();
    }

    protected override void OnEnable()
    {
        _networkInbox.Open();
        _focusHandler ??= OnApplicationFocus;
        Engine.Current.Application.FocusChanged += _focusHandler;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        log("Start Method Called.");
        _startedAt = RealNow;
        currentActiveSceneName = SplashSceneName;
        ResetForStartUp();
        AskConsent();
    }

    protected override void Update()
    {
        _networkInbox.Drain();
        CheckStartupLimit();
        if (StartFirebaseInitialization)
        {
            StartFirebaseInitialization = false;
            FirebaseManager.Instance.InitializeFirebase();
        }
        if (flg_openGoogleReviewDialog)
        {
            flg_openGoogleReviewDialog = false;
            StartReviewFlow();
        }
    }

    protected override void OnDisable()
    {
        _networkInbox.Close();
        if (_focusHandler is not null) Engine.Current.Application.FocusChanged -= _focusHandler;
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    protected override void OnDestroy() => SceneSingleton<Trevalux>.Release(this);

    private void EnsureManagers()
    {
        Ensure<RVManager>();
        Ensure<InterestitialsManager>();
        Ensure<AdmobBanners>();
        Ensure<MaxBanners>();
        Ensure<AdmobOpenAds>();
        Ensure<MaxOpenAds>();
        if (RVInterObj is null && FindObjectOfType<AdmobRVInter>(includeInactive: true) is null)
        {
            RVInterObj = new GameObject("RVInterObj", Transform);
            RVInterObj.SetActive(false);
            RVInterObj.AddComponent<AdmobRVInter>();
        }
    }

    private void Ensure<T>() where T : Behaviour, new()
    {
        if (FindObjectOfType<T>(includeInactive: true) is null) GameObject.AddComponent<T>();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => currentActiveSceneName = SceneManager.GetActiveScene().Name;

    /// <summary>The values in force until remote values are applied (and for good if that never happens).</summary>
    private void ResetForStartUp()
    {
        EnableNoInternetCheck = false;
        AdShowingAtTheMoment = false;
        DoubleBannerAds = false;
        EnableOpenAds = true;
        EnableQualityControl = false;
        lastAdShownTime = RealNow;
        adTimerInter = 0;
        isBannerAdmob = false;
        isBannerAdaptive = true;
        bannerCalledBeforeInit = false;
        UserReviewLevelNo = 3;
        enableFirebaseLogs = true;
        bannerHideCallSent = bigBannerHideCallSent = bannerBeingShown = BigbannerBeingShown = false;
        isOpenAdsAdmob = false;
        ShowMultipleOpenAds = false;
        maxWaitToShowOpenAd = 10f;
        isTestModeEnabled = true;
        OpenAdCheck_BannerBeingShown = OpenAdCheck_BigBannerBeingShown = false;
        EnableForceUpdate = false;
        // An initTrevalux that came before this start keeps its effect: clearing the flags here would leave the
        // facade uninitialised for the whole launch, because initialisation runs once.
        if (!runOnce) AdsSDKInitialized = SDKInitCallSent = false;
    }

    private void AskConsent()
    {
        var consent = OutsideServices.Consent;
        consent.RequestConsentInfoUpdate(isChildDirected, error =>
        {
            if (error is not null)
            {
                log("Error in OnConsentInfoUpdated " + error);
                StartFirebaseInitialization = true;
                return;
            }
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError is not null)
                {
                    Log.Warning(formError);
                    StartFirebaseInitialization = true;
                }
                else if (consent.CanRequestAds) StartFirebaseInitialization = true;
            });
        });
    }

    /// <summary>Asks for the analytics and remote-configuration start-up on the next frame.</summary>
    public void StartFirebaseInitializations() => StartFirebaseInitialization = true;

    /// <summary>Enables the object of the rewarded-interstitial manager.</summary>
    public void enabelRVInterAds() => RVInterObj?.SetActive(true);

    // ----- initialisation -----

    /// <summary>
    /// Records the default banner positions (network A code, network B code) and the standard size, then, once per
    /// launch, initialises the advertising side. <paramref name="isDefaultBannerAdaptive"/> is not used.
    /// </summary>
    public void initTrevalux(int AdmobBannerPosition, int bannerPosition, bool isDefaultBannerAdaptive)
    {
        Log.Info("SDK VERSION: " + sdkVersion);
        if (MaxBanners.Instance is { } max) max.CurrentSimpleBannerPosition = bannerPosition;
        if (AdmobBanners.Instance is { } admob)
        {
            admob.CurrentSimpleBannerPosition = AdmobBannerPosition;
            admob.CurrentSimpleBannerSize = AdSize.Banner;
        }
        if (runOnce) return;
        if (EnableQualityControl)
        {
            OutsideServices.QualityControl.create();
            OutsideServices.QualityControl.start();
            log("QC Started");
        }
        runOnce = true;
        logParameterizedEvent("SDKInfo", "Version", sdkVersion);
        if (EnableForceUpdate) startCheckingForAnUpdate();
        else log("App Update is Disabled.");
        SDKInitCallSent = true;
        AdsSDKInitialized = true;
        if (EnableBannerOnInit || bannerCalledBeforeInit)
        {
            var admobBanners = AdmobBanners.Instance;
            ShowBanner(currentBannerPlaceHolderName, admobBanners?.CurrentSimpleBannerSize ?? AdSize.Banner,
                admobBanners?.CurrentSimpleBannerPosition ?? AdmobBannerPosition,
                MaxBanners.Instance?.CurrentSimpleBannerPosition ?? bannerPosition, false, true);
            bannerCalledBeforeInit = false;
            RunCallback(SDKInitSuccessCallback, "SDK init callback");
            log("Show Banner Called Before Init.");
        }
    }

    public bool isSDKInitialized() => AdsSDKInitialized;

    public void setSDKInitCallback(Action? sdkInitCallBack) => SDKInitSuccessCallback = sdkInitCallBack;

    /// <summary>True (and the quit is asked for) when the advertising side has not been initialised.</summary>
    private bool QuitIfNotInitialized()
    {
        if (AdsSDKInitialized) return false;
        Log.Error(NotInitializedMessage);
        Application.Quit();
        return true;
    }

    // ----- network start-up -----

    /// <summary>
    /// Starts the advert networks once: network B first (network A first when app-open adverts are served by A),
    /// then the other one only if some format is served by it. Each network loads its formats when it reports
    /// that it has started.
    /// </summary>
    public void StartAdNetworks()
    {
        if (_networksStarted) return;
        _networksStarted = true;
        if (isOpenAdsAdmob) OutsideServices.NetworkA.Initialize();
        else OutsideServices.NetworkB.Initialize();
    }

    private void OnNetworkInitialized(SimulatedAdNetwork network, AdNotification n)
    {
        if (network is AdNetworkA)
        {
            if (isOpenAdsAdmob)
            {
                AdmobOpenAds.Instance?.DecideStartupAdvert();
                log("Admob SDK Initted.");
                LoadFormatsOfA();
                if (areIntertitialsAdmob && areRewardedAdmob)
                {
                    log("Inters & RV from Admob.");
                    return;
                }
                log("Inters or Rewarded are Max, Initing Max.");
                OutsideServices.NetworkB.Initialize();
            }
            else
            {
                log(areIntertitialsAdmob || areRewardedAdmob ? "Admob Inited for Inters or Rewarded." : "Admob Inited for Banners.");
                LoadFormatsOfA();
            }
            return;
        }
        log("Max SDK Initted.");
        if (!isOpenAdsAdmob) MaxOpenAds.Instance?.DecideStartupAdvert();
        if (!areIntertitialsAdmob) InterestitialsManager.Instance?.loadInterestitials();
        if (!areRewardedAdmob) RVManager.Instance?.loadRewardedVideoAds();
        if (isOpenAdsAdmob) return;
        if (isBannerAdmob || areRewardedAdmob || areIntertitialsAdmob || isRVInterAdmob) OutsideServices.NetworkA.Initialize();
        else log("Admob Not Inited for Banners.");
    }

    private void LoadFormatsOfA()
    {
        if (areIntertitialsAdmob) InterestitialsManager.Instance?.loadInterestitials();
        if (areRewardedAdmob) RVManager.Instance?.loadRewardedVideoAds();
        if (isRVInterAdmob) AdmobRVInter.Instance?.loadAdmobRVInter();
    }

    /// <summary>The network that serves a format under the current switches.</summary>
    internal SimulatedAdNetwork ServingNetwork(AdFormat format) => (format switch
    {
        AdFormat.Banner or AdFormat.BigBanner => isBannerAdmob,
        AdFormat.Interstitial => areIntertitialsAdmob,
        AdFormat.RewardedVideo => areRewardedAdmob,
        AdFormat.RewardedInterstitial => true,
        _ => isOpenAdsAdmob,
    }) ? OutsideServices.NetworkA : OutsideServices.NetworkB;

    /// <summary>The unit identifier of a format on a network.</summary>
    internal string UnitId(SimulatedAdNetwork network, AdFormat format)
    {
        if (network is AdNetworkA)
            return format switch
            {
                AdFormat.Banner => AdmobBannerID,
                AdFormat.BigBanner => AdmobBigBannerID,
                AdFormat.Interstitial => AdmobInterID,
                AdFormat.RewardedVideo => AdmobRVideoID,
                AdFormat.RewardedInterstitial => AdmobRVInterID,
                _ => AdmobOpenAdID,
            };
        return format switch
        {
            AdFormat.Banner => ApplovinBannerUnitID,
            AdFormat.BigBanner => ApplovinBigBannerUnitID,
            AdFormat.Interstitial => ApplovoinInterestitialUnitID,
            AdFormat.RewardedVideo => ApplovoinRewardedVideoUnitID,
            AdFormat.RewardedInterstitial => "",
            _ => ApplovinOpenAdID,
        };
    }

    // ----- temporary pause of app-open adverts -----

    /// <summary>From now on, coming back to the game shows no app-open advert.</summary>
    public void pauseOpenAdsTemporarily()
    {
        pauseOpenAds = true;
        log("Temporary OpenAds Paused Enabled");
    }

    /// <summary>Lifts the pause 15 seconds (game time) after the last call.</summary>
    public void enableOpenAdsWhichWereTemporarilyPaused()
    {
        log("Call sent to Enable Temporary OpenAds Paused");
        if (OpenAdWaitCoroutineTemp is not null) StopCoroutine(OpenAdWaitCoroutineTemp);
        OpenAdWaitCoroutineTemp = StartCoroutine(LiftOpenAdPause());
    }

    public bool isOpenAdsPaused() => pauseOpenAds;

    private IEnumerator LiftOpenAdPause()
    {
        yield return new WaitForSeconds(OpenAdPauseSeconds);
        pauseOpenAds = false;
        OpenAdWaitCoroutineTemp = null;
        log("Temporary OpenAds Paused Disabled");
    }

    // ----- focus -----

    private void OnApplicationFocus(bool focus)
    {
        if (isBannerClicked)
        {
            isBannerClicked = false;
            enableOpenAdsWhichWereTemporarilyPaused();
        }
        if (!focus)
        {
            _focusLostAt = RealNow;
            log("The App is in Bckground");
            return;
        }
        SecondsAway = RealNow - _focusLostAt;
        log("The App is No Longer in Bckground");
        if (pauseOpenAds)
        {
            log("Cannot Show Open Ads because they are Temporarily Disabled.");
            return;
        }
        if (!AdsSDKInitialized) return;
        log("Show OpenAds on State Changed.");
        ServingOpenAds?.checkForOpenAdsOnStateChanged(true);
    }

    // ----- callbacks -----

    /// <summary>Runs a caller's callback; a fault inside it is logged and goes no further.</summary>
    internal static void RunCallback(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e)
        {
            Log.Error("Exception Helper Message: " + what);
            Log.Error("Exception: " + e);
        }
    }

    // ----- the gameplay spine's port (members whose shape differs from the facade's own) -----

    bool IAdsAndEvents.DoubleBannerAds => DoubleBannerAds;

    int IAdsAndEvents.UserReviewLevelNo => UserReviewLevelNo;

    void IAdsAndEvents.ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) =>
        ShowBanner(placement, AdSize.Banner, admobPosition, maxPosition, collapsible, adaptive);

    void IAdsAndEvents.ShowRateUsDialog(int levelNo) => ShowRateUsDialog(levelNo);
}
