/*
 * Tests the facade's interstitials and its two banner slots against the simulated networks. Each
 * test starts a FacadeRig, makes requests and runs the host's time until a load, show or close has
 * happened. Network B serves by default; network A is chosen by remote text, or by setting
 * isBannerAdmob after start-up, in which case the test initialises A itself before asking for a
 * banner. Fill rate and load time in a network's Settings produce failed and slow loads. Results
 * come from return values, callback probes, the facade's flags and the network's record of its
 * banners.
 */
using Busway.Platform;

namespace Busway.Tests.Monetisation;

public class InterstitialAndBannerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shown_interstitial_runs_its_closed_callback_once_after_it_closes(bool onNetworkA)
    {
        var rig = new FacadeRig(remote: onNetworkA ? "SDKareIntertitialsAdmob: true" : null);
        rig.WaitForInterstitial();
        var closed = rig.NewProbe();

        Assert.True(rig.Facade.ShowInterestitial("LevelFail", closed.Action));
        // Showing the advert must not count as closing it.
        Assert.Equal(0, closed.Calls);
        Assert.True(rig.Host.RunUntil(() => closed.Calls > 0, 10f));
        // Two more seconds would expose a second call of the callback.
        rig.Host.RunFor(2f);
        Assert.Equal(1, closed.Calls);
        // The callback has to arrive on the thread that steps the host, whichever network served
        // the advert.
        Assert.Equal(Environment.CurrentManagedThreadId, closed.Thread);
        Assert.True(rig.Facade.isOpenAdsPaused(), "app-open adverts stay paused for a while after a full-screen advert");
    }

    [Fact]
    public void With_nothing_loaded_an_interstitial_answers_false_and_a_refused_request_keeps_no_callback()
    {
        var rig = new FacadeRig();
        // Set before another frame runs, so the second that follows ends with no interstitial
        // loaded.
        rig.B.Settings.FillRate = 0;
        rig.Host.RunFor(1f);
        var stale = rig.NewProbe();
        Assert.False(rig.Facade.ShowInterestitial("OnPauseAd", stale.Action));

        rig.B.Settings.FillRate = 1;
        rig.WaitForInterstitial();
        // No callback is passed this time, so if one runs when the advert closes it can only be
        // the one left from the refused request.
        Assert.True(rig.Facade.ShowInterestitial("OnPauseAd", null));
        Assert.True(rig.Host.RunUntil(() => !rig.B.IsShowingFullScreen, 10f));
        rig.Host.RunFor(1f);
        Assert.Equal(0, stale.Calls);
    }

    /// <summary>
    /// The elapsed time must exceed the interval: with 45 seconds set, 45.0 is still refused and
    /// 45.1 passes. An interval of 0 lets a request through after half a second.
    /// </summary>
    [Theory]
    [InlineData(45, 45.0, false)]
    [InlineData(45, 45.1, true)]
    [InlineData(45, 10.0, false)]
    [InlineData(0, 0.5, true)]
    public void The_interval_since_the_last_full_screen_advert_gates_interstitials(int interval, double secondsSince, bool shown)
    {
        var rig = new FacadeRig();
        rig.WaitForInterstitial();
        rig.Facade.adTimerInter = interval;
        // Backdating the last advert sets the elapsed time directly, with no need to run the host
        // for 45 seconds.
        rig.Facade.lastAdShownTime = Busway.Monetisation.Trevalux.RealNow - secondsSince;

        Assert.Equal(shown, rig.Facade.ShowInterestitial("ModeSelection", null));
        Assert.Equal(shown, rig.B.IsShowingFullScreen);
    }

    [Fact]
    public void A_closed_interstitial_restarts_the_interval()
    {
        var rig = new FacadeRig();
        rig.WaitForInterstitial();
        rig.Facade.adTimerInter = 30;
        // 31 seconds is past the 30-second interval, so the first request is allowed.
        rig.Facade.lastAdShownTime = Busway.Monetisation.Trevalux.RealNow - 31;
        Assert.True(rig.Facade.ShowInterestitial("MainMenuInter", null));
        Assert.True(rig.Host.RunUntil(() => !rig.B.IsShowingFullScreen, 10f));
        // Another interstitial must be loaded before asking again; otherwise the refusal could
        // come from an empty network and not from the interval.
        rig.WaitForInterstitial();
        Assert.False(rig.Facade.ShowInterestitial("MainMenuInter", null));
        // Had the close not restarted the interval, the request above would have passed; 31
        // seconds later the new interval has run out too.
        rig.Host.RunFor(31f);
        Assert.True(rig.Facade.ShowInterestitial("MainMenuInter", null));
    }

    [Theory]
    [InlineData(false, AdFormat.Banner)]
    [InlineData(true, AdFormat.Banner)]
    [InlineData(false, AdFormat.BigBanner)]
    [InlineData(true, AdFormat.BigBanner)]
    public void A_banner_hidden_while_loading_never_appears(bool onNetworkA, AdFormat slot)
    {
        var rig = new FacadeRig();
        rig.Facade.isBannerAdmob = onNetworkA;
        rig.A.Initialize();
        rig.Host.RunFor(1f);
        var network = rig.Network(onNetworkA);
        // With a one-second load, hiding after 0.3 seconds falls in the middle of it, and the 3
        // seconds run afterwards go well past its end.
        network.Settings.LoadSeconds = 1f;

        if (slot == AdFormat.Banner)
        {
            rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, false);
            rig.Host.RunFor(0.3f);
            rig.Facade.hideBanner();
        }
        else
        {
            rig.Facade.showBigBanner("GPBigBanner", 5, 8);
            rig.Host.RunFor(0.3f);
            rig.Facade.hideBigBanner();
        }
        rig.Host.RunFor(3f);

        Assert.False(network.IsBannerShowing(slot));
        Assert.False(slot == AdFormat.Banner ? rig.Facade.bannerBeingShown : rig.Facade.BigbannerBeingShown);
        // Looks for the canvas itself, so a banner drawn without its flags being set is caught as
        // well.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Canvas>(), c => c.Name.Contains("Banner"));
    }

    /// <summary>
    /// Each request carries two position codes, the first for network A and the second for network
    /// B: with 0 and 1, B places its banner at 1 and A at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, 1)]
    [InlineData(true, 0, 1, 0)]
    [InlineData(false, 5, 8, 8)]
    [InlineData(true, 5, 8, 5)]
    public void Banners_appear_on_the_serving_network_at_its_position_code(bool onNetworkA, int admobCode, int maxCode, int expected)
    {
        var rig = new FacadeRig();
        rig.Facade.isBannerAdmob = onNetworkA;
        rig.A.Initialize();
        rig.Facade.ShowBanner("GPNoThanksClicked", AdSize.Banner, admobCode, maxCode, false, false);
        Assert.True(rig.Host.RunUntil(() => rig.Facade.bannerBeingShown, 5f));
        Assert.Equal(expected, rig.Network(onNetworkA).BannerPosition(AdFormat.Banner));
        // A null position means that the other network holds no banner in this slot.
        Assert.Null(rig.Network(!onNetworkA).BannerPosition(AdFormat.Banner));
    }

    [Fact]
    public void A_network_B_banner_asked_for_before_initialisation_comes_at_initialisation_at_the_default_position()
    {
        var rig = new FacadeRig(initialise: false);
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 4, false, false);
        rig.Host.RunFor(2f);
        Assert.False(rig.Facade.bannerBeingShown);
        // The early request is only remembered; it neither shows a banner nor quits.
        Assert.True(rig.Facade.bannerCalledBeforeInit);
        Assert.False(rig.Host.QuitRequested);

        rig.Facade.initTrevalux(0, 1, false);
        Assert.True(rig.Host.RunUntil(() => rig.Facade.bannerBeingShown, 5f));
        // The banner comes at 1, the default passed to initTrevalux, and not at the 4 it was asked
        // for with. It is also adaptive, although the request passed false for that.
        Assert.Equal(1, rig.B.BannerPosition(AdFormat.Banner));
        Assert.True(rig.B.BannerRequest(AdFormat.Banner)!.Value.Adaptive);
    }

    /// <summary>
    /// Code 0 collapses to the top and 4 to the bottom; 6 gets no direction, and neither does 0
    /// once the switch is off.
    /// </summary>
    [Theory]
    [InlineData(0, true, "top")]
    [InlineData(4, true, "bottom")]
    [InlineData(6, true, null)]
    [InlineData(0, false, null)]
    public void Network_A_banners_collapse_towards_their_edge_only_while_the_switch_allows(int code, bool switchOn, string? expected)
    {
        var rig = new FacadeRig(remote: "isBannerCollapseable: " + (switchOn ? "true" : "false"));
        rig.Facade.isBannerAdmob = true;
        rig.A.Initialize();
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, code, 1, true, false);
        // The network records the request during the call, so no load has to be awaited.
        Assert.Equal(expected, rig.A.BannerRequest(AdFormat.Banner)!.Value.Collapsible);
    }

    [Fact]
    public void A_tapped_banner_pauses_app_open_adverts_until_15_seconds_after_the_last_lift_request()
    {
        var rig = new FacadeRig();
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, false, false);
        Assert.True(rig.Host.RunUntil(() => rig.Facade.bannerBeingShown, 5f));
        Assert.True(rig.B.ClickBanner(AdFormat.Banner));
        // One frame lets the tap reach the facade.
        rig.Host.Step();
        Assert.True(rig.Facade.isBannerClicked);
        Assert.True(rig.Facade.isOpenAdsPaused());

        rig.Host.RunFor(10f);
        // The 15 seconds count from this call, not from the tap: 14.5 seconds later, 24.5 after
        // the tap, the pause still holds, and at 15.5 it is over.
        rig.Facade.enableOpenAdsWhichWereTemporarilyPaused();
        rig.Host.RunFor(14.5f);
        Assert.True(rig.Facade.isOpenAdsPaused());
        rig.Host.RunFor(1f);
        Assert.False(rig.Facade.isOpenAdsPaused());
        Assert.Single(rig.Events("SDK_BannerClicked"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_network_A_banner_that_fails_to_load_is_not_counted_as_shown(bool big)
    {
        var rig = new FacadeRig(remote: "SDKisBannerAdmob: true");
        // Reads the flag of the slot under test, so both slots share the steps below.
        bool Shown() => big ? rig.Facade.BigbannerBeingShown : rig.Facade.bannerBeingShown;
        void Ask()
        {
            if (big) rig.Facade.showBigBanner("MainMenuBigBanner", 5, 8);
            else rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, false, false);
        }
        Ask();
        Assert.True(rig.Host.RunUntil(Shown, 5f));
        // The first banner loaded and set the flag. Asking again with nothing to fill the request
        // must clear it, which a test starting from an unset flag could not show.
        rig.A.Settings.FillRate = 0;
        Ask();
        Assert.True(rig.Host.RunUntil(() => !Shown(), 5f), "the flag still says shown after the failed load");
    }
}
