using System.Numerics;
using Busway.Platform;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>The two kinds of traffic car: how they meet the bus and how they come back after a crash.</summary>
public class TrafficCarTests
{
    private static WaypointFollower FollowerOf(TrafficCar car) => car.GetComponent<WaypointFollower>()!;

    [Fact]
    public void A_car_hit_while_the_bus_is_in_its_trigger_stays_stopped_after_the_bus_leaves()
    {
        var rig = new TrafficRig();
        var lane = rig.Lane(TrafficRig.Block(300f, 200f));
        var car = rig.Car(lane, 20f, waitsForBus: true);
        rig.Host.RunFor(2f);
        Assert.True(car.Speed > 1f);
        // the bus pulls in a few metres in front of the car: the car waits for it
        var p = car.Transform.Position + car.Transform.Forward * 9f;
        var bus = rig.Bus(p, yaw: 90f);
        rig.Host.RunFor(0.5f);
        var vehicle = car.GetComponent<TrafficVehicle>()!;
        Assert.True(vehicle.Waiting);
        Assert.True(FollowerOf(car).IsPaused);
        Assert.All(vehicle.wheels, w => Assert.False(w.Enabled));

        vehicle.Wreck();                                   // a knock while it waits
        bus.Transform.Position += new Vector3(0f, 0f, 40f);
        rig.Host.RunFor(3f);
        Assert.False(vehicle.Waiting);
        Assert.True(vehicle.Destroyed);
        Assert.True(FollowerOf(car).IsPaused);
        Assert.All(vehicle.wheels, w => Assert.False(w.Enabled));
        Assert.Equal(0f, car.Speed);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Untagged")]   // another car, a post: anything at all
    public void Any_collision_wrecks_a_waiting_car_for_good(string tag)
    {
        var rig = new TrafficRig();
        var lane = rig.Lane(TrafficRig.Block(300f, 200f));
        var car = rig.Car(lane, 20f, waitsForBus: true);
        rig.Host.RunFor(1f);
        // something heavy rolls into its side
        var side = car.Transform.Position + TrafficLane.Right(car.Transform.Forward) * 6f + Vector3.UnitY;
        var thing = new GameObject("thing") { Tag = tag };
        thing.Transform.Position = side;
        var body = thing.AddComponent<Rigidbody>();
        body.Mass = 800f;
        thing.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        body.Velocity = -TrafficLane.Right(car.Transform.Forward) * 12f;
        Assert.True(rig.Host.RunUntil(() => car.Wrecked, 3f), "the car never noticed the knock");

        var vehicle = car.GetComponent<TrafficVehicle>()!;
        Assert.True(vehicle.Destroyed);
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);   // the physics has it now
        // a player sees a wreck: darkened paint, the body slumped on its wheels, smoke from the bonnet
        var shell = car.Transform.Find("Body")!;
        Assert.Same(TrafficLook.Wreck, shell.GetComponent<MeshRenderer>()!.Material);
        var slump = MathF.Acos(Math.Clamp(Vector3.Dot(shell.Up, car.Transform.Up), -1f, 1f)) * (180f / MathF.PI);
        Assert.InRange(slump, 3f, 12f);
        Assert.True(car.Transform.Find("Smoke")?.GetComponent<ParticleSystem>() is { IsPlaying: true }, "no smoke rises from the wreck");
        var at = car.Arc;
        rig.Host.RunFor(5f);
        Assert.True(FollowerOf(car).IsPaused);
        Assert.InRange(MathF.Abs(lane.Wrap(car.Arc - at + 20f) - 20f), 0f, 6f);   // shoved a little at most, never driven on
    }

    [Fact]
    public void A_car_that_shrugs_crashes_off_restarts_once_three_seconds_after_its_last_hit()
    {
        var rig = new TrafficRig();
        var lane = rig.Lane(TrafficRig.Block(300f, 200f));
        var car = rig.Car(lane, 30f, waitsForBus: false);
        var ai = car.GetComponent<TrafficAI>()!;
        rig.Host.RunFor(6f);
        var start = car.StartPoint;
        Assert.True(Vector3.Distance(car.Transform.Position, start) > 20f);

        ai.Hit();
        rig.Host.RunFor(2f);
        ai.Hit();                                          // again before it has restarted
        Assert.True(FollowerOf(car).IsPaused);
        rig.Host.RunFor(2.5f);                             // 4.5 s after the first hit: the second still holds it
        Assert.True(FollowerOf(car).IsPaused);
        Assert.Equal(0, ai.Restarts);
        rig.Host.RunFor(0.6f);                             // 3 s after the second
        Assert.Equal(1, ai.Restarts);
        Assert.False(ai.RestartPending);
        Assert.True(Vector3.Distance(car.Transform.Position, start) < 2f);
        rig.Host.RunFor(6f);
        Assert.Equal(1, ai.Restarts);                      // no second restart stacked behind the first
        Assert.True(car.Speed > 5f);
    }

    [Fact]
    public void A_car_goes_back_to_its_start_only_once_the_bus_has_left_it()
    {
        var rig = new TrafficRig();
        var lane = rig.Lane(TrafficRig.Block(300f, 200f));
        var car = rig.Car(lane, 30f, waitsForBus: false);
        var ai = car.GetComponent<TrafficAI>()!;
        rig.Host.RunFor(6f);
        var bus = rig.Bus(car.StartPoint + Vector3.UnitY * 0.1f, yaw: 90f);   // parked right on the car's start
        rig.Host.RunFor(0.2f);
        ai.Hit();
        rig.Host.RunFor(6f);
        Assert.Equal(0, ai.Restarts);
        Assert.True(ai.RestartPending);
        Assert.True(Vector3.Distance(car.Transform.Position, car.StartPoint) > 20f);   // not dropped into the bus

        bus.Transform.Position += new Vector3(60f, 0f, 60f);
        rig.Host.RunFor(0.5f);
        Assert.Equal(1, ai.Restarts);
        Assert.True(Vector3.Distance(car.Transform.Position, car.StartPoint) < 2f);
    }

    [Fact]
    public void A_car_stops_short_of_a_bus_across_its_lane_instead_of_shoving_it_into_the_wall()
    {
        var rig = new TrafficRig();
        var lane = rig.Lane([new(0, 0, -200), new(0, 0, 200)], loop: false);
        var car = rig.Car(lane, 0f, waitsForBus: false, speed: 12f);
        // the bus stands across the lane 60 m on, a wall right behind it
        var busAt = lane.PointAt(60f, out _) + Vector3.UnitY * 0.05f;
        var bus = rig.Bus(busAt, yaw: 90f);
        var wall = new GameObject("wall");
        wall.Transform.Position = busAt + new Vector3(0f, 1.5f, 2.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
        rig.Host.RunFor(12f);

        Assert.True(Vector3.Distance(bus.Transform.Position, busAt) < 0.1f, $"the bus was pushed to {bus.Transform.Position}");
        Assert.True(car.Speed == 0f, $"car at {car.Transform.Position} going {car.Speed}, bus fwd {bus.Transform.Forward} rot {bus.Transform.Rotation}");
        var gap = (busAt.Z - 1.25f) - (car.Transform.Position.Z + car.HalfLength);
        Assert.InRange(gap, TrafficDirector.MinGap - 0.2f, TrafficDirector.MinGap + 1.5f);
        Assert.Equal(0, car.GetComponent<TrafficAI>()!.Restarts);   // it never touched the bus
    }
}
