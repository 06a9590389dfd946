using Busway.Passengers;
using Busway.Platform;

namespace Busway.Tests.Passengers;

/// <summary>The free modes' rides: the door operations act on the stop last entered, a pick-up routes the bus to its drop-off, a drop-off pays.</summary>
public sealed class FreeRideTests
{
    /// <summary>
    /// Stop 0: a stage stop with two waiting (the level's stage list points at it); stop 1: a free pick-up of
    /// two; stop 2: its drop-off (hidden), which shows the pick-up again after the ride.
    /// </summary>
    private static StopFixture Tour(int mode)
    {
        var f = new StopFixture(mode)
            .AddStop(Kind.PickUp, waiting: 2)
            .AddStop(Kind.PickUp, waiting: 2, stage: false, freeMode: true)
            .AddStop(Kind.DropOff, shown: false, stage: false, freeMode: true);
        f.Configure = s =>
        {
            var (pickup, drop) = (s.Stops[1], s.Stops[2]);
            pickup.endingPoint = drop.GameObject;
            drop.endingPoint = pickup.GameObject;
            s.Gc.allPickUpPoints = [pickup.GameObject];
            s.Gc.allDropOffPoints = [drop.GameObject];
        };
        return f.Start();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 0)]
    public void A_ride_goes_from_the_stop_last_entered_to_its_drop_off_and_is_paid_there(int mode, int routeEntry)
    {
        var f = Tour(mode);
        var (stageStop, pickup, drop) = (f.Stops[0], f.Stops[1], f.Stops[2]);
        Assert.Equal(2, StopFixture.Made(stageStop).Count);

        f.ArriveAndSettle(pickup);
        Assert.Same(pickup, f.Gc.CurrentStop);
        f.OpenDoors();
        f.Host.RunFor(0.5f);
        Assert.All(StopFixture.Made(pickup), p => Assert.True(p.GetComponent<WaypointFollower>()!.IsMoving));
        Assert.All(StopFixture.Made(stageStop), p => Assert.False(p.GetComponent<WaypointFollower>()!.Enabled));

        Assert.True(f.Host.RunUntil(() => pickup.passengersAtStation == 0, 25f));
        Assert.Equal(2, stageStop.passengersAtStation);
        f.Host.RunFor(0.1f);
        f.OpenDoors();
        f.Host.RunFor(1.1f);

        // the ride: the drop-off shown and routed to, the pick-ups put away, the bus given back
        var route = f.Gc.modeMapRoutes[routeEntry];
        Assert.True(drop.GameObject.ActiveSelf);
        Assert.True(route.ActiveSelf);
        Assert.Same(drop.Transform, route.GetComponent<MinimapRoute>()!.Destination);
        Assert.Same(f.Bus.Transform, route.GetComponent<MinimapRoute>()!.StartingPoint);
        Assert.False(pickup.GameObject.ActiveSelf);
        Assert.True(f.Vehicle.CanControl);
        Assert.True(f.Vehicle.EngineRunning);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Gc.busCanvas!.ActiveSelf);

        f.ArriveAndSettle(drop);
        f.OpenDoors();
        Assert.True(f.Host.RunUntil(() => f.BusComponent.passengersInTheBus == 0, 25f));
        Assert.Equal(20, StopFixture.Coins);
        f.Host.RunFor(0.1f);
        f.OpenDoors();
        f.Host.RunFor(1.1f);

        // paid: the winning panel, the route away, the pick-ups back, the pick-up remembered for the next ride
        Assert.True(f.Gc.win!.ActiveSelf);
        Assert.False(f.Gc.busCanvas.ActiveSelf);
        Assert.False(route.ActiveSelf);
        Assert.Null(route.GetComponent<MinimapRoute>()!.Destination);
        Assert.True(pickup.GameObject.ActiveSelf);
        Assert.False(drop.GameObject.ActiveSelf);
        Assert.Same(pickup, f.Gc.previousParkingSpot);
        Assert.Empty(f.LevelEnd.Completed);
        Assert.Equal(0, f.Level.innerLevelIndex);

        // the used pick-up is back on the map, but it does not take the bus over a second time
        f.Vehicle.ResetTo(pickup.Transform.Position, System.Numerics.Quaternion.Identity);
        f.Host.RunFor(2f);
        Assert.False(f.Shown(f.Gc.openDoorsBtn));
        Assert.Same(drop, f.Gc.currentParkingSpot);
    }
}
