using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Banners and big banners on network A (position codes 0 top, 1 bottom, 2 top-left, 3 top-right, 4 bottom-left,
/// 5 bottom-right, 6 centre), for the facade when the remote switch "SDKisBannerAdmob" is on. Each show replaces
/// the slot's banner; a banner is adaptive only when both the request and the remote switch "SDKisBannerAdaptive"
/// allow it, and collapsible (towards the edge it sits on) only when both the request and "isBannerCollapseable"
/// do. The facade's <see cref="Trevalux.bannerBeingShown"/> and <see cref="Trevalux.BigbannerBeingShown"/> turn
/// true when the slot loads; a slot hidden while loading is removed again if its load still comes in. The network's
/// reports come from its worker thread and are handled on the next frame. Registered as <see cref="Instance"/>.
/// </summary>
public sealed class AdmobBanners : Behaviour
{
    public AdSize CurrentSimpleBannerSize = AdSize.Banner;
    public int CurrentSimpleBannerPosition;
    public int CurrentBigBannerPosition = 4;
    public bool isCurrentoverRideFirebaseSize;

    /// <summary>The collapsible extra of the last banner request ("top", "bottom"), or null.</summary>
    public string? CurrentCollapsibleExtra;

    private readonly AdInbox _inbox;

    public AdmobBanners() =>
        _inbox = new AdInbox(static n => n.Format is AdFormat.Banner or AdFormat.BigBanner && n.Kind != AdEventKind.Initialized, Handle);

    public static AdmobBanners? Instance => SceneSingleton<AdmobBanners>.Get();

    protected override void Awake()
    {
        if (!SceneSingleton<AdmobBanners>.Claim(this)) Destroy(this);
    }

    protected override void OnEnable() => _inbox.Open();

    protected override void OnDisable() => _inbox.Close();

    protected override void OnDestroy() => SceneSingleton<AdmobBanners>.Release(this);

    protected override void Update() => _inbox.Drain();

    public void ShowBanner(AdSize adSize, int bannerPosition, bool CanBannerBeCollapseAble, bool CanBannerBeAdaptive)
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bannerHideCallSent = false;
        CurrentSimpleBannerSize = adSize;
        isCurrentoverRideFirebaseSize = CanBannerBeAdaptive;
        CurrentSimpleBannerPosition = bannerPosition;
        facade.log(string.Create(CultureInfo.InvariantCulture,
            $"Banner Size is Adaptive:{facade.isBannerAdaptive} Unless it is Overridden: Override Value is {CanBannerBeAdaptive}"));
        var adaptive = facade.isBannerAdaptive && CanBannerBeAdaptive;
        facade.log(adaptive ? "Showing Adaptive Banner" : "Showing Custom Size Banner");
        CurrentCollapsibleExtra = null;
        if (CanBannerBeCollapseAble && facade.isBannerCollapseable)
        {
            facade.log("Banners are Collapseable");
            CurrentCollapsibleExtra = bannerPosition switch
            {
                0 or 2 or 3 => "top",
                1 or 4 or 5 => "bottom",
                _ => null,
            };
        }
        OutsideServices.NetworkA.ShowBanner(AdFormat.Banner, facade.AdmobBannerID, bannerPosition,
            new BannerOptions(adSize, adaptive, CurrentCollapsibleExtra));
        facade.logParameterizedEvent("SDK_BannerShowRequested", "PlaceHolder", facade.currentBannerPlaceHolderName);
    }

    public void hideBanner()
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bannerHideCallSent = true;
        facade.bannerBeingShown = false;
        OutsideServices.NetworkA.DestroyBanner(AdFormat.Banner);
        facade.log("Hiding BannerAds");
    }

    public void showBigBanner(int bigBannerPosition)
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bigBannerHideCallSent = false;
        CurrentBigBannerPosition = bigBannerPosition;
        OutsideServices.NetworkA.ShowBanner(AdFormat.BigBanner, facade.AdmobBigBannerID, bigBannerPosition, BannerOptions.BigBanner);
        facade.logParameterizedEvent("SDK_BigBannerShowRequested", "PlaceHolder", facade.currentBannerPlaceHolderName);
    }

    public void hideBigBanner()
    {
        if (Trevalux.Instance is not { } facade) return;
        facade.bigBannerHideCallSent = true;
        facade.BigbannerBeingShown = false;
        OutsideServices.NetworkA.DestroyBanner(AdFormat.BigBanner);
        facade.log("Hiding BigBannerAds: ");
    }

    private void Handle(SimulatedAdNetwork network, AdNotification n)
    {
        if (network is not AdNetworkA || Trevalux.Instance is not { } facade) return;
        var big = n.Format == AdFormat.BigBanner;
        var placement = facade.currentBannerPlaceHolderName;
        switch (n.Kind)
        {
            case AdEventKind.Loaded when big:
                facade.log("BigBannerHandleAdLoaded event received");
                if (facade.bigBannerHideCallSent)
                {
                    hideBigBanner();
                    facade.bigBannerHideCallSent = false;
                }
                else
                {
                    facade.logParameterizedEvent("SDK_BigBannerShown", "PlaceHolder", placement);
                    facade.BigbannerBeingShown = true;
                }
                break;
            case AdEventKind.Loaded:
                facade.log("BannerHandleAdLoaded event received");
                if (facade.bannerHideCallSent)
                {
                    hideBanner();
                    facade.bannerHideCallSent = false;
                }
                else
                {
                    facade.logParameterizedEvent("SDK_SimpleBannerShown", "PlaceHolder", placement);
                    facade.bannerBeingShown = true;
                }
                break;
            case AdEventKind.LoadFailed:
                facade.log((big ? "BigBannerHandleFailedToReceiveAd" : "BannerHandleFailedToReceiveAd") + " event received with message: " + n.Message);
                facade.logParameterizedEvent(big ? "SDK_BigBanerFailedtoLoad" : "SDK_BannerFailedtoLoad", "PlaceHolder", placement);
                // the flag follows the screen: a slot whose banner failed shows nothing, so the next request must go out
                if (big) facade.BigbannerBeingShown = false;
                else facade.bannerBeingShown = false;
                break;
            case AdEventKind.Clicked:
                if (big) facade.log("BigBannerHandleAdOpened event received");
                facade.log("BannerAd Clicked");
                facade.pauseOpenAdsTemporarily();
                facade.enableOpenAdsWhichWereTemporarilyPaused();
                facade.isBannerClicked = true;
                facade.logParameterizedEvent(big ? "SDK_BigBannerClicked" : "SDK_BannerClicked", "PlaceHolder", placement);
                break;
            case AdEventKind.RevenuePaid when n.Revenue is { } r:
                if (FirebaseManager.Instance.SDKsessionNumber <= 1) facade.logSimpleEvent("D0_Banner_Imp");
                Trevalux.TrackRevenue(OutsideServices.NetworkA, n);
                facade.log(string.Create(CultureInfo.InvariantCulture, $"{(big ? "onBigBannerAdPaid " : "onBannerAdPaid ")}{r.ValueMicros / 1_000_000d} {r.Currency}"));
                break;
        }
    }
}
