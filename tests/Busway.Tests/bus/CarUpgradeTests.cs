/*
 * Checks how the stored stats of a bus pass through CarUpgrade into VehicleController, and how a
 * reset zone puts a bus back on the road. The small tests build a made-up bus in a bare
 * HeadlessHost and write Prefs before the bus is created, because the record reads the store on
 * activation. The larger ones use GameplaySceneFixture, where RunToObjective brings the level to
 * its objective before any pausing or cruising. The bus index is part of each stored key, so buses
 * with the same index share one record.
 */
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;
using System.Numerics;
using Busway.Tests.Scenes;

namespace Busway.Tests.Bus;

/// <summary>The stat record of a bus: what it stores, loads and gives the driving model, in a small bus and in the real gameplay scene.</summary>
public sealed class CarUpgradeTests
{
    private static readonly BusUpgradeStep Step = new(10, 100);

    /// <summary>
    /// Each stat takes its base value, then its lowest and highest. For speed that is 80 within 40
    /// to 120, the numbers the clamping test expects back.
    /// </summary>
    private static BusDefinition Definition(float accel = 1500f, float speed = 80f, float handling = 10f) =>
        new("test", "Test Bus", BusModel.Minibus, 0, Color.White, Color.White, Color.White, "",
            new BusStat(accel, 1000, 3000, [Step]), new BusStat(speed, 40, 120, [Step]), new BusStat(handling, 5, 20, [Step]));

    /// <summary>
    /// Index 3 leads to keys such as Speed3. Loading happens during Instantiate, so the components
    /// can be read as soon as this returns.
    /// </summary>
    private static GameObject Bus(BusDefinition def, int index = 3, BusRole role = BusRole.Player) =>
        BusBuilder.CreatePrefab(def, index, role).Instantiate();

    [Fact]
    public void A_new_bus_stores_its_designer_values_on_first_activation_and_keeps_them_when_the_designer_changes_them()
    {
        _ = new HeadlessHost();
        var bus = Bus(Definition());
        Assert.Equal(1500f, CarData.GetAcceleration(3));
        Assert.Equal(80f, CarData.GetSpeed(3));
        Assert.Equal(10f, CarData.GetHandling(3));
        Assert.Equal(0, CarData.GetTier(CarData.Speed, 3));
        Assert.False(Prefs.HasKey("Tier Speed3"));                      // steps are only read, never seeded

        bus.SetActive(false);
        // Same index, new designer values. All three lie inside their ranges, so it is the stored
        // record that keeps 1500, 80 and 10, not clamping.
        var later = Bus(Definition(accel: 2500f, speed: 110f, handling: 18f));
        var vehicle = later.GetComponent<VehicleController>()!;
        Assert.Equal(1500f, vehicle.MaxEngineTorque);
        Assert.Equal(80f, vehicle.MaxSpeed);
        Assert.Equal(10f, vehicle.HighSpeedSteerAngle);
        Assert.Equal(80f, vehicle.HighSpeedSteerAngleAtSpeed);          // the speed stat, not a value of its own
    }

    [Fact]
    public void Stored_values_and_steps_reach_the_drivable_bus_and_the_keys_are_the_stored_names()
    {
        _ = new HeadlessHost();
        // The keys are spelled out instead of going through CarData, so a changed key name fails
        // here. In the game it would cut players off from their saved values.
        Prefs.SetFloat("Acceleration3", 2200f);
        Prefs.SetFloat("Speed3", 95f);
        Prefs.SetFloat("Handling3", 14f);
        Prefs.SetInt("Tier Speed3", 2);
        var bus = Bus(Definition());
        var record = bus.GetComponent<CarUpgrade>()!;
        var vehicle = bus.GetComponent<VehicleController>()!;
        Assert.True(record.isPlayable);
        Assert.Equal(2, record.speed.tier);
        // Tiers are stored per stat; one without a key reads as 0.
        Assert.Equal(0, record.acceleration.tier);
        Assert.Equal(2200f, vehicle.MaxEngineTorque);
        // Tier 2 adds nothing on top: the stored 95 already includes the steps bought.
        Assert.Equal(95f, vehicle.MaxSpeed);
        Assert.Equal(14f, vehicle.HighSpeedSteerAngle);
        Assert.Equal(95f, vehicle.HighSpeedSteerAngleAtSpeed);
    }

    /// <summary>
    /// Finite values move to the nearest bound, while infinity goes back to the base value and not
    /// to the top of the range.
    /// </summary>
    [Theory]
    [InlineData(400f, 120f)]                // past the top of the range
    [InlineData(-5f, 40f)]                  // below its bottom
    [InlineData(float.NaN, 80f)]            // not a number: the base value
    [InlineData(float.PositiveInfinity, 80f)]
    public void A_stored_value_outside_the_range_is_clamped_logged_and_stored_again(float stored, float kept)
    {
        _ = new HeadlessHost();
        // Emptied so that the warning found at the end comes from this bus.
        Log.Clear();
        Prefs.SetFloat("Speed3", stored);
        var bus = Bus(Definition());
        // The corrected value has to agree in three places: the vehicle, the record and the store.
        // If the store kept the bad value, it would be corrected again on each load.
        Assert.Equal(kept, bus.GetComponent<VehicleController>()!.MaxSpeed);
        Assert.Equal(kept, bus.GetComponent<CarUpgrade>()!.speed.value);
        Assert.Equal(kept, CarData.GetSpeed(3));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("bus 3: stored Speed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_brakes_get_the_boost_once_however_often_the_bus_is_shown_again()
    {
        _ = new HeadlessHost();
        var bus = Bus(Definition());
        var vehicle = bus.GetComponent<VehicleController>()!;
        // OwnBrakeTorque is the torque without the boost. Adding the boost on each activation
        // would end at own plus six boosts here, one from creation and five from the loop.
        var own = bus.GetComponent<CarUpgrade>()!.OwnBrakeTorque!.Value;
        Assert.Equal(own + CarUpgrade.BrakeBoost, vehicle.BrakeTorque);
        for (var i = 0; i < 5; i++)
        {
            bus.SetActive(false);
            bus.SetActive(true);
        }
        Assert.Equal(own + CarUpgrade.BrakeBoost, vehicle.BrakeTorque);
    }

    [Fact]
    public void A_showroom_bus_leaves_its_vehicle_alone_and_a_rival_bus_has_no_record()
    {
        _ = new HeadlessHost();
        Prefs.SetFloat("Speed3", 110f);
        var showroom = Bus(Definition(), role: BusRole.Showroom);
        var record = showroom.GetComponent<CarUpgrade>()!;
        Assert.False(record.isPlayable);
        Assert.Equal(110f, record.speed.value);                          // loaded for the bars
        var vehicle = showroom.GetComponent<VehicleController>()!;
        // The stored 110 differs from the designer's 80, so 80 shows that the record did not write
        // to the vehicle.
        Assert.Equal(80f, vehicle.MaxSpeed);
        // Null means that the boost was not applied, since the own torque is noted only for a
        // playable bus.
        Assert.Null(record.OwnBrakeTorque);

        // The rival has the same index and so the same stored 110, yet it drives with its designer
        // speed.
        var rival = Bus(Definition(), role: BusRole.Rival);
        Assert.Null(rival.GetComponent<CarUpgrade>());
        Assert.Equal(80f, rival.GetComponent<VehicleController>()!.MaxSpeed);
    }

    [Fact]
    public void Ten_pauses_and_resumes_leave_the_brakes_where_the_first_activation_put_them()
    {
        var f = new GameplaySceneFixture(mode: 4);
        f.RunToObjective();
        var vehicle = f.Gc.bus!.GetComponent<VehicleController>()!;
        var record = f.Gc.bus.GetComponent<CarUpgrade>()!;
        var once = vehicle.BrakeTorque;
        Assert.Equal(record.OwnBrakeTorque!.Value + CarUpgrade.BrakeBoost, once);
        // A frame runs in each state, so the bus goes through ten complete pause cycles instead of
        // switches that cancel out within one frame.
        for (var i = 0; i < 10; i++)
        {
            f.Gc.Pause();
            f.Host.Step();
            f.Gc.Resume();
            f.Host.Step();
        }
        Assert.True(f.Gc.bus.ActiveSelf);
        Assert.Equal(once, vehicle.BrakeTorque);
    }

    [Fact]
    public void A_bought_speed_step_is_the_top_speed_again_after_cruise_was_on_and_off_and_a_pause_keeps_the_dial()
    {
        var bus = 0;
        var own = GameplaySceneFixture.Content.Table(BusContent.Kind)[0][bus].Speed;
        // The top speed after the first step: the catalogue value plus that step's increase. Value
        // and tier are both stored below, because loading does not work one out from the other.
        var bought = own.Value + own.Steps[0].IncreaseAmount;
        var f = new GameplaySceneFixture(mode: 4, bus: bus);
        CarData.SetSpeed(bus, bought);
        CarData.SetTier(CarData.Speed, bus, 1);
        // the scene read the store when it was built; show the bus again so it reads the bought step
        f.Gc.bus!.SetActive(false);
        f.Gc.bus.SetActive(true);
        f.RunToObjective();
        var vehicle = f.Gc.bus.GetComponent<VehicleController>()!;
        var manager = BusManager.instance!;
        Assert.Equal(bought, vehicle.MaxSpeed);

        manager.ToggleCruise();
        // Cruise overwrites MaxSpeed, so switching it off has to bring back the upgraded speed,
        // neither the dial's value nor the designer's.
        Assert.Equal(BusManager.DefaultCruiseSpeed, vehicle.MaxSpeed);
        f.Gc.Pause();
        f.Host.Step();
        f.Gc.Resume();
        f.Host.Step();
        Assert.True(manager.onCruise);
        Assert.Equal(BusManager.DefaultCruiseSpeed, vehicle.MaxSpeed);  // the pause did not lift the cruise limit

        manager.ToggleCruise();
        Assert.False(manager.onCruise);
        Assert.Equal(bought, vehicle.MaxSpeed);
    }
}

/// <summary>The reset volumes off the road in the real gameplay scene.</summary>
public sealed class ResetPlayerTests
{
    [Fact]
    public void Driving_into_a_reset_zone_puts_the_bus_back_at_its_last_checkpoint_or_the_spawn_and_it_stays_there()
    {
        var f = new GameplaySceneFixture(mode: 0, level: 4);          // "Farm workers": a reset zone past its checkpoint
        f.RunToObjective();
        // Single fails the test unless the level holds exactly one reset zone, active or not.
        var zone = f.CurrentLevel.GetComponentsInChildren<ResetPlayer>(includeInactive: true).Single();
        var bus = f.Gc.bus!;
        var vehicle = bus.GetComponent<VehicleController>()!;
        var spawn = f.CurrentLevel.spawnpoint!.Transform.Position;

        // Being moved into the zone is enough to set it off. No checkpoint has been recorded yet,
        // so the bus must return to the spawn point.
        vehicle.ResetTo(zone.Transform.Position, Quaternion.Identity);
        f.Host.RunFor(0.3f);
        // Compares the ground plane only, with Z in the vector's second part; the height may
        // differ while the bus settles on its wheels.
        var flat = new Vector2(bus.Transform.Position.X - spawn.X, bus.Transform.Position.Z - spawn.Z);
        Assert.True(flat.Length() < 0.5f, $"the bus stands {flat.Length():0.0} m from the spawn point");
        Assert.Equal(0f, vehicle.Speed, 1);

        var checkpoint = new GameObject("Checkpoint");
        // About 7.07 m from the spawn point (the root of 25 + 25), so a bus within 0.5 m of the
        // checkpoint cannot have gone to the spawn instead.
        checkpoint.Transform.Position = spawn + new Vector3(5f, 0f, 5f);
        // Once set, the recent checkpoint takes precedence over the spawn point.
        bus.GetComponent<BusController>()!.recentCheckpoint = checkpoint;
        vehicle.ResetTo(zone.Transform.Position, Quaternion.Identity);
        f.Host.RunFor(2f);                                             // long enough to fall back and settle
        flat = new Vector2(bus.Transform.Position.X - checkpoint.Transform.Position.X, bus.Transform.Position.Z - checkpoint.Transform.Position.Z);
        Assert.True(flat.Length() < 0.5f, $"the bus stands {flat.Length():0.0} m from the checkpoint");
    }
}
