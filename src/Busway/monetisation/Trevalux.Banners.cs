using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>Banners and big banners, as game code asks for them. Banner requests never quit the application.</summary>
public sealed partial class Trevalux
{
    /// <summary>
    /// Asks for a banner on the serving network: at <paramref name="AdmobAdPosition"/> on network A or at
    /// <paramref name="bannerPosition"/> on network B. Stores the placement and both flags first, and returns
    /// without a request when <see cref="isInternetAvailable"/> answers false. A network B banner asked for before
    /// initialisation is requested at initialisation, at the default positions. <see cref="bannerBeingShown"/>
    /// turns true when the banner has loaded.
    /// </summary>
    public void ShowBanner(string BannerAdPlaceholderName, AdSize AdmobAdsize, int AdmobAdPosition, int bannerPosition,
        bool collapsableBanner, bool adaptiveBanner)
    {
        currentBannerPlaceHolderName = BannerAdPlaceholderName ?? "";
        collapseableBanner = collapsableBanner;
        this.adaptiveBanner = adaptiveBanner;
        if (!isInternetAvailable()) return;
        if (isBannerAdmob) AdmobBanners.Instance?.ShowBanner(AdmobAdsize, AdmobAdPosition, collapsableBanner, adaptiveBanner);
        else MaxBanners.Instance?.ShowBanner(bannerPosition, adaptiveBanner);
    }

    /// <summary>Removes the banner; one still loading is removed as soon as it loads.</summary>
    public void hideBanner()
    {
        if (isBannerAdmob) AdmobBanners.Instance?.hideBanner();
        else MaxBanners.Instance?.hideBanner();
    }

    /// <summary>
    /// Asks for the big banner (medium rectangle) on the serving network. Before initialisation the application
    /// quits. No network check; the placement is not stored (big-banner events report the banner placement).
    /// </summary>
    public void showBigBanner(string BannerAdPlaceholderName, int AdmobAdPosition, int bannerPosition)
    {
        if (QuitIfNotInitialized()) return;
        if (isBannerAdmob) AdmobBanners.Instance?.showBigBanner(AdmobAdPosition);
        else MaxBanners.Instance?.showBigBanner(bannerPosition);
    }

    /// <summary>Removes the big banner; one still loading is removed as soon as it loads.</summary>
    public void hideBigBanner()
    {
        if (isBannerAdmob) AdmobBanners.Instance?.hideBigBanner();
        else MaxBanners.Instance?.hideBigBanner();
    }

    public bool canShowDoubleBanners() => DoubleBannerAds;

    /// <summary>
    /// Adds to <paramref name="into"/> the areas of a canvas of <paramref name="canvasSize"/> units (bottom-left
    /// origin, y up) that the banners and big banners asked for take, from the request on (loading or shown), on
    /// either network. Screens keep their controls and dialogs out of these areas.
    /// </summary>
    public static void BannerAreas(System.Numerics.Vector2 canvasSize, List<UiRect> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Engine.HasCurrent) return;
        Add(Engine.Current.FindSystem<AdNetworkA>());
        Add(Engine.Current.FindSystem<AdNetworkB>());

        void Add(SimulatedAdNetwork? network)
        {
            if (network is null) return;
            if (network.BannerArea(AdFormat.Banner, canvasSize) is { } banner) into.Add(banner);
            if (network.BannerArea(AdFormat.BigBanner, canvasSize) is { } big) into.Add(big);
        }
    }
}
