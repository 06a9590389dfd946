/*
 * Exercises the advert facade's start-up, its single registered instance and the port through
 * which gameplay reaches it. Most tests build a FacadeRig, which loads a splash scene holding the
 * facade and steps until start-up has ended; initialise: false leaves out the closing initTrevalux
 * call, so the state before it can be examined. Two tests build a bare HeadlessHost and their own
 * facade instead, because the rig would already have registered one and run its first frames.
 * Results are read from the facade's members, the host's log, store and quit flag, and the
 * analytics lines kept in memory.
 */
using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Monetisation;

public class FacadeLifecycleTests
{
    /// <summary>
    /// The requests that quit the application when they come too early. The plain banner is not
    /// among them, since it is tolerated at that point.
    /// </summary>
    public enum Request { RewardedVideo, RewardedInterstitial, Interstitial, BigBanner }

    [Theory]
    [InlineData(Request.RewardedVideo)]
    [InlineData(Request.RewardedInterstitial)]
    [InlineData(Request.Interstitial)]
    [InlineData(Request.BigBanner)]
    public void A_full_screen_or_big_banner_request_before_initialisation_logs_the_message_and_quits(Request request)
    {
        // The start-up sequence has already run here, so the missing initTrevalux call is what
        // makes the request too early.
        var rig = new FacadeRig(initialise: false, remote: "isRVInterAdmob: true");
        var done = rig.NewProbe();
        var failed = rig.NewProbe();
        switch (request)
        {
            case Request.RewardedVideo: rig.Facade.showRewardedVideoAds("TryParkingRV", done.Action, failed.Action); break;
            case Request.RewardedInterstitial: rig.Facade.showRVInter("TryParkingRV", done.Action, failed.Action); break;
            // This request also has a result to check: it must answer false besides quitting.
            case Request.Interstitial: Assert.False(rig.Facade.ShowInterestitial("LevelFail", done.Action)); break;
            case Request.BigBanner: rig.Facade.showBigBanner("MainMenuBigBanner", 5, 8); break;
        }
        Assert.True(rig.Host.QuitRequested);
        Assert.Contains(rig.Host.LogLines, l => l.Message == "!!!!SDK is not Initialized. Make sure you have called init funtion.!!!");
        // The extra second lets a deferred callback surface before the counts are read. The
        // interstitial case hands over only done, and the big banner neither.
        rig.Host.RunFor(1f);
        Assert.Equal((0, 0), (done.Calls, failed.Calls));
    }

    [Fact]
    public void Banner_requests_before_initialisation_never_quit()
    {
        var rig = new FacadeRig(initialise: false);
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, false);
        rig.Facade.hideBanner();
        rig.Facade.hideBigBanner();
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void Each_request_makes_its_placement_current_and_the_big_banner_keeps_the_banner_placement()
    {
        var rig = new FacadeRig();
        Assert.Equal(("default", "default", "default"),
            (rig.Facade.currentBannerPlaceHolderName, rig.Facade.currentInterPlaceholderName, rig.Facade.currentRVPlaceHolderName));
        // A video must be loaded first, so that the request below is met by a network able to
        // serve it.
        rig.WaitForRewarded();
        rig.Facade.showRewardedVideoAds("GPTollRV", null, null);
        rig.Facade.ShowInterestitial("OnPauseAd", null);
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, false);
        rig.Facade.showBigBanner("GPBigBanner", 5, 8);
        // The big banner was asked for last, as "GPBigBanner", yet the current banner placement is
        // still "MainMenuBanner".
        Assert.Equal(("MainMenuBanner", "OnPauseAd", "GPTollRV"),
            (rig.Facade.currentBannerPlaceHolderName, rig.Facade.currentInterPlaceholderName, rig.Facade.currentRVPlaceHolderName));

        var requested = rig.Events("SDK_RewardedVideoShowRequested").Single();
        Assert.Contains("\"PlaceHolder\":\"GPTollRV\"", requested);
        // The big banner's event carries the plain banner's placement, not the name passed to
        // showBigBanner. Single() also fails if the event was logged twice.
        Assert.Contains("\"PlaceHolder\":\"MainMenuBanner\"", rig.Events("SDK_BigBannerShowRequested").Single());
    }

    [Fact]
    public void The_facade_registers_itself_once_survives_scene_loads_and_a_second_one_destroys_itself()
    {
        var rig = new FacadeRig();
        var first = rig.Facade;
        // The facade was created in the splash scene, so finding it in the persistent one shows
        // that it moved itself there; that is what lets it outlive the scene load below.
        Assert.Same(rig.Host.Engine.Scenes.Persistent, first.GameObject.Scene);
        var second = new GameObject("Trevalux (2)").AddComponent<Trevalux>();
        rig.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Trevalux.Instance);

        // Scene 1 is the rig's empty "MainMenu"; the facade has to notice the change and take over
        // the new name.
        rig.Host.Engine.Scenes.LoadScene(1);
        rig.Host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Trevalux.Instance);
        Assert.Equal("MainMenu", first.currentActiveSceneName);
    }

    [Fact]
    public void On_first_access_an_inactive_facade_in_the_scene_is_found_and_registered()
    {
        OutsideServices.Reset();
        var host = new HeadlessHost();
        var holder = new GameObject("Services");
        // Deactivated before the component is added, so the facade is never active before Instance
        // is read.
        holder.SetActive(false);
        var facade = holder.AddComponent<Trevalux>();
        // Reading Instance is what triggers the search and the registration, so this line must
        // come before the check of the holder's scene.
        Assert.Same(facade, Trevalux.Instance);
        Assert.Same(host.Engine.Scenes.Persistent, holder.Scene);
    }

    [Fact]
    public void A_facade_of_an_earlier_engine_is_not_reached_and_the_gameplay_port_stays_safe()
    {
        var old = new FacadeRig();
        Assert.Same(TrevaluxAdsPort.Shared, GameplayPorts.Ads);
        // A new host makes its own engine the current one; the facade from the rig then belongs to
        // an engine that is no longer in use.
        _ = new HeadlessHost();
        Assert.Null(Trevalux.Instance);
        var failed = 0;
        // With no facade to reach, the port runs the failure callback during the call itself: the
        // count is checked without stepping a frame.
        GameplayPorts.Ads.showRewardedVideoAds("GPTollRV", null, () => failed++);
        GameplayPorts.Ads.showBigBanner("GPBigBanner", 5, 8);
        Assert.Equal(1, failed);
        Assert.False(old.Host.QuitRequested);
    }

    [Fact]
    public void The_gameplay_port_reaches_the_facade()
    {
        var rig = new FacadeRig();
        rig.WaitForInterstitial();
        Assert.True(GameplayPorts.Ads.ShowInterestitial("OnPauseAd", null));
        Assert.Equal("OnPauseAd", rig.Facade.currentInterPlaceholderName);
        // Set on the facade and read back through the port, which shows that the port holds no
        // separate flag.
        rig.Facade.DoubleBannerAds = true;
        Assert.True(GameplayPorts.Ads.DoubleBannerAds);
        Assert.True(rig.Facade.canShowDoubleBanners());
    }

    [Fact]
    public void An_initialisation_that_comes_before_the_facade_starts_is_kept()
    {
        OutsideServices.Reset();
        var host = new HeadlessHost();
        var facade = new GameObject("Trevalux").AddComponent<Trevalux>();
        // FacadeRig cannot be used for this, because it steps the host before it calls
        // initTrevalux.
        facade.initTrevalux(0, 1, false); // before its first frame
        host.RunFor(2f);
        Assert.True(facade.isSDKInitialized());
        // A rewarded request quits when the facade is not initialised, so an unset quit flag
        // confirms that the early call was kept.
        facade.showRewardedVideoAds("DailyBonusRV", null, null);
        Assert.False(host.QuitRequested);
    }

    [Fact]
    public void A_second_initialisation_moves_the_default_banner_positions_but_does_not_run_again()
    {
        var rig = new FacadeRig();
        Assert.Single(rig.Events("SDKInfo"));
        // The rig initialised with 0 and 1. The first argument is network A's default position and
        // the second network B's, so 3 goes to AdmobBanners and 7 to MaxBanners, while "SDKInfo"
        // stays logged once.
        rig.Facade.initTrevalux(3, 7, false);
        Assert.Single(rig.Events("SDKInfo"));
        Assert.Equal(7, MaxBanners.Instance!.CurrentSimpleBannerPosition);
        Assert.Equal(3, AdmobBanners.Instance!.CurrentSimpleBannerPosition);
        Assert.Contains(rig.Host.LogLines, l => l.Message == "SDK VERSION: Trevalux_2_5");
    }

    /// <summary>
    /// Level 3 matches the remote UserReviewLevelNo. A stored review value of 1 or 2 suppresses the
    /// dialog, as does a different level or the review switch being off.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true, true)]
    [InlineData(3, 1, true, false)]
    [InlineData(3, 2, true, false)]
    [InlineData(4, 0, true, false)]
    [InlineData(3, 0, false, false)]
    public void The_rate_us_dialog_shows_only_at_the_review_level_for_a_player_who_has_not_reviewed(int level, int reviewed, bool reviewOn, bool shown)
    {
        var rig = new FacadeRig(scene: f => f.EnableInAppReview = reviewOn, remote: "UserReviewLevelNo: 3");
        var dialog = new GameObject("RateUs");
        dialog.SetActive(false);
        rig.Facade.RateUsDialog = dialog;
        rig.Facade.setUserReviewValue(reviewed);
        // The -1 fallback tells a stored 0 from a key that was never written.
        Assert.Equal(reviewed, rig.Host.Store.GetInt("userhasreviewed", -1));
        Assert.Equal(shown, rig.Facade.ShowRateUsDialog(level));
        Assert.Equal(shown, dialog.ActiveSelf);
    }

    [Fact]
    public void The_session_is_counted_once_per_launch()
    {
        var first = new FacadeRig();
        // The rig has gone through the whole start-up and initialisation by now, and together they
        // may raise the counter only once.
        Assert.Equal(1, first.Facade.getSessionNumber());
        Assert.Equal(1, first.Host.Store.GetInt("SDKsessionNumber", 0));
    }
}
