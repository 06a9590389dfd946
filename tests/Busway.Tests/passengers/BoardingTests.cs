/*
 * Plays the door sequence from the first press to the release of the bus, at pick-ups, drop-offs
 * and stops that are both. Each test brings the bus in with ArriveAndSettle, then presses the
 * doors or skip button and runs the clock to just before and just after an expected moment. One
 * button does two jobs: it opens the doors while someone has to move, and closes them when nobody
 * is left. One second after the doors close, the stop starts the next stage or, as the final stop,
 * completes the level.
 */
using System.Numerics;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Tests.Passengers;

/// <summary>
/// The door sequence at pick-up and drop-off stops, played through the open-doors and skip buttons: the
/// passengers walk the bus's paths, the sensors seat them or take them off and pay, and the stop lets the
/// bus go once nobody is left to move.
/// </summary>
public sealed class BoardingTests
{
    /// <summary>A level of a pick-up of three and a drop-off, with the three seated and the bus on its way to the drop-off.</summary>
    private static (StopFixture F, List<GameObject> Riders) ThreeAboard()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 3).AddStop(Kind.DropOff, shown: false).Start();
        // Taken before anyone boards, while the riders still belong to the stop; the tests follow
        // these same objects to the drop-off.
        var riders = StopFixture.Made(f.Stops[0]);
        f.ArriveAndSettle(f.Stops[0]);
        f.BoardEveryone(f.Stops[0]);
        f.Host.RunFor(0.1f);
        f.OpenDoors();                    // nobody left to move: the doors close
        // The release comes 1 s after the doors close. Without this wait the second stop would not
        // be the current one yet.
        f.Host.RunFor(1.1f);
        Assert.True(f.Stops[0].IsReleased);
        return (f, riders);
    }

    [Fact]
    public void Waiting_passengers_walk_in_sit_down_on_the_seats_in_order_and_ride_with_the_bus()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 3).AddStop(Kind.DropOff, shown: false).Start();
        var stop = f.Stops[0];
        var riders = StopFixture.Made(stop);
        f.ArriveAndSettle(stop);
        f.OpenDoors();

        Assert.True(f.Shown(f.Gc.skipBtn));
        Assert.False(f.Shown(f.Gc.openDoorsBtn));
        Assert.True(f.BoardingPath.GameObject.ActiveSelf);
        Assert.False(f.AlightingPath.GameObject.ActiveSelf);
        f.Host.RunFor(0.5f);
        Assert.All(riders, r => Assert.True(r.GetComponent<WaypointFollower>()!.IsMoving));
        Assert.All(riders, r => Assert.Equal("walk", r.GetComponent<Animator>()!.CurrentStateName));

        // The time to walk in depends on the path, so the test waits for the sensors to count the
        // last passenger, up to 25 s.
        Assert.True(f.Host.RunUntil(() => stop.passengersAtStation == 0, 25f));
        // The last passenger is counted before the sitting down is over, so a little more time
        // passes before the poses are read.
        f.Host.RunFor(0.6f);
        for (var i = 0; i < 3; i++)
        {
            var r = riders[i];
            // Seats are filled in the order the passengers were made, and each passenger is
            // recorded under the seat's own index.
            Assert.Same(f.BusComponent.touristsSeatPositions[i].Transform, r.Transform.Parent);
            Assert.Same(r, f.BusComponent.touristsInBus[i]);
            // A zero local position puts the rider exactly on the seat. As its child, the rider
            // then moves with the bus, which the final distance check relies on.
            Assert.Equal(Vector3.Zero, r.Transform.LocalPosition);
            Assert.Equal("sit", r.GetComponent<Animator>()!.CurrentStateName);
            Assert.False(r.GetComponent<WaypointFollower>()!.Enabled);
            Assert.False(r.GetComponent<BoxCollider>()!.Enabled);
        }
        // The bus, the seat index and the game controller each keep a count, and all three must
        // agree after boarding.
        Assert.Equal(3, f.BusComponent.passengersInTheBus);
        Assert.Equal(3, f.BusComponent.seatIndex);
        Assert.Equal(3, f.Gc.numberOfPassengers);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));    // offered again once nobody waits
        Assert.False(f.Shown(f.Gc.skipBtn));

        // the second press closes the doors; 1 s later the next stage begins and the riders go with the bus
        f.OpenDoors();
        Assert.False(f.BoardingPath.GameObject.ActiveSelf);
        // The two checks, at 0.9 s and 1.1 s after the press, enclose the 1 s delay from both
        // sides.
        f.Host.RunFor(0.9f);
        Assert.False(stop.IsReleased);
        f.Host.RunFor(0.2f);
        Assert.True(stop.IsReleased);
        Assert.False(stop.GameObject.ActiveSelf);
        Assert.Equal(1, f.Level.innerLevelIndex);
        Assert.True(f.Stops[1].GameObject.ActiveSelf);
        Assert.Equal("3", f.Gc.numberOfPassengerTxt!.text);
        f.Vehicle.ResetTo(new Vector3(30f, 0f, 10f), Quaternion.Identity);
        f.Host.RunFor(0.1f);
        Assert.All(riders, r => Assert.InRange(Vector3.Distance(r.Transform.Position, f.Bus.Transform.Position), 0f, 5f));
    }

    [Fact]
    public void The_door_slides_out_then_back_when_opening_and_the_reverse_when_closing()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 1).Start();
        var door = f.Layout.door!.Transform;
        var (x, z) = (f.Layout.doorX, f.Layout.doorZ);
        f.ArriveAndSettle(f.Stops[0]);
        f.OpenDoors();
        // Opening slides along X for 0.5 s and then along Z for 1 s. At 0.52 s the first move is
        // complete, and the second has covered almost nothing.
        f.Host.RunFor(0.52f);
        Assert.Equal(x, door.LocalPosition.X, 3);
        Assert.InRange(MathF.Abs(door.LocalPosition.Z), 0f, 0.15f);   // the slide back has only begun
        // Brings the total to 1.54 s, just past the 1.5 s that both moves take together.
        f.Host.RunFor(1.02f);
        Assert.Equal(z, door.LocalPosition.Z, 3);

        f.Stops[0].DoorCloseAnimation();
        // Closing runs the moves in reverse order: Z goes back first in 1 s, then X in 0.5 s. The
        // order matters, since the door must leave the opening the way it came.
        f.Host.RunFor(1.02f);
        Assert.Equal(0f, door.LocalPosition.Z, 3);
        // The lower bound is a fraction of doorX, so this range works only while doorX is not
        // negative.
        Assert.InRange(door.LocalPosition.X, x * 0.8f, x);            // the slide in has only begun
        // The door camera stays on until the second move has ended; it goes off together with the
        // end of the closing.
        Assert.True(f.Layout.animCam!.ActiveSelf);
        f.Host.RunFor(0.52f);
        Assert.Equal(0f, door.LocalPosition.X, 3);
        Assert.False(f.Layout.animCam.ActiveSelf);
    }

    [Fact]
    public void A_drop_off_sends_the_riders_off_at_1_2_and_3_s_and_each_pays_10_coins()
    {
        var (f, riders) = ThreeAboard();
        var stop = f.Stops[1];
        f.ArriveAndSettle(stop);
        Assert.Equal(3, stop.passengersWereInBus);
        f.OpenDoors();
        Assert.True(f.AlightingPath.GameObject.ActiveSelf);

        // Counts the riders who are no longer in a seat, whether they are still walking or already
        // gone.
        int Left() => riders.Count(r => !StopFixture.IsSeated(r));
        var departures = new List<int>();
        // The steps add up to readings at 0.9, 1.1, 1.9, 2.1, 2.9 and 3.1 s, one on each side of
        // every departure. That gives 0, 1, 1, 2, 2, 3.
        foreach (var t in new[] { 0.9f, 0.2f, 0.8f, 0.2f, 0.8f, 0.2f })
        {
            f.Host.RunFor(t);
            departures.Add(Left());
        }
        Assert.Equal([0, 1, 1, 2, 2, 3], departures);
        Assert.All(riders, r => Assert.Equal("walk", r.GetComponent<Animator>()!.CurrentStateName));

        Assert.True(f.Host.RunUntil(() => f.BusComponent.passengersInTheBus == 0, 25f));
        // Three riders at 10 coins each. The total is checked again after the level ends, to show
        // that closing the doors pays nothing more.
        Assert.Equal(30, StopFixture.Coins);
        Assert.Equal(0, f.BusComponent.seatIndex);
        Assert.Equal(0, f.Gc.numberOfPassengers);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));
        // Riders who have paid are destroyed after a delay, so their objects are looked at only
        // 2.1 s later.
        f.Host.RunFor(2.1f);
        Assert.All(riders, r => Assert.False(EngineObject.IsAlive(r)));

        // the final drop-off completes the level a second after the doors close
        f.OpenDoors();
        f.Host.RunFor(1.1f);
        Assert.Single(f.LevelEnd.Completed);
        Assert.True(stop.GameObject.ActiveSelf);
        Assert.Equal(30, StopFixture.Coins);
    }

    [Fact]
    public void A_skipped_drop_off_pays_for_everyone_aboard_and_closes_the_doors_by_itself()
    {
        var (f, riders) = ThreeAboard();
        var stop = f.Stops[1];
        f.ArriveAndSettle(stop);
        f.OpenDoors();
        f.Click("SkipButton");
        Assert.True(f.Gc.didSkipPassengerONOFF);

        // The skip has to pay and empty the bus at once, without waiting for the departures at 1,
        // 2 and 3 s.
        f.Host.RunFor(0.2f);
        Assert.Equal(30, StopFixture.Coins);
        Assert.Equal(0, f.BusComponent.passengersInTheBus);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));           // the bus emptied during the skip
        f.Host.RunFor(1.5f);                               // past the first departure time: nobody is sent off again
        // A rider may be destroyed or only hidden by now, and either counts as gone. IsAlive comes
        // first, so ActiveSelf isn't read on a destroyed object.
        Assert.All(riders, r => Assert.False(EngineObject.IsAlive(r) && r.ActiveSelf));
        Assert.True(f.AlightingPath.GameObject.ActiveSelf);

        // Now 2.1 s after the skip. The doors have closed by themselves, but the level isn't
        // complete until another second has passed.
        f.Host.RunFor(0.4f);                               // 2 s after the skip the doors close by themselves
        Assert.False(f.Gc.didSkipPassengerONOFF);
        Assert.False(f.AlightingPath.GameObject.ActiveSelf);
        Assert.False(f.Shown(f.Gc.openDoorsBtn));
        Assert.Empty(f.LevelEnd.Completed);
        f.Host.RunFor(1.0f);
        Assert.Single(f.LevelEnd.Completed);
        // Still 30: the departures set off by the first press must not pay a second time for
        // riders already skipped.
        Assert.Equal(30, StopFixture.Coins);
    }

    [Fact]
    public void A_skipped_pick_up_seats_everyone_at_once_and_releases_the_bus_3_s_later()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 3).AddStop(Kind.DropOff, shown: false).Start();
        var stop = f.Stops[0];
        var riders = StopFixture.Made(stop);
        f.ArriveAndSettle(stop);
        f.OpenDoors();
        // The passengers are on their way in when the skip comes, so it has to take over from a
        // walk already begun.
        f.Host.RunFor(0.3f);
        f.Click("SkipButton");
        f.Host.RunFor(0.2f);
        Assert.Equal(0, stop.passengersAtStation);
        Assert.All(riders, r => Assert.True(StopFixture.IsSeated(r)));
        Assert.False(f.Shown(f.Gc.openDoorsBtn));           // not offered during a skip
        Assert.True(f.Gc.fadeImage!.GameObject.ActiveSelf);

        // At 2.1 s the skip is over and the doors are closing, yet the bus is still held. At 3.1 s
        // it has been released: 2 s for the skip and 1 s for the doors.
        f.Host.RunFor(1.9f);
        Assert.False(f.Gc.didSkipPassengerONOFF);
        Assert.False(stop.IsReleased);
        f.Host.RunFor(1.0f);
        Assert.True(stop.IsReleased);
        Assert.Equal(1, f.Level.innerLevelIndex);
        Assert.Equal(3, f.BusComponent.passengersInTheBus);
    }

    [Fact]
    public void At_a_pick_up_where_nobody_waits_the_first_press_closes_the_doors_and_the_bus_goes_1_s_later()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 0).AddStop(Kind.DropOff, shown: false, objective: "Drop them").Start();
        f.BusComponent.passengersInTheBus = 1;                 // someone aboard, so the stop offers its doors
        var stop = f.Stops[0];
        f.ArriveAndSettle(stop);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));

        // Nobody waits, so this press goes straight to closing: the boarding path stays off and no
        // skip is offered.
        f.OpenDoors();
        Assert.False(f.BoardingPath.GameObject.ActiveSelf);
        Assert.False(f.Shown(f.Gc.skipBtn));
        f.Host.RunFor(0.5f);
        f.OpenDoors();                                         // pressed again while the doors close
        // Now 0.9 s after the first press. The release follows by 1.1 s, so the second press at
        // 0.5 s didn't restart the delay, which would have moved it to 1.5 s.
        f.Host.RunFor(0.4f);
        Assert.False(stop.IsReleased);
        Assert.Equal(0, f.Level.innerLevelIndex);
        f.Host.RunFor(0.2f);
        Assert.True(stop.IsReleased);
        Assert.Equal(1, f.Level.innerLevelIndex);
        Assert.True(f.Gc.objective!.ActiveSelf);
        Assert.False(f.Shown(f.Gc.openDoorsBtn));
        Assert.True(f.Vehicle.CanControl);
        // A release of its own from the second press would fall at 1.5 s, within this second, and
        // would raise the index to 2.
        f.Host.RunFor(1f);
        Assert.Equal(1, f.Level.innerLevelIndex);              // the second press does not skip a stage
    }

    [Fact]
    public void Pressing_the_doors_twice_at_the_final_drop_off_completes_the_level_once()
    {
        var f = new StopFixture().AddStop(Kind.DropOff).Start();
        // A stop with nobody to move completes by itself. One rider aboard at arrival makes it
        // offer the doors, and the count is then set to 0 so that the presses close them.
        f.BusComponent.passengersInTheBus = 1;
        f.ArriveAndSettle(f.Stops[0]);
        f.BusComponent.passengersInTheBus = 0;                 // nobody left to move: each press closes
        f.OpenDoors();
        f.Host.RunFor(0.3f);
        f.OpenDoors();
        // Long enough for both presses to have had their effect; only one completion may come of
        // them.
        f.Host.RunFor(2f);
        Assert.Single(f.LevelEnd.Completed);
    }

    [Fact]
    public void A_stop_that_is_both_lets_the_riders_aboard_off_first_and_stays_the_final_stop()
    {
        // Kind is a set of flags, so one stop can be a pick-up and a drop-off. Who is aboard when
        // the doors button is pressed decides which comes first.
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 2).AddStop(Kind.PickUp | Kind.DropOff, waiting: 2, shown: false).Start();
        f.ArriveAndSettle(f.Stops[0]);
        f.BoardEveryone(f.Stops[0]);
        f.Host.RunFor(0.1f);
        f.OpenDoors();
        f.Host.RunFor(1.1f);
        var both = f.Stops[1];
        Assert.True(both.GameObject.ActiveSelf);

        f.ArriveAndSettle(both);
        f.OpenDoors();                                         // riders aboard: a drop-off, not a pick-up
        Assert.True(f.AlightingPath.GameObject.ActiveSelf);
        Assert.False(f.BoardingPath.GameObject.ActiveSelf);
        f.Host.RunFor(1.5f);
        Assert.Empty(f.LevelEnd.Completed);                    // the doors stay open while they walk off
        Assert.True(f.Host.RunUntil(() => f.BusComponent.passengersInTheBus == 0, 25f));
        // Two riders at 10 coins each. The two people waiting here don't hold the bus: the next
        // press closes the doors and ends the level.
        Assert.Equal(20, StopFixture.Coins);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));

        f.OpenDoors();                                         // nobody left to move: the doors close, the level ends
        f.Host.RunFor(1.1f);
        Assert.Single(f.LevelEnd.Completed);
    }

    [Fact]
    public void A_stop_that_is_both_with_nobody_aboard_lets_the_waiting_on_before_the_bus_goes()
    {
        var f = new StopFixture().AddStop(Kind.PickUp | Kind.DropOff, waiting: 2).Start();
        var stop = f.Stops[0];
        f.ArriveAndSettle(stop);
        f.OpenDoors();
        Assert.True(f.BoardingPath.GameObject.ActiveSelf);
        f.Host.RunFor(1.5f);
        Assert.Empty(f.LevelEnd.Completed);                    // not let go while they walk in
        Assert.True(f.Host.RunUntil(() => stop.passengersAtStation == 0, 25f));
        // The new riders are aboard a stop that is also a drop-off, yet the next press must close
        // the doors and not send them off again.
        Assert.Equal(2, f.BusComponent.passengersInTheBus);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));

        f.OpenDoors();
        f.Host.RunFor(1.1f);
        Assert.Single(f.LevelEnd.Completed);                   // still the level's final stop
        // Past the completion, to show that the pick-up half of the stop doesn't complete the
        // level a second time.
        f.Host.RunFor(2f);
        Assert.Single(f.LevelEnd.Completed);
    }
}
