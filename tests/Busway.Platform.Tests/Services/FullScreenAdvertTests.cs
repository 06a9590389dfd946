/*
 * Takes full-screen adverts from load through show to close, checking both the events reported and
 * the cover drawn over the game. Most tests begin with ShownRewarded, which puts a rewarded video
 * on screen with a countdown of 5 seconds and a close button after 2, and then run to just before
 * or just after those times. Loading through the rig clears its record, so the expected event
 * lists begin at the show. The outcome that matters most is when the reward is granted: at the end
 * of the countdown, and not on an early close.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Services;

public class FullScreenAdvertTests
{
    /// <summary>
    /// Settings are changed before the load, and configure runs after the two defaults so that a
    /// test can override them. The final tick lets the cover appear and the first events arrive; it
    /// also uses up one frame of the countdown.
    /// </summary>
    private static NetworkRig ShownRewarded(bool workerThread, Action<AdNetworkSettings>? configure = null)
    {
        var rig = new NetworkRig(workerThread);
        rig.Settings.CountdownSeconds = 5f;
        rig.Settings.CloseButtonAfterSeconds = 2f;
        configure?.Invoke(rig.Settings);
        rig.LoadReady(AdFormat.RewardedVideo);
        rig.Network.Show(AdFormat.RewardedVideo, NetworkRig.Unit);
        rig.Tick();
        return rig;
    }

    /// <summary>
    /// Throws when no cover is up or the label is missing, so a test fails here before it compares
    /// any text.
    /// </summary>
    private static Text Label(NetworkRig rig, string name) =>
        rig.Network.OverlayObject!.Transform.FindDeep(name)!.GameObject.GetComponent<Text>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_that_runs_to_the_end_pays_the_reward_then_closes(bool workerThread)
    {
        var rig = ShownRewarded(workerThread, s => s.RevenuePerImpression = 0.004);
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.False(rig.Network.IsReady(AdFormat.RewardedVideo, NetworkRig.Unit)); // used up
        Assert.Equal([AdEventKind.Displayed, AdEventKind.ImpressionRecorded, AdEventKind.RevenuePaid], rig.Kinds(AdFormat.RewardedVideo));
        var paid = rig.Heard.Single(n => n.Kind == AdEventKind.RevenuePaid).Revenue!.Value;
        Assert.Equal(0.004, paid.Value, 9);
        Assert.Equal("USD", paid.Currency);
        // Micros are millionths of the currency unit: 0.004 times 1,000,000 is 4000.
        Assert.Equal(4000, paid.ValueMicros);

        // With the tick in ShownRewarded this reaches about 4.82 seconds, just short of the 5
        // needed; the next 0.3 goes past it.
        rig.RunFor(4.8f);
        Assert.DoesNotContain(AdEventKind.RewardEarned, rig.Kinds(AdFormat.RewardedVideo));
        rig.RunFor(0.3f);
        // The reward must come before Hidden, so a listener that settles up when the advert closes
        // already knows of it.
        Assert.Equal([AdEventKind.Displayed, AdEventKind.ImpressionRecorded, AdEventKind.RevenuePaid, AdEventKind.RewardEarned, AdEventKind.Hidden],
            rig.Kinds(AdFormat.RewardedVideo));
        Assert.False(rig.Network.IsShowingFullScreen);
    }

    [Fact]
    public void The_cover_sits_above_every_canvas_and_counts_down_with_its_close_button_coming_later()
    {
        var rig = ShownRewarded(workerThread: false);
        // Added after the cover and at a high order, to show that the cover stays last in the list
        // by its sort order and not by being newest.
        UiBuilder.Canvas("GameHud", 500);
        var overlay = rig.Network.OverlayObject!;
        Assert.True(rig.Ui.IsVisible(overlay));
        Assert.Same(overlay.GetComponent<Canvas>(), rig.Ui.Canvases[^1]);
        Assert.Equal(OverlayOrder.FullScreenAdvert, overlay.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal("Advert · 5", Label(rig, "AdvertCountdown").text);
        Assert.Contains(rig.Network.Name, Label(rig, "AdvertTitle").text);
        Assert.Null(rig.Ui.FindButton("AdvertClose"));

        // About 1.07 seconds have passed with the first tick, leaving 3.93, shown as 4. One second
        // more passes the 2-second mark at which the close button appears.
        rig.RunFor(1.05f);
        Assert.Equal("Advert · 4", Label(rig, "AdvertCountdown").text);
        rig.RunFor(1f);
        Assert.NotNull(rig.Ui.FindButton("AdvertClose"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_before_the_countdown_ends_grants_nothing(bool workerThread)
    {
        var rig = ShownRewarded(workerThread);
        // Between the two limits: the button is there after 2 seconds, and the reward is not due
        // until 5.
        rig.RunFor(2.5f);
        Assert.True(rig.Ui.Click("AdvertClose"));
        rig.Tick();
        var kinds = rig.Kinds(AdFormat.RewardedVideo);
        Assert.DoesNotContain(AdEventKind.RewardEarned, kinds);
        Assert.Equal(AdEventKind.Hidden, kinds[^1]);
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Equal("closed early", rig.Heard[^1].Message);
        // Runs on to about 6.5 seconds, past the time the reward was due, in case the countdown
        // went on after the close.
        rig.RunFor(4f);
        Assert.DoesNotContain(AdEventKind.RewardEarned, rig.Kinds(AdFormat.RewardedVideo));
    }

    [Fact]
    public void The_early_close_setting_ends_the_advert_halfway_without_the_reward()
    {
        var rig = ShownRewarded(workerThread: false, s => s.CloseEarly = true);
        // Half of the 5-second countdown is 2.5. This stops at about 2.42 with the advert still
        // up, and the next 0.2 seconds cross the halfway point.
        rig.RunFor(2.4f);
        Assert.True(rig.Network.IsShowingFullScreen);
        rig.RunFor(0.2f);
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.DoesNotContain(AdEventKind.RewardEarned, rig.Kinds(AdFormat.RewardedVideo));
        Assert.Equal(AdEventKind.Hidden, rig.Kinds(AdFormat.RewardedVideo)[^1]);
    }

    [Fact]
    public void Without_closing_by_itself_a_finished_advert_waits_for_the_close_button_and_keeps_the_reward()
    {
        var rig = ShownRewarded(workerThread: false, s => s.CloseWhenFinished = false);
        rig.RunFor(6f);
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.Equal("Advert · done", Label(rig, "AdvertCountdown").text);
        // The same button that gives up the reward before the end must keep it here, because the
        // countdown has already finished.
        Assert.True(rig.Ui.Click("AdvertClose"));
        rig.Tick();
        Assert.Equal([AdEventKind.RewardEarned, AdEventKind.Hidden], rig.Kinds(AdFormat.RewardedVideo).TakeLast(2));
    }

    /// <summary>
    /// The reasons a show is turned down: no advert loaded, a failure forced by the settings, or
    /// another advert already on screen.
    /// </summary>
    public enum ShowCase { NothingLoaded, ShowFails, AnotherOnScreen }

    [Theory]
    [InlineData(ShowCase.NothingLoaded)]
    [InlineData(ShowCase.ShowFails)]
    [InlineData(ShowCase.AnotherOnScreen)]
    public void A_show_that_cannot_be_served_reports_display_failed_and_draws_nothing(ShowCase which)
    {
        var rig = new NetworkRig(workerThread: false);
        if (which != ShowCase.NothingLoaded) rig.LoadReady(AdFormat.Interstitial);
        if (which == ShowCase.ShowFails) rig.Settings.ShowFails = true;
        if (which == ShowCase.AnotherOnScreen)
        {
            // The interstitial is loaded first, so the advert on screen is the only thing that can
            // stop it. LoadReady also clears the record before the show under test.
            rig.LoadReady(AdFormat.RewardedVideo);
            rig.Network.Show(AdFormat.RewardedVideo, NetworkRig.Unit);
        }
        rig.Network.Show(AdFormat.Interstitial, NetworkRig.Unit);
        rig.Tick();
        Assert.Equal([AdEventKind.DisplayFailed], rig.Kinds(AdFormat.Interstitial));
        // A refused show must leave the advert already on screen running.
        Assert.Equal(which == ShowCase.AnotherOnScreen, rig.Network.IsShowingFullScreen);
        // A failed show still uses up the loaded advert, so a caller has to load again before
        // another try.
        if (which == ShowCase.ShowFails) Assert.False(rig.Network.IsReady(AdFormat.Interstitial, NetworkRig.Unit));
    }

    [Fact]
    public void An_interstitial_earns_no_reward_and_a_tap_reports_a_click()
    {
        var rig = new NetworkRig(workerThread: false);
        rig.LoadReady(AdFormat.Interstitial);
        rig.Network.Show(AdFormat.Interstitial, NetworkRig.Unit);
        rig.Tick();
        // A tap on the body is reported but does not close the advert; Hidden comes later, when
        // its countdown runs out.
        Assert.True(rig.Ui.Click("AdvertBody"));
        rig.RunFor(6f);
        Assert.Equal([AdEventKind.Displayed, AdEventKind.ImpressionRecorded, AdEventKind.RevenuePaid, AdEventKind.Clicked, AdEventKind.Hidden],
            rig.Kinds(AdFormat.Interstitial));
    }

    [Fact]
    public void The_cover_survives_a_scene_load_underneath()
    {
        var rig = ShownRewarded(workerThread: false);
        rig.Engine.Scenes.Register(5, "Menu", _ => { });
        rig.Engine.Scenes.LoadScene(5);
        rig.Tick();
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.False(rig.Network.OverlayObject!.IsDestroyed);
        // The countdown must carry on across the scene change: these 5.2 seconds take it past its
        // end, and the reward is still paid.
        rig.RunFor(5.2f);
        Assert.Contains(AdEventKind.RewardEarned, rig.Kinds(AdFormat.RewardedVideo));
    }
}
