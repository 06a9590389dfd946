using System.Numerics;
using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Turns a level record into its scene objects under a mode object: a level object ("Level n") with a
/// <see cref="LevelController"/> whose fields come from the record, a <see cref="LevelLayout"/> listing the
/// parts, the spawn point, a stop for every stage target, the race's rival start, finish line, fail position
/// and cut-scene, the starting cut-scene, the guide waypoints, the placed objects and the traffic routes.
/// <para>
/// Activation: the level object of modes 0, 1, 3 and 4 is built hidden (the gameplay controller shows the
/// current one when the level starts); the single level of the free modes 2 and 5 is built shown, since
/// only its mode object is shown then. Stage targets of modes 0 and 4 start hidden (the set-up shows each
/// when its stage begins); in modes 1 and 3, whose set-up shows nothing, every target starts shown. In the
/// tours the pick-up stops start shown and the drop-offs hidden (a pick-up shows its drop-off).
/// </para>
/// <para>
/// Left to the caller: the rival bus itself (put it at <see cref="LevelLayout.rivalStart"/> and set the
/// controller's <c>busAI</c>), and the scene widgets unless they are passed in <see cref="LevelWidgets"/>
/// (clock and coin labels, speed-limit icon, fuel bar, low-fuel alarm, objective clips). Stations are the
/// map's own: the set-up makes the registered station the target of a station stage.
/// </para>
/// A stop's children: 0 its glowing ground marker, 1 the anchors of its waiting passengers (one per spot on
/// the pavement), 2 its sprite (own material, tinted green when it completes a level). Its shelter and sign
/// stand under the level's "Street Furniture", so they stay when the stop hides itself after use.
/// </summary>
public static partial class LevelBuilder
{
    /// <summary>Size of a passenger stop's marker (fits the longest bus) and of a parking bay's.</summary>
    public static readonly Vector2 StopMarkerSize = new(4.2f, 15f);
    public static readonly Vector2 BayMarkerSize = new(3.6f, 13.5f);

    /// <summary>Size of a stop's trigger volume: small and central, so the bus is in the bay when it fires.</summary>
    public static readonly Vector3 StopTriggerSize = new(2.5f, 3f, 2.5f);

    /// <summary>Height above a target (metres) where the on-screen arrow points down at it.</summary>
    public const float TargetArrowHeight = 6f;

    /// <summary>Depth of the cut-scene cameras, above any driving camera.</summary>
    public const float CutsceneCameraDepth = 50f;

    /// <summary>
    /// Builds every level of a mode under its mode object, in index order (child i is level i). Building mode 1
    /// also builds the parking arena's world once per scene (unless <paramref name="buildArena"/> is false or
    /// an arena is already loaded): it becomes a root of the scene being built, not a child of the mode object.
    /// </summary>
    public static List<LevelController> BuildMode(ContentSet content, int mode, Transform modeObject, LevelWidgets? widgets = null, bool buildArena = true)
    {
        var levels = content.LevelsOf(mode);
        var map = content.Maps.Get(levels.MapId);
        if (mode == 1 && buildArena && !EngineObject.FindObjectsOfType<MapWorld>(includeInactive: true).Any(w => w.Map.Id == ArenaBuilder.MapId))
            ArenaBuilder.Build(content);
        return BuildMode(levels, map, modeObject, widgets);
    }

    public static List<LevelController> BuildMode(ModeLevels levels, MapData map, Transform modeObject, LevelWidgets? widgets = null)
    {
        var built = new List<LevelController>(levels.Levels.Count);
        for (var i = 0; i < levels.Levels.Count; i++) built.Add(Build(levels, i, map, modeObject, widgets));
        return built;
    }

    /// <summary>Builds level <paramref name="index"/> of the mode under <paramref name="parent"/> and returns its controller.</summary>
    public static LevelController Build(ModeLevels levels, int index, MapData map, Transform parent, LevelWidgets? widgets = null)
    {
        if (map.Id != levels.MapId) throw new ArgumentException($"the levels of mode {levels.Mode} are played on '{levels.MapId}', not '{map.Id}'", nameof(map));
        var level = levels.Levels[index];
        var mode = levels.Mode;
        var root = new GameObject($"Level {index + 1}", parent);
        root.SetActive(false);   // nothing wakes while it is wired

        var layout = root.AddComponent<LevelLayout>();
        layout.mode = mode;
        layout.levelIndex = index;
        layout.level = level;
        layout.map = map;
        var lc = root.AddComponent<LevelController>();
        layout.controller = lc;
        var ctx = new Ctx(map, LevelPlacement.RoadsOf(map), root.Transform, layout, lc, widgets);

        SetValues(lc, level, widgets);
        var spawn = map.Site(level.Spawn.Id);
        // a race keeps its designed start beside the rival; any other level starts facing its first target
        var (spawnAt, spawnHeading) = level.Race is null
            ? LevelPlacement.SpawnFacing(ctx.Roads, spawn, FirstTarget(map, level))
            : (spawn.Position, spawn.Heading);
        layout.spawnPoint = Node("Spawn Point", root.Transform, spawnAt, EulerMath.FromEuler(0f, spawnHeading, 0f));
        lc.spawnpoint = layout.spawnPoint;

        if (level.Race is { } race) BuildRace(ctx, race, targetShown: !LevelModes.ShowsTargets(mode));
        BuildStages(ctx, level, mode);
        if (level.StartingCutscene is { } cut)
        {
            var look = cut.LookAt is { } at ? map.Site(at.Id) : spawn;
            lc.startingCutscene = Cutscene("Starting Cutscene", root.Transform, look.Position, spawn.Position - look.Position, cut.Duration);
            lc.startingCutsceneDuration = cut.Duration;
        }
        if (level.Waypoints.Count > 0) lc.waypoints = BuildWaypoints(ctx, level.Waypoints);
        if (level.Pairs.Count > 0) BuildTour(ctx, level);
        foreach (var o in level.Objects) layout.objects.Add(BuildObject(ctx, o));
        foreach (var t in level.Traffic) layout.traffic.Add(BuildTraffic(ctx, t.Id));

        if (LevelModes.IsFree(mode)) root.SetActive(true);
        return lc;
    }

    /// <summary>Where the level first sends the bus: the first stage's stop or station, else the first pick-up of a tour; null for none.</summary>
    private static Vector3? FirstTarget(MapData map, LevelData level)
    {
        if (level.Stages.Count > 0)
        {
            var first = level.Stages[0];
            if (first.Stop is { } stop) return map.Site(stop.Site.Id).Position;
            if (first.Station is { } kind)
                foreach (var site in map.Sites)
                    if (site.Kind == SiteKind.Station && site.Station == kind) return site.Position;
        }
        if (level.Pairs.Count > 0) return map.Site(level.Pairs[0].Pickup.Id).Position;
        return null;
    }

    /// <summary>What every part of one level's build needs.</summary>
    private sealed record Ctx(MapData Map, RoadGraph Roads, Transform Root, LevelLayout Layout, LevelController Controller, LevelWidgets? Widgets)
    {
        private Transform? _furniture;

        /// <summary>The shelters and signs of the level's stops (stays while the level is shown).</summary>
        public Transform Furniture => _furniture ??= new GameObject("Street Furniture", Root).Transform;
    }

    private static void SetValues(LevelController lc, LevelData level, LevelWidgets? widgets)
    {
        lc.cashEarned = level.Cash;
        lc.wind = level.Weather == WeatherKind.Wind;
        lc.rain = level.Weather == WeatherKind.Rain;
        lc.weatherAlwaysOn = level.WeatherAlwaysOn;
        lc.timeLimit = level.TimeLimit is not null;
        lc.totalTime = level.TimeLimit ?? 0f;
        lc.brakesFail = level.BrakesFail;
        lc.coinCollection = level.CoinCollection;
        lc.speedLimit = level.SpeedLimit;
        lc.isTrafficLight = level.TrafficSigns;
        lc.radioStation = level.RadioStation;
        lc.lowFuel = level.LowFuel is not null;
        lc.fuel = level.LowFuel ?? 0f;
        lc.isPrisnorLevel = level.Family == PassengerFamily.Prisoners;
        lc.isKidsLevel = level.Family == PassengerFamily.Kids;
        lc.IsWashLevel = level.StationKind == StationKind.Wash;
        lc.IsRepairLevel = level.StationKind == StationKind.Repair;
        lc.stationInnerLevelIndex = level.StationStageIndex;
        if (level.Race is { } race)
        {
            lc.isRace = true;
            lc.countDown = race.Countdown;
        }
        if (widgets is null) return;
        lc.timeText = widgets.TimeText;
        lc.coinText = widgets.CoinText;
        lc.speedLimitIcon = widgets.SpeedLimitIcon;
        lc.fuelFiller = widgets.FuelFiller;
        lc.lowFuelAlarm = widgets.LowFuelAlarm;
    }

    // ----- stages and stops -----

    private static void BuildStages(Ctx ctx, LevelData level, int mode)
    {
        var shown = !LevelModes.ShowsTargets(mode);
        var lc = ctx.Controller;
        for (var i = 0; i < level.Stages.Count; i++)
        {
            var stage = level.Stages[i];
            GameObject? target = null;
            if (stage.Stop is { } stop)
            {
                var site = ctx.Map.Site(stop.Site.Id);
                var parking = BuildStop(ctx, site, stop.Kind, stop.Passengers, $"Stage {i + 1} {ContentMap.EnumName(stop.Kind)} {site.Name ?? site.Id}");
                parking.GameObject.SetActive(shown);
                ctx.Layout.stops.Add(parking);
                target = parking.GameObject;
            }
            else if (stage.Finish)
            {
                target = ctx.Layout.finishLine;
            }
            ctx.Layout.stageTargets.Add(target);
            lc.innerLevel.Add(new InnerLevel
            {
                objectiveText = stage.Objective,
                objectiveSound = stage.ObjectiveSound is { } name ? ctx.Widgets?.ObjectiveSound?.Invoke(name) : null,
                parking = target,
            });
        }
    }

    /// <summary>The free modes' rides: a pick-up stop per pair (shown) leading to its drop-off stop (hidden).</summary>
    private static void BuildTour(Ctx ctx, LevelData level)
    {
        var lc = ctx.Controller;
        var pickups = new Dictionary<string, Parking>(StringComparer.Ordinal);
        var drops = new List<(Parking Stop, MapSite Site, Parking Pickup)>();
        foreach (var pair in level.Pairs)
        {
            var pickSite = ctx.Map.Site(pair.Pickup.Id);
            var dropSite = ctx.Map.Site(pair.Dropoff.Id);
            var pick = BuildStop(ctx, pickSite, StopKind.Pickup, pair.Passengers, $"Pick-up {pickSite.Name ?? pickSite.Id}");
            var drop = BuildStop(ctx, dropSite, StopKind.Dropoff, 0, $"Drop-off {dropSite.Name ?? dropSite.Id}");
            pick.isFreeModeSpot = drop.isFreeModeSpot = true;
            pick.endingPoint = drop.GameObject;
            drop.GameObject.SetActive(false);
            pickups[pickSite.Id] = pick;
            drops.Add((drop, dropSite, pick));
            lc.allPickUpPoints.Add(pick.GameObject);
            lc.allDropOffPoints.Add(drop.GameObject);
        }
        // a drop-off re-shows, a ride later, the pick-up the map names (else the one its riders came from)
        foreach (var (stop, site, pickup) in drops)
            stop.endingPoint = site.Ending is { } again && pickups.TryGetValue(again, out var named) ? named.GameObject : pickup.GameObject;
        foreach (var go in lc.allPickUpPoints) ctx.Layout.stops.Add(go.GetComponent<Parking>()!);
        foreach (var go in lc.allDropOffPoints) ctx.Layout.stops.Add(go.GetComponent<Parking>()!);
    }

    private static Parking BuildStop(Ctx ctx, MapSite site, StopKind kind, int passengers, string name)
    {
        var go = Node(name, ctx.Root, site.Position, site.Rotation);
        var stop = go.AddComponent<Parking>();
        stop.isStart = kind is StopKind.Pickup or StopKind.Both;
        stop.isEnd = kind is StopKind.Dropoff or StopKind.Both;
        stop.isParking = kind == StopKind.Parking;
        stop.isFuel = kind == StopKind.Fuel;
        stop.isRefreshment = kind == StopKind.Refreshment;
        stop.passengersAtStation = passengers;
        stop.passengersWereAtStation = passengers;

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = StopTriggerSize;
        trigger.Center = new Vector3(0f, StopTriggerSize.Y * 0.5f, 0f);

        var glow = kind switch
        {
            StopKind.Pickup or StopKind.Both => LevelShapes.PickupGlow,
            StopKind.Dropoff => LevelShapes.DropoffGlow,
            StopKind.Parking => LevelShapes.ParkingGlow,
            _ => LevelShapes.ServiceGlow,
        };
        go.AddComponent<MinimapItem>().MarkerColor = glow;
        go.AddComponent<DestinationIndicator>().offset_y = TargetArrowHeight;

        // 0: the ground marker
        var size = kind == StopKind.Parking ? BayMarkerSize : StopMarkerSize;
        var marker = new GameObject("Marker", go.Transform);
        Draw(marker, LevelShapes.Frame(size.X, size.Y), LevelShapes.Glow(glow));
        Draw(new GameObject("Fill", marker.Transform), LevelShapes.Fill(size.X, size.Y), LevelShapes.Tint(glow, 0.22f));

        // 1: where the waiting passengers stand (pick-up and drop-off stops)
        var anchors = new GameObject("Passenger Spots", go.Transform);
        if (kind is StopKind.Pickup or StopKind.Dropoff or StopKind.Both)
        {
            var spots = LevelPlacement.PassengerSpots(ctx.Roads, site, LevelModes.StopSpots);
            for (var i = 0; i < spots.Count; i++)
            {
                var a = new GameObject($"Spot {i}", anchors.Transform);
                a.Transform.LocalPosition = new Vector3(spots[i].X, 0f, spots[i].Y);
                a.Transform.LocalRotation = EulerMath.FromEuler(0f, -90f, 0f);   // facing the road
                stop.touristsSpawnPositions.Add(a);
            }
        }

        // 2: the sprite that turns green
        var sprite = new GameObject("Sprite", go.Transform);
        Draw(sprite, LevelShapes.Sprite, new Material(name + " sprite", LevelShapes.SpriteColor, ShadingMode.Unlit));

        if (kind is StopKind.Pickup or StopKind.Dropoff or StopKind.Both or StopKind.Refreshment) Furnish(ctx, site);
        return stop;
    }

    // ----- the race -----

    private static void BuildRace(Ctx ctx, RaceData race, bool targetShown)
    {
        var lc = ctx.Controller;
        var rival = ctx.Map.Site(race.Rival.Id);
        var start = Node("Rival Start", ctx.Root, rival.Position, rival.Rotation);
        start.AddComponent<RivalStartData>();
        ctx.Layout.rivalStart = start;

        var finish = ctx.Map.Site(race.Finish.Id);
        var line = Node("Finish Line", ctx.Root, finish.Position, finish.Rotation);
        var data = line.AddComponent<FinishLineData>();
        data.countdown = race.Countdown;
        var (width, centre) = Across(ctx, finish);
        var trigger = line.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(width, 4f, 2f);
        trigger.Center = new Vector3(centre, 2f, 0f);
        var arch = new GameObject("Arch", line.Transform);
        arch.Transform.LocalPosition = new Vector3(centre, 0f, 0f);
        Draw(arch, LevelShapes.FinishArch(width), LevelShapes.Props);
        line.AddComponent<LevelFailScript>();
        line.AddComponent<DestinationIndicator>().offset_y = TargetArrowHeight;
        line.SetActive(targetShown);
        ctx.Layout.finishLine = line;

        lc.busFailPos = Node("Race Lost Position", ctx.Root, finish.Position - finish.Forward * 25f, finish.Rotation);
        var side = LevelPlacement.Right(finish) * 14f;
        lc.failCutscene = Cutscene("Fail Cutscene", ctx.Root, finish.Position, side - finish.Forward * 12f, race.FailCutscene);
    }

    // ----- shared pieces -----

    /// <summary>An empty object at a world pose under a parent.</summary>
    private static GameObject Node(string name, Transform parent, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    private static MeshRenderer Draw(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>The road's width across a site and the offset of its middle to the site's right.</summary>
    private static (float Width, float Centre) Across(Ctx ctx, MapSite site) => Across(ctx, site.Position, LevelPlacement.Right(site));

    /// <summary>The road's width across a point (along <paramref name="right"/>) and the offset of its middle from the point.</summary>
    private static (float Width, float Centre) Across(Ctx ctx, Vector3 at, Vector3 right)
    {
        var r = LevelPlacement.RoadEdge(ctx.Roads, at, right);
        var l = LevelPlacement.RoadEdge(ctx.Roads, at, -right);
        return (Math.Max(3f, r + l), (r - l) * 0.5f);
    }

    /// <summary>
    /// A hidden cut-scene: a camera that swings a quarter turn round <paramref name="target"/> from the side of
    /// <paramref name="from"/> (a direction from the target), on a timeline of <paramref name="seconds"/>
    /// of real time that plays whenever the object is shown.
    /// </summary>
    private static GameObject Cutscene(string name, Transform parent, Vector3 target, Vector3 from, float seconds)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var camGo = new GameObject("Camera", go.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.Depth = CutsceneCameraDepth;
        cam.CullingMask = MinimapLayers.WorldMask;
        var flat = new Vector2(from.X, from.Z);
        var start = flat.LengthSquared() > 1f ? MathF.Atan2(flat.X, flat.Y) : 0f;
        var radius = Math.Clamp(flat.Length(), 18f, 40f);
        void Place(float t)
        {
            var k = seconds > 0f ? Math.Clamp(t / seconds, 0f, 1f) : 1f;
            var a = start + k * MathF.PI * 0.5f;
            camGo.Transform.Position = target + new Vector3(MathF.Sin(a) * radius, 14f - 7f * k, MathF.Cos(a) * radius);
            camGo.Transform.LookAt(target + new Vector3(0f, 1.5f, 0f));
        }
        Place(0f);
        var director = go.AddComponent<PlayableDirector>();
        director.Duration = seconds;
        director.RealTime = true;
        director.PlayOnAwake = true;
        director.AddDriver(Place);
        return go;
    }
}
