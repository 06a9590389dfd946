using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.Tests.Scenes;
using Busway.World;

namespace Busway.Tests.Gameplay;

/// <summary>The autopilot among traffic: it keeps its distance and is never stuck with a car that waits for it.</summary>
public class AutopilotTrafficTests
{
    /// <summary>
    /// A fixed stretch of road, whatever the levels ask for: the bus in the eastbound kerb lane of the city's
    /// avenue, 20 m past the crossing at road point c4, driven by the autopilot towards a point 220 m on (the
    /// next crossing, d4, lies 120 m on), until it runs straight at speed. City level 1 is only the scene it runs in.
    /// </summary>
    private static (Platform.Testing.HeadlessHost Host, GameplayController Gc, Transform Bus, TrafficDirector Director) Driving()
    {
        var host = Playthrough.CreateHost(GameplaySceneFixture.Content, 4, 0);
        host.Load(GameplayScene.BuildIndex);
        var map = GameplaySceneFixture.Content.Maps.Get("city");
        var from = map.Roads.Nodes.Single(n => n.Id == "c4").Position;
        var east = Vector3.Normalize(map.Roads.Nodes.Single(n => n.Id == "e4").Position - from);
        var kerbLane = TrafficLane.Right(east) * 5.5f;
        var goal = new GameObject("Avenue goal");
        goal.Transform.Position = from + east * 220f + kerbLane;
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.FixedTarget = goal.Transform;
        var gc = GameplayController.instance!;
        var bus = gc.bus!.Transform;
        var vehicle = gc.BusVehicle!;
        // the autopilot takes the objective and starts the engine; then the bus is put on the stretch
        Assert.True(host.RunUntil(() => vehicle.EngineRunning && vehicle.CanControl, 30f), "the bus was never handed over");
        vehicle.ResetTo((from + east * 20f + kerbLane) with { Y = bus.Position.Y }, Transform.LookRotation(east, Vector3.UnitY));
        var heading = 0f;
        var steady = 0f;
        Assert.True(host.RunUntil(() =>
        {
            var h = MathF.Atan2(bus.Forward.X, bus.Forward.Z);
            steady = vehicle.Speed > 25f && MathF.Abs(h - heading) < 0.01f ? steady + host.FrameStep : 0f;
            heading = h;
            return steady > 1f;
        }, 60f), "the bus never got going");
        Assert.InRange(Vector3.Dot(bus.Position - from, east), 30f, 75f);   // on the stretch, well short of d4
        var director = new GameObject("Test Traffic").AddComponent<TrafficDirector>();
        return (host, gc, bus, director);
    }

    /// <summary>A car coming the other way in the bus's own lane, <paramref name="ahead"/> metres in front of it.</summary>
    private static TrafficCar HeadOn(TrafficDirector director, Transform bus, float ahead, bool waitsForBus)
    {
        var fwd = Vector3.Normalize(bus.Forward with { Y = 0f });
        var right = TrafficLane.Right(fwd);
        var p = bus.Position with { Y = 0f };
        // a route driven towards the bus: its right-hand lane is the bus's lane
        var lane = TrafficLane.Build([p + fwd * (ahead + 60f) + right * 2.5f, p - fwd * 60f + right * 2.5f], loop: false, 2.5f);
        var go = TrafficCars.Build(CarKind.Saloon, 2, waitsForBus, director.Transform, "oncoming car");
        var car = go.GetComponent<TrafficCar>()!;
        car.MaxSpeed = 8f;
        var f = go.GetComponent<WaypointFollower>()!;
        f.Path = car.MakePath(lane, 60f, director.Transform);
        f.Mode = FollowMode.Loop;
        var at = lane.PointAt(60f, out var dir);
        go.Transform.SetPositionAndRotation(at, Transform.LookRotation(dir, Vector3.UnitY));
        director.Register(car);
        return car;
    }

    [Theory]
    [InlineData(true)]    // a car that waits while the bus is in front of it
    [InlineData(false)]   // one that only stops for what is in its lane
    public void A_car_and_the_autopilot_waiting_for_each_other_come_unstuck(bool waitsForBus)
    {
        var (host, gc, bus, director) = Driving();
        var hits = gc.hitCount;
        var car = HeadOn(director, bus, 45f, waitsForBus);
        var fwd = Vector3.Normalize(bus.Forward with { Y = 0f });
        var carAt = car.Transform.Position;
        var closest = float.MaxValue;
        var log = new System.Text.StringBuilder();
        var pilot = EngineObject.FindObjectOfType<Autopilot>()!;
        var n = 0;
        var passed = host.RunUntil(() =>
        {
            if (n++ % 15 == 0) log.AppendLine($"{Platform.Time.time:0.00} bus {bus.Position.X:0.0},{bus.Position.Z:0.0} v {gc.BusVehicle!.Speed:0.0} {pilot.Doing} off {pilot.Offset:0.0} | car {car.Transform.Position.X:0.0},{car.Transform.Position.Z:0.0} v {car.Speed:0.0} halted {car.Halted} hits {gc.hitCount}");
            closest = MathF.Min(closest, Vector3.Distance(bus.Position, car.Transform.Position));
            // the bus is beyond where the car stood, or the car has got past the bus
            return Vector3.Dot(bus.Position - carAt, fwd) > 8f || Vector3.Dot(car.Transform.Position - bus.Position, fwd) < -10f;
        }, 90f);
        Assert.True(passed, $"stuck: the bus at {bus.Position}, the car at {car.Transform.Position}, {closest:0.0} m at the closest");
        Assert.False(car.Wrecked);
        Assert.True(hits == gc.hitCount, $"{gc.hitCount - hits} hits; closest {closest:0.0} m; the bus at {bus.Position}, the car at {car.Transform.Position} (from {carAt}), restarts {car.GetComponent<TrafficAI>()?.Restarts}\n{log}");
    }

    [Fact]
    public void The_autopilot_follows_a_car_ahead_at_a_distance_without_touching_it()
    {
        var (host, gc, bus, director) = Driving();
        var hits = gc.hitCount;
        var fwd = Vector3.Normalize(bus.Forward with { Y = 0f });
        var right = TrafficLane.Right(fwd);
        var p = bus.Position with { Y = 0f };
        // a slow car in the bus's lane 25 m ahead, going the same way (the lane is built 2.5 m right of the line given)
        var lane = TrafficLane.Build([p - fwd * 20f - right * 2.5f, p + fwd * 400f - right * 2.5f], loop: false, 2.5f);
        var go = TrafficCars.Build(CarKind.Van, 3, waitsForBus: false, director.Transform, "slow van");
        var car = go.GetComponent<TrafficCar>()!;
        car.MaxSpeed = 4f;
        var f = go.GetComponent<WaypointFollower>()!;
        f.Path = car.MakePath(lane, 45f, director.Transform);
        f.Mode = FollowMode.Loop;
        director.Register(car);
        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 12; i++)
        {
            host.Step();
            var d = Vector3.Distance(bus.Position, car.Transform.Position);
            closest = MathF.Min(closest, d);
        }
        Assert.Equal(hits, gc.hitCount);
        Assert.False(car.GetComponent<TrafficAI>()!.RestartPending);   // never run into
        Assert.True(closest > 6f + car.HalfLength, $"the bus came within {closest:0.0} m of the van");
    }
}
