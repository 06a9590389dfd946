/*
 * Checks how coins leave the balance on one offroad level: at the toll gate, in the refuel pop-up
 * and through the fine. The toll tests use AtTheGate, which puts the bus into the gate's trigger,
 * while the refuel and fine tests mostly switch the pop-up object on by hand. Buttons are then
 * clicked by name, and the results are read from GameConstants.TotalCoins for the real balance,
 * from the controller's labels for what the player sees, and from the vehicle and its body for
 * whether the bus is held. TotalCoins is static, so the balance is set through the DriveFixture
 * constructor at the start of a test.
 */
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Gameplay;

/// <summary>Toll gates, the fine and the refuel pop-up on a shipped level (the toll booth of offroad level 3).</summary>
public sealed class FeeTests
{
    /// <summary>
    /// Zero-based index, which is why the events of this same level carry LevelNo=3.
    /// </summary>
    private const int TollLevel = 2;

    /// <summary>
    /// Returns with the toll pop-up already open, because the frames run by MoveBusTo are enough
    /// for the trigger to fire. The coins have to be given here, before the gate is reached, since
    /// the pop-up shows the balance and enables its pay button by it.
    /// </summary>
    private static (DriveFixture F, TriggerHandler Gate) AtTheGate(int coins = 1000, bool video = true)
    {
        var f = new DriveFixture(0, TollLevel, coins);
        // Read only when a video is asked for, so setting it after the fixture has been built is
        // early enough.
        f.Ads.VideoSucceeds = video;
        var gate = f.Find<TriggerHandler>();
        f.MoveBusTo(gate.GameObject);
        return (f, gate);
    }

    [Fact]
    public void A_gate_holds_the_bus_asks_a_fee_once_and_lifts_its_arm_when_paid()
    {
        var (f, gate) = AtTheGate(coins: 1000);
        var gc = f.Gc;
        Assert.True(f.Shown(gc.Toll));
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.False(f.Shown(gc.busCanvas));
        Assert.Equal("Booth Service", gc.tollHeaderText!.text);
        Assert.Equal("Pay Booth Service Fee!", gc.tollText!.text);
        var fee = gc.tollAmount;
        // The fee is drawn at random in tens from 100 to 190, so the tests read it from the
        // controller instead of expecting a fixed number.
        Assert.InRange(fee, 100, 190);
        Assert.Equal(0, fee % 10);
        Assert.Equal(fee.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.tollAmountText!.text);
        Assert.Equal("Coins: 1000", gc.tollCurrentCoins!.text);
        Assert.Equal(fee, gate.randomTollAmount);

        var arm = gate.GetComponent<TollGateData>()!.arm!;
        var down = arm.LocalRotation;
        // Height of a point 3 units out along the arm. Comparing it before and after shows that
        // the arm went up, which a change of rotation alone would not prove.
        var tipDown = (arm.Position + arm.Right * 3f).Y;
        Assert.True(f.Ui.Click("PayTollButton"), f.Ui.LastClickRefusal);
        // charged once, at once; only the label counts down
        Assert.Equal(1000 - fee, GameConstants.TotalCoins);
        Assert.False(f.Shown(gc.Toll));
        Assert.False(f.Body.IsKinematic);
        f.Host.RunFor(1.2f);
        Assert.True(f.Vehicle.EngineRunning);
        // The dot of two unit quaternions is the cosine of half the angle between them, so a
        // positive value below 0.9 means a turn of more than about 52 degrees.
        Assert.True(System.Numerics.Quaternion.Dot(down, arm.LocalRotation) < 0.9f, "the arm did not lift");
        Assert.True((arm.Position + arm.Right * 3f).Y > tipDown + 2f, "the arm turned but did not rise");

        // out and back through the same gate: nothing more is asked
        f.MoveBusAway();
        f.MoveBusTo(gate.GameObject);
        Assert.False(f.Shown(gc.Toll));
        Assert.False(f.Body.IsKinematic);
        // Long enough for the label to finish counting, so it can be compared with the balance
        // below.
        f.Host.RunFor(4f);
        Assert.Equal(1000 - fee, GameConstants.TotalCoins);
        Assert.Equal((1000 - fee).ToString(System.Globalization.CultureInfo.InvariantCulture), gc.cashText!.text);
    }

    [Fact]
    public void The_coin_label_counts_down_in_game_time_and_leaving_mid_count_keeps_the_balance()
    {
        var (f, _) = AtTheGate(coins: 500);
        var fee = f.Gc.tollAmount;
        Assert.True(f.Ui.Click("PayTollButton"), f.Ui.LastClickRefusal);
        f.Host.RunFrames(10);
        // After ten frames the label must have started but not finished. With a fee of 150 it may
        // show anything from 351 to 499, while the balance is already 350.
        var shown = int.Parse(f.Gc.cashText!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 500 - fee + 1, 499);

        // Pausing sets the time scale to 0, so two more seconds of host time must leave the label
        // where it was.
        f.Gc.Pause();
        f.Host.RunFor(2f);
        Assert.Equal(shown, int.Parse(f.Gc.cashText.text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(500 - fee, GameConstants.TotalCoins);

        // home in the middle of the count: the balance is already right
        f.Host.Engine.Scenes.Register(1, "Menu", _ => { });
        f.Gc.Home();
        f.Host.RunFor(1f);
        Assert.Equal(500 - fee, GameConstants.TotalCoins);
    }

    [Theory]
    [InlineData(0, 0)]      // nothing owed takes nothing
    [InlineData(-5, 0)]     // nor does a negative amount
    [InlineData(1, 1)]
    [InlineData(150, 150)]
    public void DeductCoins_takes_exactly_the_amount(int amount, int taken)
    {
        var f = new DriveFixture(0, TollLevel, coins: 300);
        // The balance changes by the whole amount, and the label catches up over the next seconds.
        // CoinLabelOwed must be back at 0 once it has, also for the rows where nothing is taken.
        f.Gc.DeductCoins(amount);
        f.Host.RunFor(4f);
        Assert.Equal(300 - taken, GameConstants.TotalCoins);
        Assert.Equal(0, f.Gc.CoinLabelOwed);
        Assert.Equal((300 - taken).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gc.cashText!.text);
    }

    [Fact]
    public void With_too_few_coins_and_no_video_the_fee_can_be_paid_on_credit()
    {
        // 40 coins are below the smallest possible fee of 100, so the pay button is disabled
        // whichever fee is drawn.
        var (f, _) = AtTheGate(coins: 40, video: false);
        var gc = f.Gc;
        var fee = gc.tollAmount;
        Assert.False(gc.PayTollBtn!.Interactable);

        // RecordingPorts reports the failed video inside the click itself, so the message can be
        // checked without running a frame.
        Assert.True(f.Ui.Click("WatchVideoTollButton"), f.Ui.LastClickRefusal);
        Assert.True(f.Shown(gc.failedRewardedAD));
        Assert.True(f.Shown(gc.Toll));
        Assert.True(f.Ui.Click("FailedAdOkButton"), f.Ui.LastClickRefusal);
        // Only after the failure is acknowledged does the pay button open up, now as credit. A fee
        // of 150 then leaves 40 - 150 = -110 coins.
        Assert.True(gc.PayTollBtn.Interactable);
        Assert.Equal(GameplayController.PayOnCreditLabel, gc.PayTollBtn.GetComponentInChildren<Text>()!.text);
        Assert.Contains("owe", gc.tollCurrentCoins!.text, StringComparison.Ordinal);

        Assert.True(f.Ui.Click("PayTollButton"), f.Ui.LastClickRefusal);
        Assert.Equal(40 - fee, GameConstants.TotalCoins);
        Assert.False(f.Shown(gc.Toll));
        Assert.False(f.Body.IsKinematic);
    }

    [Fact]
    public void A_watched_video_opens_the_gate_for_nothing()
    {
        var (f, _) = AtTheGate(coins: 40, video: true);
        Assert.True(f.Ui.Click("WatchVideoTollButton"), f.Ui.LastClickRefusal);
        // RecordingPorts logs a rewarded video as "rv " followed by its placement.
        Assert.Contains("rv " + GameplayController.TollPlacement, f.Ads.Calls);
        Assert.Equal(40, GameConstants.TotalCoins);
        Assert.False(f.Shown(f.Gc.Toll));
        Assert.False(f.Body.IsKinematic);
    }

    [Theory]
    [InlineData(99, 99, 0f)]     // too few coins: nothing happens, the pop-up stays
    [InlineData(100, 0, 20f)]
    [InlineData(250, 150, 20f)]
    public void Refuel_costs_100_coins_for_20_units(int coins, int left, float more)
    {
        var f = new DriveFixture(0, TollLevel, coins);
        f.Vehicle.FuelTank = 10f;
        f.Gc.fuelPopUp!.SetActive(true);
        // The click is tried in every row, but with 99 coins a refused click is accepted too; the
        // assertions below then check that nothing changed.
        Assert.True(f.Ui.Click("RefuelButton") || coins < 100, f.Ui.LastClickRefusal);
        Assert.Equal(left, GameConstants.TotalCoins);
        Assert.Equal(10f + more, f.Vehicle.FuelTank, 3);
        Assert.Equal(coins < 100, f.Shown(f.Gc.fuelPopUp));
    }

    [Theory]
    [InlineData("RefuelButton")]
    [InlineData("WatchVideoFuelButton")]
    public void A_bus_that_ran_dry_can_be_driven_again_at_once_after_a_refuel(string button)
    {
        var f = new DriveFixture(0, TollLevel, coins: 500);
        // An almost empty tank and a high consumption make the bus run dry within the 10 s limit.
        f.Vehicle.FuelTank = 0.01f;
        f.Vehicle.FuelConsumption = 50f;
        // Player input is switched off so that it does not overwrite the throttle, which the
        // polled condition sets anew each time.
        f.Vehicle.ReadPlayerInputs = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            f.Vehicle.ThrottleInput = 1f;
            return f.Shown(f.Gc.fuelPopUp);
        }, 10f), "the tank never ran dry");
        Assert.False(f.Vehicle.EngineRunning);
        // Lowered before refuelling, or the new fuel would burn off at the raised rate.
        f.Vehicle.FuelConsumption = 0.08f;
        f.Vehicle.ThrottleInput = 0f;

        Assert.True(f.Ui.Click(button), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.2f);
        // the engine runs again, or the start button is there to start it
        if (!f.Vehicle.EngineRunning) Assert.True(f.Ui.Click(KeyboardShortcuts.StartEngineButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.1f);
        Assert.True(f.Vehicle.EngineRunning);
    }

    [Fact]
    public void Declining_the_refuel_fails_the_level_with_no_fuel_once()
    {
        var f = new DriveFixture(0, TollLevel);
        f.Gc.fuelPopUp!.SetActive(true);
        Assert.True(f.Ui.Click("CloseRefuelButton"), f.Ui.LastClickRefusal);
        Assert.Equal("No Fuel", f.Gc.failTxt!.text);
        Assert.True(f.Shown(f.Gc.fail));
        // The event must have been logged exactly once here, so that the counts below show whether
        // the later calls add another.
        Assert.Equal(1, f.Ads.Count("event PassengerTransportFailed LevelNo=3"));
        // a late second failure or a completion changes nothing
        f.Gc.LevelFail();
        f.Gc.LevelComplete();
        Assert.Equal(1, f.Ads.Count("event PassengerTransportFailed LevelNo=3"));
        Assert.Equal(0, f.Ads.Count("event PassengerTransportCompleted LevelNo=3"));
    }

    [Theory]
    [InlineData(true, 800)]      // paid: the fine leaves the balance
    [InlineData(false, 1000)]    // a video drops it
    public void The_fine_is_paid_or_watched_away_and_hands_the_bus_back(bool pay, int left)
    {
        var f = new DriveFixture(0, TollLevel, coins: 1000);
        // Sets by hand the state the buttons have to undo: fine showing, driving controls hidden,
        // engine off.
        f.Gc.Challan!.SetActive(true);
        f.Gc.busCanvas!.SetActive(false);
        f.Vehicle.KillEngine();
        Assert.True(f.Ui.Click(pay ? "PayChallanButton" : "WatchVideoChallanButton"), f.Ui.LastClickRefusal);
        Assert.Equal(left, GameConstants.TotalCoins);
        Assert.False(f.Shown(f.Gc.Challan));
        Assert.True(f.Shown(f.Gc.busCanvas));
        Assert.True(f.Vehicle.EngineRunning);
    }

    [Fact]
    public void A_fine_paid_with_too_few_coins_goes_into_debt()
    {
        // Unlike the toll's pay button, this one stays clickable when the balance is too small,
        // and the balance goes below zero.
        var f = new DriveFixture(0, TollLevel, coins: 50);
        f.Gc.Challan!.SetActive(true);
        Assert.True(f.Ui.Click("PayChallanButton"), f.Ui.LastClickRefusal);
        Assert.Equal(50 - f.Gc.challanAmount, GameConstants.TotalCoins);
    }

    /// <summary>
    /// A null header stands for a level without fee texts of its own, where FeeTextsFor returns
    /// null.
    /// </summary>
    [Theory]
    [InlineData(0, "Parking")]
    [InlineData(2, "Booth Service")]
    [InlineData(7, "Terminal Entry Fee")]
    [InlineData(4, "Terminal Entry")]
    [InlineData(3, null)]     // keeps the designed texts
    [InlineData(8, null)]
    public void Fee_texts_follow_the_level_index(int level, string? header) =>
        Assert.Equal(header, GameplayController.FeeTextsFor(level)?.Header);
}
