/*
 * Checks on a test rig, and in two full levels, that cars keep their distance, obey lights and
 * give way. The first three tests build lanes and cars by hand on a TrafficRig and step its host
 * frame by frame; the last loads a level through GameplaySceneFixture and reads the cars its
 * spawners have built. Cars drive only while the host runs, so a test has to step the host before
 * it looks at speed or position. Distances are in metres, and a position on a lane is an arc
 * length from its first point.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;
using Busway.Scenes;
using Busway.Tests.Scenes;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>How the traffic flows: columns keep their gap, lights hold cars, routes drive in the real levels.</summary>
public class TrafficFlowTests
{
    /// <summary>
    /// Runs 5400 frames, 90 s at the rig's 60 per second, and keeps the smallest bumper gap seen in
    /// any frame. The bound is checked from both sides: the gap must stay above the minimum, yet
    /// come within 1 m of it, or the followers were never really tested.
    /// </summary>
    [Fact]
    public void A_column_on_one_route_never_closes_below_its_safe_gap_even_when_its_leader_stops_dead()
    {
        var rig = new TrafficRig();
        var lane = rig.Lane(TrafficRig.Block(240f, 120f));
        var cars = new List<TrafficCar>();
        // bunched up behind a slow leader, faster cars behind
        cars.Add(rig.Car(lane, 100f, waitsForBus: true, speed: 5f, kind: CarKind.Lorry));
        // Each car starts 14 m behind the one before it, at arcs 86, 72, 58, 44 and 30. The list
        // therefore runs from front to back, and cars[i] follows cars[i - 1].
        for (var i = 1; i < 6; i++) cars.Add(rig.Car(lane, 100f - i * 14f, waitsForBus: i % 2 == 0, speed: 12f, kind: (CarKind)(i % 5)));
        var leader = cars[0].GetComponent<WaypointFollower>()!;
        var least = float.MaxValue;
        for (var t = 0; t < 60 * 90; t++)
        {
            // the leader stops dead now and then, as for the bus
            if (t % 900 == 300) leader.Pause();
            // The cycle is 900 frames, or 15 s: the leader stops 5 s in and resumes at 10 s, so
            // the column has to brake and pull away six times.
            if (t % 900 == 600) leader.Resume();
            rig.Host.Step();
            for (var i = 1; i < cars.Count; i++) least = MathF.Min(least, TrafficRig.Gap(cars[i], cars[i - 1]));
        }
        Assert.True(least >= TrafficDirector.MinGap - 0.05f, $"two cars closed to {least:0.00} m");
        Assert.True(least < TrafficDirector.MinGap + 1f, $"the column never closed up ({least:0.00} m): the test shows nothing");
        // The second condition accepts a car whose arc has passed the end of the loop and begun
        // again from zero.
        Assert.All(cars, c => Assert.True(c.Lane!.Wrap(c.Arc - c.StartArc) > 50f || c.Arc < c.StartArc, "a car never got going"));
    }

    [Fact]
    public void A_car_stops_at_a_red_light_and_drives_on_when_it_turns_green()
    {
        var rig = new TrafficRig();
        // north–south road through a signalled crossing at the origin; east–west has green first
        var junction = rig.Director.Junctions.Add(Vector3.Zero, 7.5f, signalled: true, phase: 0f);
        var lane = rig.Lane([new(0, 0, -200), new(0, 0, 0), new(0, 0, 200)], loop: false);
        // Arc 120 on a lane that begins at z = -200 puts the car at z = -80, well short of the
        // crossing.
        var car = rig.Car(lane, 120f, waitsForBus: false, speed: 10f);
        Assert.Equal(SignalLight.Red, junction.Light(alongX: false, rig.Director.Clock));

        // A new car also stands at speed 0, so the time condition keeps this wait from ending
        // before it has pulled away.
        Assert.True(rig.Host.RunUntil(() => car.Speed == 0f && rig.Time > 2f, 20f), "the car never stopped");
        Assert.Equal(SignalLight.Red, junction.Light(alongX: false, rig.Director.Clock));
        var front = car.Transform.Position.Z + car.HalfLength;
        Assert.InRange(front, -7.5f - TrafficDirector.MinGap - 1.5f, -7.5f);   // at the line, not in the crossing

        Assert.True(rig.Host.RunUntil(() => junction.Light(alongX: false, rig.Director.Clock) == SignalLight.Green, 40f));
        Assert.True(rig.Host.RunUntil(() => car.Transform.Position.Z > 12f, 10f), "the car did not go on at green");
    }

    [Fact]
    public void A_car_gives_way_to_a_car_already_in_the_crossing()
    {
        var rig = new TrafficRig();
        rig.Director.Junctions.Add(Vector3.Zero, 7.5f);
        var ns = rig.Lane([new(0, 0, -200), new(0, 0, 0), new(0, 0, 200)], loop: false);
        var ew = rig.Lane([new(-200, 0, 0), new(0, 0, 0), new(200, 0, 0)], loop: false);
        // both a few seconds from the crossing at the same time
        var a = rig.Car(ns, 180f, waitsForBus: false, speed: 10f);
        // Arcs 180 and 181 lie 20 m and 19 m before the centre, so neither car has a clear lead.
        var b = rig.Car(ew, 181f, waitsForBus: false, speed: 10f);
        var closest = float.MaxValue;
        for (var t = 0; t < 60 * 30; t++)
        {
            rig.Host.Step();
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        // Half a length plus half a width is the distance between centres when one car's nose
        // touches the other's side at a right angle.
        Assert.True(closest > a.HalfLength + b.HalfWidth, $"the cars met in the crossing ({closest:0.0} m apart)");
        // && binds tighter than ||, so each alternative needs both cars. Sixty metres from arc 180
        // is arc 240, 40 m past the centre at 200.
        Assert.True(a.Transform.Position.Z > 20f && b.Transform.Position.X > 20f || a.Lane!.Wrap(a.Arc - a.StartArc) > 60f && b.Lane!.Wrap(b.Arc - b.StartArc) > 60f,
            "one of them never got across");
    }

    [Theory]
    [InlineData(2, 0)]   // the offroad tour: every countryside route at once
    [InlineData(5, 0)]   // the city tour: every city route at once
    public void The_routes_of_a_level_fill_with_cars_that_drive(int mode, int level)
    {
        var f = new GameplaySceneFixture(mode, level);
        f.RunToObjective();
        var layout = f.CurrentLevel.GetComponent<LevelLayout>()!;
        var spawners = layout.traffic.Select(t => t.GetComponent<TrafficSpawner>()!).ToList();
        Assert.Equal(layout.level!.Traffic.Count, spawners.Count);
        var cars = spawners.SelectMany(s => s.Built).ToList();
        Assert.Equal(spawners.Sum(s => s.cars), cars.Count);
        var before = cars.Select(c => c.Transform.Position).ToList();
        f.Host.RunFor(5f);
        // A car may stand still if it is halted or within 25 m of a junction, where it can be
        // waiting its turn; anywhere else it has to be moving.
        Assert.All(cars, c => Assert.True(c.Speed > 1f || c.Halted || c.Director!.Junctions.All.Any(j => Vector3.Distance(j.Centre, c.Transform.Position) < 25f), $"{c.Name} stands at {c.Transform.Position}"));
        Assert.True(cars.Zip(before).Count(p => Vector3.Distance(p.First.Transform.Position, p.Second) > 10f) > cars.Count / 2, "most cars did not move");
        // every car keeps to its road, on the ground
        var roads = layout.map!.Roads.ToGraph();
        var ground = f.Host.Engine.GetSystem<PhysicsWorld>().GroundHeightAt;
        foreach (var c in cars)
        {
            var p = c.Transform.Position;
            // The distance is zero or less on the road surface, so a positive value means the car
            // has left it.
            Assert.True(roads.DistanceFromRoad(p) <= 0f, $"{c.Name} is off the road at {p}");
            if (ground is not null) Assert.True(MathF.Abs(p.Y - ground(p.X, p.Z)) < 0.35f, $"{c.Name} floats or sinks at {p} (ground {ground(p.X, p.Z):0.00})");
        }
        // the lit lamps sit on their posts, which stand on the (raised) pavement
        foreach (var lamp in EngineObject.FindObjectsOfType<TrafficLightLamp>())
        {
            var p = lamp.Transform.Position;
            Assert.Equal(ground!(p.X, p.Z), p.Y, 3);
        }
    }
}
