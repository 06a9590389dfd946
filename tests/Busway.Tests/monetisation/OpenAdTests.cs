using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Tests.Monetisation;

/// <summary>
/// Leaving the start-up scene and the app-open adverts. Timers: the start-up limit and the 0.2-s show wait are
/// real time (the host's frames), the 30-s return rule is real time since the last full-screen advert, the 4-h
/// expiry is calendar time (the host's manual clock).
/// </summary>
public class OpenAdTests
{
    public enum Failure { None, NoFill, FetchOff, ConsentRefused, Dependencies, Activation, DefaultsNeverFinish, NetworkNeverStarts, ConsentError }

    private static string Active(FacadeRig rig) => rig.Host.Engine.Scenes.ActiveScene.Name;

    [Theory]
    [InlineData(Failure.None, 2.0)]           // the advert loads and shows over the loading menu
    [InlineData(Failure.NoFill, 2.0)]         // no advert: the scene is left at once
    [InlineData(Failure.ConsentError, 2.0)]   // a consent error carries on as if consent was given
    [InlineData(Failure.FetchOff, 2.0)]       // nothing fetched: the start-up hands over with its start-up values
    [InlineData(Failure.ConsentRefused, 10.1)] // nothing starts: the start-up value of the wait (10 s) holds
    [InlineData(Failure.Dependencies, 2.0)] // the start-up hands over with its start-up values
    [InlineData(Failure.Activation, 2.0)] // the start-up hands over with its start-up values
    [InlineData(Failure.DefaultsNeverFinish, 10.1)]
    [InlineData(Failure.NetworkNeverStarts, 7.1)] // the fetched default wait is 7 s
    public void The_start_up_scene_is_left_within_the_wait_whatever_fails(Failure failure, double atMost)
    {
        var rig = new FacadeRig(startupAdvert: true,
            scene: f => f.GetValuesFromFirebase = failure != Failure.FetchOff,
            service: s =>
            {
                if (failure == Failure.Dependencies) s.DependencyFailure = "MissingDependency";
                if (failure == Failure.Activation) s.ActivationError = "simulated activation error";
                if (failure == Failure.DefaultsNeverFinish) s.DefaultsNeverFinish = true;
                if (failure == Failure.ConsentRefused) OutsideServices.Consent.CanRequestAds = false;
                if (failure == Failure.ConsentError) OutsideServices.Consent.ErrorMessage = "simulated consent error";
            },
            networks: host =>
            {
                if (failure == Failure.NoFill) host.Engine.GetSystem<AdNetworkB>().Settings.FillRate = 0;
                if (failure == Failure.NetworkNeverStarts) host.Engine.GetSystem<AdNetworkB>().Settings.InitSeconds = 1000;
            });
        Assert.True(rig.Host.RunUntil(() => Active(rig) == "MainMenu", 20f), "the start-up scene was never left");
        Assert.True(rig.Host.RealSeconds <= atMost, $"left after {rig.Host.RealSeconds:0.00} s of real time");
        if (atMost > 5) Assert.Contains(rig.Host.LogLines, l => l.Message.Contains("Scene Switched after Waiting for Ad.", StringComparison.Ordinal));
        if (failure == Failure.None) Assert.True(rig.Host.RunUntil(() => rig.B.IsShowingFullScreen, 1f), "the start-up advert shows over the menu");
    }

    [Theory]
    [InlineData(1000f, 15f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 15f)]
    [InlineData(3f, 3f)]
    public void The_start_up_wait_is_kept_within_0_and_15_seconds(float setting, float limit)
    {
        var rig = new FacadeRig();
        rig.Facade.maxWaitToShowOpenAd = setting;
        Assert.Equal(limit, rig.Facade.StartupLimitSeconds);
    }

    [Fact]
    public void The_start_up_advert_shows_once_and_the_banner_comes_back_after_it()
    {
        var rig = new FacadeRig(startupAdvert: true, remote: "SDKMultipleOpenAds: true\nSDK_adTimerInter: 60");
        Assert.True(rig.Host.RunUntil(() => rig.B.IsShowingFullScreen, 5f));
        Assert.Equal("MainMenu", Active(rig));
        var max = MaxOpenAds.Instance!;
        Assert.True(max.isShowingOpenAd);
        Assert.Single(rig.Events("OpenAdShown"));
        Assert.True(rig.B.CloseAdvert());
        rig.Host.RunFor(3f); // the next advert loads 1 s after the close
        Assert.False(rig.B.IsShowingFullScreen); // a second load never shows by itself
        Assert.True(max.IsOpenAdAvailable());
        // the start-up advert's close leaves the 60-s interstitial interval open
        Assert.True(rig.Facade.canShowInterBecauseOfTimeCheck());
    }

    /// <summary>A rig past the start-up with return adverts on and one app-open advert loaded.</summary>
    private static (FacadeRig Rig, MaxOpenAds Max) Returning()
    {
        var rig = new FacadeRig(remote: "SDKMultipleOpenAds: true");
        var max = MaxOpenAds.Instance!;
        max.LoadOpenAds();
        Assert.True(rig.Host.RunUntil(() => rig.B.IsReady(AdFormat.AppOpen, rig.Facade.ApplovinOpenAdID), 5f));
        return (rig, max);
    }

    /// <summary>Loses focus for <paramref name="away"/> real seconds and comes back; the last full-screen advert was <paramref name="secondsSinceLastAd"/> ago.</summary>
    private static void AwayAndBack(FacadeRig rig, double secondsSinceLastAd, float away = 31f)
    {
        rig.Host.Engine.Application.SetFocus(false);
        rig.Host.RunFor(away);
        rig.Facade.lastAdShownTime = Trevalux.RealNow - secondsSinceLastAd;
        rig.Host.Engine.Application.SetFocus(true);
        rig.Host.RunFor(0.5f); // the show request, then the 0.2-s real-time wait
    }

    [Theory]
    [InlineData(20, 31f, false)]    // an interstitial closed 20 s before the return
    [InlineData(30, 31f, false)]    // exactly 30 s: strictly more is needed
    [InlineData(31, 31f, true)]
    [InlineData(600, 20f, false)]   // 20 s away is a glance at another window, not a return
    [InlineData(600, 29.5f, false)]
    public void Coming_back_shows_a_return_advert_only_after_more_than_30_seconds(double secondsSinceLastAd, float away, bool shown)
    {
        var (rig, _) = Returning();
        AwayAndBack(rig, secondsSinceLastAd, away);
        Assert.Equal(shown, rig.B.IsShowingFullScreen);
    }

    // the temporary pause: lifted 15 s of game time after the last call to lift it, and a return meanwhile shows nothing
    [Fact]
    public void The_pause_holds_back_a_return_advert_until_15_game_seconds_after_the_last_lift()
    {
        var (rig, _) = Returning();
        rig.Facade.EnableLogs = true;
        rig.Facade.pauseOpenAdsTemporarily();
        AwayAndBack(rig, 600);
        Assert.False(rig.B.IsShowingFullScreen);
        Assert.Contains(rig.Host.LogLines, l => l.Message == "Trevalux: Cannot Show Open Ads because they are Temporarily Disabled.");

        rig.Facade.enableOpenAdsWhichWereTemporarilyPaused();
        rig.Host.RunFor(10f);
        rig.Facade.enableOpenAdsWhichWereTemporarilyPaused(); // 10 s later: the 15 s count from here
        rig.Host.RunFor(14.5f);
        Assert.True(rig.Facade.pauseOpenAds, "lifted by the first call's timer");
        // the count is game time: a stopped game holds it
        rig.Host.Engine.Time.TimeScale = 0f;
        rig.Host.RunFor(5f);
        Assert.True(rig.Facade.pauseOpenAds, "lifted while the game stood still");
        rig.Host.Engine.Time.TimeScale = 1f;
        rig.Host.RunFor(1f);
        Assert.False(rig.Facade.pauseOpenAds);
        AwayAndBack(rig, 600);
        Assert.True(rig.B.IsShowingFullScreen, "no return advert once the pause was lifted");
    }

    [Theory]
    [InlineData("Gameplay", 1f, false)] // a running level: the bus would drive on under the cover
    [InlineData("Gameplay", 0f, true)]  // a paused level: nothing runs under it
    [InlineData("MainMenu", 1f, true)]
    public void No_return_advert_covers_a_running_level(string scene, float timeScale, bool shown)
    {
        var (rig, _) = Returning();
        rig.Facade.currentActiveSceneName = scene;
        rig.Host.Engine.Time.TimeScale = timeScale;
        AwayAndBack(rig, 31);
        Assert.Equal(shown, rig.B.IsShowingFullScreen);
    }

    [Fact]
    public void An_advert_older_than_4_hours_is_not_shown_and_a_new_one_is_loaded()
    {
        var (rig, max) = Returning();
        rig.Host.Clock.Advance(TimeSpan.FromHours(5));
        var loads = rig.B.LoadsStarted;
        max.showOpenAds();
        rig.Host.RunFor(0.5f);
        Assert.False(rig.B.IsShowingFullScreen);
        Assert.True(rig.B.LoadsStarted > loads, "a new load started");
        Assert.True(rig.Host.RunUntil(() => max.IsOpenAdAvailable(), 5f), "the new advert is fresh");
    }

    [Fact]
    public void Two_show_requests_inside_the_wait_show_one_advert()
    {
        var (rig, max) = Returning();
        max.showOpenAds();
        max.showOpenAds();
        Assert.Contains(rig.Host.LogLines, l => l.Message.EndsWith("Open Ad Not Available, Already Showing. Returning.", StringComparison.Ordinal));
        rig.Host.RunFor(0.5f);
        Assert.Single(rig.Events("OpenAdShown"));
    }

    [Fact]
    public void No_app_open_advert_opens_over_an_advert_of_the_other_network()
    {
        var rig = new FacadeRig(remote: "SDKMultipleOpenAds: true\nSDKareIntertitialsAdmob: true");
        var max = MaxOpenAds.Instance!;
        max.LoadOpenAds();
        rig.WaitForInterstitial();
        Assert.True(rig.Host.RunUntil(() => max.IsOpenAdAvailable(), 5f));
        Assert.True(rig.Facade.ShowInterestitial("MainMenuInter", null));
        rig.Host.Step();
        Assert.True(rig.A.IsShowingFullScreen);
        max.showOpenAds();
        rig.Host.RunFor(0.5f);
        Assert.False(rig.B.IsShowingFullScreen);
    }

    [Fact]
    public void A_banner_hidden_under_an_app_open_advert_is_asked_for_again_with_its_placement()
    {
        var (rig, max) = Returning();
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, false, false);
        Assert.True(rig.Host.RunUntil(() => rig.Facade.bannerBeingShown, 5f));
        max.showOpenAds();
        Assert.True(rig.Host.RunUntil(() => rig.B.IsShowingFullScreen, 1f));
        rig.Host.Step();
        Assert.True(rig.Facade.OpenAdCheck_BannerBeingShown);
        Assert.False(rig.Facade.bannerBeingShown);
        Assert.True(rig.B.CloseAdvert());
        Assert.True(rig.Host.RunUntil(() => rig.Facade.bannerBeingShown, 5f), "the banner came back");
        Assert.Equal("MainMenuBanner", rig.Facade.currentBannerPlaceHolderName);
    }

    [Fact]
    public void Paid_app_open_adverts_of_network_B_send_ad_impression_even_with_custom_events_off()
    {
        var (rig, max) = Returning();
        rig.Facade.enableFirebaseLogs = false;
        max.showOpenAds();
        Assert.True(rig.Host.RunUntil(() => rig.B.IsShowingFullScreen, 1f));
        rig.Host.Step();
        var impression = System.Text.Json.JsonDocument.Parse(rig.Events("ad_impression").Single()).RootElement.GetProperty("parameters");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.EnumerateObject().Select(p => p.Name));
        Assert.Equal("AppLovin", impression.GetProperty("ad_platform").GetString());
        Assert.Empty(rig.Events("OpenAdShown")); // a custom event: dropped while the switch is off
    }
}
