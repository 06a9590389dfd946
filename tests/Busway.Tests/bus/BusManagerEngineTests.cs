/*
 * Covers the engine side of the bus manager: wear by collisions, the repair dialog with its paid
 * and video repairs, starting the engine, running out of fuel, and the manager's role as single
 * instance and bus port. Most tests take a running bus from Running, wear it down with the
 * fixture's Hit or Hits, act on the dialog and then read the manager, vehicle, gameplay controller
 * and recorded advert calls. Each hit costs 5 of 100 health points, so 17 hits leave 15 and 20
 * leave 0.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Platform;

namespace Busway.Tests.Bus;

public class BusManagerEngineTests
{
    /// <summary>
    /// Starting the engine also puts its 1 s clip on the bus channel, so a test that listens to
    /// that channel has to allow for it.
    /// </summary>
    private static BusManagerFixture Running()
    {
        var f = new BusManagerFixture().Start();
        f.Manager.StartEngine();
        return f;
    }

    /// <summary>
    /// The dialog is forced strictly below 25: 15 hits leave exactly 25 and nothing happens, 16
    /// leave 20 and it opens. From 0 down the text changes to the destroyed warning. Health itself
    /// is not held at 0, as 21 hits give -5, while the filler is.
    /// </summary>
    [Theory]
    [InlineData(15, 25, false, null)]
    [InlineData(16, 20, true, BusManager.CriticalText)]
    [InlineData(19, 5, true, BusManager.CriticalText)]
    [InlineData(20, 0, true, BusManager.DestroyedWarningText)]
    [InlineData(21, -5, true, BusManager.DestroyedWarningText)]
    public void Hits_wear_the_engine_down_and_below_a_quarter_force_the_repair_dialog(int hits, int health, bool critical, string? message)
    {
        var f = Running();
        // The last hit is kept apart: the dialog is hidden and the bus given a speed just before
        // it, so the assertions show what that one hit does.
        f.Hits(hits - 1);
        f.Manager.lowHealthPopUp!.SetActive(false);
        f.Body.Velocity = new Vector3(0f, 0f, 8f);
        f.Hit();

        Assert.Equal(health, f.Manager.engineCurrentHealth);
        Assert.Equal(Math.Max(0, health) / 100f, f.Manager.engineHealthFiller!.FillAmount, 4);
        Assert.Equal(critical, f.Manager.lowHealthPopUp.ActiveSelf);      // every critical hit forces it open again
        Assert.Equal(critical, f.BusComponent.flameParticle!.ActiveSelf);
        // A critical hit stops the bus dead. Otherwise the speed is untouched, because Hit calls
        // the collision handler directly and no physics frame runs.
        Assert.Equal(critical ? Vector3.Zero : new Vector3(0f, 0f, 8f), f.Body.Velocity);
        if (message is not null)
        {
            Assert.Equal(message, f.Manager.lowHealthText!.text);
            Assert.Equal("300", f.Manager.repairCoinTxt!.text);
        }
        Assert.True(f.Vehicle.EngineRunning);                              // the engine keeps running through it
        Assert.Equal(hits, f.Gc.hitCount);
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(49, true)]
    [InlineData(45, true)]
    public void The_driver_may_open_the_repair_dialog_only_below_half_health(int health, bool opens)
    {
        var f = Running();
        // Cruise is engaged first so that its end can be seen: opening the dialog stops both
        // engine and cruise, while a refused request at 50 leaves both on.
        f.Manager.StartCruise();
        f.Manager.engineCurrentHealth = health;
        f.Manager.OpenRepairEngineDialogue();
        Assert.Equal(opens, f.Manager.lowHealthPopUp!.ActiveSelf);
        Assert.Equal(!opens, f.Vehicle.EngineRunning);
        Assert.Equal(!opens, f.Manager.onCruise);
    }

    /// <summary>
    /// The balance has to exceed the price of 300, so exactly 300 is refused and 301 leaves 1 coin.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(299, false)]
    [InlineData(301, true)]
    public void A_paid_repair_needs_more_coins_than_its_price(int balance, bool repaired)
    {
        var f = Running();
        f.Hits(17);
        BusManagerFixture.Coins = balance;
        // The button channel has to be silent before paying, or IsPlaying further down would say
        // nothing about the pay sound.
        f.Host.RunFor(2.5f);                                               // the hit sounds have died away
        f.Manager.PayRepair();

        Assert.Equal(repaired ? 1 : balance, BusManagerFixture.Coins);
        Assert.Equal(repaired, f.ButtonChannel.IsPlaying);                // the pay sound
        Assert.Equal(repaired ? 100 : 15, f.Manager.engineCurrentHealth);
        Assert.Equal(!repaired, f.Manager.lowHealthPopUp!.ActiveSelf);
        Assert.Equal(!repaired, f.BusComponent.flameParticle!.ActiveSelf);
        if (repaired) Assert.Equal(1f, f.Manager.engineHealthFiller!.FillAmount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_repair_by_video_is_granted_only_when_the_video_is_watched(bool watched)
    {
        var f = Running();
        f.Hits(17);
        // Opening the dialog stops the engine, so a running engine afterwards can only come from
        // the granted repair.
        f.Manager.OpenRepairEngineDialogue();
        // Hidden here to see that a granted repair brings the driving screen back and a failed
        // video does not.
        f.Gc.busCanvas!.SetActive(false);
        f.Ads.VideoWatched = watched;
        f.Manager.RewardedVideoRepairEngine();

        Assert.Equal(1, f.Ads.Count("rv EngineRepairRV"));
        Assert.Equal(watched ? 100 : 15, f.Manager.engineCurrentHealth);
        Assert.Equal(watched, f.Vehicle.EngineRunning);
        Assert.Equal(!watched, f.Manager.lowHealthPopUp!.ActiveSelf);
        Assert.Equal(!watched, f.Gc.failedRewardedAD!.ActiveSelf);
        Assert.Equal(watched, f.Gc.busCanvas.ActiveSelf);
    }

    [Fact]
    public void A_repair_calms_the_health_bar_for_good()
    {
        var f = Running();
        var bar = f.Manager.engineHealthFiller!.Transform.Parent!;
        // The tween loops without end, so it will not stop by itself during the test; the repair
        // has to end it and bring the scale back to 1.
        bar.TweenScale(1.3f, 0.4f).SetLoops(-1, LoopType.Yoyo);          // the pulse the scene plays on it
        f.Host.RunFor(0.3f);
        Assert.True(bar.LocalScale.X > 1.05f);

        f.Manager.RepairEngine();
        f.Host.RunFor(0.6f);
        Assert.Equal(1f, bar.LocalScale.X, 3);
        Assert.False(Tweens.IsTweening(bar.GameObject));
    }

    /// <summary>
    /// 20 hits leave 0 health and closing loses the level; 19 leave 5 and the drive goes on.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void Closing_the_dialog_starts_the_engine_and_loses_the_level_only_with_a_destroyed_engine(int hits, bool lost)
    {
        var f = Running();
        f.Hits(hits);
        f.Manager.OpenRepairEngineDialogue();
        f.Manager.CloseRepairEnginePanel();

        Assert.False(f.Manager.lowHealthPopUp!.ActiveSelf);
        Assert.Equal(lost, f.Gc.fail!.ActiveSelf);
        Assert.Equal(lost, f.Gc.levelCompleted);
        Assert.Equal(lost ? BusManager.EngineDestroyedFail : "", f.Gc.failTxt!.text);
        if (!lost) Assert.True(f.Vehicle.EngineRunning);
    }

    [Fact]
    public void A_destroyed_engine_loses_the_level_once_however_often_the_dialog_is_closed()
    {
        var f = Running();
        f.Hits(20);
        f.Manager.CloseRepairEnginePanel();
        f.Hit();                                                           // shows the dialog again
        f.Manager.CloseRepairEnginePanel();
        // The advert request made on losing a level serves as the counter, since the
        // levelCompleted flag would look the same after a second loss.
        Assert.Equal(1, f.Ads.Count("inter LevelFail"));
    }

    [Fact]
    public void Starting_the_engine_hands_the_bus_to_the_driver()
    {
        // The body is made kinematic before the start, so that its release by StartEngine becomes
        // visible.
        var f = new BusManagerFixture { Configure = s => s.Body.IsKinematic = true }.Start();
        f.Manager.startButton!.SetActive(true);
        f.Manager.StartEngine();

        Assert.True(f.Vehicle.EngineRunning);
        Assert.Equal(1f, f.Vehicle.FuelInput);
        Assert.False(f.Body.IsKinematic);
        Assert.False(f.Manager.startButton.ActiveSelf);
        Assert.True(f.Gc.busCanvas!.ActiveSelf);
        Assert.True(f.BusChannel.IsPlaying);                               // the engine-start clip
        Assert.Contains("hidebigbanner", f.Ads.Calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void On_a_low_fuel_level_starting_the_engine_sounds_the_level_alarm(bool lowFuelLevel, bool sounds)
    {
        AudioSource alarm = null!;
        var f = new BusManagerFixture
        {
            Configure = s =>
            {
                // Configure runs once Level has been created but before its first frame, so the
                // level starts with its alarm already in place.
                alarm = new GameObject("levelAlarm").AddComponent<AudioSource>();
                alarm.Clip = BusManagerFixture.Clip("beep", 2f);
                s.Level.lowFuel = lowFuelLevel;
                s.Level.lowFuelAlarm = alarm;
            },
        }.Start();
        f.Manager.StartEngine();
        Assert.Equal(sounds, alarm.IsPlaying);
    }

    [Fact]
    public void Running_dry_opens_the_refuel_pop_up()
    {
        var f = Running();
        // A nearly empty tank, a raised consumption and a pressed pedal make the fuel run out
        // quickly; the 10 s below are only an upper limit.
        f.Vehicle.FuelTank = 0.05f;
        f.Vehicle.FuelConsumption = 5f;
        VehicleInputs.Current.Gas.Pressed = true;
        Assert.True(f.Host.RunUntil(() => f.Gc.fuelPopUp!.ActiveSelf, 10f));
        Assert.False(f.Vehicle.EngineRunning);
    }

    [Fact]
    public void The_manager_is_the_bus_port_while_it_lives_and_a_second_one_removes_itself()
    {
        var f = new BusManagerFixture().Start();
        Assert.Same(f.Manager, Busway.Gameplay.GameplayPorts.Bus);
        Assert.Same(f.Vehicle, f.Manager.vehicleController);

        var second = new GameObject("second").AddComponent<BusManager>();
        // The newcomer gets one frame to find the existing manager and remove itself; the first
        // one must stay registered.
        f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Manager, BusManager.instance);

        EngineObject.Destroy(f.Manager.GameObject);
        f.Host.Step();
        // Destroying the manager has to clear both static references, or the next scene would be
        // handed a dead object.
        Assert.Null(BusManager.instance);
        Assert.Null(Busway.Gameplay.GameplayPorts.Bus);
    }

    [Fact]
    public void A_manager_left_over_from_an_engine_that_no_longer_runs_does_not_count()
    {
        var old = new BusManagerFixture().Start();
        var f = new BusManagerFixture();
        // The order matters: the constructor of the new fixture clears the static instance, so the
        // old manager is put back after it and before Start builds the new scene.
        BusManager.instance = old.Manager;
        f.Start();
        Assert.Same(f.Manager, BusManager.instance);
        Assert.False(f.Manager.IsDestroyed);
    }
}
