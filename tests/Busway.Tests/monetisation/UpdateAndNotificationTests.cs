/*
 * Checks the services that run beside the adverts: the app update, the daily reminder, quality
 * control and attribution logging. The facade tests set remote switches, let initTrevalux start
 * the service and read what the simulated service recorded. The reminder tests build a scene
 * holding the DailyNotification component, or call it directly. OutsideServices and
 * DailyNotification.isOnceDone are static and outlive a test, so the reminder tests reset them
 * before they build a host.
 */
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Tests.Monetisation;

/// <summary>The update flow (its answer comes after real seconds) and the daily reminder (hours of calendar time).</summary>
public class UpdateAndNotificationTests
{
    /// <summary>
    /// The outcomes of an update check. With None and CheckFails the flow doesn't start, so no
    /// pause is set; the other three start it and differ only in the answer.
    /// </summary>
    public enum Offer { None, CheckFails, Declined, Accepted, Failed }

    [Theory]
    [InlineData(Offer.None, false)]
    [InlineData(Offer.CheckFails, false)]
    [InlineData(Offer.Declined, true)]
    [InlineData(Offer.Accepted, true)]
    [InlineData(Offer.Failed, true)]
    public void The_update_flow_never_restarts_and_always_lifts_the_pause_it_set(Offer offer, bool started)
    {
        // Initialisation is held back so that the test makes the call itself, with the update
        // service already prepared by the hook.
        var rig = new FacadeRig(initialise: false, remote: "SDKEnableForceUpdate: true", service: _ =>
        {
            var update = OutsideServices.Update;
            update.Offered = offer != Offer.None;
            if (offer == Offer.CheckFails) update.CheckError = "ERROR_API_NOT_AVAILABLE";
            // None and CheckFails fall to Declined here, but it has no effect on them as no update
            // is started.
            update.Answer = offer switch { Offer.Accepted => UpdateAnswer.Accepted, Offer.Failed => UpdateAnswer.Failed, _ => UpdateAnswer.Declined };
        });
        rig.Facade.initTrevalux(0, 1, false);
        rig.Host.RunFor(0.5f);
        // Half a second in, the answer is still to come, so a pause seen here was set by the start
        // of the flow and not by its answer.
        Assert.Equal(started, rig.Facade.isOpenAdsPaused());
        Assert.Equal(started, rig.Host.LogLines.Any(l => l.Message.EndsWith("App Update Started.", StringComparison.Ordinal)));
        rig.Host.RunFor(1f + Trevalux.OpenAdPauseSeconds + 0.5f); // the answer (1 s real), then the 15-s lift (game time)
        Assert.False(rig.Facade.isOpenAdsPaused());
        Assert.False(rig.Host.QuitRequested); // never restarts
        Assert.Equal(1, OutsideServices.Update.Checks);
    }

    [Theory]
    [InlineData(24, 24)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]   // 0 would fire without pause
    [InlineData(-6, 1)]
    public void The_daily_reminder_repeats_every_hour_at_the_most(int hours, int expected)
    {
        OutsideServices.Reset();
        // The once-per-run mark is static. Left true by an earlier test, it would stop this
        // reminder from being scheduled.
        DailyNotification.isOnceDone = false;
        var host = new Busway.Platform.Testing.HeadlessHost();
        // Hours is assigned after AddComponent has returned, so the component must read it later
        // than that for the value to count.
        host.Engine.Scenes.Register(0, "Startup", _ => new GameObject("DailyNotification").AddComponent<DailyNotification>().Hours = hours);
        host.Load(0);
        host.Step();
        host.Step();
        var scheduled = Assert.Single(OutsideServices.Notifications.Scheduled);
        // The first delay and the repeat are both held to at least one hour: 24 stays 24, while 0
        // and -6 become 1.
        Assert.Equal(TimeSpan.FromHours(expected), scheduled.RepeatEvery);
        Assert.Equal(TimeSpan.FromHours(expected), scheduled.FirstAfter);
        Assert.True(DailyNotification.isOnceDone);
    }

    [Fact]
    public void The_reminder_asks_for_the_permission_goes_on_its_channel_and_is_set_once_per_run()
    {
        OutsideServices.Reset();
        DailyNotification.isOnceDone = false;
        var host = new Busway.Platform.Testing.HeadlessHost();
        host.Engine.Scenes.Register(0, "Startup", _ => new GameObject("DailyNotification").AddComponent<DailyNotification>());
        host.Load(0);
        host.Step();
        var service = OutsideServices.Notifications;
        Assert.Equal(["android.permission.POST_NOTIFICATIONS"], service.PermissionRequests);
        // The channel is compared as a whole value, so a change to its id, name, importance or
        // description fails here.
        Assert.Equal(new NotificationChannel("DailyNotification", "DailyNotificationCH", 3, "Generic notifications"), service.Channels["DailyNotification"]);
        var first = Assert.Single(service.Scheduled);
        Assert.Equal((1234, "DailyNotification"), (first.Id, first.Channel));
        Assert.Contains(Log.Entries, e => e.Message == "Notification: Scheduled Success.");

        // the start-up scene again in the same run: nothing is asked or scheduled again
        host.Load(0);
        // Loading the scene again makes a new component. Only the static mark tells it that the
        // work was done, and the counts stay at one.
        host.Step();
        Assert.Single(service.PermissionRequests);
        Assert.Single(service.Scheduled);
    }

    [Fact]
    public void A_reminder_on_a_channel_never_registered_is_logged_and_the_start_up_goes_on()
    {
        OutsideServices.Reset();
        Log.Clear();
        _ = new Busway.Platform.Testing.HeadlessHost(); // the engine the reminder lives in
        var reminder = new GameObject("DailyNotification").AddComponent<DailyNotification>();
        // No channel is registered under this name, so scheduling throws. ScheduleCustom must
        // catch that and log the channel's name, or the start-up calling it would break off.
        reminder.channelID = "Elsewhere";
        reminder.ScheduleCustom();
        Assert.Empty(OutsideServices.Notifications.Scheduled);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("Notification: Exception in Creating...", StringComparison.Ordinal) && e.Message.Contains("'Elsewhere'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Quality_control_starts_once_at_initialisation_when_switched_on(bool on, int calls)
    {
        var rig = new FacadeRig(initialise: false, remote: "SDKEnableQualityControl: " + (on ? "true" : "false"));
        rig.Facade.initTrevalux(0, 1, false);
        // The second initialisation must not create or start the service again: the counts stay at
        // 1 when switched on and at 0 when off.
        rig.Facade.initTrevalux(0, 1, false);
        Assert.Equal((calls, calls), (OutsideServices.QualityControl.Creates, OutsideServices.QualityControl.Starts));
    }

    [Fact]
    public void Paid_adverts_reach_the_attribution_wrappers_which_stay_unconfigured()
    {
        var rig = new FacadeRig(remote: "SDKEnableLogs: true");
        Assert.Contains(rig.Host.LogLines, l => l.Message.EndsWith("AppsFlyer Obj is Not Added to Scene.", StringComparison.Ordinal));
        rig.WaitForRewarded();
        rig.Facade.showRewardedVideoAds("GPTollRV", null, null);
        // One step lets the paid event of the advert reach the wrappers. They log that they are
        // not configured, while the analytics event is still sent once.
        rig.Host.Step();
        Assert.Contains(rig.Host.LogLines, l => l.Message.EndsWith("Either AppsFlyer SDK is not Inited or AppsFlyer Trevalux Obj is Not Placed in Scene", StringComparison.Ordinal));
        Assert.Single(rig.Events("ad_impression"));
    }
}
