using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.World;

/// <summary>
/// The autopilot takes the bus from a level's spawn point to its first stop along the computed route, on
/// the offroad map and in the city, and once it has pulled onto the road, the bus never leaves it on the way.
/// </summary>
public class DriveOnRoadTests
{
    private static readonly Lazy<ContentSet> Content = new(() => ContentSet.Load(ContentPaths.Find()));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    public void The_bus_reaches_the_first_stop_along_the_roads(int mode, int level)
    {
        var host = Playthrough.CreateHost(Content.Value, mode, level);
        host.Load(GameplayScene.BuildIndex);
        new GameObject("Autopilot").AddComponent<Autopilot>();
        host.RunFor(3f);                                  // the environment is loaded beside the scene
        var roads = MapWorld.Find()!.Roads;
        var gc = GameplayController.instance!;
        var widest = 0f;
        foreach (var e in roads.Edges) widest = MathF.Max(widest, e.HalfWidth);

        var worst = 0f;
        var worstAt = System.Numerics.Vector3.Zero;
        var start = gc.bus!.Transform.Position;
        var joined = false;
        var arrived = host.RunUntil(() =>
        {
            var bus = gc.bus!.Transform.Position;
            var off = roads.DistanceFromRoad(bus);
            if (off <= 0.01f) joined = true;            // a spawn in a terminal bay lies off the graph until the bus pulls out
            if (joined && off > worst) { worst = off; worstAt = bus; }
            return gc.currentParkingSpot is not null;      // a stop took the bus over
        }, 400f);

        Assert.True(arrived, $"the bus did not reach the first stop (it was at {gc.bus!.Transform.Position})");
        Assert.True(joined, "the bus never reached the road");
        // the centre of the bus stays on the carriageway (distance 0 on the road surface), with room for a kerb
        Assert.True(worst <= 1.5f, $"the bus left the road by {worst:0.0} m at {worstAt} (started at {start}, road half-width up to {widest:0.0} m)");
    }
}

/// <summary>
/// Round the corners of a level the autopilot keeps the whole bus on the carriageway, not just its centre:
/// a sign stands a metre beside the road, and a bus whose steering turns the wheels less the faster it goes
/// (the lock narrows with speed) runs wide out of a corner and clips it.
/// </summary>
public class DriveWithinTheRoadTests
{
    private static readonly Lazy<ContentSet> Content = new(() => ContentSet.Load(ContentPaths.Find()));

    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    public void Every_corner_of_the_bus_stays_on_the_road_to_the_stop(int mode, int level)
    {
        var host = Playthrough.CreateHost(Content.Value, mode, level);
        host.Load(GameplayScene.BuildIndex);
        new GameObject("Autopilot").AddComponent<Autopilot>();
        host.RunFor(3f);
        var roads = MapWorld.Find()!.Roads;
        var gc = GameplayController.instance!;
        var box = gc.bus!.GetComponentsInChildren<BoxCollider>().Where(b => !b.IsTrigger).MaxBy(b => b.Size.X * b.Size.Z)!;
        var worst = 0f;
        var worstAt = System.Numerics.Vector3.Zero;
        var arrived = host.RunUntil(() =>
        {
            var t = gc.bus!.Transform;
            var half = box.Size * 0.5f;
            foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
            {
                var corner = t.TransformPoint(box.Center + new System.Numerics.Vector3(x * half.X, 0f, z * half.Z));
                var off = roads.DistanceFromRoad(corner);
                if (off > worst) { worst = off; worstAt = corner; }
            }
            return gc.currentParkingSpot is not null;
        }, 200f);

        Assert.True(arrived, $"the bus did not reach the stop (it was at {gc.bus!.Transform.Position})");
        Assert.True(worst <= 0.2f, $"a corner of the bus left the road by {worst:0.00} m at {worstAt}");
    }
}
