/*
 * Checks how the advert facade answers a request for a rewarded video or a rewarded interstitial:
 * which of the two callbacks runs, how often, on which thread and in which frame. FacadeRig builds
 * the facade with two simulated networks, and most tests run once against each. The usual path is
 * to wait for a loaded advert, ask the facade to show it with probes as callbacks, then run the
 * host's clock and read the probes' counts. Nothing moves unless a test steps the host, so a check
 * placed before a step sees only what happened inside the call.
 */
using Busway.Platform;

namespace Busway.Tests.Monetisation;

public class RewardedVideoTests
{
    /// <summary>
    /// The remote switch sends rewarded videos to network A. With no remote text they go to network
    /// B, so tests pass the same flag here and to rig.Network to watch the network in use.
    /// </summary>
    private static FacadeRig Rig(bool onNetworkA) => new(remote: onNetworkA ? "SDKareRewardedAdmob: true" : null);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_nothing_loaded_the_failure_runs_before_the_request_returns_and_the_completion_never(bool onNetworkA)
    {
        var rig = Rig(onNetworkA);
        // A fill rate of 0 keeps the network from supplying a video, and the 2 s let the start-up
        // activity settle before the baseline is read.
        rig.Network(onNetworkA).Settings.FillRate = 0;
        rig.Host.RunFor(2f);
        // Read after the start-up, so that only a load begun by the request itself can raise the
        // count above it.
        var loadsBefore = rig.Network(onNetworkA).LoadsStarted;
        var done = rig.NewProbe();
        var failed = rig.NewProbe();

        rig.Facade.showRewardedVideoAds("GPTollRV", done.Action, failed.Action);

        // No frame has been stepped since the request, so a count of 1 means the failure ran
        // inside the call and was not queued for later.
        Assert.Equal(1, failed.Calls);
        Assert.True(rig.Network(onNetworkA).LoadsStarted > loadsBefore, "a new load is started");
        // Ten more seconds would bring out a late completion or a second failure, for instance one
        // caused by the new load failing too.
        rig.Host.RunFor(10f);
        Assert.Equal(0, done.Calls);
        Assert.Equal(1, failed.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_watched_to_the_end_runs_the_completion_once_on_the_main_thread(bool onNetworkA)
    {
        var rig = Rig(onNetworkA);
        rig.WaitForRewarded();
        var done = rig.NewProbe();
        var failed = rig.NewProbe();

        rig.Facade.showRewardedVideoAds("DailyBonusRV", done.Action, failed.Action);
        Assert.True(rig.Network(onNetworkA).IsShowingFullScreen);
        // RunUntil gives true only if the condition is met within the limit, so a completion that
        // doesn't come fails here and not in a later count.
        Assert.True(rig.Host.RunUntil(() => done.Calls > 0, 10f));
        // Time past the first completion, so that a second one, or a late failure, would show in
        // the counts below.
        rig.Host.RunFor(3f);

        Assert.Equal(1, done.Calls);
        Assert.Equal(0, failed.Calls);
        // The test's own thread steps the host, which makes it the main thread that callbacks have
        // to run on.
        Assert.Equal(Environment.CurrentManagedThreadId, done.Thread);
        Assert.False(rig.Facade.AdShowingAtTheMoment);
        // The next load may still be under way at this point. Either a ready video or a second
        // started load is accepted, the first load being the one that brought the video just
        // watched.
        Assert.True(rig.Facade.isRewardedVideoAvailable() || rig.Network(onNetworkA).LoadsStarted >= 2, "the next video is loaded after the close");
    }

    [Fact]
    public void A_completion_from_the_worker_thread_network_runs_on_the_main_thread_on_the_next_frame()
    {
        var rig = Rig(onNetworkA: true);
        rig.WaitForRewarded();
        // The value -1 means the close has not been reported; the wait below ends on the first
        // frame number above 0.
        var hiddenInFrame = -1;
        var hiddenOnThread = -1;
        // Listens to the network directly, ahead of the facade's callback, to learn the frame and
        // thread on which the close was reported. Other kinds of event are passed over, as they
        // would overwrite these values.
        rig.A.Notified += n =>
        {
            if (n.Kind != AdEventKind.Hidden) return;
            hiddenInFrame = rig.Host.Engine.Time.FrameCount; // the main thread waits while the worker delivers
            hiddenOnThread = Environment.CurrentManagedThreadId;
        };
        var done = rig.NewProbe();

        rig.Facade.showRewardedVideoAds("GPFuelRefillRV", done.Action, null);
        Assert.True(rig.Host.RunUntil(() => hiddenInFrame > 0, 10f));
        Assert.Equal(0, done.Calls); // not inside the frame the network reported the close
        // A single step is the whole allowance: if the close is reported in frame 120, the
        // completion has to run in frame 121.
        rig.Host.Step();

        Assert.Equal(1, done.Calls);
        Assert.Equal(hiddenInFrame + 1, done.Frame);
        Assert.Equal(Environment.CurrentManagedThreadId, done.Thread);
        // Shows that the close did arrive on another thread. Without this the test could pass with
        // no hand-over between threads having taken place.
        Assert.NotEqual(Environment.CurrentManagedThreadId, hiddenOnThread);
        rig.Host.RunFor(2f);
        Assert.Equal(1, done.Calls);
    }

    /// <summary>
    /// The two ways a video can end before its reward: the player presses the close button, or the
    /// network is set to cut the video short.
    /// </summary>
    public enum EarlyClose { CloseButton, NetworkSetting }

    [Theory]
    [InlineData(false, EarlyClose.CloseButton)]
    [InlineData(true, EarlyClose.CloseButton)]
    [InlineData(false, EarlyClose.NetworkSetting)]
    [InlineData(true, EarlyClose.NetworkSetting)]
    public void A_video_closed_before_the_end_runs_neither_callback(bool onNetworkA, EarlyClose how)
    {
        var rig = Rig(onNetworkA);
        var network = rig.Network(onNetworkA);
        // Set before the video is loaded, so it holds for the one shown. In the button cases it
        // stays false, and only the click can end the video early.
        network.Settings.CloseEarly = how == EarlyClose.NetworkSetting;
        rig.WaitForRewarded();
        var done = rig.NewProbe();
        var failed = rig.NewProbe();

        rig.Facade.showRewardedVideoAds("UnlockLevelRV", done.Action, failed.Action);
        if (how == EarlyClose.CloseButton)
        {
            // The close button can be used only after its delay; the extra 0.2 s keeps the click
            // clear of that limit.
            rig.Host.RunFor(network.Settings.CloseButtonAfterSeconds + 0.2f);
            Assert.True(rig.Click("AdvertClose"));
        }
        Assert.True(rig.Host.RunUntil(() => !network.IsShowingFullScreen, 10f));
        // Completions can come a frame after the close, so counts read at once would prove little.
        // Three seconds leave room for a late callback.
        rig.Host.RunFor(3f);

        Assert.Equal(0, done.Calls);
        Assert.Equal(0, failed.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_earlier_reward_never_pays_for_a_later_video_closed_early(bool onNetworkA)
    {
        var rig = Rig(onNetworkA);
        var network = rig.Network(onNetworkA);
        rig.WaitForRewarded();
        // Earns a reward that no callback collects. If it were remembered past this video, the
        // next request would find it and pay for a video that was cut short.
        rig.Facade.showRewardedVideoAds("AdDialogueRV", null, null); // watched to the end, nobody to pay
        Assert.True(rig.Host.RunUntil(() => !network.IsShowingFullScreen, 10f));
        // Lets the events of the first close be dealt with before the setting changes, so that
        // they can't be taken for part of the second video.
        rig.Host.RunFor(0.5f);

        network.Settings.CloseEarly = true;
        rig.WaitForRewarded();
        var done = rig.NewProbe();
        rig.Facade.showRewardedVideoAds("GPTollRV", done.Action, null);
        Assert.True(rig.Host.RunUntil(() => !network.IsShowingFullScreen, 10f));
        rig.Host.RunFor(1f);
        Assert.Equal(0, done.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_video_that_fails_to_show_runs_the_failure_once_and_never_the_completion(bool onNetworkA)
    {
        var rig = Rig(onNetworkA);
        rig.WaitForRewarded();
        // Switched on only after a video is loaded, so the failure comes from the showing step and
        // not from an empty stock, which the first test covers.
        rig.Network(onNetworkA).Settings.ShowFails = true;
        var done = rig.NewProbe();
        var failed = rig.NewProbe();

        rig.Facade.showRewardedVideoAds("ColorPickerRV", done.Action, failed.Action);
        rig.Host.RunFor(3f);
        Assert.Equal(1, failed.Calls);
        Assert.Equal(0, done.Calls);
        // The failure has to reach the main thread as well, also when the network reports it from
        // a worker thread.
        Assert.Equal(Environment.CurrentManagedThreadId, failed.Thread);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Without_network_the_check_decides_between_the_dialog_and_going_on(bool checkOn, int failuresExpected)
    {
        var rig = Rig(onNetworkA: false);
        // With no video in stock the request can't succeed, which leaves two outcomes. With the
        // check on, the dialog appears and the failure isn't called; with it off, the failure runs
        // once and no dialog is visible.
        rig.B.Settings.FillRate = 0;
        rig.Host.RunFor(1f);
        rig.Facade.EnableNoInternetCheck = checkOn;
        rig.Host.Engine.Application.InternetReachability = NetworkReachability.NotReachable;
        var done = rig.NewProbe();
        var failed = rig.NewProbe();

        rig.Facade.showRewardedVideoAds("250FreeCoinsRV", done.Action, failed.Action);
        rig.Host.RunFor(2f);

        Assert.Equal(0, done.Calls);
        Assert.Equal(failuresExpected, failed.Calls);
        var dialog = rig.Facade.NoInternetDialog_;
        // One comparison serves both cases: with the check off, a dialog that was not created and
        // one that is hidden both count as not shown.
        Assert.Equal(checkOn, dialog is not null && rig.Host.Engine.GetSystem<UiSystem>().IsVisible(dialog));
        if (!checkOn) return;
        Assert.True(rig.Click("NoInternetRetry")); // still no network: the dialog stays
        Assert.True(dialog!.ActiveSelf);
        rig.Host.Engine.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The same button closes the dialog once a network can be reached, so each press has to
        // read the reachability afresh.
        Assert.True(rig.Click("NoInternetRetry"));
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_the_next_request_still_works()
    {
        var rig = Rig(onNetworkA: false);
        rig.WaitForRewarded();
        // The exception is thrown inside the facade's callback handling. It has to be caught there
        // and logged as an error, or it would come out of the host's step and end the test.
        rig.Facade.showRewardedVideoAds("GPChallanRV", () => throw new InvalidOperationException("reward fault"), null);
        Assert.True(rig.Host.RunUntil(() => !rig.B.IsShowingFullScreen, 10f));
        Assert.Contains(rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("reward fault"));

        // A second video can be loaded and paid only if the fault left no request or showing state
        // behind.
        rig.WaitForRewarded();
        var done = rig.NewProbe();
        rig.Facade.showRewardedVideoAds("GPChallanRV", done.Action, null);
        Assert.True(rig.Host.RunUntil(() => done.Calls == 1, 10f));
    }

    [Fact]
    public void A_rewarded_interstitial_pays_on_the_frame_after_it_closes_and_fails_on_the_next_frame_when_missing()
    {
        var rig = new FacadeRig(remote: "isRVInterAdmob: true\nSDKareRewardedAdmob: true");
        rig.Facade.enabelRVInterAds();
        var missing = rig.NewProbe();
        rig.Facade.showRVInter("AdDialogueRV", null, missing.Action);
        // Unlike a missing rewarded video, which fails inside the call, a missing rewarded
        // interstitial reports its failure on the next frame. The count is 0 before the step and 1
        // after it.
        Assert.Equal(0, missing.Calls);
        rig.Host.Step();
        Assert.Equal(1, missing.Calls);

        Assert.True(rig.Host.RunUntil(() => rig.Facade.isRewardedInterestitialAvailble(), 10f));
        var done = rig.NewProbe();
        var failed = rig.NewProbe();
        rig.Facade.showRVInter("AdDialogueRV", done.Action, failed.Action);
        // Both advert kinds are switched to network A here, so the format is checked to make sure
        // that the interstitial is showing and not an ordinary rewarded video.
        Assert.Equal(AdFormat.RewardedInterstitial, rig.A.ShowingFormat);
        Assert.True(rig.Host.RunUntil(() => done.Calls > 0, 10f));
        rig.Host.RunFor(1f);
        Assert.Equal((1, 0), (done.Calls, failed.Calls));
    }

    [Theory]
    [InlineData(true)]  // the analytics start-up failed: the scene's switch holds
    [InlineData(false)] // the remote switch turned it on
    public void A_rewarded_interstitial_request_always_calls_back_whichever_way_the_start_up_ended(bool dependenciesFail)
    {
        // Two ways to the same state. When the dependency check fails, the value set on the
        // scene's facade has to stand; otherwise the remote text supplies it.
        var rig = dependenciesFail
            ? new FacadeRig(scene: f => f.isRVInterAdmob = true, service: s => s.DependencyFailure = "MissingDependency")
            : new FacadeRig(remote: "isRVInterAdmob: true");
        Assert.True(rig.Facade.RVInterObj!.ActiveSelf);
        // Nothing can load, so the request must end in the failure. A request that called neither
        // callback would leave the caller waiting.
        rig.A.Settings.FillRate = 0;
        var failed = rig.NewProbe();
        rig.Facade.showRVInter("AdDialogueRV", null, failed.Action);
        rig.Host.RunFor(1f);
        Assert.Equal(1, failed.Calls);
    }
}
