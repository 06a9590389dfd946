/*
 * Turns the facade's banner requests into calls on network B, and that network's notifications
 * back into the facade's flags, log lines and analytics events. The four public methods only ask;
 * whether a banner counts as shown is settled later in Handle, which the inbox calls with each
 * notification its filter lets through. Both directions meet in the facade's hide-call flags: a
 * show lowers the flag for its format, a hide raises it, and a load consults it. The stored
 * positions outlive a hide, so the app-open code can ask for the same banner again.
 */
using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Banners and big banners on network B (position codes 0 top-left, 1 top-centre, 2 top-right, 3 centred,
/// 4 centre-left, 5 centre-right, 6 bottom-left, 7 bottom-centre, 8 bottom-right), for the facade while the remote
/// switch "SDKisBannerAdmob" is off. A banner asked for before the facade is initialised is not created then: the
/// facade remembers it and asks again at initialisation. The facade's banner flags follow the loads as on network A;
/// a slot hidden while loading is removed again if its load still comes in. Network B reports on the main thread.
/// Registered as <see cref="Instance"/>.
/// </summary>
public sealed class MaxBanners : Behaviour
{
    public int CurrentSimpleBannerPosition = 1;
    public int CurrentBigBannerPosition = 6;
    /// <summary>
    /// Holds the caller's wish from the last ShowBanner; true permits an adaptive banner but does
    /// not force one.
    /// </summary>
    public bool isBannerOverridden;

    private readonly AdInbox _inbox;

    public MaxBanners() =>
        _inbox = new AdInbox(static n => n.Format is AdFormat.Banner or AdFormat.BigBanner && n.Kind != AdEventKind.Initialized, Handle);

    public static MaxBanners? Instance => SceneSingleton<MaxBanners>.Get();

    /// <summary>
    /// A second copy fails the claim and destroys itself, so Instance keeps naming the first.
    /// </summary>
    protected override void Awake()
    {
        if (!SceneSingleton<MaxBanners>.Claim(this)) Destroy(this);
    }

    protected override void OnEnable() => _inbox.Open();

    protected override void OnDisable() => _inbox.Close();

    protected override void OnDestroy() => SceneSingleton<MaxBanners>.Release(this);

    public void ShowBanner(int bannerPosition, bool canBannerBeAdaptive)
    {
        if (Trevalux.Instance is not { } facade) return;
        // Must be lowered before the request: left over from an earlier hide, it would make Handle
        // destroy the new banner as soon as it loads.
        facade.bannerHideCallSent = false;
        isBannerOverridden = canBannerBeAdaptive;
        // Stored before the initialisation check, so even a request that is turned away updates
        // the position.
        CurrentSimpleBannerPosition = bannerPosition;
        facade.log(string.Create(CultureInfo.InvariantCulture,
            $"Banner Size is Adaptive:{facade.isBannerAdaptive} Unless it is Overridden: Override Value is {isBannerOverridden}"));
        if (!facade.AdsSDKInitialized)
        {
            facade.bannerCalledBeforeInit = true;
            facade.log(" Calling Show Banner SDK is not Initialized. Make sure you have called init funtion.");
            return;
        }
        // Both must agree: with the facade's isBannerAdaptive true and canBannerBeAdaptive false,
        // the banner has the fixed size.
        var adaptive = facade.isBannerAdaptive && isBannerOverridden;
        facade.log(adaptive ? "Showing Adaptive Banner" : "Showing Banner: Size Banner");
        OutsideServices.NetworkB.ShowBanner(AdFormat.Banner, facade.ApplovinBannerUnitID, bannerPosition,
            new BannerOptions(AdSize.Banner, adaptive));
        facade.logParameterizedEvent("SDK_BannerShowRequested", "PlaceHolder", facade.currentBannerPlaceHolderName);
    }

    public void hideBanner()
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bannerHideCallSent = true;
        // Lowered at once, so an app-open advert that comes up afterwards finds no banner to hide
        // and later restore.
        facade.bannerBeingShown = false;
        facade.log("Hiding BannerAds");
        OutsideServices.NetworkB.DestroyBanner(AdFormat.Banner);
    }

    public void showBigBanner(int bigBannerPosition)
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bigBannerHideCallSent = false;
        CurrentBigBannerPosition = bigBannerPosition;
        if (!facade.AdsSDKInitialized)
        {
            facade.log("SDK is not Initialized. Make sure you have called init function.");
            return;
        }
        facade.logParameterizedEvent("SDK_BigBannerShowRequested", "PlaceHolder", facade.currentBannerPlaceHolderName);
        OutsideServices.NetworkB.ShowBanner(AdFormat.BigBanner, facade.ApplovinBigBannerUnitID, bigBannerPosition, BannerOptions.BigBanner);
    }

    public void hideBigBanner()
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bigBannerHideCallSent = true;
        facade.BigbannerBeingShown = false;
        facade.log("Hiding BigBannerAds: ");
        OutsideServices.NetworkB.DestroyBanner(AdFormat.BigBanner);
    }

    private void Handle(SimulatedAdNetwork network, AdNotification n)
    {
        // The inbox filter checks format and kind but not the network, so banner notifications
        // from network A are dropped here.
        if (network is not AdNetworkB || Trevalux.Instance is not { } facade) return;
        var big = n.Format == AdFormat.BigBanner;
        // Read when the notification arrives, so an event carries the placement current then, even
        // if the banner was requested under another name.
        var placement = facade.currentBannerPlaceHolderName;
        switch (n.Kind)
        {
            case AdEventKind.Loaded when big:
                facade.log("BigBannerHandleAdLoaded event received");
                if (facade.bigBannerHideCallSent)
                {
                    // hideBigBanner raises the flag itself, so the reset has to follow the call;
                    // the other way round the flag would end up true.
                    hideBigBanner();
                    facade.bigBannerHideCallSent = false;
                }
                else facade.BigbannerBeingShown = true;
                break;
            case AdEventKind.Loaded:
                facade.log("BannerHandleAdLoaded event received");
                if (facade.bannerHideCallSent)
                {
                    hideBanner();
                    facade.bannerHideCallSent = false;
                }
                else facade.bannerBeingShown = true;
                break;
            case AdEventKind.LoadFailed:
                facade.log((big ? "BigBannerHandleFailedToReceiveAd" : "BannerHandleFailedToReceiveAd") + " event received with message: " + n.Message);
                if (big) facade.BigbannerBeingShown = false;
                else facade.bannerBeingShown = false;
                facade.logParameterizedEvent(big ? "SDK_BigBanerFailedtoLoad" : "SDK_BannerFailedtoLoad", "PlaceHolder", placement);
                break;
            case AdEventKind.Clicked:
                facade.log("BannerAd Clicked");
                facade.pauseOpenAdsTemporarily();
                facade.enableOpenAdsWhichWereTemporarilyPaused();
                facade.isBannerClicked = true;
                facade.logParameterizedEvent("SDK_BannerClicked", "PlaceHolder", placement);
                break;
            case AdEventKind.RevenuePaid:
                // Firebase readiness gates only the impression and shown events; the first-session
                // event and the revenue tracking below run either way.
                if (FirebaseManager.Instance.isFirebaseOkToUse())
                {
                    facade.LogAdImpression(n, placement);
                    facade.log(big ? "OnAdRevenuePaidEventBigBanner done" : "OnAdRevenuePaidEventBanner done");
                    facade.logParameterizedEvent(big ? "SDK_BigBannerShown" : "SDK_SimpleBannerShown", "PlaceHolder", placement);
                }
                // Sessions 0 and 1 report this, session 2 does not; both banner formats share the
                // one event name.
                if (FirebaseManager.Instance.SDKsessionNumber <= 1) facade.logSimpleEvent("D0_Banner_Imp");
                Trevalux.TrackRevenue(OutsideServices.NetworkB, n);
                facade.log("OnAdRevenuePaidEvent done");
                break;
        }
    }
}
