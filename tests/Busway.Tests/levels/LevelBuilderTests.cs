/*
 * Builds single shipped levels in a headless host and compares the resulting LevelController and
 * LevelLayout with the LevelData and MapData they came from. Build clears the static ports and
 * controller instances, then hands each test a Built with the level still asleep under an inactive
 * mode object, so a test checks the built state before switching that object on. One theory runs
 * over all shipped levels and another over the two tour modes. A third turns a level into short
 * text through Target and Features and compares it with a hand-written table, which catches an
 * unintended change to the level files themselves.
 */
using System.Numerics;
using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;

namespace Busway.Tests.Levels;

/// <summary>
/// Every shipped level builds headlessly under a mode object into what its record describes and what the
/// level set-up, the stops and the gameplay controller rely on: the controller's fields, a stop per stage
/// target with its flags, passengers, trigger, marker, anchors and sprite, the activation rules of each
/// mode, the race's parts, the tours' links, the placed objects with their data and on the road where they
/// belong, and the widgets the scene hands in.
/// </summary>
public sealed class LevelBuilderTests
{
    /// <summary>
    /// Keeps the inputs of a build beside its result, so expected values are read from Record and
    /// Map rather than typed in. Host is carried along because a test needs it to run frames.
    /// </summary>
    private sealed record Built(HeadlessHost Host, GameObject Mode, LevelController Level, LevelLayout Layout, LevelData Record, MapData Map);

    /// <summary>
    /// Builds level index of the given mode under a fresh parent. The index is zero-based within
    /// the mode and is used both for the builder and for picking the matching record, so the two
    /// cannot drift apart.
    /// </summary>
    private static Built Build(int mode, int index, LevelWidgets? widgets = null)
    {
        var host = new HeadlessHost();
        // These statics outlive a test. Without the reset, a controller left by an earlier build
        // could still be the running instance when this one is checked.
        GameplayPorts.Reset();
        LevelController.instance = null;
        GameplayController.instance = null;
        var set = LevelFixtures.Shipped;
        var levels = set.LevelsOf(mode);
        var map = set.Maps.Get(levels.MapId);
        var parent = new GameObject("Mode" + mode);
        // Switched off before the build, so the level does not wake while it is being put
        // together; the tests wake it later by activating this parent.
        parent.SetActive(false);
        var lc = LevelBuilder.Build(levels, index, map, parent.Transform, widgets);
        return new Built(host, parent, lc, lc.GetComponent<LevelLayout>()!, levels.Levels[index], map);
    }

    [Theory]
    [MemberData(nameof(LevelFixtures.AllLevels), MemberType = typeof(LevelFixtures))]
    public void A_shipped_level_builds_into_what_its_record_describes(int mode, int index)
    {
        var b = Build(mode, index);
        var (lc, layout, level, map) = (b.Level, b.Layout, b.Record, b.Map);

        Assert.Same(b.Mode.Transform, lc.Transform.Parent);
        // Levels of the free modes (2 and 5) are built active and wait only for their mode object,
        // while all others are built switched off themselves.
        Assert.Equal(LevelModes.IsFree(mode), lc.GameObject.ActiveSelf);
        Assert.Equal(level.Cash, lc.cashEarned);
        // An optional value in the record becomes a flag plus an amount: level index 8 of mode 4
        // has a clock of 420, giving true and 420, and a level without a limit gives false and 0.
        // Fuel and the race countdown follow the same pattern.
        Assert.Equal(level.TimeLimit is not null, lc.timeLimit);
        Assert.Equal(level.TimeLimit ?? 0f, lc.totalTime);
        Assert.Equal(level.LowFuel is not null, lc.lowFuel);
        Assert.Equal(level.LowFuel ?? 0f, lc.fuel);
        Assert.Equal(level.Race is not null, lc.isRace);
        Assert.Equal(level.Race?.Countdown ?? 0, lc.countDown);
        Assert.Equal(level.BrakesFail, lc.brakesFail);
        Assert.Equal(level.CoinCollection, lc.coinCollection);
        Assert.Equal(level.SpeedLimit, lc.speedLimit);
        Assert.Equal(level.TrafficSigns, lc.isTrafficLight);
        Assert.Equal(level.RadioStation, lc.radioStation);
        Assert.Equal(level.StationStageIndex, lc.stationInnerLevelIndex);
        Assert.Equal(0, lc.innerLevelIndex);
        // the spawn as designed, or turned round across its road's centre line (never moved along the road)
        var spawn = map.Site(level.Spawn.Id);
        var start = lc.spawnpoint!.Transform;
        var roads = LevelPlacement.RoadsOf(map);
        var centre = roads.NearestPointOnRoad(spawn.Position).Point;
        // Measured from the centre-line point nearest the designed spawn. A spawn 2.5 m to one
        // side that is turned round ends 2.5 m to the other side and passes; one also shifted 3 m
        // along the road would be about 3.9 m away and fail.
        Assert.Equal(Vector3.Distance(spawn.Position, centre), Vector3.Distance(start.Position, centre), 2);
        // The dot product of two unit directions is 1 for the same heading and -1 for a half turn.
        // The 0.9999 limit leaves less than one degree of play around either.
        var sameWay = Vector3.Dot(spawn.Forward, start.Forward);
        Assert.True(MathF.Abs(sameWay) > 0.9999f, $"the spawn turned by something other than a half turn ({sameWay})");
        if (sameWay < 0f) Assert.Null(level.Race);   // a race keeps its start beside the rival

        Assert.Equal(level.Stages.Count, lc.innerLevel.Count);
        // Note the negation: stops are expected to start visible only in modes for which
        // ShowsTargets is false, and hidden in the others.
        var targetsShown = !LevelModes.ShowsTargets(mode);
        // Collects the sprite materials across the stages of this level. Add returns false for a
        // material already seen, so two stops sharing one, where tinting the first would tint the
        // second, fail the test.
        var sprites = new HashSet<Material>();
        for (var i = 0; i < level.Stages.Count; i++)
        {
            var stage = level.Stages[i];
            var inner = lc.innerLevel[i];
            Assert.Equal(stage.Objective, inner.objectiveText);
            // The order of the cases matters: a station stage is expected to have no parking yet
            // whatever else it holds, then comes the finish line, then an ordinary stop. A stage
            // with none of the three must have no parking either.
            if (stage.Station is not null) Assert.Null(inner.parking);   // the set-up puts the station there
            else if (stage.Finish) Assert.Same(layout.finishLine, inner.parking);
            else if (stage.Stop is { } stop)
            {
                var parking = inner.parking!.GetComponent<Parking>()!;
                Assert.Equal(map.Site(stop.Site.Id).Position, parking.Transform.Position);
                Assert.Equal(targetsShown, parking.GameObject.ActiveSelf);
                // A stop of kind Both sets isStart and isEnd together; parking, fuel and
                // refreshment stops leave both false and set their own flag instead.
                Assert.Equal(stop.Kind is StopKind.Pickup or StopKind.Both, parking.isStart);
                Assert.Equal(stop.Kind is StopKind.Dropoff or StopKind.Both, parking.isEnd);
                Assert.Equal(stop.Kind == StopKind.Parking, parking.isParking);
                Assert.Equal(stop.Kind == StopKind.Fuel, parking.isFuel);
                Assert.Equal(stop.Kind == StopKind.Refreshment, parking.isRefreshment);
                Assert.False(parking.isFreeModeSpot);
                Assert.Equal(stop.Passengers, parking.passengersAtStation);
                Assert.Equal(stop.Passengers, parking.passengersWereAtStation);
                CheckStopShape(parking, stop.IsPassengerStop);
                Assert.True(sprites.Add(parking.Transform.GetChild(2).GetComponent<MeshRenderer>()!.Material!), "each stop tints its own sprite");
            }
            else Assert.Null(inner.parking);
        }

        Assert.Equal(level.Objects.Count, layout.objects.Count);
        // Compared as sequences, so the routes must keep the order of the record as well as their
        // ids.
        Assert.Equal(level.Traffic.Select(t => t.Id), layout.traffic.Select(t => t.routeId));
        // A level without waypoints may have no waypoints object at all, which counts as zero
        // children here.
        Assert.Equal(level.Waypoints.Count, lc.waypoints?.Transform.ChildCount ?? 0);
        if (lc.waypoints is not null) Assert.False(lc.waypoints.ActiveSelf);
        Assert.Equal(level.StartingCutscene is not null, lc.startingCutscene is not null);
        if (level.StartingCutscene is { } cut)
        {
            Assert.False(lc.startingCutscene!.ActiveSelf);
            // The duration is held twice, on the controller and on the director that plays the
            // scene, and both must match the record.
            Assert.Equal(cut.Duration, lc.startingCutsceneDuration);
            Assert.Equal(cut.Duration, lc.startingCutscene.GetComponent<PlayableDirector>()!.Duration);
        }
        if (level.Race is { } race)
        {
            Assert.Equal(map.Site(race.Rival.Id).Position, layout.rivalStart!.Transform.Position);
            Assert.NotNull(layout.rivalStart.GetComponent<RivalStartData>());
            Assert.True(layout.finishLine!.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(lc.busFailPos);
            Assert.Equal(race.FailCutscene, lc.failCutscene!.GetComponent<PlayableDirector>()!.Duration);
            Assert.Null(lc.busAI);   // the bus builder puts the rival bus at rivalStart
        }

        // shown, the level wakes without a fault and takes the running level's place
        Log.Clear();
        // Both switches are needed: an object runs only when it and its parents are active, and
        // outside the free modes the level itself was built inactive.
        b.Mode.SetActive(true);
        lc.GameObject.SetActive(true);
        // A few frames are run so that errors from the first updates reach the log too, not just
        // those raised on waking. The log was cleared beforehand, so entries from the build do not
        // count.
        b.Host.RunFrames(3);
        Assert.Same(lc, LevelController.instance);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Pins the child order that other code reads by index: children 0 and 2 carry renderers and
    /// child 1 holds the waiting spots. The sprite check in the level test relies on child 2 having
    /// passed here first.
    /// </summary>
    private static void CheckStopShape(Parking stop, bool passengers)
    {
        var t = stop.Transform;
        var trigger = stop.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.NotNull(stop.GetComponent<MinimapItem>());
        Assert.NotNull(t.GetChild(0).GetComponent<MeshRenderer>());
        var anchors = t.GetChild(1);
        // A passenger stop gets the full set of spots even if fewer people wait there, and any
        // other stop gets none, which also forces its passenger count to zero in the check below.
        Assert.Equal(passengers ? LevelModes.StopSpots : 0, anchors.ChildCount);
        // Spot i in the list must be anchor child i, the same object and in the same order.
        Assert.Equal(Enumerable.Range(0, anchors.ChildCount).Select(i => anchors.GetChild(i).GameObject), stop.touristsSpawnPositions);
        Assert.True(stop.passengersAtStation <= stop.touristsSpawnPositions.Count, "never more waiting than spots");
        Assert.NotNull(t.GetChild(2).GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// Each of these modes has a single level, which is why the tour test builds index 0.
    /// </summary>
    public static TheoryData<int> FreeModes() => new() { 2, 5 };

    [Theory]
    [MemberData(nameof(FreeModes))]
    public void A_tour_shows_its_pick_ups_each_leading_to_its_hidden_drop_off(int mode)
    {
        var b = Build(mode, 0);
        var lc = b.Level;
        Assert.True(lc.GameObject.ActiveSelf);   // the free modes show only their mode object
        // The two lists run in parallel: entry i of each belongs to pair i of the record.
        Assert.Equal(b.Record.Pairs.Count, lc.allPickUpPoints.Count);
        Assert.Equal(b.Record.Pairs.Count, lc.allDropOffPoints.Count);
        for (var i = 0; i < b.Record.Pairs.Count; i++)
        {
            var pair = b.Record.Pairs[i];
            var pick = lc.allPickUpPoints[i].GetComponent<Parking>()!;
            var drop = lc.allDropOffPoints[i].GetComponent<Parking>()!;
            Assert.True(pick.isFreeModeSpot && pick.isStart && !pick.isEnd && pick.GameObject.ActiveSelf);
            Assert.True(drop.isFreeModeSpot && drop.isEnd && !drop.isStart && !drop.GameObject.ActiveSelf);
            Assert.Equal(pair.Passengers, pick.passengersAtStation);
            Assert.Equal(0, drop.passengersAtStation);
            Assert.Same(drop.GameObject, pick.endingPoint);
            // After a drop-off the tour leads on to the pick-up named by the map site's Ending, or
            // back to the pair's own pick-up if there is none. The position shows it is the right
            // one, and the Contains check that it is one of the level's own pick-ups and not a
            // separate object at the same place.
            var reshown = b.Map.Site(pair.Dropoff.Id).Ending ?? pair.Pickup.Id;
            Assert.Equal(b.Map.Site(reshown).Position, drop.endingPoint!.Transform.Position);
            Assert.Contains(drop.endingPoint, lc.allPickUpPoints);
        }
        Assert.Null(lc.innerLevel.Single().parking);

        // Activating the mode object is enough here, since the level itself is already active.
        b.Mode.SetActive(true);
        Assert.Same(lc, LevelController.instance);
    }

    /// <summary>
    /// Written in the exact words Target and Features produce: one target per stage in stage order,
    /// then the features in the order Features adds them. Mode 4, index 6 reads as a wash station,
    /// a pick-up of 6, a refreshment stop and a drop-off, in constant rain with traffic signs. A
    /// new feature word must be placed here in that same order.
    /// </summary>
    public static TheoryData<int, int, string, string> Designed() => new()
    {
        // mode, level index, the stage targets, the level's features
        { 4, 0, "pickup:3 dropoff", "" },
        { 4, 6, "station:wash pickup:6 refreshment dropoff", "rain always-on traffic-signs" },
        { 4, 7, "finish", "race:3 cutscene" },
        { 4, 8, "station:repair pickup:4 dropoff", "clock:420 speed-limit prisoners cutscene" },
        { 0, 7, "parking", "brakes-fail" },
        { 0, 8, "station:fuel pickup:5 dropoff", "low-fuel:12 traffic-signs" },
        { 0, 9, "none", "clock:120 coins" },
        { 0, 10, "pickup:3 pickup:3 dropoff", "rain always-on kids" },
        { 0, 15, "pickup:6 fuel dropoff", "" },
        { 1, 0, "parking", "" },
        { 3, 2, "pickup:4 dropoff", "clock:180 traffic-signs" },
        { 2, 0, "none", "wind" },
    };

    [Theory]
    [MemberData(nameof(Designed))]
    public void Designed_levels_have_their_targets_and_features(int mode, int index, string targets, string features)
    {
        var lc = Build(mode, index).Level;
        Assert.Equal(targets, string.Join(" ", lc.innerLevel.Select((s, i) => Target(lc, s, i))));
        Assert.Equal(features, Features(lc));
    }

    /// <summary>
    /// Names the target of stage i in one word, with the number of waiting passengers for a
    /// pick-up. A question mark stands for a target that fits no known kind and so matches no row
    /// of the table.
    /// </summary>
    private static string Target(LevelController lc, InnerLevel stage, int i)
    {
        // Must come before the null check: a station stage is built without a parking, so it would
        // otherwise read as "none".
        if (i == lc.stationInnerLevelIndex)
            return "station:" + (lc.IsWashLevel ? "wash" : lc.IsRepairLevel ? "repair" : lc.lowFuel ? "fuel" : "?");
        if (stage.parking is null) return "none";
        if (stage.parking.GetComponent<FinishLineData>() is not null) return "finish";
        var p = stage.parking.GetComponent<Parking>()!;
        // The first flag that is set decides, so a stop that is both start and end reads as a
        // pick-up.
        return p.isStart ? $"pickup:{p.passengersAtStation}" : p.isEnd ? "dropoff" : p.isParking ? "parking" : p.isFuel ? "fuel" : p.isRefreshment ? "refreshment" : "?";
    }

    /// <summary>
    /// Lists the level's switched-on features in a fixed order, since the result is compared as one
    /// string. Amounts are rounded to whole numbers, so a limit of 420 seconds gives "clock:420"; a
    /// level without features gives an empty string.
    /// </summary>
    private static string Features(LevelController lc)
    {
        var f = new List<string>();
        if (lc.wind) f.Add("wind");
        if (lc.rain) f.Add("rain");
        if (lc.weatherAlwaysOn) f.Add("always-on");
        if (lc.timeLimit) f.Add($"clock:{lc.totalTime:0}");
        if (lc.isRace) f.Add($"race:{lc.countDown}");
        if (lc.brakesFail) f.Add("brakes-fail");
        if (lc.lowFuel) f.Add($"low-fuel:{lc.fuel:0}");
        if (lc.coinCollection) f.Add("coins");
        if (lc.speedLimit) f.Add("speed-limit");
        if (lc.isTrafficLight) f.Add("traffic-signs");
        if (lc.isPrisnorLevel) f.Add("prisoners");
        if (lc.isKidsLevel) f.Add("kids");
        if (lc.startingCutscene is not null) f.Add("cutscene");
        return string.Join(" ", f);
    }
}
