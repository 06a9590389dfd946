using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Serves rewarded videos for the facade on the network the remote switch "SDKareRewardedAdmob" names (network A
/// when on, else B). It loads ahead, shows on request and turns the network's reports into the caller's callbacks:
/// <list type="bullet">
/// <item>the completion callback runs once, on the main thread, after a video that ran to the end has closed:
/// on network B when it reports the close, on network A (whose reports come from a worker thread) on the next
/// frame, through <see cref="rewardedVideoAdClosed"/>;</item>
/// <item>a video closed early runs no callback; the reward flag and the stored callbacks are cleared at every show
/// and every close, so an earlier video's reward can never pay for a later one;</item>
/// <item>a video that fails to come on screen runs the request's failure callback once.</item>
/// </list>
/// Every close loads the next video; network B load failures retry after 2, 4, 8, 16, 32 and then 64 seconds of
/// game time. Registered as <see cref="Instance"/> (looked up among loaded scenes on first access).
/// </summary>
public sealed class RVManager : Behaviour
{
    public Action? rewardedVideoAdCallbackAction;
    public bool rewardedVideoAdisCompleted;
    public bool rewardedVideoAdClosed;
    public int retryAttempt;
    public double retryDelay;

    private readonly AdInbox _inbox;
    private Action? _failedCallback;
    private SimulatedAdNetwork? _showingOn;

    public RVManager() => _inbox = new AdInbox(static n => n.Format == AdFormat.RewardedVideo && n.Kind != AdEventKind.Initialized, Handle);

    public static RVManager? Instance => SceneSingleton<RVManager>.Get();

    protected override void Awake()
    {
        if (!SceneSingleton<RVManager>.Claim(this)) Destroy(this);
    }

    protected override void OnEnable() => _inbox.Open();

    protected override void OnDisable() => _inbox.Close();

    protected override void OnDestroy() => SceneSingleton<RVManager>.Release(this);

    protected override void Update()
    {
        _inbox.Drain();
        if (!rewardedVideoAdClosed) return;
        rewardedVideoAdClosed = false;
        var completed = rewardedVideoAdisCompleted ? rewardedVideoAdCallbackAction : null;
        ForgetRequest();
        if (completed is null)
        {
            Trevalux.Instance?.log("Rewarded Video Ad is not completed or callback is Null.");
            return;
        }
        Trevalux.RunCallback(completed, "rewarded video completion callback");
    }

    /// <summary>Loads one rewarded video on the serving network.</summary>
    public void loadRewardedVideoAds()
    {
        if (Trevalux.Instance is not { } facade) return;
        var network = facade.ServingNetwork(AdFormat.RewardedVideo);
        network.Load(AdFormat.RewardedVideo, facade.UnitId(network, AdFormat.RewardedVideo));
    }

    /// <summary>True when a video is loaded on the serving network; otherwise a load starts.</summary>
    public bool isRewardedVideoAdAvailable()
    {
        if (Trevalux.Instance is not { } facade) return false;
        var network = facade.ServingNetwork(AdFormat.RewardedVideo);
        if (network.IsReady(AdFormat.RewardedVideo, facade.UnitId(network, AdFormat.RewardedVideo))) return true;
        if (network is AdNetworkA) facade.log("Admob RewardedAd is Null");
        loadRewardedVideoAds();
        return false;
    }

    /// <summary>Shows a loaded video, or runs the failure callback at once and loads one.</summary>
    public void showRewardedVideoAds(string placeHolderNameAction, Action? rewardedAdCompleted, Action? rewardedFailedCallback)
    {
        if (Trevalux.Instance is not { } facade) return;
        if (!facade.AdsSDKInitialized)
        {
            facade.log("SDK is not Initialized. Make sure you have called init function.");
            return;
        }
        facade.logParameterizedEvent("SDK_RewardedVideoShowRequested", "PlaceHolder", facade.currentRVPlaceHolderName);
        var network = facade.ServingNetwork(AdFormat.RewardedVideo);
        var unit = facade.UnitId(network, AdFormat.RewardedVideo);
        if (network.IsReady(AdFormat.RewardedVideo, unit) && !facade.AnyFullScreenAdShowing)
        {
            facade.pauseOpenAdsTemporarily();
            rewardedVideoAdCallbackAction = rewardedAdCompleted;
            _failedCallback = rewardedFailedCallback;
            rewardedVideoAdisCompleted = false;
            rewardedVideoAdClosed = false;
            _showingOn = network;
            network.Show(AdFormat.RewardedVideo, unit);
            return;
        }
        Trevalux.RunCallback(rewardedFailedCallback, "rewarded video failure callback");
        loadRewardedVideoAds();
    }

    private void ForgetRequest()
    {
        rewardedVideoAdCallbackAction = null;
        _failedCallback = null;
        rewardedVideoAdisCompleted = false;
        _showingOn = null;
    }

    private void Handle(SimulatedAdNetwork network, AdNotification n)
    {
        if (Trevalux.Instance is not { } facade) return;
        var onA = network is AdNetworkA;
        var placement = facade.currentRVPlaceHolderName;
        var ours = ReferenceEquals(network, _showingOn);
        switch (n.Kind)
        {
            case AdEventKind.Loaded:
                facade.log("HandleRewardedVideoAdLoaded event received");
                break;
            case AdEventKind.LoadFailed:
                facade.logParameterizedEvent("SDK_RewardedVideoFailedtoLoad", "PlaceHolder", placement);
                if (onA) facade.log("HandleRewardedAdFailedToLoad event received with message: " + n.Message);
                else
                {
                    facade.log("HandleRewardedAdFailedToLoad event received");
                    ScheduleRetry();
                }
                break;
            case AdEventKind.Displayed when ours:
                if (onA) facade.log("HandleRewardedAdOpening event received for RV");
                facade.logParameterizedEvent("SDK_RewardedVideoShown", "PlaceHolder", placement);
                break;
            case AdEventKind.RewardEarned when ours:
                rewardedVideoAdisCompleted = true;
                break;
            case AdEventKind.Clicked when ours:
                if (onA) facade.log("HandleRewardedVideoAdClicked event received");
                facade.logParameterizedEvent("SDK_RewardedVideoClicked", "PlaceHolder", placement);
                break;
            case AdEventKind.RevenuePaid when ours:
                facade.MarkAdShown();
                facade.AdShowingAtTheMoment = true;
                if (!onA) facade.LogAdImpression(n, placement);
                Trevalux.TrackRevenue(network, n);
                if (FirebaseManager.Instance.SDKsessionNumber <= 1) facade.logSimpleEvent("D0_RV_Imp");
                facade.log(onA ? "Admob Ad Paid." : "OnAdRevenuePaidEvent done");
                break;
            case AdEventKind.Hidden when ours:
                facade.log("HandleRewardedVideoAdClosed event received");
                facade.MarkAdShown();
                facade.AdShowingAtTheMoment = false;
                loadRewardedVideoAds();
                if (onA) rewardedVideoAdClosed = true; // decided on the next frame
                else
                {
                    var completed = rewardedVideoAdisCompleted ? rewardedVideoAdCallbackAction : null;
                    ForgetRequest();
                    Trevalux.RunCallback(completed, "rewarded video completion callback");
                }
                facade.enableOpenAdsWhichWereTemporarilyPaused();
                break;
            case AdEventKind.DisplayFailed when ours:
                facade.log(onA ? "HandleRewardedAdFailedToShow event received with message: " + n.Message : "OnRewardedAdFailedToDisplayEvent");
                var failed = _failedCallback;
                ForgetRequest();
                facade.AdShowingAtTheMoment = false;
                loadRewardedVideoAds();
                Trevalux.RunCallback(failed, "rewarded video failure callback");
                facade.enableOpenAdsWhichWereTemporarilyPaused();
                break;
        }
    }

    private void ScheduleRetry()
    {
        retryAttempt++;
        retryDelay = Math.Pow(2, Math.Min(6, retryAttempt));
        Invoke(nameof(loadRewardedVideoAds), (float)retryDelay);
    }
}
