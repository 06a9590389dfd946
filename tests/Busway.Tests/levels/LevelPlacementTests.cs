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
