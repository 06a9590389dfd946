/*
 * Checks what happens from the moment the bus enters a stop until the stop hands over to its next
 * step. StopFixture builds a level from the stops added, puts the bus into one with Arrive or
 * ArriveAndSettle, and the tests then run the host's clock. Arrival takes control away and glides
 * the bus into the bay; after that the kind of stop decides between completing the level, offering
 * the doors, a timed break or refuelling. Stops are used in the order they were added, and
 * innerLevelIndex tells which stage is current.
 */
using System.Numerics;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Tests.Passengers;

/// <summary>The bus driving into a stop: control taken, the glide, and what each kind of stop does next.</summary>
public sealed class ArrivalTests
{
    [Fact]
    public void Arrival_takes_the_bus_over_and_glides_it_into_the_bay()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 2).Start();
        // Cruise, engine and throttle are all on beforehand, so the checks below show that arrival
        // switched them off and that they weren't off from the start.
        f.BusSystems.onCruise = true;
        f.Vehicle.StartEngine();
        f.Vehicle.ThrottleInput = 1f;
        var stop = f.Stops[0];
        // Turns the stop by 0.2 radians, so that the glide has to rotate the bus as well as move
        // it.
        stop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        f.Arrive(stop);

        Assert.Same(stop, f.Gc.currentParkingSpot);
        Assert.Equal(1, f.BusSystems.CruiseOffCalls);
        Assert.False(f.Vehicle.CanControl);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.Equal(0f, f.Vehicle.ThrottleInput);
        Assert.False(f.Gc.busCanvas!.ActiveSelf);
        Assert.False(f.Gc.Path!.ActiveSelf);
        Assert.False(stop.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(f.Gc.fadeImage!.GameObject.ActiveSelf);

        f.Host.RunFor(0.3f);
        var p = f.Bus.Transform.Position;
        // Height is left out: the sum of the X and Z offsets has to be within 0.05 after 0.3 s.
        Assert.InRange(MathF.Abs(p.X - stop.Transform.Position.X) + MathF.Abs(p.Z - stop.Transform.Position.Z), 0f, 0.05f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // used; a value near 1 means the headings match.
        Assert.InRange(MathF.Abs(Quaternion.Dot(f.Bus.Transform.Rotation, stop.Transform.Rotation)), 0.9999f, 1.0001f);

        // after the fade the door camera and the open-doors button take over
        f.Host.RunFor(Parking.AfterFadeDelay);
        Assert.True(f.Gc.openDoorsBtn!.ActiveSelf);
        Assert.False(f.Gc.skipBtn!.ActiveSelf);
        Assert.False(f.Gc.busCamera!.ActiveSelf);
        Assert.True(f.Layout.animCam!.ActiveSelf);
    }

    [Theory]
    [InlineData(Kind.Parking, 2.0)]
    [InlineData(Kind.PickUp, 4.0)]    // nobody waits, nobody aboard: the fade (1.5 s), then 2.5 s
    [InlineData(Kind.DropOff, 4.0)]
    public void A_parking_target_completes_after_2_s_and_an_empty_passenger_stop_after_the_fade_and_2_5_s(Kind kind, double after)
    {
        var f = new StopFixture().AddStop(kind).Start();
        var stop = f.Stops[0];
        // Arrive gives the time of arrival, and the completion time is measured against it. For an
        // empty passenger stop the difference has to lie between 3.95 and 4.05 s.
        var arrived = f.Arrive(stop);
        f.Host.RunUntil(() => f.LevelEnd.Completed.Count > 0, 6f);

        var done = Assert.Single(f.LevelEnd.Completed);
        Assert.InRange(done - arrived, after - 0.05, after + 0.05);
        var sprite = stop.Transform.GetChild(2).GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(Parking.CompletedSpriteColor, sprite.Color);
        Assert.False(f.Gc.parkingFiller!.GameObject.ActiveSelf);
        Assert.False(f.Gc.openDoorsBtn!.ActiveSelf);
        // The arrival steps have had time to run out, and the level must still have been completed
        // only once.
        f.Host.RunFor(3f);
        Assert.Single(f.LevelEnd.Completed);
    }

    [Fact]
    public void The_parking_filler_is_not_yet_full_when_the_level_completes()
    {
        var f = new StopFixture().AddStop(Kind.Parking).Start();
        var filler = f.Gc.parkingFiller!;
        float fillAtCompletion = -1f;
        f.Arrive(f.Stops[0]);
        Assert.True(filler.GameObject.ActiveSelf);
        // Ends on completion, or after 30 s of host time so that a level that doesn't complete
        // can't hang the test.
        while (f.LevelEnd.Completed.Count == 0 && f.Host.RealSeconds < 30)
        {
            // Read before each step, so the value kept is the one from just before the frame that
            // completed the level.
            fillAtCompletion = filler.FillAmount;
            f.Host.Step();
        }
        Assert.InRange(fillAtCompletion, 0.7f, 0.9f);
    }

    [Fact]
    public void A_refreshment_break_counts_down_to_0_and_then_unlocks_the_drive_button()
    {
        var f = new StopFixture().AddStop(Kind.Refreshment).AddStop(Kind.PickUp, waiting: 1, shown: false).Start();
        f.Gc.refreshmentdelay = 3;
        f.BusComponent.passengersInTheBus = 2;
        var drive = f.Gc.refreshmentDriveBtn!;
        var label = drive.Transform.GetChild(0).GetComponent<Text>()!;
        f.ArriveAndSettle(f.Stops[0]);

        Assert.True(f.Gc.refreshmentPopUp!.ActiveSelf);
        Assert.False(f.Gc.busCanvas!.ActiveSelf);
        Assert.False(f.Gc.openDoorsBtn!.ActiveSelf);
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The button is tested at the start of each second, including the last, when the label
            // shows 1. It unlocks only when the count reaches 0.
            Assert.False(drive.Interactable);
            f.Host.RunFor(1f);
            seen.Add(label.text);
        }
        Assert.Equal(["2", "1", "0"], seen);
        Assert.True(drive.Interactable);
        // Two seconds more show that the countdown stops at 0 and doesn't go on to -1.
        f.Host.RunFor(2f);
        Assert.Equal("0", label.text);
        Assert.Equal(0, f.Gc.refreshmentdelay);

        drive.OnClick.Invoke();
        Assert.False(f.Gc.refreshmentPopUp.ActiveSelf);
        Assert.True(f.Gc.busCanvas.ActiveSelf);
        Assert.Equal(1, f.Level.innerLevelIndex);
        Assert.False(f.Stops[0].GameObject.ActiveSelf);
        Assert.True(f.Stops[1].GameObject.ActiveSelf);   // the next stage's stop, set up at once (no objective)
        Assert.True(f.Vehicle.CanControl);
    }

    [Fact]
    public void A_refreshment_break_does_not_run_while_the_game_is_paused()
    {
        var f = new StopFixture().AddStop(Kind.Refreshment).Start();
        f.Gc.refreshmentdelay = 3;
        f.BusComponent.passengersInTheBus = 1;
        f.ArriveAndSettle(f.Stops[0]);
        Time.timeScale = 0f;
        // The host goes on stepping while the time scale is 0, so the unchanged 3 shows that the
        // countdown follows game time. It then resumes from 3 and needs its full 3 s.
        f.Host.RunFor(5f);
        Assert.Equal(3, f.Gc.refreshmentdelay);
        Time.timeScale = 1f;
        f.Host.RunFor(3.05f);
        Assert.Equal(0, f.Gc.refreshmentdelay);
    }

    [Fact]
    public void A_fuel_stop_fills_the_tank_with_its_attendant_for_6_s_and_then_starts_the_next_stage()
    {
        var f = new StopFixture().AddStop(Kind.Fuel).AddStop(Kind.DropOff, shown: false, objective: "Take them home").Start();
        f.Vehicle.FuelTank = 12f;
        f.ArriveAndSettle(f.Stops[0]);
        var bar = f.FuelFiller.Transform.Parent!.GameObject;
        Assert.True(f.Layout.fuelGuy!.ActiveSelf);
        Assert.True(bar.ActiveSelf);
        // At 5.5 s of 6 the bar should be about 0.92 full, and the next stage must not have begun.
        // The 0.6 s that follow carry the clock to 6.1 s, just past the end.
        f.Host.RunFor(5.5f);
        Assert.InRange(f.FuelFiller.FillAmount, 0.85f, 0.99f);
        Assert.Equal(0, f.Level.innerLevelIndex);

        f.Host.RunFor(0.6f);
        // The tank started at 12, so the stop has to raise it and not only animate the bar.
        Assert.Equal(62f, f.Vehicle.FuelTank);
        Assert.False(f.Layout.fuelGuy.ActiveSelf);
        Assert.False(bar.ActiveSelf);
        Assert.Equal(1, f.Level.innerLevelIndex);
        Assert.True(f.Gc.objective!.ActiveSelf);   // the next stage has an objective: it is shown first
        Assert.False(f.Stops[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stop_reached_again_after_it_was_shown_again_does_not_react()
    {
        var f = new StopFixture().AddStop(Kind.Fuel).AddStop(Kind.PickUp, waiting: 1, shown: false, objective: "Next").Start();
        var stop = f.Stops[0];
        f.ArriveAndSettle(stop);
        f.Host.RunFor(6.5f);
        Assert.False(stop.GameObject.ActiveSelf);
        Assert.Equal(1, f.Level.innerLevelIndex);

        stop.GameObject.SetActive(true);
        // Moves the bus well away and lets 0.2 s pass, so that the jump back counts as a new entry
        // into the stop.
        f.Vehicle.ResetTo(new Vector3(0f, 0f, -30f), Quaternion.Identity);
        f.Host.RunFor(0.2f);
        // Engine and canvas are switched on because an arrival would switch both off. If they are
        // still on after 3 s, the used stop did not react.
        f.Vehicle.StartEngine();
        f.Gc.busCanvas!.SetActive(true);
        f.Vehicle.ResetTo(stop.Transform.Position, Quaternion.Identity);
        f.Host.RunFor(3f);

        Assert.True(f.Vehicle.CanControl);
        Assert.True(f.Vehicle.EngineRunning);
        Assert.True(f.Gc.busCanvas.ActiveSelf);
        Assert.False(f.Layout.fuelGuy!.ActiveSelf);
        Assert.Equal(1, f.Level.innerLevelIndex);
        // The stop also stays visible: finishing a stage hides its stop, so a second finish would
        // show here too.
        Assert.True(stop.GameObject.ActiveSelf);
    }
}
