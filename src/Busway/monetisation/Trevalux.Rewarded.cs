using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>Rewarded videos and rewarded interstitials, as game code asks for them.</summary>
public sealed partial class Trevalux
{
    /// <summary>
    /// Offers a rewarded video. In order: the placement becomes current; before initialisation the application
    /// quits; with no network and the no-internet check on, the dialog shows and neither callback runs; with a
    /// video loaded it is shown and <paramref name="rewardedAdCompleted"/> runs once after it closes, only if it
    /// ran to the end; otherwise <paramref name="rewardedFailedCallback"/> runs before this returns and a new
    /// load starts. A loaded video that then fails to come on screen also runs the failure callback (once, on a
    /// later frame), so the player always hears why there is no reward.
    /// </summary>
    public void showRewardedVideoAds(string placeHolderName, Action? rewardedAdCompleted, Action? rewardedFailedCallback)
    {
        currentRVPlaceHolderName = placeHolderName ?? "";
        if (QuitIfNotInitialized()) return;
        if (!isInternetAvailable()) return;
        if (RVManager.Instance is not { } manager)
        {
            log("No rewarded video manager; the request fails.");
            RunCallback(rewardedFailedCallback, "rewarded video failure callback");
            return;
        }
        manager.showRewardedVideoAds(currentRVPlaceHolderName, rewardedAdCompleted, rewardedFailedCallback);
    }

    /// <summary>True when a rewarded video is loaded on the serving network; when not, a new load starts.</summary>
    public bool isRewardedVideoAvailable() => RVManager.Instance?.isRewardedVideoAdAvailable() ?? false;

    /// <summary>
    /// As <see cref="showRewardedVideoAds"/>, except that with the remote switch "isRVInterAdmob" on a rewarded
    /// interstitial (network A) is shown instead; both its callbacks run on the frame after the event: the
    /// completion when it closes with the reward, the failure when none is loaded, it closes without the reward or
    /// it fails to show.
    /// </summary>
    public void showRVInter(string placeHolderName, Action? rewardedAdCompleted, Action? rewardedFailedCallback)
    {
        if (!isRVInterAdmob)
        {
            showRewardedVideoAds(placeHolderName, rewardedAdCompleted, rewardedFailedCallback);
            return;
        }
        currentRVPlaceHolderName = placeHolderName ?? "";
        if (QuitIfNotInitialized()) return;
        if (!isInternetAvailable()) return;
        if (AdmobRVInter.Instance is not { } manager)
        {
            log("No rewarded interstitial manager; the request fails.");
            RunCallback(rewardedFailedCallback, "rewarded interstitial failure callback");
            return;
        }
        manager.showAdmobRVInter(currentRVPlaceHolderName, rewardedAdCompleted, rewardedFailedCallback);
    }

    /// <summary>True when a rewarded interstitial is loaded and its manager is enabled.</summary>
    public bool isRewardedInterestitialAvailble() =>
        AdmobRVInter.Instance is { IsActiveAndEnabled: true } manager && manager.isRewardedIntertitialAvailable();
}
