/*
 * Turns advert network events into two flags that Update consumes, so game callbacks run from the
 * frame loop and not from inside a show request or an event handler. A show request stores the
 * callbacks and either starts the advert or marks a failure. Each frame the inbox is drained into
 * Handle, which sets the outcome, then Update runs the matching callback and last schedules the
 * next load. An advert must already be loaded when it is requested, because a show never waits for
 * one.
 */
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Serves rewarded interstitials, on network A only, for the facade's <see cref="Trevalux.showRVInter"/>. Its
/// object (the facade's <see cref="Trevalux.RVInterObj"/>) is enabled when the remote switch "isRVInterAdmob" is
/// on. Both callbacks run from the per-frame handling, on the frame after the event and at most once per request:
/// the completion when the advert closes with the reward earned; the failure when none is loaded, when it closes
/// without the reward or when it fails to show. After a failed or missed show the next load waits 2, 4, 8, 16,
/// 32 and then 64 seconds of game time. Registered as <see cref="Instance"/>.
/// </summary>
public sealed class AdmobRVInter : Behaviour
{
    /// <summary>
    /// Set by Handle on a rewarded close; the next check in Update clears it and runs the callback.
    /// </summary>
    public bool adCompleted;
    public bool adFailed;
    public bool invokeLoadCall;
    public bool adRewarded;
    public Action? rvCompletedCallBack;
    public Action? rvFailedCallBack;
    public int retryAttempt;
    public double retryDelay;

    private readonly AdInbox _inbox;
    /// <summary>
    /// True from a started show until Hidden or DisplayFailed. Handle ignores full-screen events
    /// while it is false, so an advert not started here cannot trigger callbacks.
    /// </summary>
    private bool _showing;

    public AdmobRVInter() =>
        _inbox = new AdInbox(static n => n.Format == AdFormat.RewardedInterstitial && n.Kind != AdEventKind.Initialized, Handle);

    public static AdmobRVInter? Instance => SceneSingleton<AdmobRVInter>.Get();

    protected override void Awake()
    {
        // The first live instance keeps the claim; a later duplicate destroys itself.
        if (!SceneSingleton<AdmobRVInter>.Claim(this)) Destroy(this);
    }

    protected override void OnEnable() => _inbox.Open();

    protected override void OnDisable() => _inbox.Close();

    protected override void OnDestroy() => SceneSingleton<AdmobRVInter>.Release(this);

    protected override void Update()
    {
        // Draining comes first so that an outcome delivered now is answered in this same pass.
        _inbox.Drain();
        if (adCompleted)
        {
            adCompleted = false;
            // Copied before Forget clears the fields. The callback may request another show, which
            // stores new callbacks; clearing after the call would erase them.
            var callback = rvCompletedCallBack;
            Forget();
            Trevalux.RunCallback(callback, "rewarded interstitial completion callback");
        }
        if (adFailed)
        {
            // Cleared before the callback runs, so if that callback requests a show that fails at
            // once, the new failure stays set for the next frame.
            adFailed = false;
            var callback = rvFailedCallBack;
            Forget();
            Trevalux.RunCallback(callback, "rewarded interstitial failure callback");
        }
        if (invokeLoadCall)
        {
            invokeLoadCall = false;
            invokeLoadAd();
        }
    }

    /// <summary>Loads a rewarded interstitial on network A.</summary>
    public void loadAdmobRVInter()
    {
        if (Trevalux.Instance is not { } facade) return;
        OutsideServices.NetworkA.Load(AdFormat.RewardedInterstitial, facade.AdmobRVInterID);
    }

    public bool isRewardedIntertitialAvailable()
    {
        if (Trevalux.Instance is not { } facade) return false;
        return OutsideServices.NetworkA.IsReady(AdFormat.RewardedInterstitial, facade.AdmobRVInterID);
    }

    /// <summary>Loads again after the retry delay.</summary>
    public void invokeLoadAd()
    {
        // Raised before the delay is computed: the first call gives 2^1 = 2 seconds, the third 2^3
        // = 8, and from the sixth on the cap holds it at 2^6 = 64.
        retryAttempt++;
        retryDelay = Math.Pow(2, Math.Min(6, retryAttempt));
        Invoke(nameof(loadAdmobRVInter), (float)retryDelay);
    }

    public void showAdmobRVInter(string placeHolderName, Action? rewardedAdCompleted, Action? rewardedFailedCallback)
    {
        if (Trevalux.Instance is not { } facade) return;
        rvCompletedCallBack = rewardedAdCompleted;
        rvFailedCallBack = rewardedFailedCallback;
        // Drops any reward left from an earlier show, so it cannot count for this one.
        adRewarded = false;
        facade.logParameterizedEvent("SDK_RewardedInterShowRequested", "PlaceHolder", facade.currentRVPlaceHolderName);
        var network = OutsideServices.NetworkA;
        // Another full-screen advert on screen counts as a miss even when one is loaded here.
        if (isRewardedIntertitialAvailable() && !facade.AnyFullScreenAdShowing)
        {
            // Set before Show so that no event of this advert can arrive while Handle would still
            // ignore it.
            _showing = true;
            network.Show(AdFormat.RewardedInterstitial, facade.AdmobRVInterID);
            return;
        }
        facade.log("Admob RV Inter Failed to Show. Either it is Null of is not Able to Show. Trying to Load Again.");
        // Only flagged here, so the caller's method returns before its failure callback runs.
        adFailed = true;
        invokeLoadCall = true;
    }

    private void Forget()
    {
        rvCompletedCallBack = null;
        rvFailedCallBack = null;
        adRewarded = false;
    }

    private void Handle(SimulatedAdNetwork network, AdNotification n)
    {
        // The inbox filters by format and kind but not by network, so events from other networks
        // are dropped here.
        if (network is not AdNetworkA || Trevalux.Instance is not { } facade) return;
        var placement = facade.currentRVPlaceHolderName;
        switch (n.Kind)
        {
            case AdEventKind.Loaded:
                facade.log("Rewarded interstitial ad loaded with response : loaded");
                break;
            case AdEventKind.LoadFailed:
                facade.log("rewarded interstitial ad failed to load an ad with error : " + n.Message);
                break;
            case AdEventKind.Displayed when _showing:
                facade.pauseOpenAdsTemporarily();
                break;
            case AdEventKind.ImpressionRecorded when _showing:
                facade.log("Rewarded interstitial ad recorded an impression.");
                facade.logParameterizedEvent("SDK_RewardedInterShown", "PlaceHolder", placement);
                break;
            case AdEventKind.Clicked when _showing:
                facade.log("Rewarded interstitial ad was clicked.");
                facade.logParameterizedEvent("SDK_RewardedInterClicked", "PlaceHolder", placement);
                break;
            case AdEventKind.RewardEarned when _showing:
                // Only remembered; the outcome is decided at Hidden. A reward arriving after
                // Hidden would be ignored, since _showing is false by then.
                adRewarded = true;
                break;
            case AdEventKind.Hidden when _showing:
                _showing = false;
                // Pairs with the pause made at Displayed.
                facade.enableOpenAdsWhichWereTemporarilyPaused();
                facade.log("Rewarded interstitial ad full screen content closed.");
                if (adRewarded)
                {
                    adRewarded = false;
                    adCompleted = true;
                }
                else adFailed = true;
                // Whatever the outcome, the shown advert is used up, so another load is scheduled.
                invokeLoadCall = true;
                break;
            case AdEventKind.DisplayFailed when _showing:
                _showing = false;
                adFailed = true;
                facade.logParameterizedEvent("SDK_RewardedInterFailedtoLoad", "PlaceHolder", placement);
                facade.log("Rewarded interstitial ad failed to open full screen content with error : " + n.Message);
                invokeLoadCall = true;
                break;
        }
    }
}
