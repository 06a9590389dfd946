/*
 * Drives a map's whole traffic for 72,000 frames of 0.05 s and counts overlaps, restarts and
 * distance covered. The test first builds the spawners from the map's routes, then knocks one car
 * in each 90 s episode while it samples positions, and checks the totals only at the end. Overlap
 * decides whether two cars touch by projecting their ground rectangles onto the directions of
 * their sides, with Extent, Flat and Perp doing the geometry.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;
using Busway.Tests.Scenes;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>
/// An hour of game time of every traffic route of a map at once, headless at a coarse frame step, with the
/// cars that shrug crashes off knocked now and then: no two cars ever overlap, every knock brings exactly one
/// restart, and the traffic keeps moving (no gridlock).
/// </summary>
public class TrafficHourTests
{
    [Theory]
    [InlineData("city")]
    [InlineData("offroad")]
    public void An_hour_of_every_route_at_once_has_no_collisions_between_cars_and_no_stacked_restarts(string mapId)
    {
        var map = GameplaySceneFixture.Content.Maps.Get(mapId);
        var rig = new TrafficRig(frameStep: 1f / 20f);
        // The junctions are set before any spawner builds, so the cars join a director that
        // already has the map's crossings.
        rig.Director.Junctions = TrafficSetup.JunctionsOf(map);
        foreach (var route in map.Traffic)
        {
            var go = new GameObject("Traffic " + route.Id, rig.Root.Transform);
            var spawner = go.AddComponent<TrafficSpawner>();
            spawner.routeId = route.Id;
            // A route holds node keys, which are looked up in the road graph to get the points the
            // spawner needs.
            spawner.points = route.Nodes.Select(n => map.Roads.Nodes[n].Position).ToArray();
            spawner.loop = route.Loop;
            spawner.cars = route.Cars;
            spawner.speed = route.Speed;
            spawner.city = mapId == "city";
            spawner.director = rig.Director;
            spawner.Build();
        }
        var cars = rig.Director.Cars.ToList();
        Assert.Equal(map.Traffic.Sum(r => r.Cars), cars.Count);
        // Cars without a TrafficAI give null here, and OfType drops those, leaving just the cars
        // that restart after a hit.
        var shruggers = cars.Select(c => c.GetComponent<TrafficAI>()).OfType<TrafficAI>().ToList();
        Assert.NotEmpty(shruggers);
        var knocks = new int[shruggers.Count];

        var overlaps = 0;
        var worst = "";
        var travelled = 0.0;
        var last = cars.Select(c => c.Transform.Position).ToArray();
        var frames = (int)(3600f / rig.Host.FrameStep);
        for (var f = 0; f < frames; f++)
        {
            // every 90 s one of them is knocked, and knocked again a second later
            var t = f * rig.Host.FrameStep;
            var episode = (int)(t / 90f);
            // An episode is 1800 frames, and the knocks fall 40 and 60 frames into it. Episode 1
            // hits at frames 1840 and 1860, which is 92 s and 93 s.
            if (f == (int)(episode * 90f / rig.Host.FrameStep) + 40 || f == (int)(episode * 90f / rig.Host.FrameStep) + 60)
            {
                var k = episode % shruggers.Count;
                if (!shruggers[k].RestartPending || f == (int)(episode * 90f / rig.Host.FrameStep) + 60)
                {
                    // Only a hit on a car with no restart pending adds to the expected count. The
                    // second hit normally lands while the first restart is still pending, so the
                    // pair counts as one.
                    if (!shruggers[k].RestartPending) knocks[k]++;
                    shruggers[k].Hit();
                }
            }
            rig.Host.Step();
            // Every second frame is enough for sampling, one look each 0.1 s, and halves the cost
            // of comparing all pairs.
            if (f % 2 != 0) continue;
            for (var i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Transform.Position;
                travelled += Vector3.Distance(p, last[i]);
                last[i] = p;
                for (var j = i + 1; j < cars.Count; j++)
                    if (Overlap(cars[i], cars[j]))
                    {
                        overlaps++;
                        if (worst.Length == 0) worst = $"{cars[i].Name} and {cars[j].Name} at {p} after {t:0} s";
                    }
            }
        }
        rig.Host.RunFor(15f);   // the last knocks come back

        Assert.True(overlaps == 0, $"{overlaps} overlaps, first {worst}");
        for (var k = 0; k < shruggers.Count; k++)
        {
            Assert.False(shruggers[k].RestartPending, $"{shruggers[k].Name} never came back");
            Assert.Equal(knocks[k], shruggers[k].Restarts);
        }
        // Metres per car divided by the seconds in an hour give the mean speed; 3 m/s means 10,800
        // m for each car.
        var mean = travelled / cars.Count / 3600.0;
        Assert.True(mean > 3.0, $"the traffic crawled at {mean:0.0} m/s on average: a jam");
    }

    /// <summary>The two cars' footprints (rectangles on the ground) overlap.</summary>
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        var reach = a.HalfLength + b.HalfLength;
        if ((pa.X - pb.X) * (pa.X - pb.X) + (pa.Z - pb.Z) * (pa.Z - pb.Z) > reach * reach) return false;
        // Two rectangles are apart if their shadows on one of their side directions do not meet,
        // so these four axes settle it. Cars side by side with half-widths of 1 m and centres 2.5
        // m apart are separated, since 2.5 > 1 + 1. Shadows that just touch count as overlapping.
        Span<Vector2> axes = [Flat(a.Transform.Forward), Perp(Flat(a.Transform.Forward)), Flat(b.Transform.Forward), Perp(Flat(b.Transform.Forward))];
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        foreach (var axis in axes)
        {
            var ra = Extent(a, axis);
            var rb = Extent(b, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the car's shadow on a unit axis. With half-length 2.5 and half-width 1,
    /// an axis along the car gives 2.5, and one at 45° gives about 0.71 × 2.5 + 0.71 × 1 = 2.47.
    /// </summary>
    private static float Extent(TrafficCar c, Vector2 axis)
    {
        var f = Flat(c.Transform.Forward);
        return MathF.Abs(Vector2.Dot(f, axis)) * c.HalfLength + MathF.Abs(Vector2.Dot(Perp(f), axis)) * c.HalfWidth;
    }

    /// <summary>
    /// Drops the height, so world Z becomes the vector's Y. A direction that is almost vertical
    /// falls back to +Z, because normalizing a zero vector would give NaN and spoil every
    /// comparison after it.
    /// </summary>
    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }

    /// <summary>
    /// A quarter turn: (0, 1) becomes (1, 0). Its sign does not matter, as the callers take
    /// absolute values of the projections.
    /// </summary>
    private static Vector2 Perp(Vector2 v) => new(v.Y, -v.X);
}
