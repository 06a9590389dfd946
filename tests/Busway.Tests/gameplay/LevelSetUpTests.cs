/*
 * Checks how a level is prepared once loading is over and what the OK button then starts: placing
 * the bus, the start button, stage changes, brake failure, repair levels and the race countdown.
 * Each test builds a GameplayFixture for a mode, calls Start and PastLoading, and usually presses
 * OK. Level settings go through ConfigureLevel, which has to be assigned before Start. Delayed
 * steps are reached by running the host forward.
 */
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Tests.Gameplay;

public class LevelSetUpTests
{
    private static void Ok(GameplayFixture f) => f.Gc.OkButtonPressed();

    /// <summary>
    /// In these modes the canvas and bus are usable straight after OK, but the engine is still off
    /// and the start button follows after a short delay.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Outside_the_route_modes_the_first_stage_places_the_bus_and_shows_everything_at_once(int mode)
    {
        var f = new GameplayFixture(mode).Start().PastLoading();
        Ok(f);
        var v = f.Bus.GetComponent<VehicleController>()!;
        // The position is compared with a tolerance, since the bus is a physics body and may not
        // sit on the exact coordinates.
        Assert.True(Vector3.Distance(f.Spawn.Transform.Position, f.Bus.Transform.Position) < 0.01f);
        Assert.False(v.EngineRunning);
        Assert.True(f.Bus.ActiveSelf);
        Assert.True(f.Gc.busCanvas!.ActiveSelf);
        Assert.False(f.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains("station 2", f.Ports.Calls);
        f.Host.RunFor(0.5f);
        Assert.True(f.Ports.startButton!.ActiveSelf);    // the driver starts the engine here too
        Assert.False(f.Target.ActiveSelf);               // but no route target is drawn
    }

    /// <summary>
    /// Here the canvas stays hidden until the engine is started, and the map already points at the
    /// stage's target. The start button is checked twice, before and after its delay, so showing it
    /// at once would fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_route_mode_level_waits_for_the_driver_to_start_the_engine(int mode)
    {
        var f = new GameplayFixture(mode).Start().PastLoading();
        // Cruise is switched on beforehand, so that the "cruise off" call has something to switch
        // off.
        f.Ports.onCruise = true;
        Ok(f);
        Assert.Contains("cruise off", f.Ports.Calls);
        Assert.True(f.Target.ActiveSelf);
        Assert.Same(f.Target.Transform, f.Gc.map!.Destination);
        Assert.True(f.Bus.ActiveSelf);
        Assert.False(f.Gc.busCanvas!.ActiveSelf);
        Assert.False(f.Bus.GetComponent<VehicleController>()!.EngineRunning);
        Assert.False(f.Ports.startButton!.ActiveSelf);
        f.Host.RunFor(0.12f);                            // 0.1 s of real time later
        Assert.True(f.Ports.startButton.ActiveSelf);
    }

    /// <summary>
    /// A stop kills the engine; the next stage starts it again in every mode (outside the route modes the
    /// start button is hidden by then, so a licence test's second stage used to leave the bus dead at the stop).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_later_stage_drives_on_with_the_engine_running(int mode)
    {
        var f = new GameplayFixture(mode).Start().PastLoading();
        Ok(f);
        var v = f.Bus.GetComponent<VehicleController>()!;
        v.KillEngine();                                  // as the stop left it
        // The index is moved together with the SetLevel call, so the level's own idea of its stage
        // agrees with the stage being set.
        f.Level.innerLevelIndex = 1;
        f.Level.SetLevel(1);
        Assert.True(v.EngineRunning);
        Assert.True(f.Gc.busCanvas!.ActiveSelf);
    }

    /// <summary>
    /// With no brakes there is nothing to wait for, so OK starts the engine itself.
    /// </summary>
    [Fact]
    public void A_brake_failure_level_starts_running_without_brake_speed_radio_or_cruise_and_with_panic_music()
    {
        var f = new GameplayFixture(0);
        f.ConfigureLevel = lc => lc.brakesFail = true;
        f.Start().PastLoading();
        Ok(f);
        Assert.True(f.Bus.GetComponent<VehicleController>()!.EngineRunning);
        Assert.False(f.Gc.Break!.ActiveSelf);
        // Speed and radio are hidden through the parents of their texts, so the check is on the
        // surrounding panel and not on the text object.
        Assert.False(f.Ports.speedText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(f.Ports.soundNameText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(f.Ports.cruise!.ActiveSelf);
        Assert.Contains("bg panic 0.3", f.Ports.Calls);
    }

    /// <summary>
    /// OK is not pressed: health and target are already set by the time loading ends. Health 50
    /// shows as a fill of 0.5.
    /// </summary>
    [Fact]
    public void A_repair_level_starts_with_half_engine_health_and_the_repair_station_as_target()
    {
        var f = new GameplayFixture(0);
        GameObject? station = null;
        f.ConfigureLevel = lc => { lc.IsRepairLevel = true; lc.stationInnerLevelIndex = 1; };
        f.Start();
        station = new GameObject("repair station");
        // The station is supplied between Start and PastLoading, because the controller exists
        // only after the first and the level reads the station during the second.
        f.Gc.repairStation = station.AddComponent<Busway.Passengers.StationController>();
        f.PastLoading();
        Assert.Equal(50, f.Ports.engineCurrentHealth);
        Assert.Equal(0.5f, f.Ports.LastHealthFill);
        // The station replaces the parking of the stage named by stationInnerLevelIndex, here 1.
        Assert.Same(station, f.Level.innerLevel[1].parking);
    }

    /// <summary>
    /// A countdown of 3 shows READY at once, then 2, 1 and GO after one, two and three seconds. A
    /// countdown of 1 goes to GO on its first tick.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "READY", "2", "1", "GO" })]
    [InlineData(1, new[] { "GO" })]
    public void The_race_countdown_ticks_once_a_second_then_hides(int countDown, string[] labels)
    {
        var f = new GameplayFixture(0);
        f.ConfigureLevel = lc => { lc.isRace = true; lc.countDown = countDown; };
        f.Start().PastLoading();
        Assert.True(f.Gc.racePosition!.ActiveSelf);
        Assert.False(f.Bus.GetComponent<VehicleController>()!.CanControl);
        Ok(f);
        var label = f.Gc.raceCountdown!;
        Assert.True(label.GameObject.ActiveSelf);
        var seen = new List<string>();
        // The opening label is recorded only for longer countdowns, so the second row's expected
        // list holds just GO.
        if (countDown > 1) seen.Add(label.text);
        for (var s = 0; s < countDown; s++)
        {
            f.Host.RunFor(1f);
            seen.Add(label.text);
        }
        // Control, engine and canvas come with GO, not when the label disappears a second later.
        Assert.Equal(labels, seen);
        var v = f.Bus.GetComponent<VehicleController>()!;
        Assert.True(v.CanControl);
        Assert.True(v.EngineRunning);
        Assert.True(f.Gc.busCanvas!.ActiveSelf);
        f.Host.RunFor(1f);
        Assert.False(label.GameObject.ActiveSelf);
        // The repeating call has to be cancelled, or it would go on ticking after the race has
        // begun.
        Assert.False(f.Level.IsInvoking(nameof(LevelController.StartRaceDelay)));
    }

    /// <summary>
    /// The first controller keeps the static instance, and the newcomer's whole object is destroyed
    /// within a frame, not just its component.
    /// </summary>
    [Fact]
    public void A_second_level_controller_removes_itself()
    {
        var f = new GameplayFixture(4).Start().PastLoading();
        var second = new GameObject("intruder");
        var lc = second.AddComponent<LevelController>();
        f.Host.RunFrames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Level, LevelController.instance);
        Assert.NotSame(lc, LevelController.instance);
    }
}
