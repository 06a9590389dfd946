using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The gameplay spine's advert port, answered by whichever facade is registered in the current engine at the
/// moment of each call, so a port left over from an earlier scene or engine never reaches a dead facade. Without a
/// facade, events and diagnostics go to the log, no advert shows and a rewarded request fails at once (the caller
/// shows its video-failure notice). The facade installs it when it wakes.
/// </summary>
public sealed class TrevaluxAdsPort : IAdsAndEvents
{
    public static readonly TrevaluxAdsPort Shared = new();

    private TrevaluxAdsPort() { }

    public static void Install() => GameplayPorts.Ads = Shared;

    private static Trevalux? Facade => Trevalux.Instance;

    public bool DoubleBannerAds => Facade?.DoubleBannerAds ?? false;

    public int UserReviewLevelNo => Facade?.UserReviewLevelNo ?? -1;

    public void logSimpleEvent(string eventName)
    {
        if (Facade is { } f) f.logSimpleEvent(eventName);
        else Log.Info($"event {eventName}");
    }

    public void logParameterizedEvent(string eventName, string parameterName, string value)
    {
        if (Facade is { } f) f.logParameterizedEvent(eventName, parameterName, value);
        else Log.Info($"event {eventName} {parameterName}={value}");
    }

    public void showBigBanner(string placement, int admobPosition, int maxPosition) => Facade?.showBigBanner(placement, admobPosition, maxPosition);

    public void hideBigBanner() => Facade?.hideBigBanner();

    public bool ShowInterestitial(string placement, Action? closed) => Facade?.ShowInterestitial(placement, closed) ?? false;

    public void showRewardedVideoAds(string placement, Action? completed, Action? failed)
    {
        if (Facade is { } f) f.showRewardedVideoAds(placement, completed, failed);
        else Trevalux.RunCallback(failed, "rewarded video failure callback");
    }

    public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) =>
        Facade?.ShowBanner(placement, AdSize.Banner, admobPosition, maxPosition, collapsible, adaptive);

    public void hideBanner() => Facade?.hideBanner();

    public void log(string message)
    {
        if (Facade is { } f) f.log(message);
        else Log.Info("Trevalux: " + message);
    }

    public int getUserReviewValue() => Facade?.getUserReviewValue() ?? Prefs.GetInt(Trevalux.UserReviewKey, 0);

    public void ShowRateUsDialog(int levelNo) => Facade?.ShowRateUsDialog(levelNo);
}
