/*
 * Plays rescue offers from opening to end and checks what the player is left with. The offer tests
 * build a RescueRig, whose constructor clears static state, starts the advert facade, loads the
 * gameplay scene and clicks through to a running engine. An offer opens by a button click or
 * OpenAdDialogue, RunOfferToItsEnd runs the host until OfferRunning is false, and
 * AssertBackInTheGame checks the normal end state. Coins and preferences are static, so tests set
 * them once the rig exists, or through its before callback when the scene must find them while
 * loading.
 */
using Busway.Bus;
using Busway.Content;
using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Bus;

/// <summary>
/// The rescue offers on the real gameplay scene with the real advert facade and its simulated networks, which
/// can be told to fill nothing, fail to show, close early or find no network: the markers, the countdown in real
/// time while the game stands still, each reward, and every way an offer can end.
/// </summary>
public sealed class RescueOfferTests
{
    /// <summary>
    /// Zero pays a flat 50; other balances gain a tenth of their size, after a debt has lost its
    /// sign. Halves round to the even number, so 15 would gain 2 and so does 25. The positive twin
    /// of int.MinValue does not fit an int, so that case ends at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-100, 110)]   // the debt turned round, and a tenth more
    [InlineData(0, 50)]
    [InlineData(25, 27)]      // 2.5 rounds to the even 2
    [InlineData(35, 39)]      // 3.5 rounds to the even 4
    [InlineData(45, 49)]      // 4.5 rounds to the even 4
    [InlineData(100, 110)]
    [InlineData(1, 1)]        // a tenth of 1 to 5 rounds to nothing
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]        // 0.5 rounds to the even 0
    [InlineData(-5, 5)]
    [InlineData(int.MaxValue, int.MaxValue)]   // no overflow past the top
    [InlineData(int.MinValue, int.MaxValue)]
    public void The_coins_reward_follows_the_balance(int balance, int after) =>
        Assert.Equal(after, UserStateHandler.CoinsAfterReward(balance));

    [Fact]
    public void The_markers_show_a_negative_balance_fuel_at_20_or_less_and_an_engine_below_half()
    {
        var r = new RescueRig();
        var h = r.Handler;
        var bus = BusManager.instance!;
        var vehicle = bus.vehicleController!;
        // The marker is the button's first child, so changing the order of the children breaks
        // this check.
        bool Marked(GameObject button) => button.Transform.GetChild(0).GameObject.ActiveSelf;

        GameConstants.TotalCoins = -1;
        vehicle.FuelTank = 20f;
        // Integer division: with an odd maximum, half is rounded down, here as in the checks
        // below.
        bus.engineCurrentHealth = bus.engineMaxHealth / 2 - 1;
        r.Host.Step();
        Assert.True(Marked(h.coinAddBtn!));
        Assert.True(Marked(h.fuelBtn!));
        Assert.True(Marked(h.engineRepairBtn!));

        GameConstants.TotalCoins = 0;
        // Just above the limit. Exactly 20 still showed the marker in the step before.
        vehicle.FuelTank = 20.01f;
        bus.engineCurrentHealth = bus.engineMaxHealth / 2;     // exactly half: the marker keeps its state
        r.Host.Step();
        Assert.False(Marked(h.coinAddBtn!));
        Assert.False(Marked(h.fuelBtn!));
        Assert.True(Marked(h.engineRepairBtn!));

        bus.engineCurrentHealth = bus.engineMaxHealth / 2 + 1;
        r.Host.Step();
        Assert.False(Marked(h.engineRepairBtn!));
        // Exactly half again, this time reached from above, and the marker stays off. Together
        // with the earlier step, where it stayed on, this shows that half changes nothing in
        // either direction.
        bus.engineCurrentHealth = bus.engineMaxHealth / 2;
        r.Host.Step();
        Assert.False(Marked(h.engineRepairBtn!));
    }

    [Fact]
    public void The_countdown_shows_3_2_1_a_real_second_apart_while_the_game_stands_still_then_the_video_starts()
    {
        var r = new RescueRig();
        var h = r.Handler;
        // Taken before the click, to prove at the end that no game time passed during the
        // countdown.
        var gameTime = r.Host.Engine.Time.Elapsed;
        Assert.True(r.Click(RulesWiring.FuelButton));

        Assert.Equal(0f, Time.timeScale);
        Assert.True(h.rewardedIntersitialPopup!.ActiveSelf);
        Assert.False(r.Gc.busCanvas!.ActiveSelf);
        Assert.Equal("ReFuel", h.rewardedIntersitialHeaderText!.text);
        Assert.Equal("Showing Ad to Refuel your Bus", h.rewardedIntersitialText!.text);
        var seen = new List<(string Text, double At)>();
        // With the time scale at 0 only the host's real seconds move on, so the countdown is
        // measured with them.
        var start = r.Host.RealSeconds;
        // The limit of 5 s turns a popup that never closes into a failed assertion instead of an
        // endless loop.
        while (h.rewardedIntersitialPopup.ActiveSelf && r.Host.RealSeconds - start < 5)
        {
            var text = h.rewardedIntersitialCounterText!.text;
            // Notes a text only when it changes, with the moment it was first seen, so many frames
            // showing "3" give one entry.
            if (seen.Count == 0 || seen[^1].Text != text) seen.Add((text, r.Host.RealSeconds - start));
            r.Host.Step();
        }
        Assert.Equal(["3", "2", "1"], seen.Select(s => s.Text));
        Assert.Equal(0d, seen[0].At, 0.02);
        Assert.Equal(1d, seen[1].At, 0.02);
        Assert.Equal(2d, seen[2].At, 0.02);
        Assert.Equal(3d, r.Host.RealSeconds - start, 0.05);
        Assert.True(r.Network.IsShowingFullScreen, "the video did not start when the countdown ended");
        Assert.Equal(gameTime, r.Host.Engine.Time.Elapsed, 0.001);
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData(UserStateHandler.Coins, -100, 110)]
    [InlineData(UserStateHandler.Coins, 0, 50)]
    [InlineData(UserStateHandler.Coins, 35, 39)]
    public void A_watched_coins_video_pays_by_the_balance(int type, int balance, int after)
    {
        var r = new RescueRig();
        // Must be set before the offer opens, because the balance then decides which text is
        // shown.
        GameConstants.TotalCoins = balance;
        r.Handler.OpenAdDialogue(type);
        Assert.Equal(balance switch { < 0 => "Showing Ad to Get 110% more Coins", 0 => "Showing Ad to Get 50 Coins", _ => "Showing Ad to Get 10% free Coins" },
            r.Handler.rewardedIntersitialText!.text);
        // A position in the ledger taken before the payment, so Since returns only what the offer
        // wrote.
        var mark = CoinLedger.Mark;
        r.RunOfferToItsEnd();
        Assert.Equal(after, GameConstants.TotalCoins);
        // the rescue names itself in the ledger, however many writes it took (a debt is turned round first)
        var changes = CoinLedger.Since(mark);
        Assert.NotEmpty(changes);
        Assert.All(changes, c => Assert.Equal(UserStateHandler.RescueCoinsReason, c.Reason));
        // The entries must add up to the whole change: from -100 to 110 that is 210, whether
        // written in one entry or several.
        Assert.Equal(after - balance, changes.Sum(c => c.Amount));
        Assert.Equal(1, r.Handler.RewardsGranted);
        r.AssertBackInTheGame();
    }

    [Fact]
    public void A_watched_engine_video_repairs_the_engine_and_a_fuel_video_fills_the_tank()
    {
        var r = new RescueRig();
        var bus = BusManager.instance!;
        bus.engineCurrentHealth = 20;
        // Brings the bar in line with the damaged engine, so the full bar checked later comes from
        // the repair and is not left over.
        bus.CalculateEngineHealthFiller(bus.engineMaxHealth, 20);
        Assert.True(r.Click(RulesWiring.EngineButton));
        Assert.Equal("Engine Health", r.Handler.rewardedIntersitialHeaderText!.text);
        r.RunOfferToItsEnd();
        Assert.Equal(bus.engineMaxHealth, bus.engineCurrentHealth);
        Assert.Equal(1f, bus.engineHealthFiller!.FillAmount);
        r.AssertBackInTheGame();

        bus.vehicleController!.FuelTank = 5f;
        // The first offer has just shown a video, so the next offer waits until one is available
        // again.
        r.WaitForVideo();
        Assert.True(r.Click(RulesWiring.FuelButton));
        r.RunOfferToItsEnd();
        Assert.Equal(VehicleController.FullTank, bus.vehicleController.FuelTank);
        // The count runs on across offers of the same handler: one for the engine, one for the
        // fuel.
        Assert.Equal(2, r.Handler.RewardsGranted);
        r.AssertBackInTheGame();
    }

    public enum Ending { Reward, ShowFails, Cancel, ClosedEarly, NoNetwork, NoFill }

    [Theory]
    [InlineData(Ending.Reward)]
    [InlineData(Ending.ShowFails)]
    [InlineData(Ending.Cancel)]
    [InlineData(Ending.ClosedEarly)]   // no callback at all: the video closed before its reward
    [InlineData(Ending.NoNetwork)]     // no callback at all: the facade showed its no-internet dialog instead
    [InlineData(Ending.NoFill)]
    public void Every_way_an_offer_ends_puts_the_driving_screen_back_and_runs_the_game_again(Ending ending)
    {
        // No fill has to be chosen while the rig is built, before a video can load. The other
        // faults are set on a network that already has one ready.
        var r = new RescueRig(waitForVideo: ending != Ending.NoFill);
        var vehicle = BusManager.instance!.vehicleController!;
        // Low enough that a granted refill and an untouched tank cannot be confused.
        vehicle.FuelTank = 10f;
        switch (ending)
        {
            case Ending.ShowFails: r.Network.Settings.ShowFails = true; break;
            case Ending.ClosedEarly: r.Network.Settings.CloseEarly = true; break;
            case Ending.NoNetwork:
                r.Facade.EnableNoInternetCheck = true;
                r.Host.Engine.Application.InternetReachability = NetworkReachability.NotReachable;
                break;
        }
        Assert.True(r.Click(RulesWiring.FuelButton));
        if (ending == Ending.Cancel)
        {
            // Halfway through the three-second countdown, so the cancel comes before the video
            // starts.
            r.Host.RunFor(1.5f);
            Assert.True(r.Click(RulesWiring.CancelButton));
        }
        r.RunOfferToItsEnd();

        r.AssertBackInTheGame();
        Assert.Equal(ending == Ending.Reward ? VehicleController.FullTank : 10f, vehicle.FuelTank, 0.01f);
        Assert.Equal(ending == Ending.Reward ? 1 : 0, r.Handler.RewardsGranted);
        // These two endings report a failure that the player must be told about. The other endings
        // without a reward are not checked for this message.
        if (ending is Ending.ShowFails or Ending.NoFill) Assert.True(r.Gc.failedRewardedAD!.ActiveSelf, "the player was not told why there is no video");
        // the game runs: game time moves again
        var t = r.Host.Engine.Time.Elapsed;
        r.Host.RunFor(0.5f);
        // Half a second of real time must give more than 0.4 s of game time, so a game left in
        // slow motion fails as well; the margin allows for frame steps.
        Assert.True(r.Host.Engine.Time.Elapsed > t + 0.4);
    }

    [Fact]
    public void A_second_offer_while_one_runs_is_ignored()
    {
        var r = new RescueRig();
        var vehicle = BusManager.instance!.vehicleController!;
        vehicle.FuelTank = 10f;
        // A coins reward would turn 100 into 110, so an unchanged 100 at the end proves that the
        // second offer paid nothing.
        GameConstants.TotalCoins = 100;
        Assert.True(r.Click(RulesWiring.FuelButton));
        r.Host.RunFor(1f);
        // Called directly, past the screen's buttons, so the handler itself has to refuse while
        // the countdown of the fuel offer runs.
        r.Handler.OpenAdDialogue(UserStateHandler.Coins);
        Assert.Equal(UserStateHandler.Fuel, r.Handler.CurrentType);
        Assert.Equal("ReFuel", r.Handler.rewardedIntersitialHeaderText!.text);

        r.RunOfferToItsEnd();
        Assert.Equal(VehicleController.FullTank, vehicle.FuelTank);
        Assert.Equal(100, GameConstants.TotalCoins);
        Assert.Equal(1, r.Handler.RewardsGranted);
        r.AssertBackInTheGame();
    }

    [Fact]
    public void A_flag_left_by_an_earlier_level_does_not_keep_the_driving_screen_hidden_after_a_coins_offer()
    {
        // a game killed during the automatic coins offer at a level's start left the flag set
        var r = new RescueRig(before: () => Prefs.SetInt(PrefKeys.LessMoney, 1));
        // Reaching a running engine must have cleared the flag. Left at 1, it would keep the
        // driving screen hidden after the coins offer below.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LessMoney, 0));
        Assert.True(r.Click(RulesWiring.CoinButton));
        r.RunOfferToItsEnd();
        r.AssertBackInTheGame();
    }

    [Fact]
    public void The_automatic_coins_offer_leaves_the_driving_screen_to_the_engine_start_and_clears_its_flag()
    {
        var r = new RescueRig();
        // Recreates the level start, where the driving screen is not yet shown.
        r.Gc.busCanvas!.SetActive(false);
        Prefs.SetInt(PrefKeys.LessMoney, 1);   // as the level start sets it before it opens the offer
        r.Handler.OpenAdDialogue(UserStateHandler.Coins);
        r.RunOfferToItsEnd();
        // With the flag set, the end of the offer must not show the driving screen.
        // AssertBackInTheGame expects it visible, so the end state is checked by hand here.
        Assert.False(r.Gc.busCanvas.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LessMoney, 0));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_skip_button_skips_at_once_without_a_video_or_a_pause()
    {
        var r = new RescueRig();
        r.Gc.skipBtn!.SetActive(true);
        Assert.True(r.Click(RulesWiring.SkipButton));
        Assert.True(r.Gc.didSkipPassengerONOFF);
        // No frame runs between the click and these checks, so the skip has to take effect within
        // the click itself.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(r.Handler.OfferRunning);
        Assert.False(r.Handler.rewardedIntersitialPopup!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_scene_wires_the_rescue_offers_and_every_check_post_and_sign(int mode)
    {
        var f = new Busway.Tests.Scenes.GameplaySceneFixture(mode);
        // An empty result means that the handler has no unset reference.
        Assert.Empty(SceneReferences.CheckAllSet(UserStateHandler.instance!));
        Assert.Same(UserStateHandler.instance, GameplayPorts.Rescue);
        // Covers the levels of all modes, with inactive objects included, so posts in levels that
        // are not being played are checked too.
        var checks = GameplayLevels.LevelsOf(f.Gc.modes).SelectMany(l => l.GetComponentsInChildren<DriverStateCheckController>(includeInactive: true)).ToList();
        Assert.Contains(checks, c => c.isTraffic);
        // Signs marked isTraffic are passed over; the other posts need both lamps, switched off
        // until a check decides.
        foreach (var post in checks.Where(c => !c.isTraffic))
        {
            Assert.Equal("Pass Lamps", post.passLamp!.Name);
            Assert.Equal("Fine Lamps", post.fineLamp!.Name);
            Assert.False(post.passLamp.ActiveSelf);
            Assert.False(post.fineLamp.ActiveSelf);
        }
    }

    /// <summary>
    /// The facade started as at start-up, then city level 1 with the engine running and the driving screen on
    /// show; a rewarded video is loaded on the serving network unless told not to wait (no fill: nothing loads).
    /// </summary>
    private sealed class RescueRig
    {
        /// <summary>
        /// Loaded on first use and shared by all rigs, since the content is the same for each test.
        /// </summary>
        private static readonly Lazy<ContentSet> Content = new(() => ContentSet.Load(ContentPaths.Find()));

        /// <summary>
        /// The order matters: clear static state, start the facade, write the preferences, load the
        /// scene, then click through to driving. When it returns, the driving screen is on and, if
        /// waitForVideo is true, a video is ready.
        /// </summary>
        public RescueRig(bool waitForVideo = true, Action? before = null)
        {
            // Static state outlives a test, so whatever an earlier one left is dropped before the
            // new host exists.
            OutsideServices.Reset();
            Log.Clear();
            GameplayPorts.Reset();
            GameplayController.instance = null;
            LevelController.instance = null;
            UserStateHandler.instance = null;
            Host = new HeadlessHost();
            Host.Engine.Scenes.Register(0, "Splash", _ =>
                new GameObject("Trevalux").AddComponent<Trevalux>().SplashSceneName = "Splash");
            // Loading this scene creates the facade component, so Instance can be read only
            // afterwards.
            Host.Load(0);
            Facade = Trevalux.Instance!;
            Host.Step();
            Host.Step();
            Facade.initTrevalux(0, 1, false);
            Facade.adTimerInter = 1_000_000;   // no interstitial in the way
            if (!waitForVideo) Network.Settings.FillRate = 0d;

            // The scene reads the chosen mode and level while it loads, so both are written before
            // Load.
            Prefs.SetInt(GameConstants.currentMode, 4);
            Prefs.SetInt(GameConstants.currentLevel, 0);
            before?.Invoke();
            GameplayScene.Register(Host.Engine.Scenes, Content.Value);
            Host.Load(GameplayScene.BuildIndex);
            Gc = GameplayController.instance!;
            Handler = UserStateHandler.instance!;
            Assert.True(Host.RunUntil(() => Gc.objectiveOkButton!.ActiveInHierarchy, 12f), "the objective never came up");
            Assert.True(Click(KeyboardShortcuts.ObjectiveOkButton));
            // The pattern also rejects a null button, and waits until the button is both visible
            // and interactable, as a click before that would not start the engine.
            Assert.True(Host.RunUntil(() => Ui.FindButton(KeyboardShortcuts.StartEngineButton) is { GameObject.ActiveInHierarchy: true, Interactable: true }, 5f));
            Assert.True(Click(KeyboardShortcuts.StartEngineButton));
            Host.RunFor(0.2f);
            Assert.True(Gc.busCanvas!.ActiveSelf);
            if (waitForVideo) WaitForVideo();
        }

        public HeadlessHost Host { get; }
        public Trevalux Facade { get; }
        public GameplayController Gc { get; }
        public UserStateHandler Handler { get; }
        public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();

        /// <summary>The network serving rewarded videos (network B unless the facade says otherwise).</summary>
        public SimulatedAdNetwork Network => Host.Engine.GetSystem<AdNetworkB>();

        public bool Click(string button) => Ui.Click(button);

        /// <summary>
        /// Asks the facade and not the network, so it waits for the availability that the facade
        /// itself reports.
        /// </summary>
        public void WaitForVideo() =>
            Assert.True(Host.RunUntil(() => Facade.isRewardedVideoAvailable(), 10f), "no rewarded video loaded");

        /// <summary>Runs real time until the offer has ended (the countdown, a video of 5 s and the wait for its answer fit well inside).</summary>
        public void RunOfferToItsEnd() =>
            Assert.True(Host.RunUntil(() => !Handler.OfferRunning, 15f), $"the offer never ended (time scale {Time.timeScale})");

        /// <summary>
        /// The end state shared by rewarded, failed and cancelled offers: time runs, the driving
        /// screen is back, and neither popup nor video is left over it.
        /// </summary>
        public void AssertBackInTheGame()
        {
            Assert.False(Handler.OfferRunning);
            Assert.Equal(1f, Time.timeScale);
            Assert.True(Gc.busCanvas!.ActiveSelf, "the driving screen did not come back");
            Assert.False(Handler.rewardedIntersitialPopup!.ActiveSelf);
            Assert.False(Network.IsShowingFullScreen);
        }
    }
}
