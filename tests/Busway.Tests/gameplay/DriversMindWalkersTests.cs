using System.Numerics;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Scenes;
using Busway.Tests.Scenes;
using Busway.World;

namespace Busway.Tests.Gameplay;

/// <summary>Both drivers of the playthroughs look out for people: a walker dawdling across the bus's lane is waited for, never run over.</summary>
public class DriversMindWalkersTests
{
    [Theory]
    [InlineData(PlaythroughDriver.Autopilot)]
    [InlineData(PlaythroughDriver.Keys)]
    public void A_driver_waits_for_a_walker_dawdling_across_its_lane_and_hits_nobody(PlaythroughDriver driver)
    {
        var host = Playthrough.CreateHost(GameplaySceneFixture.Content, 4, 0);
        host.Load(GameplayScene.BuildIndex);
        var keys = driver == PlaythroughDriver.Keys ? new KeyDriver() : null;
        if (keys is null) new GameObject("Autopilot").AddComponent<Autopilot>();
        var gc = GameplayController.instance!;
        var bus = gc.bus!.Transform;
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<MapWorld>() is not null, 10f), "the city never loaded");
        var world = EngineObject.FindObjectOfType<MapWorld>()!;
        // a crossing of the avenue 58 m on from city level 1's start (the level's way to its first stop)
        var spawn = world.Map.Sites.Single(s => s.Id == "spawn_avenue_west");
        var east = spawn.Forward;
        var right = TrafficLane.Right(east);
        var crossing = spawn.Position + east * 58f;
        var track = PedestrianBuilder.Track("test crossing", world.Transform, [crossing - right * 17f, crossing + right * 6f], closed: false, world.Pavements);
        var road = RoadSpans.Of(track, p => world.Roads.DistanceFromRoad(p) <= RoadSpans.KerbClearance);
        var group = PedestrianBuilder.Group("Test walkers", world.Transform);
        var walker = PedestrianBuilder.Walker("dawdler", group, track, 0f, PassengerTemplates.Tourists()[0], road);
        var hits = gc.hitCount;
        var placed = false;
        var closest = float.MaxValue;
        var passed = host.RunUntil(() =>
        {
            keys?.Feed(host.Engine.Input, host.FrameStep);
            var before = Vector3.Dot(crossing - bus.Position, east);
            if (!placed && before < 30f)
            {
                // 2 m left of the bus's line, dawdling across it: it is in the bus's way when the bus gets there
                placed = true;
                walker.cart!.GameObject.SetActive(true);
                walker.cart.Position = 17f + Vector3.Dot(bus.Position - crossing, right) - 2f;
                walker.cart.Speed = 0.5f;
            }
            if (placed && !walker.IsDead) closest = MathF.Min(closest, Vector3.Distance(bus.Position with { Y = 0f }, walker.Transform.Position with { Y = 0f }));
            return before < -15f;
        }, 90f);
        Assert.True(placed, "the bus never came near the crossing");
        Assert.True(passed, $"the bus never got past the crossing; it stands at {bus.Position}, the walker at {walker.Transform.Position}");
        Assert.False(walker.IsDead, $"the walker was run over ({closest:0.0} m at the closest)");
        Assert.Equal(hits, gc.hitCount);
        Assert.True(closest < 12f, $"the walker was never in the bus's way ({closest:0.0} m at the closest)");
    }
}
