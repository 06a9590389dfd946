using Busway.Platform;
using Busway.Scenes;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>The shipped maps' pedestrians: built hidden for the distance switch, with their feet on the ground, crowds off the roads.</summary>
public sealed class CityWalkersTests
{
    [Theory]
    [InlineData("offroad")]
    [InlineData("city")]
    [InlineData("arena")]
    public void Every_map_walker_stands_on_the_ground_and_crowds_keep_off_the_roads(string id)
    {
        var (_, _, world) = WorldBuildTests.Build(id);
        var walkers = world.GameObject.GetComponentsInChildren<KillNpc>(includeInactive: true).ToList();
        Assert.Equal(world.Walkers, walkers.Count);
        Assert.True(walkers.Count >= 4, $"{id}: only {walkers.Count} walkers");
        foreach (var w in walkers)
        {
            Assert.False(w.cart!.GameObject.ActiveSelf);   // the distance switch shows them near the bus
            Assert.NotNull(w.cart.GetComponentInParent<NpcActivation>());
            var track = w.cart.Track!;
            var crowd = w.cart.Transform.Parent!.Name.StartsWith("Crowd", StringComparison.Ordinal);
            for (var i = 0; i < track.SegmentCount; i++)
            {
                var a = track.GetWorldPoint(i);
                var b = track.GetWorldPoint((i + 1) % track.Count);
                Assert.Equal(world.Pavements.HeightAt(a.X, a.Z), a.Y, 3);
                var flat = new System.Numerics.Vector2(b.X - a.X, b.Z - a.Z).Length();
                if (flat < 1f) continue;
                // along a segment the ground does not step: feet neither sink into a kerb nor float over the road
                var mid = (a + b) * 0.5f;
                Assert.True(MathF.Abs(world.Pavements.HeightAt(mid.X, mid.Z) - a.Y) < 0.01f, $"{w.cart.Name}: the ground steps between {a} and {b}");
                if (crowd) Assert.False(world.Roads.IsOnRoad(mid), $"{w.cart.Name} paces on the road at {mid}");
            }
        }
    }

    [Fact]
    public void City_walkers_step_up_onto_the_raised_pavements_and_cross_at_road_level()
    {
        var (_, _, world) = WorldBuildTests.Build("city");
        var heights = world.GameObject.GetComponentsInChildren<KillNpc>(includeInactive: true)
            .Where(w => w.cart!.Transform.Parent!.Name == "Walk cross_d3")
            .SelectMany(w => w.cart!.Track!.Points.Select(p => p.Y)).Distinct().Order().ToList();
        Assert.Equal([0f, PavementMap.PlazaHeight], heights.Select(h => MathF.Round(h, 3)).Distinct().ToList());
    }
}
