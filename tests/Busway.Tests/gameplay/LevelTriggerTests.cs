/*
 * Drives the bus into the triggers of real levels and checks their effects: checkpoints, pick-ups,
 * crash zones, cut-scenes, a toll video and the environment's lighting. DriveFixture loads a level
 * by mode and index, Find fetches the trigger, and MoveBusTo and MoveBusAway stand for entering
 * and leaving it. Effects that come later are reached by running the host forward. Several tests
 * end the level first or in the meantime, because a late callback must not undo the end state.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Gameplay;

/// <summary>Checkpoints, pick-ups, crash zones, cut-scene triggers and the environment's lighting on shipped levels.</summary>
public sealed class LevelTriggerTests
{
    /// <summary>
    /// The collider and mesh go off at once so the checkpoint can't fire again, while the object
    /// itself stays active until the delay is over and the banner is hidden.
    /// </summary>
    [Fact]
    public void A_checkpoint_shows_its_banner_becomes_the_reset_point_and_hides_after_its_delay()
    {
        var f = new DriveFixture(0, 4);
        var cp = f.Find<Checkpoint>();
        f.MoveBusTo(cp.GameObject);
        Assert.True(f.Shown(cp.checkPointPopup));
        Assert.Same(cp.GameObject, f.Gc.bus!.GetComponent<BusController>()!.recentCheckpoint);
        Assert.False(cp.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(cp.GetComponent<MeshRenderer>()!.Enabled);
        f.Host.RunFor(cp.delay + 0.2f);
        Assert.False(f.Shown(cp.checkPointPopup));
        Assert.False(cp.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The bag is hidden through its first child, while the pick-up object lives on to time its own
    /// return.
    /// </summary>
    [Fact]
    public void A_coin_bag_pays_once_and_comes_back_after_ten_seconds()
    {
        var f = new DriveFixture(0, 2, coins: 100);
        var bag = f.Find<PickUpController>();
        Assert.Equal(PickUpController.Coins, bag.pickupType);
        f.MoveBusTo(bag.GameObject);
        Assert.Equal(100 + bag.coinAmount, GameConstants.TotalCoins);
        Assert.False(bag.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(f.Shown(bag.coinParticle));

        // still there, or back again within the ten seconds: nothing more
        f.MoveBusAway();
        f.MoveBusTo(bag.GameObject);
        // Five seconds here and five and a half below add up to just over the ten-second wait, so
        // the bag is tested both before and after it returns.
        f.Host.RunFor(5f);
        Assert.Equal(100 + bag.coinAmount, GameConstants.TotalCoins);

        f.MoveBusAway();
        f.Host.RunFor(5.5f);
        Assert.True(bag.Transform.GetChild(0).GameObject.ActiveSelf);
        f.MoveBusTo(bag.GameObject);
        // Two payments over the whole test: the entry while the bag was hidden must add nothing.
        Assert.Equal(100 + 2 * bag.coinAmount, GameConstants.TotalCoins);
    }

    /// <summary>
    /// Starting with an empty tank first proves that the engine stalls, so its running at the end
    /// is due to the can.
    /// </summary>
    [Fact]
    public void A_fuel_can_fills_the_tank_and_a_dry_engine_can_run_again()
    {
        var f = new DriveFixture(0, 14);
        var can = f.Find<PickUpController>();
        Assert.Equal(PickUpController.Fuel, can.pickupType);
        f.Vehicle.FuelTank = 0f;
        f.Vehicle.StartEngine();   // with an empty tank it stalls
        Assert.False(f.Vehicle.EngineRunning);
        f.MoveBusTo(can.GameObject);
        Assert.Equal(can.fuelAmount, f.Vehicle.FuelTank, 2);
        f.Host.RunFor(0.2f);
        // The engine may already be running after the refill; if not, the driver's start button
        // must be usable. Either way counts as being able to drive on.
        if (!f.Vehicle.EngineRunning) Assert.True(f.Ui.Click(KeyboardShortcuts.StartEngineButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.1f);
        Assert.True(f.Vehicle.EngineRunning);
    }

    /// <summary>
    /// The bus is frozen on contact, but the fail panel waits two seconds. A second entry in that
    /// time must not start a second failure.
    /// </summary>
    [Fact]
    public void A_crash_zone_wrecks_the_bus_and_fails_the_level_once_two_seconds_later()
    {
        var f = new DriveFixture(0, 11);
        var zone = f.Level.GetComponentsInChildren<LevelFailScript>(includeInactive: true).Single();
        f.MoveBusTo(zone.GameObject);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Shown(f.Gc.fail));
        f.MoveBusAway();
        f.MoveBusTo(zone.GameObject);     // a second entry while the first is being decided
        f.Host.RunFor(2.2f);
        Assert.True(f.Shown(f.Gc.fail));
        Assert.Equal(LevelFailScript.CrashFail, f.Gc.failTxt!.text);
        f.Host.RunFor(3f);
        // Level index 11 is reported as number 12. The extra three seconds give a duplicate event
        // time to show up before the count is checked.
        Assert.Equal(1, f.Ads.Count("event PassengerTransportFailed LevelNo=12"));
    }

    /// <summary>
    /// Once the level is complete the zone must not even mark itself as decided, and no fail event
    /// may follow after the usual delay.
    /// </summary>
    [Fact]
    public void A_crash_zone_entered_after_the_level_ended_does_nothing()
    {
        var f = new DriveFixture(0, 11);
        var zone = f.Level.GetComponentsInChildren<LevelFailScript>(includeInactive: true).Single();
        f.Gc.LevelComplete();
        f.MoveBusTo(zone.GameObject);
        f.Host.RunFor(3f);
        Assert.False(f.Shown(f.Gc.fail));
        Assert.False(zone.Decided);
        Assert.Equal(0, f.Ads.Count("event PassengerTransportFailed LevelNo=12"));
    }

    [Fact]
    public void A_cut_scene_trigger_plays_once_then_gives_the_drive_back_with_the_stage_target()
    {
        var f = new DriveFixture(0, 12);
        var cut = f.Find<CutSceneHandler>();
        // (the level opens at a repair station, which this scene has no behaviour for: take its second stage)
        f.Level.innerLevelIndex = f.Level.innerLevel.FindIndex(s => s.parking is not null);
        var target = f.Level.CurrentStage!.parking!;
        target.SetActive(true);
        f.MoveBusTo(cut.GameObject);
        // The cut-scene is the first child of its trigger, so its active state shows whether it is
        // playing.
        var scene = cut.Transform.GetChild(0).GameObject;
        Assert.True(scene.ActiveSelf);
        Assert.False(f.Shown(f.Gc.busCanvas));
        Assert.False(target.ActiveSelf);
        f.Host.RunFor(cut.duration + 0.2f);
        Assert.False(scene.ActiveSelf);
        Assert.True(f.Shown(f.Gc.busCanvas));
        Assert.True(f.Gc.bus!.ActiveSelf);
        Assert.True(target.ActiveSelf);

        // Entering again must leave the scene off: the trigger is used up after one play.
        f.MoveBusAway();
        f.MoveBusTo(cut.GameObject);
        Assert.False(scene.ActiveSelf);
    }

    /// <summary>
    /// The level fails while the cut-scene is still running. When the scene ends it would normally
    /// give back the bus and canvas, which here would put the drive controls over the fail panel.
    /// </summary>
    [Fact]
    public void A_cut_scene_that_ends_after_the_level_has_failed_leaves_the_fail_panel_alone()
    {
        var f = new DriveFixture(0, 12);
        var cut = f.Find<CutSceneHandler>();
        f.MoveBusTo(cut.GameObject);
        // Closing the refuel pop-up without refuelling is the way this test fails the level.
        f.Gc.fuelPopUp!.SetActive(true);
        f.Gc.CloseRefuelPopup();
        f.Host.RunFor(cut.duration + 0.5f);
        Assert.True(f.Shown(f.Gc.fail));
        Assert.False(f.Gc.busCanvas!.ActiveSelf);
        Assert.False(f.Gc.bus!.ActiveSelf);
    }

    /// <summary>
    /// The video is requested at the toll, the level then fails, and only afterwards does the
    /// reward arrive. The bus must stay frozen and the canvas hidden.
    /// </summary>
    [Fact]
    public void A_video_reward_that_arrives_after_the_level_ended_opens_no_gate()
    {
        var f = new DriveFixture(0, 2, coins: 0);
        var late = new LateAds();
        // The ads port is swapped after the fixture is built and before the button is clicked, so
        // the request goes to the version that holds its callback.
        GameplayPorts.Ads = late;
        f.MoveBusTo(f.Find<TriggerHandler>().GameObject);
        Assert.True(f.Ui.Click("WatchVideoTollButton"), f.Ui.LastClickRefusal);
        f.Gc.fuelPopUp!.SetActive(true);
        f.Gc.CloseRefuelPopup();
        // Runs the held callback. If the click had not requested a video, this would throw and the
        // test would fail.
        late.Completed!();
        Assert.False(f.Gc.busCanvas!.ActiveSelf);
        Assert.True(f.Body.IsKinematic);
        Assert.True(f.Shown(f.Gc.fail));
    }

    /// <summary>
    /// The second half leaves through Home after half a second, before the two-second handover,
    /// then runs past that time. A handover that still fired would report an error about a scene no
    /// longer loaded.
    /// </summary>
    [Fact]
    public void The_environment_takes_over_the_lighting_and_leaving_before_that_is_harmless()
    {
        var f = new DriveFixture(0, 0);
        var env = SceneManager.GetSceneByName(EnvironmentScenes.Offroad)!;
        Assert.Same(env, SceneManager.GetActiveScene());   // 2 s of real time have passed in the set-up

        var early = new Tests.Scenes.GameplaySceneFixture(0);
        // An empty scene is registered so that Home has somewhere to go.
        early.Host.Engine.Scenes.Register(1, "Menu", _ => { });
        early.Host.RunFor(0.5f);
        early.Gc.Home();
        early.Host.RunFor(3f);
        Assert.DoesNotContain(early.Errors, e => e.Contains("CityActivator", StringComparison.Ordinal) || e.Contains("not loaded", StringComparison.Ordinal));
    }

    /// <summary>Keeps a rewarded video's completion for the test to run later.</summary>
    private sealed class LateAds : IAdsAndEvents
    {
        /// <summary>
        /// Holds the callback of the latest request only; it stays null until a video is asked for.
        /// </summary>
        public Action? Completed;
        public bool DoubleBannerAds => false;
        public void logSimpleEvent(string eventName) { }
        public void logParameterizedEvent(string eventName, string parameterName, string value) { }
        public void showBigBanner(string placement, int admobPosition, int maxPosition) { }
        public void hideBigBanner() { }
        /// <summary>
        /// Reports that no interstitial was shown and leaves the closed callback uncalled.
        /// </summary>
        public bool ShowInterestitial(string placement, Action? closed) => false;
        public void showRewardedVideoAds(string placement, Action? completed, Action? failed) => Completed = completed;
        public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) { }
        public void hideBanner() { }
        public void log(string message) { }
        public int UserReviewLevelNo => -1;
        public int getUserReviewValue() => 0;
        public void ShowRateUsDialog(int levelNo) { }
    }
}
