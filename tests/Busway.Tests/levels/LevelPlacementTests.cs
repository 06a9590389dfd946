using System.Numerics;
using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;

namespace Busway.Tests.Levels;

/// <summary>
/// Where the built level objects stand in the world of their map: waiting passengers on the pavement at the
/// door side of their stop, gates, check posts and finish lines spanning the road, signs and crash zones off
/// it, pick-ups, coins, checkpoints and fences on it; and how a whole mode is built: level i is child i, the
/// scene's widgets reach every level, mode 1 brings the arena once, and a level refuses another mode's map.
/// </summary>
public sealed class LevelPlacementTests
{
    private static List<LevelController> BuildAll(int mode, LevelWidgets? widgets = null)
    {
        _ = new HeadlessHost();
        LevelController.instance = null;
        var parent = new GameObject("Mode" + mode);
        parent.SetActive(false);
        return LevelBuilder.BuildMode(LevelFixtures.Shipped, mode, parent.Transform, widgets, buildArena: false);
    }

    public static TheoryData<int> Modes() => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Waiting_passengers_stand_on_the_pavement_on_the_door_side_of_their_stop(int mode)
    {
        var levels = BuildAll(mode);
        var roads = LevelPlacement.RoadsOf(levels[0].GetComponent<LevelLayout>()!.map!);
        var checkedSpots = 0;
        foreach (var stop in levels.SelectMany(l => l.GetComponent<LevelLayout>()!.stops))
            foreach (var spot in stop.touristsSpawnPositions)
            {
                var p = spot.Transform.Position;
                var off = roads.DistanceFromRoad(p);
                Assert.True(off > 0.5f, $"{stop.Name}: {spot.Name} stands on the road ({off:0.00} m off)");
                Assert.True(off < 4f, $"{stop.Name}: {spot.Name} stands {off:0.0} m from the road, too far to walk to the bus");
                Assert.True(Vector3.Dot(p - stop.Transform.Position, stop.Transform.Right) > 0f, $"{stop.Name}: {spot.Name} is not on the door side");
                checkedSpots++;
            }
        if (mode != 1) Assert.True(checkedSpots > 0);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Placed_objects_span_sit_on_or_keep_off_the_road_as_their_kind_needs(int mode)
    {
        foreach (var lc in BuildAll(mode))
        {
            var layout = lc.GetComponent<LevelLayout>()!;
            var roads = LevelPlacement.RoadsOf(layout.map!);
            var spanning = layout.objects.Where(o => o.GetComponent<TollGateData>() is not null || o.GetComponent<CheckpostData>() is not null).ToList();
            if (layout.finishLine is not null) spanning.Add(layout.finishLine);
            foreach (var o in spanning)
            {
                var box = o.GetComponent<BoxCollider>()!;
                Assert.True(box.IsTrigger);
                var t = o.Transform;
                var left = t.Position + t.Right * (box.Center.X - box.Size.X * 0.5f - 0.3f);
                var right = t.Position + t.Right * (box.Center.X + box.Size.X * 0.5f + 0.3f);
                Assert.True(roads.DistanceFromRoad(left) > 0f && roads.DistanceFromRoad(right) > 0f, $"{lc.Name}: {o.Name} does not reach across the road");
                Assert.Equal(0f, roads.DistanceFromRoad(t.Position + t.Right * box.Center.X));
            }
            foreach (var o in layout.objects)
            {
                var at = o.Transform.Position;
                if (o.GetComponent<SignData>() is not null)
                    Assert.True(roads.DistanceFromRoad(at) > 0f, $"{lc.Name}: {o.Name} stands on the road, where every bus would hit it");
                if (o.GetComponent<CrashZoneData>() is { } zone)
                    Assert.True(roads.DistanceFromRoad(at) >= zone.size.Length() * 0.5f, $"{lc.Name}: {o.Name} reaches onto the road");
                if (o.GetComponent<PickupData>() is { } pick)
                {
                    Assert.True(roads.DistanceFromRoad(at) <= LevelPlacement.OnRoadTolerance, $"{lc.Name}: {o.Name} is off the road");
                    Assert.Equal(pick.pickupType == PickupData.Fuel, pick.fuelAmount > 0);
                    Assert.Equal(pick.pickupType == PickupData.Coins, pick.coinAmount > 0);
                    Assert.False(pick.particle!.ActiveSelf);
                }
                if (o.GetComponent<CheckpointData>() is not null || o.GetComponent<FenceData>() is not null)
                    Assert.True(roads.DistanceFromRoad(at) <= LevelPlacement.OnRoadTolerance, $"{lc.Name}: {o.Name} is off the road");
                if (o.GetComponent<FenceData>() is not null)
                {
                    Assert.True(o.GetComponent<Rigidbody>()!.IsKinematic);
                    Assert.False(o.GetComponent<BoxCollider>()!.IsTrigger);
                }
                foreach (var coin in o.GetComponentsInChildren<CoinData>(includeInactive: true))
                    Assert.True(roads.DistanceFromRoad(coin.Transform.Position) <= LevelPlacement.OnRoadTolerance, $"{lc.Name}: {coin.Name} of {o.Name} is off the road");
            }
        }
    }

    [Fact]
    public void A_reset_zone_does_not_look_like_a_crash_zone()
    {
        var objects = BuildAll(0).SelectMany(l => l.GetComponent<LevelLayout>()!.objects).ToList();
        static Color[] Paint(GameObject zone) =>
            zone.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.Mesh!.Colors ?? []).Distinct().ToArray();
        var crash = objects.First(o => o.GetComponent<CrashZoneData>() is not null);
        var reset = objects.First(o => o.GetComponent<Busway.Bus.ResetPlayer>() is not null);
        var crashPaint = Paint(crash);
        var resetPaint = Paint(reset);
        Assert.Contains(LevelShapes.Red, crashPaint);
        // no colour of the danger pad (its red, its orange cones) on the pad that brings the bus back, which is mostly blue
        Assert.DoesNotContain(resetPaint, c => c != LevelShapes.White && crashPaint.Contains(c));
        Assert.Contains(LevelShapes.ResetBlue, resetPaint);
    }

    [Fact]
    public void A_mode_builds_level_i_as_child_i_with_the_scene_widgets_on_every_level()
    {
        _ = new HeadlessHost();
        var ui = new GameObject("ui");
        var clip = new AudioClip("fuel-need", new float[220], 22050);
        var widgets = new LevelWidgets
        {
            TimeText = new GameObject("time", ui.Transform).AddComponent<Text>(),
            CoinText = new GameObject("coins", ui.Transform).AddComponent<Text>(),
            SpeedLimitIcon = new GameObject("speed limit", ui.Transform),
            FuelFiller = new GameObject("fuel bar", ui.Transform).AddComponent<Image>(),
            LowFuelAlarm = new GameObject("alarm", ui.Transform).AddComponent<AudioSource>(),
            ObjectiveSound = name => name == "fuel-need" ? clip : null,
        };
        var levels = BuildAll(0, widgets);
        Assert.Equal(20, levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            var lc = levels[i];
            Assert.Same(lc.Transform, lc.Transform.Parent!.GetChild(i));
            Assert.Equal($"Level {i + 1}", lc.Name);
            Assert.False(lc.GameObject.ActiveSelf);
            Assert.Same(widgets.TimeText, lc.timeText);
            Assert.Same(widgets.CoinText, lc.coinText);
            Assert.Same(widgets.SpeedLimitIcon, lc.speedLimitIcon);
            Assert.Same(widgets.FuelFiller, lc.fuelFiller);
            Assert.Same(widgets.LowFuelAlarm, lc.lowFuelAlarm);
        }
        // level 9 opens with the fuel line; stages without a sound get none
        Assert.Same(clip, levels[8].innerLevel[0].objectiveSound);
        Assert.All(levels.SelectMany(l => l.innerLevel).Where(s => s != levels[8].innerLevel[0]), s => Assert.Null(s.objectiveSound));

        var bare = BuildAll(4);
        Assert.All(bare, lc => Assert.Null(lc.timeText));   // left for the caller to wire
    }

    [Fact]
    public void Building_the_parking_mode_brings_the_arena_once()
    {
        _ = new HeadlessHost();
        var content = LevelFixtures.Shipped;
        LevelBuilder.BuildMode(content, 1, new GameObject("Mode1").Transform, buildArena: false);
        Assert.Empty(EngineObject.FindObjectsOfType<MapWorld>(includeInactive: true));

        var first = new GameObject("Mode1 again");
        first.SetActive(false);
        LevelBuilder.BuildMode(content, 1, first.Transform);
        LevelBuilder.BuildMode(content, 1, new GameObject("Mode1 third").Transform);
        var worlds = EngineObject.FindObjectsOfType<MapWorld>(includeInactive: true);
        Assert.Equal("arena", Assert.Single(worlds).Map.Id);
        Assert.Equal(10, first.Transform.ChildCount);   // the arena is a scene root, not a level
    }

    [Fact]
    public void A_level_refuses_a_map_its_mode_is_not_played_on()
    {
        _ = new HeadlessHost();
        var content = LevelFixtures.Shipped;
        var error = Assert.Throws<ArgumentException>(() => LevelBuilder.Build(content.LevelsOf(4), 0, content.Maps.Get("offroad"), new GameObject("m").Transform));
        Assert.Contains("played on 'city'", error.Message);
    }
}

/// <summary>Placing along a road that bends between the site and the placed thing.</summary>
public sealed class AlongRoadTests
{
    /// <summary>A road north from (0,0) to (0,20), then east to (60,20); 10 m wide.</summary>
    private static RoadGraph Bend()
    {
        var g = new RoadGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(0, 0, 20));
        var c = g.AddNode(new Vector3(60, 0, 20));
        g.AddEdge(a, b, 10);
        g.AddEdge(b, c, 10);
        return g;
    }

    private static MapSite Site(float x, float z, float heading) => new("s", SiteKind.Waypoint, x, z, heading, null, null, null, default);

    [Theory]
    // past the bend: 30 m along lands 20 m east of it; to the right of an eastbound road is -z
    [InlineData(0f, 0f, 0f, 30f, 2.5f, 10f, 17.5f, 90f)]
    // a site standing 2 m right of its centre line keeps that across the road, plus its own side
    [InlineData(2f, 5f, 0f, 5f, -2.5f, -0.5f, 10f, 0f)]
    // backwards from beyond the bend comes back round it; the heading is the way the site faces along the road
    [InlineData(30f, 20f, 90f, -40f, 0f, 0f, 10f, 0f)]
    // a dead end stops the walk at the road's end
    [InlineData(0f, 5f, 180f, 30f, 0f, 0f, 0f, 180f)]
    public void Follows_the_road_round_its_bend(float x, float z, float heading, float ahead, float side, float ex, float ez, float eHeading)
    {
        var (p, h) = LevelPlacement.AlongRoad(Bend(), Site(x, z, heading), ahead, side);
        Assert.Equal(ex, p.X, 1);
        Assert.Equal(ez, p.Z, 1);
        Assert.Equal(0f, MathF.IEEERemainder(eHeading - h, 360f), 1);
    }
}

/// <summary>Where a level's bus starts: facing the way to its first target, on its own side of the road.</summary>
public sealed class SpawnFacingTests
{
    /// <summary>A straight road along x from -100 to 100, 10 m wide.</summary>
    private static RoadGraph Straight()
    {
        var g = new RoadGraph();
        g.AddEdge(g.AddNode(new Vector3(-100, 0, 0)), g.AddNode(new Vector3(100, 0, 0)), 10);
        return g;
    }

    // a spawn in the right-hand lane heading east (+x): right of east is -z
    private static readonly MapSite East = new("spawn", SiteKind.Spawn, 0f, -2.5f, 90f, null, null, null, default);

    [Fact]
    public void A_target_ahead_keeps_the_spawn_as_designed()
    {
        var (p, h) = LevelPlacement.SpawnFacing(Straight(), East, new Vector3(80, 0, 0));
        Assert.Equal(East.Position, p);
        Assert.Equal(90f, h);
    }

    [Fact]
    public void A_target_behind_turns_the_bus_round_into_the_other_lane()
    {
        var (p, h) = LevelPlacement.SpawnFacing(Straight(), East, new Vector3(-80, 0, 0));
        Assert.Equal(-90f, h);
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(2.5f, p.Z, 3);   // right of west is +z: still the right-hand lane
    }

    [Fact]
    public void No_target_or_no_route_keeps_the_spawn()
    {
        Assert.Equal((East.Position, 90f), LevelPlacement.SpawnFacing(Straight(), East, null));
        Assert.Equal((East.Position, 90f), LevelPlacement.SpawnFacing(new RoadGraph(), East, new Vector3(-80, 0, 0)));
    }
}

/// <summary>Every shipped level but a race starts with its bus facing the way along the roads to its first stop.</summary>
public sealed class ShippedSpawnsTests
{
    public static TheoryData<int> Modes() => new() { 0, 1, 3, 4 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_bus_starts_facing_the_way_to_its_first_stop(int mode)
    {
        _ = new HeadlessHost();
        LevelController.instance = null;
        var parent = new GameObject("Mode" + mode);
        parent.SetActive(false);
        var levels = LevelBuilder.BuildMode(LevelFixtures.Shipped, mode, parent.Transform, buildArena: false);
        var route = new List<Vector3>();
        foreach (var lc in levels)
        {
            var layout = lc.GetComponent<LevelLayout>()!;
            if (layout.level!.Race is not null || lc.innerLevel.Count == 0 || lc.innerLevel[0].parking is not { } target) continue;
            var start = lc.spawnpoint!.Transform;
            Assert.True(LevelPlacement.RoadsOf(layout.map!).ShortestPath(start.Position, target.Transform.Position, route));
            var away = route.Count >= 2 ? route[1] - route[0] : Vector3.Zero;
            if (away.LengthSquared() < 1f) continue;   // the stop is beside the spawn
            Assert.True(Vector3.Dot(away, start.Forward) > 0f, $"mode {mode} level {layout.levelIndex + 1} starts facing away from its first stop");
        }
    }
}
