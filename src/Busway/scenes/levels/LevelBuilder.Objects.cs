/*
 * Turns the placed objects, guide waypoints, traffic routes and street furniture of a level into
 * game objects. BuildObject looks up the map site, then switches on the kind to make a node, put a
 * data component and its behaviour on it, and add a collider and a mesh; gates and pick-ups have
 * methods of their own. In a node's own axes x runs across the road and z along it, and Across
 * gives the road's width and the sideways offset of its middle. The two Furnish methods place
 * shelters and booths the map lacks, under the furniture node instead of the level root.
 */
using System.Numerics;
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// The placed objects of a level, each a simple shape with its values on a data component and, where the
/// bus sets it off, a trigger volume: gates and check posts span the road, signs stand at their post beside
/// it, checkpoints, cut-scene triggers, pick-ups and coins sit on it, crash zones beside it, fences across
/// it (solid, on a kinematic body until hit). Also the guide waypoints, the traffic routes and the stops'
/// street furniture (a shelter where the map has none, and a bus-stop sign).
/// </summary>
public static partial class LevelBuilder
{
    /// <summary>
    /// Builds one object and returns its top node, under which its parts hang. The site is found by
    /// id in the map; the kind decides which of the object's values are read.
    /// </summary>
    private static GameObject BuildObject(Ctx ctx, PlacedObject o)
    {
        var site = ctx.Map.Site(o.Site.Id);
        var name = $"{LevelChecks.Describe(o.Kind)} at {site.Id}";
        // Not used by each kind: gates and check posts stand at the site's own position, signs at
        // their post, and a fence works out its place along the road.
        var at = LevelPlacement.At(site, o);
        switch (o.Kind)
        {
            case LevelObjectKind.TollGate or LevelObjectKind.FeeGate:
                return Gate(ctx, site, o, name);
            case LevelObjectKind.Checkpost:
            {
                var go = Node(name, ctx.Root, site.Position, site.Rotation);
                var post = go.AddComponent<CheckpostData>();
                post.delay = o.Delay;
                post.placeName = site.Name ?? "";
                // centre is measured along the node's x axis from the site to the middle of the
                // road, so each part that spans the road has to be shifted by it.
                var (width, centre) = Across(ctx, site);
                RoadTrigger(go, width, centre, 3f);
                // Has to run before the gantry and camera are made, because RulesWiring takes
                // children 2 and 3 as the pass and fine lamps. With the gantry first, child 2
                // would be the right ready lamp and child 3 the pass lamps.
                CheckpostLights(go, width, centre);
                var gantry = new GameObject("Gantry", go.Transform);
                gantry.Transform.LocalPosition = new Vector3(centre, 0f, 0f);
                Draw(gantry, LevelShapes.Gantry(width), LevelShapes.Props);
                var camera = new GameObject("Camera", go.Transform);
                // One unit beyond the right edge of the road: with width 8 and centre -2 the edge
                // is at 2 and the camera at 3.
                camera.Transform.LocalPosition = new Vector3(centre + width * 0.5f + 1f, 0f, 3f);
                Draw(camera, LevelShapes.CameraBox, LevelShapes.Props);
                return go;
            }
            case LevelObjectKind.Sign:
            {
                var go = Node(name, ctx.Root, LevelPlacement.SignPost(ctx.Map, site), site.Rotation);
                // No value is set here; RulesWiring later reads isTraffic from this component and
                // adds the controller that checks the driver.
                go.AddComponent<SignData>();
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(1.2f, 3f, 1.2f);
                // Half the height of 3, so the box stands on the ground instead of being sunk
                // halfway into it; the other boxes follow the same rule.
                box.Center = new Vector3(0f, 1.5f, 0f);
                // the map draws a post at most sign sites; draw one where it does not
                if (LevelPlacement.PropNear(ctx.Map, site, PropKind.Signpost) is null)
                    Draw(new GameObject("Sign", go.Transform), LevelShapes.TrafficSign, LevelShapes.Props);
                return go;
            }
            case LevelObjectKind.Checkpoint:
            {
                // centred on the road across the placed point: its own renderer is the marker it hides when passed
                var right = LevelPlacement.Right(site);
                // Measured at the placed point rather than at the site, as the road may have
                // another width or middle there.
                var (width, centre) = Across(ctx, at, right);
                var go = Node(name, ctx.Root, at + right * centre, site.Rotation);
                // The delay goes to the data component and to the behaviour, so a change has to
                // reach both.
                go.AddComponent<CheckpointData>().delay = o.Delay;
                go.AddComponent<Checkpoint>().delay = o.Delay;
                // The node already stands on the middle of the road, so the offset is 0; passing
                // centre again would shift the trigger twice.
                RoadTrigger(go, width, 0f, 2f);
                Draw(go, LevelShapes.Chevrons(width), LevelShapes.Glow(new Color(0.2f, 0.9f, 1f)));
                return go;
            }
            case LevelObjectKind.CrashZone:
            {
                var go = Node(name, ctx.Root, at, site.Rotation);
                // The vector's Y is the depth along the road, not a height; the box and the mesh
                // below use the same two numbers.
                go.AddComponent<CrashZoneData>().size = new Vector2(o.Width, o.Depth);
                go.AddComponent<LevelFailScript>();
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(o.Width, 3f, o.Depth);
                box.Center = new Vector3(0f, 1.5f, 0f);
                Draw(new GameObject("Hazard", go.Transform), LevelShapes.Hazard(o.Width, o.Depth), LevelShapes.Props);
                return go;
            }
            case LevelObjectKind.ResetZone:
            {
                // Laid out like a crash zone but without a data component: the zone's size is kept
                // just in its box and in the pad's mesh.
                var go = Node(name, ctx.Root, at, site.Rotation);
                go.AddComponent<Bus.ResetPlayer>();
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(o.Width, 3f, o.Depth);
                box.Center = new Vector3(0f, 1.5f, 0f);
                Draw(new GameObject("Reset Pad", go.Transform), LevelShapes.ResetPad(o.Width, o.Depth), LevelShapes.Props);
                return go;
            }
            case LevelObjectKind.Cutscene:
            {
                var go = Node(name, ctx.Root, at, site.Rotation);
                go.AddComponent<CutsceneTriggerData>().duration = o.Duration;
                go.AddComponent<CutSceneHandler>().duration = o.Duration;
                var (width, centre) = Across(ctx, at, LevelPlacement.Right(site));
                // Two units wider than the road, so the trigger reaches one past either edge and a
                // bus on the verge still sets it off.
                RoadTrigger(go, width + 2f, centre, 3f);
                Cutscene("Cutscene", go.Transform, at, LevelPlacement.Right(site) * 20f + site.Forward * 20f, o.Duration);
                return go;
            }
            case LevelObjectKind.CoinPickup or LevelObjectKind.FuelPickup:
                return Pickup(ctx, o, at, site, name);
            case LevelObjectKind.Coins:
            {
                // An empty parent for the coins, returned as the one object, so switching it off
                // hides the whole row. Each coin has its own trigger and mesh and can be taken
                // alone.
                var row = Node(name, ctx.Root, at, site.Rotation);
                var i = 0;
                foreach (var p in LevelPlacement.CoinRow(site, o))
                {
                    var coin = Node($"Coin {i++}", row.Transform, p, site.Rotation);
                    coin.AddComponent<CoinData>();
                    coin.AddComponent<World.AddCoin>();
                    var box = coin.AddComponent<BoxCollider>();
                    box.IsTrigger = true;
                    box.Size = new Vector3(1.4f, 2.4f, 1.4f);
                    box.Center = new Vector3(0f, 1.2f, 0f);
                    Draw(coin, LevelShapes.Coin, LevelShapes.Props);
                }
                return row;
            }
            case LevelObjectKind.Fence:
            {
                // across its lane where the road has got to, not along the site's heading
                var (position, heading) = LevelPlacement.AlongRoad(ctx.Roads, site, o.Ahead, o.Side);
                var go = Node(name, ctx.Root, position, EulerMath.FromEuler(0f, heading, 0f));
                go.AddComponent<FenceData>().width = o.Width;
                go.AddComponent<fenceDrop>();
                go.AddComponent<Rigidbody>().IsKinematic = true;
                var box = go.AddComponent<BoxCollider>();
                // IsTrigger is left alone here, unlike in the other cases, because the bus has to
                // hit the fence rather than pass through it.
                box.Size = new Vector3(o.Width, 1.2f, 0.3f);
                box.Center = new Vector3(0f, 0.6f, 0f);
                Draw(go, LevelShapes.Fence(o.Width), LevelShapes.Props);
                return go;
            }
            default:
                // A kind without a case stops the build here instead of leaving a gap in the
                // level, so a new kind needs a case above.
                throw new ArgumentOutOfRangeException(nameof(o), o.Kind, "no such level object");
        }
    }

    /// <summary>
    /// The check post's lamps on its gantry, its first four children: 0 and 1 the amber lamps lit while it is ready
    /// to check, 2 the green lamps of a pass and 3 the red lamps of a fine (both dark until a check lights one).
    /// </summary>
    private static void CheckpostLights(GameObject post, float width, float centre)
    {
        var side = LevelShapes.CheckpostLampSide(width);
        // The ready lamps are two objects placed at either side of the road's middle, and they are
        // made first so that they take child places 0 and 1.
        foreach (var (lampName, x) in new[] { ("Ready Lamp Left", -side), ("Ready Lamp Right", side) })
        {
            var lamp = new GameObject(lampName, post.Transform);
            lamp.Transform.LocalPosition = new Vector3(centre + x, 0f, 0f);
            Draw(lamp, LevelShapes.CheckpostLamp, LevelShapes.Glow(LevelShapes.ReadyLamp));
        }
        // Each result is one object whose mesh is made for the road's full width, so a single
        // SetActive lights or darkens it. The order, pass then fine, fixes child places 2 and 3.
        foreach (var (lampName, colour) in new[] { ("Pass Lamps", LevelShapes.PassLamp), ("Fine Lamps", LevelShapes.FineLamp) })
        {
            var lamps = new GameObject(lampName, post.Transform);
            lamps.Transform.LocalPosition = new Vector3(centre, 0f, 0f);
            Draw(lamps, LevelShapes.CheckpostResultLamps(width), LevelShapes.Glow(colour));
            lamps.SetActive(false);
        }
    }

    /// <summary>A trigger box across the road, <paramref name="depth"/> metres along it.</summary>
    private static void RoadTrigger(GameObject go, float width, float centre, float depth)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width, 4f, depth);
        box.Center = new Vector3(centre, 2f, 0f);
    }

    /// <summary>
    /// Builds a toll or fee gate, told apart by isToll alone: a trigger across the road, a post
    /// with a lifting arm at the right edge, the handler for the bus's arrival, and a booth if the
    /// map has none nearby.
    /// </summary>
    private static GameObject Gate(Ctx ctx, MapSite site, PlacedObject o, string name)
    {
        var go = Node(name, ctx.Root, site.Position, site.Rotation);
        var data = go.AddComponent<TollGateData>();
        data.isToll = o.Kind == LevelObjectKind.TollGate;
        data.payToll = o.Pay;
        data.placeName = site.Name ?? "";
        var (width, centre) = Across(ctx, site);
        RoadTrigger(go, width, centre, 3f);
        // The road's right edge on the node's x axis: width 8 and centre -2 give 2, so the post
        // and the arm's pivot stand at 2.4.
        var edge = centre + width * 0.5f;
        var post = new GameObject("Post", go.Transform);
        post.Transform.LocalPosition = new Vector3(edge + 0.4f, 0f, 1.5f);
        Draw(post, LevelShapes.GatePost, LevelShapes.Props);
        // the arm pivots at the post and reaches across the road (its +x turned to the left)
        var pivot = new GameObject("Arm", go.Transform);
        pivot.Transform.LocalPosition = new Vector3(edge + 0.4f, 1.0f, 1.5f);
        pivot.Transform.LocalRotation = EulerMath.FromEuler(0f, 180f, 0f);
        Draw(new GameObject("Bar", pivot.Transform), LevelShapes.GateArm(width + 0.2f), LevelShapes.Props);
        data.arm = pivot.Transform;
        // the arm lifts over a second of game time once the fee is paid, and stays up
        var arm = pivot.Transform;
        // The closed pose is read once and each frame is worked out from it, so the turn does not
        // add up. Halfway through, the ease gives 0.75 and the arm stands at 60 of its 80 degrees.
        // The lift is on the right of the product, so it acts in the arm's own axes; on the left,
        // the half turn would make the arm dip instead of rise.
        var down = arm.LocalRotation;
        var clip = new AnimationClip(TollGateData.GateOpenClip, 1f,
            t => arm.LocalRotation = down * EulerMath.FromEuler(0f, 0f, 80f * EaseCurves.Evaluate(Ease.OutQuad, t)), WrapMode.ClampForever);
        go.AddComponent<Animation>().AddClip(clip);
        // The handler gets its own copies of the data's fields, so they must be set before this
        // point; a field of data assigned later would not reach it.
        var handler = go.AddComponent<TriggerHandler>();
        handler.payToll = data.payToll;
        handler.playAnimation = data.playAnimation;
        handler.openAnimation = data.openAnimation;
        handler.placeName = data.placeName;
        // The booth stands 2.2 beyond the road's edge, turned a quarter from the site's heading.
        // The zeros for its place are filled in by Furnish.
        if (LevelPlacement.PropNear(ctx.Map, site, PropKind.Booth) is null)
            Furnish(ctx, new Prop(PropKind.Booth, 0f, 0f, site.Heading - 90f, null, 0f, 0f, o.At), go.Transform.Position + LevelPlacement.Right(site) * (edge + 2.2f));
        return go;
    }

    /// <summary>
    /// Builds a fuel can or a coin bag by one path; fuel chooses the mesh, the colour and which
    /// amount and particle field are filled.
    /// </summary>
    private static GameObject Pickup(Ctx ctx, PlacedObject o, Vector3 at, MapSite site, string name)
    {
        var fuel = o.Kind == LevelObjectKind.FuelPickup;
        var go = Node(name, ctx.Root, at, site.Rotation);
        var data = go.AddComponent<PickupData>();
        data.pickupType = fuel ? PickupData.Fuel : PickupData.Coins;
        // Sets just the amount that fits the kind; the other keeps its default, which is why both
        // can be copied to the controller below.
        if (fuel) data.fuelAmount = o.Amount;
        else data.coinAmount = o.Amount;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.8f, 2.4f, 1.8f);
        box.Center = new Vector3(0f, 1.2f, 0f);

        Draw(new GameObject(fuel ? "Fuel Can" : "Coin Bag", go.Transform), fuel ? LevelShapes.FuelCan : LevelShapes.CoinBag, LevelShapes.Props);   // child 0
        var burst = new GameObject("Particles", go.Transform);                                                                                // child 1
        // Switched off before the particle system is added, so the burst does not go off while the
        // level is being built.
        burst.SetActive(false);
        burst.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1f;
        // No steady stream: the effect is a single burst of 24 particles at the start, and it does
        // not repeat.
        ps.RateOverTime = 0f;
        ps.AddBurst(0f, 24);
        ps.StartSpeed = new MinMaxFloat(2f, 5f);
        ps.StartLifetime = new MinMaxFloat(0.5f, 1f);
        ps.StartColor = fuel ? LevelShapes.Red : LevelShapes.Gold;
        ps.GravityModifier = 0.5f;
        data.particle = burst;
        var pick = go.AddComponent<PickUpController>();
        pick.pickupType = data.pickupType;
        pick.fuelAmount = data.fuelAmount;
        pick.coinAmount = data.coinAmount;
        if (fuel) pick.fuelParticle = burst;
        else pick.coinParticle = burst;
        return go;
    }

    // ----- waypoints, traffic, furniture -----

    private static GameObject BuildWaypoints(Ctx ctx, IReadOnlyList<ContentRef> sites)
    {
        var root = new GameObject("Waypoints", ctx.Root);
        root.SetActive(false);   // the set-up shows them on station levels
        var material = LevelShapes.Glow(LevelShapes.ServiceGlow);
        for (var i = 0; i < sites.Count; i++)
        {
            var site = ctx.Map.Site(sites[i].Id);
            // Names count from 1 and carry the site's id. The arrows follow the order of the list,
            // and an empty list gives a root without children.
            Draw(Node($"Waypoint {i + 1} {site.Id}", root.Transform, site.Position, site.Rotation), LevelShapes.Arrow, material);
        }
        return root;
    }

    private static TrafficRouteData BuildTraffic(Ctx ctx, string id)
    {
        // First throws when the map has no route with this id, so a wrong id in a level stops the
        // build.
        var route = ctx.Map.Traffic.First(r => r.Id == id);
        var go = new GameObject("Traffic " + id, ctx.Root);
        var data = go.AddComponent<TrafficRouteData>();
        data.routeId = id;
        // The route holds indexes into the map's road nodes; they are turned into positions here,
        // in driving order.
        data.points = route.Nodes.Select(n => ctx.Map.Roads.Nodes[n].Position).ToArray();
        data.loop = route.Loop;
        data.cars = route.Cars;
        data.speed = route.Speed;
        var spawner = go.AddComponent<TrafficSpawner>();
        spawner.routeId = id;
        spawner.points = data.points;
        spawner.loop = route.Loop;
        spawner.cars = route.Cars;
        spawner.speed = route.Speed;
        spawner.halfRoad = HalfRoad(ctx.Map, route);
        spawner.city = ctx.Map.Id == CityMapId;
        // Null when the layout has no spawn point yet, so the spawn point has to be built before
        // the traffic for this to hold a position.
        spawner.keepClear = ctx.Layout.spawnPoint?.Transform.Position;
        spawner.director = TrafficSetup.DirectorFor(ctx.Root, ctx.Map);
        return data;
    }

    private const string CityMapId = "city";

    /// <summary>Half the width of the narrowest road a traffic route drives along, metres.</summary>
    private static float HalfRoad(MapData map, TrafficRoute route)
    {
        // Looks up the road edge between each two neighbouring nodes, in either direction, and
        // keeps the smallest width: 8 and 7 give 3.5. If no edge matches, or the route has fewer
        // than two nodes, the start value remains and the result is 6.
        var narrowest = float.MaxValue;
        for (var i = 1; i < route.Nodes.Count; i++)
            foreach (var e in map.Roads.Edges)
                if ((e.From == route.Nodes[i - 1] && e.To == route.Nodes[i]) || (e.To == route.Nodes[i - 1] && e.From == route.Nodes[i]))
                    narrowest = MathF.Min(narrowest, e.Width);
        return narrowest == float.MaxValue ? 6f : narrowest * 0.5f;
    }

    /// <summary>A stop's furniture: a bus-stop sign behind it on the pavement, and a shelter where the map draws none.</summary>
    private static void Furnish(Ctx ctx, MapSite site)
    {
        var right = LevelPlacement.Right(site);
        var edge = LevelPlacement.RoadEdgeToRight(ctx.Roads, site);
        // Stands 0.6 beyond the road's right edge and 3 back from the stop. It is made before the
        // shelter check, so a stop whose shelter the map draws still gets its sign.
        var sign = Node($"Bus Stop Sign {site.Id}", ctx.Furniture, site.Position + right * (edge + 0.6f) - site.Forward * 3f, site.Rotation);
        Draw(sign, LevelShapes.BusStopSign, LevelShapes.Props);
        if (LevelPlacement.PropNear(ctx.Map, site, PropKind.BusShelter) is not null) return;
        Furnish(ctx, new Prop(PropKind.BusShelter, 0f, 0f, site.Heading - 90f, null, 0f, 0f, site.At), site.Position + right * (edge + 1.1f));
    }

    /// <summary>One map-style prop (shelter, booth) at a world point: its mesh and its solid boxes, not static (it hides with the level).</summary>
    private static void Furnish(Ctx ctx, Prop kind, Vector3 at)
    {
        // Copies the prop with the wanted place filled in. Only X and Z are taken from the point;
        // its height is not used, and the solid boxes below start at y = 0.
        var prop = kind with { X = at.X, Z = at.Z };
        var grid = new ChunkGrid();
        PropMesher.Prop(prop, grid);
        var holder = new GameObject($"{ContentMap.EnumName(prop.Kind)} {at.X:0},{at.Z:0}", ctx.Furniture);
        grid.Emit(holder.Transform);
        // Has to follow Emit, which makes the renderers; before it there would be none to find.
        foreach (var r in holder.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.IsStatic = false;
        var solids = new GameObject("Solid", holder.Transform) { Layer = WorldColliders.SceneryLayer };
        // The solids get the prop's place and yaw on their own node, so each box can be given in
        // the prop's unturned axes.
        solids.Transform.Position = new Vector3(prop.X, 0f, prop.Z);
        solids.Transform.Rotation = EulerMath.FromEuler(0f, prop.Yaw, 0f);
        foreach (var s in PropFootprint.Solids(prop))
        {
            var c = solids.AddComponent<BoxCollider>();
            // The footprint is flat, so its Y goes to z here. Half the height as centre puts the
            // box on the ground: height 2.4 gives 1.2.
            c.Center = new Vector3(s.Offset.X, s.Height * 0.5f, s.Offset.Y);
            c.Size = new Vector3(s.Size.X, s.Height, s.Size.Y);
        }
    }
}
