/*
 * Drives a bus into the wash, repair and fuel stations of shipped levels and checks what each
 * visit does to coins, engine, cameras, pop-ups and level stage. A visit runs in a fixed order:
 * DriveIn takes the station from Idle to Offering, paying or a watched video takes it to Working,
 * and the end of the service returns it to Idle. StationRig starts the level, moves the bus and
 * presses the buttons, so a test mostly picks a mode, a level and a balance. Coins and the current
 * controllers are static state, and each test builds its own rig before reading them.
 */
using Busway.Bus;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Passengers;

/// <summary>The map's stations met by a bus on shipped levels: the pop-up, paying, the services and their ends.</summary>
public sealed class StationTests
{
    /// <summary>
    /// The second value is added to the price to give the starting balance: 0 leaves exactly
    /// enough, -1 leaves one coin too few.
    /// </summary>
    [Theory]
    [InlineData(StationType.wash, 0, "Wash Bus")]            // a balance of exactly the price pays, down to 0
    [InlineData(StationType.repair, 0, "Repair Bus")]
    [InlineData(StationType.fuelPump, 0, "ReFuel Bus")]
    [InlineData(StationType.wash, -1, "Not Enough Coins to Wash Bus")]      // one coin short: no paying
    [InlineData(StationType.repair, -1, "Not Enough Coins to Repair Bus")]
    [InlineData(StationType.fuelPump, -1, "Not Enough Coins to Refuel Bus")]
    public void The_pop_up_offers_the_service_for_its_price_and_pays_only_with_enough_coins(StationType type, int short_, string description)
    {
        var price = StationRig.Price(type);
        var rig = new StationRig(0, 0, price + short_);
        var station = rig.Station(type);
        rig.DriveIn(station);

        Assert.True(rig.Gc.payPopUp!.ActiveInHierarchy);
        Assert.Equal(description, rig.Gc.descriptionTxt!.text);
        // Formatted with the invariant culture, so the expected text does not depend on the
        // machine's regional settings.
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Gc.priceTxt!.text);
        Assert.False(rig.Vehicle.EngineRunning);
        Assert.False(rig.Gc.busCanvas!.ActiveSelf);
        var affordable = short_ == 0;
        Assert.Equal(affordable, rig.Gc.payBtn!.Interactable);
        Assert.Equal(affordable ? StationController.AffordableColor : StationController.UnaffordableColor, rig.Gc.priceTxt.Color);
        Assert.Equal(!affordable, PriceCue.Shown(rig.Gc.priceTxt));   // a second cue besides the colour

        // The result is ignored because the refused click is part of the test: Pay would assert
        // that the click was taken and fail the cases that are one coin short.
        rig.Click(rig.Gc.payBtn);
        rig.Host.RunFor(0.1f);
        // Paying from a balance of exactly the price leaves 0. The refused click leaves the price
        // - 1 coins the level began with.
        Assert.Equal(affordable ? 0 : price - 1, GameConstants.TotalCoins);
        Assert.Equal(affordable ? StationController.Phase.Working : StationController.Phase.Offering, station.State);
        Assert.Equal(!affordable, rig.Gc.payPopUp.ActiveInHierarchy);
    }

    /// <summary>
    /// Covers repeated arrivals in two phases, while the offer is open and while the service runs,
    /// since either could add a second handler or a second charge.
    /// </summary>
    [Fact]
    public void A_second_arrival_while_the_station_is_busy_charges_once()
    {
        var rig = new StationRig(0, 0, 1000);
        var station = rig.Station(StationType.wash);
        rig.DriveIn(station);
        // the bus meets the stopping point again (a second contact, or the trigger switched back on under it)
        station.Arrive();
        // Arrive is called directly, so the repeat does not depend on physics producing another
        // contact.
        station.Arrive();
        // Each arrival that added its own handler would make one click charge once more, so the
        // listener count is checked before paying.
        Assert.Equal(1, rig.Gc.payBtn!.OnClick.ListenerCount);
        Assert.Equal(1, rig.Gc.stationWatchVideoBtn!.OnClick.ListenerCount);

        rig.Pay();
        rig.Host.RunFor(0.1f);
        station.Arrive();   // and once more while the wash runs
        // A plain Click, as the button may refuse it; what matters is that the balance drops by
        // one price only.
        rig.Click(rig.Gc.payBtn);
        Assert.Equal(1000 - StationBuilder.WashPrice, GameConstants.TotalCoins);
        Assert.Equal(0, rig.Gc.payBtn.OnClick.ListenerCount);
        Assert.Equal(station.price, station.CoinsTaken);
    }

    /// <summary>
    /// Looks at the service twice, at 5 s for everything that should be running and at 10.2 s for
    /// everything that should have stopped.
    /// </summary>
    [Fact]
    public void A_wash_runs_ten_seconds_with_its_filler_particles_and_worker_then_hands_the_bus_back()
    {
        var rig = new StationRig(0, 0, 1000);
        var station = rig.Station(StationType.wash);
        rig.DriveIn(station);
        rig.Pay();
        rig.Host.RunFor(5f);

        Assert.True(rig.Gc.stationFillerGO!.ActiveInHierarchy);
        Assert.True(rig.Gc.washSprite!.ActiveSelf);
        Assert.False(rig.Gc.repairSprite!.ActiveSelf);
        // Half of the ten seconds have passed, so the filler should stand near 0.5; the range
        // allows for frame steps.
        Assert.InRange(rig.Gc.stationFiller!.FillAmount, 0.4f, 0.6f);
        Assert.All(station.particles.SelectMany(p => p.GetComponentsInChildren<ParticleSystem>()), ps => Assert.True(ps.IsEmitting));
        Assert.True(station.worker!.GetBool(StationController.WorkParameter));
        Assert.False(rig.Vehicle.EngineRunning);

        // Brings the total to 10.2 s, just past the end, while the completion pop-up is still open
        // to be read.
        rig.Host.RunFor(5.2f);
        Assert.Equal(StationController.Phase.Idle, station.State);
        Assert.False(rig.Gc.stationFillerGO.ActiveInHierarchy);
        Assert.All(station.particles.SelectMany(p => p.GetComponentsInChildren<ParticleSystem>()), ps => Assert.False(ps.IsEmitting));
        Assert.False(station.worker.GetBool(StationController.WorkParameter));
        Assert.Equal("Wash Completed", rig.Gc.positivePopupText!.text);
        Assert.Equal(StationController.CompletedColor, rig.Gc.positivePopupText.Color);
        Assert.True(rig.Gc.positivePopup!.ActiveInHierarchy);
        Assert.True(rig.Vehicle.EngineRunning);
        Assert.True(rig.Gc.busCanvas!.ActiveSelf);
        Assert.True(station.door!.isDoneWorking);
        // on a level that is not a wash level the stage stays where it was
        Assert.Equal(0, rig.Level.innerLevelIndex);

        rig.Host.RunFor(StationController.CompletedPopupSeconds);
        Assert.False(rig.Gc.positivePopup.ActiveInHierarchy);
        // This station is not the objective of the level's stage, so it stays open after serving,
        // unlike the one in the repair level.
        Assert.True(station.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The service must count game time, not the host's running time. It gets 4 s before the pause
    /// and 5 s after it, so at 9 of 10 s it still works; another 1.2 s makes 10.2 and it is done.
    /// </summary>
    [Fact]
    public void A_paused_game_holds_the_service_where_it_is()
    {
        var rig = new StationRig(0, 0, 1000);
        var station = rig.Station(StationType.wash);
        rig.DriveIn(station);
        rig.Pay();
        rig.Host.RunFor(4f);
        var fill = rig.Gc.stationFiller!.FillAmount;

        rig.Gc.Pause();
        // Longer than the whole service, so a timer that ignored the pause would have finished
        // here.
        rig.Host.RunFor(30f);
        Assert.Equal(StationController.Phase.Working, station.State);
        Assert.Equal(fill, rig.Gc.stationFiller.FillAmount);

        rig.Gc.Resume();
        rig.Host.RunFor(5f);
        Assert.Equal(StationController.Phase.Working, station.State);
        rig.Host.RunFor(1.2f);
        Assert.Equal(StationController.Phase.Idle, station.State);
        Assert.Equal("Wash Completed", rig.Gc.positivePopupText!.text);
    }

    [Fact]
    public void A_repair_level_s_bus_is_whole_from_the_start_of_its_repair_and_the_level_moves_on()
    {
        var rig = new StationRig(0, 12, 1000);      // "Engine trouble": the repair garage first
        Assert.True(rig.Level.IsRepairLevel);
        var systems = BusManager.instance!;
        Assert.True(systems.engineCurrentHealth < systems.engineMaxHealth);
        var station = rig.Station(StationType.repair);
        // The stage's parking is the station object itself, and this service is the one that moves
        // the level on.
        Assert.Same(station.GameObject, rig.Level.CurrentStage!.parking);

        rig.DriveIn(station);
        rig.Pay();
        // Only a tenth of a second into the service, so the full health seen next comes from its
        // start and not from its completion.
        rig.Host.RunFor(0.1f);
        Assert.Equal(systems.engineMaxHealth, systems.engineCurrentHealth);
        Assert.Equal(1f, systems.engineHealthFiller!.FillAmount);
        Assert.True(rig.Gc.repairSprite!.ActiveSelf);

        // Together with the 0.1 s above this passes the end of the service, but not that of the
        // completion pop-up, which the next checks need to find before the objective is shown.
        rig.Host.RunFor(StationController.ServiceSeconds);
        Assert.Equal("Repair Completed", rig.Gc.positivePopupText!.text);
        Assert.Equal(1, rig.Level.innerLevelIndex);
        Assert.False(rig.Gc.objective!.ActiveInHierarchy);   // not over the completion pop-up
        Assert.Equal(systems.engineMaxHealth, systems.engineCurrentHealth);
        rig.Host.RunFor(StationController.CompletedPopupSeconds + 0.1f);
        Assert.True(rig.Gc.objective.ActiveInHierarchy);
        Assert.False(rig.Gc.positivePopup!.ActiveInHierarchy);
        Assert.False(station.GameObject.ActiveSelf);   // the objective's station closes once served
    }

    [Fact]
    public void A_refuel_fills_the_tank_and_a_bus_that_ran_dry_drives_off_at_once()
    {
        var rig = new StationRig(0, 8, 1000);       // "Running on fumes": the fuel station first
        var station = rig.Station(StationType.fuelPump);
        rig.DriveIn(station);
        // the tank ran dry on the way in: the engine stalled for want of fuel
        rig.Vehicle.FuelTank = 0f;
        // A start on an empty tank has no effect, so the engine is off for lack of fuel and not
        // just because the station switched it off.
        rig.Vehicle.StartEngine();
        Assert.False(rig.Vehicle.EngineRunning);
        rig.Pay();
        rig.Host.RunFor(StationController.RefuelSeconds / 2f);
        Assert.True(rig.Gc.fuelFiller!.Transform.Parent!.GameObject.ActiveInHierarchy);
        Assert.True(rig.Gc.bus!.GetComponent<BusController>()!.fuelGuy!.ActiveSelf);

        // Stops at the first moment the station is Idle, so the checks below see the state in
        // which the service ended, with no extra time for the engine to catch up.
        Assert.True(rig.Host.RunUntil(() => station.State == StationController.Phase.Idle, StationController.RefuelSeconds));
        // running the moment the tank is full, not a physics step later
        Assert.True(rig.Vehicle.EngineRunning);
        Assert.Equal(VehicleController.FullTank, rig.Vehicle.FuelTank);
        Assert.Equal("Refuel Completed", rig.Gc.positivePopupText!.text);
        Assert.False(rig.Gc.fuelFiller.Transform.Parent!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, rig.Level.innerLevelIndex);
        // the next stage's objective is read and accepted: the bus drives away under its own engine
        Assert.True(rig.Ui.Click(KeyboardShortcuts.ObjectiveOkButton) || rig.Host.RunUntil(() => rig.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), 15f));
        rig.Host.RunFor(0.2f);
        Assert.True(rig.Vehicle.EngineRunning);
        // Stops the vehicle reading the player's controls, which would otherwise compete with the
        // inputs set here.
        rig.Vehicle.ReadPlayerInputs = false;
        rig.Vehicle.ThrottleInput = 0f;
        rig.Vehicle.BrakeInput = 1f;   // reverse out of the bay
        rig.Host.RunFor(2f);
        Assert.True(rig.Vehicle.Speed > 1f, $"the refuelled bus does not move ({rig.Vehicle.Speed} km/h)");
    }

    /// <summary>
    /// Three visits in one level: a service of the wrong kind, the one the stage asks for, and the
    /// same one again when the stage no longer asks for it. The stage index goes 0, 0, 1, 1.
    /// </summary>
    [Fact]
    public void A_service_moves_the_level_on_only_at_the_stage_that_sends_the_bus_there()
    {
        var rig = new StationRig(0, 5, 1000);       // "Muddy bus": the wash first
        var wash = rig.Station(StationType.wash);
        var fuel = rig.Station(StationType.fuelPump);

        // the fuel station on the way is no wash: the wash stage stays
        rig.DriveIn(fuel);
        rig.Pay();
        rig.Host.RunFor(StationController.RefuelSeconds + 0.2f);
        Assert.Equal(0, rig.Level.innerLevelIndex);
        // A station that was not the stage's goal stays open after serving.
        Assert.True(fuel.GameObject.ActiveSelf);

        rig.DriveIn(wash);
        rig.Pay();
        rig.Host.RunFor(StationController.ServiceSeconds + 0.2f);
        Assert.Equal(1, rig.Level.innerLevelIndex);

        // the served objective station closes as the bus leaves; opened again for a second wash at a later stage,
        // it washes but leaves the stage alone
        rig.Host.RunFor(StationController.CompletedPopupSeconds);
        rig.DriveOut(wash);
        Assert.False(wash.GameObject.ActiveSelf);
        // Finishing a service marks the door as done, so the mark is cleared along with showing
        // the station, to make it ready for another visit.
        wash.door!.isDoneWorking = false;
        wash.GameObject.SetActive(true);
        rig.DriveIn(wash);
        rig.Pay();
        rig.Host.RunFor(StationController.ServiceSeconds + 0.2f);
        Assert.Equal(1, rig.Level.innerLevelIndex);
        // Both washes count as services done although only the first moved the stage, so the
        // unchanged index does not come from a wash that never ran.
        Assert.Equal(2, wash.ServicesDone);
    }

    [Theory]
    [InlineData(2)]   // the free modes never move a stage on
    public void In_a_free_mode_a_wash_moves_nothing_on(int mode)
    {
        var rig = new StationRig(mode, 0, 1000);
        var wash = rig.Station(StationType.wash);
        // Read before the visit, so the check compares the stage with itself and does not assume
        // where a free mode starts.
        var stage = rig.Level.innerLevelIndex;
        rig.DriveIn(wash);
        rig.Pay();
        rig.Host.RunFor(StationController.ServiceSeconds + 0.2f);
        Assert.Equal(StationController.Phase.Idle, wash.State);
        Assert.Equal(stage, rig.Level.innerLevelIndex);
        // Proves that the wash really finished; without this an ignored payment would leave the
        // stage alone and pass as well.
        Assert.Equal(1, wash.ServicesDone);
    }

    /// <summary>
    /// Follows a declined offer: the pop-up closes and the engine returns at once, while the
    /// trigger, the indicator and the cameras are checked for their return after the bus has left.
    /// </summary>
    [Fact]
    public void Closing_the_pop_up_and_leaving_the_forecourt_makes_the_station_usable_again()
    {
        var rig = new StationRig(0, 0, 1000);
        var station = rig.Station(StationType.repair);
        var cam = station.door!.cam!;
        var busCamera = rig.Gc.busCamera!;
        rig.DriveIn(station);
        Assert.True(cam.ActiveSelf);
        Assert.False(busCamera.ActiveSelf);
        Assert.False(station.pointIndicator!.ActiveSelf);

        Assert.True(rig.Click(rig.Gc.stationcloseBtn));
        Assert.False(rig.Gc.payPopUp!.ActiveInHierarchy);
        Assert.True(rig.Vehicle.EngineRunning);
        Assert.Equal(1000, GameConstants.TotalCoins);
        Assert.Equal(0, rig.Gc.payBtn!.OnClick.ListenerCount);
        // The bus still stands on the stopping point here, so a live trigger could take it
        // straight back into the pop-up.
        Assert.False(station.GetComponent<Collider>()!.Enabled);   // shut until the bus leaves

        rig.DriveOut(station);
        // The view swaps back on leaving: the door's camera goes off and the bus camera on, the
        // reverse of what arriving did.
        Assert.False(cam.ActiveSelf);
        Assert.True(busCamera.ActiveSelf);
        Assert.True(station.GetComponent<Collider>()!.Enabled);
        Assert.True(station.pointIndicator.ActiveSelf);
        Assert.Equal(0f, rig.Vehicle.Speed, 0.5f);

        // The second visit shows that closing left nothing behind that would block a new offer.
        rig.DriveIn(station);
        Assert.Equal(StationController.Phase.Offering, station.State);
        Assert.True(rig.Gc.payPopUp.ActiveInHierarchy);
    }

    /// <summary>
    /// The same click is tried with a video that succeeds and one that does not. Success starts the
    /// wash, failure keeps the offer open and shows the failed-video notice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Short_of_coins_a_video_buys_the_service_and_without_one_the_pop_up_stays(bool videoShown)
    {
        var rig = new StationRig(0, 0, 10);
        // Set before the click, since the recording service answers according to this flag.
        rig.Ads.VideoSucceeds = videoShown;
        var station = rig.Station(StationType.wash);
        rig.DriveIn(station);
        Assert.True(rig.Click(rig.Gc.stationWatchVideoBtn));
        rig.Host.RunFor(0.1f);

        Assert.Contains("rv " + StationController.VideoPlacement, rig.Ads.Calls);
        // The balance is untouched in both cases: a watched video stands in for the price and adds
        // no coins.
        Assert.Equal(10, GameConstants.TotalCoins);
        Assert.Equal(videoShown ? StationController.Phase.Working : StationController.Phase.Offering, station.State);
        Assert.Equal(!videoShown, rig.Gc.payPopUp!.ActiveInHierarchy);
        Assert.Equal(!videoShown, rig.Gc.failedRewardedAD!.ActiveInHierarchy);
    }
}
