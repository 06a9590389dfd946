using System.Numerics;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>What a built bus is for.</summary>
public enum BusRole
{
    /// <summary>The bus the player drives.</summary>
    Player,

    /// <summary>A bus standing in the garage.</summary>
    Showroom,

    /// <summary>The rival bus of race levels.</summary>
    Rival,
}

/// <summary>
/// Builds a bus of the catalogue as one object tree with what driving and the stops
/// need. The root carries the <see cref="Rigidbody"/>, a solid <see cref="BoxCollider"/>, the
/// <see cref="VehicleController"/> (set from the bus's base stats) and the <see cref="BusLayout"/> that
/// records the parts. Its children, in order:
/// <list type="number">
/// <item>0 "Body": the visual body (leans with the vehicle), with the door frame and its sliding leaf and the
/// "Decal" holder, one child per decal design in catalogue order (child 0 shown);</item>
/// <item>1 "Paths": child 0 the boarding path, child 1 the alighting path, each hidden at first and
/// each with a trigger sensor at its last waypoint;</item>
/// <item>2 "Seats": the seat anchors, front to back;</item>
/// <item>3 "Wheels": the wheels, which roll with the distance driven and whose front pair steers;</item>
/// <item>4 "FuelGuy": the fuel attendant beside the filler cap, hidden;</item>
/// <item>5 "MinimapCamera": a top-down orthographic camera with its own texture, switched off;</item>
/// <item>6 "animCam": a camera watching the door, hidden;</item>
/// <item>7 "BusCamera": the chase-camera rig (pivot, then camera), shown only on the player's bus;</item>
/// <item>8 "EnginePoint": where engine smoke and flames go.</item>
/// </list>
/// The root also carries the bus's stat record (<see cref="CarUpgrade"/>), except on a rival bus.
/// The role decides the rest: the player's bus reads the driving controls and has a live chase camera;
/// a showroom bus is kinematic, ignores every input and has no live camera; a rival bus is tagged
/// "BusAI", is driven by whoever sets its inputs and has no live camera either.
/// </summary>
public static class BusBuilder
{
    public const string PlayerTag = "Player";
    public const string RivalTag = "BusAI";

    /// <summary>
    /// A template that builds the bus; each copy gets its own materials. <paramref name="decals"/> are the decal
    /// designs the bus offers, in catalogue order (the classic lines alone when not given).
    /// </summary>
    public static Prefab CreatePrefab(BusDefinition definition, int busIndex, BusRole role = BusRole.Player,
        IReadOnlyList<BusDecalDesign>? decals = null) =>
        new($"Bus_{definition.Id}", root => Build(root, definition, busIndex, role, decals));

    /// <summary>Builds every bus of the catalogue as templates, by bus index.</summary>
    public static List<Prefab> CreatePrefabs(BusCatalog catalog, BusRole role = BusRole.Player)
    {
        var list = new List<Prefab>(catalog.Count);
        for (var i = 0; i < catalog.Count; i++) list.Add(CreatePrefab(catalog[i], i, role));
        return list;
    }

    /// <summary>Fills <paramref name="root"/> with the bus; returns its layout record.</summary>
    public static BusLayout Build(GameObject root, BusDefinition definition, int busIndex, BusRole role = BusRole.Player,
        IReadOnlyList<BusDecalDesign>? decals = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(definition);
        var s = BusShapes.For(definition.Model);
        var m = new BusParts(definition);
        var drivable = role != BusRole.Showroom;
        root.Tag = role == BusRole.Rival ? RivalTag : PlayerTag;
        var t = root.Transform;

        // physics and driving on the root
        var body = root.AddComponent<Rigidbody>();
        body.Mass = s.Mass;
        body.CanSleep = !drivable;
        body.AngularDrag = 0.5f;
        body.IsKinematic = !drivable;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(s.Width, s.Height - s.SkirtY, s.Length);
        collider.Center = new Vector3(0f, (s.Height + s.SkirtY) / 2f, 0f);
        var vehicle = root.AddComponent<VehicleController>();
        ConfigureVehicle(vehicle, definition, s);
        vehicle.ReadPlayerInputs = role == BusRole.Player;
        vehicle.CanControl = drivable;
        var layout = root.AddComponent<BusLayout>();
        layout.definition = definition;
        layout.busIndex = busIndex;
        // the garage's stats: applied to the bus the player drives, shown on the showroom's (the rival keeps its base)
        if (role != BusRole.Rival) CarUpgrade.AddTo(root, definition, busIndex, playable: role == BusRole.Player);

        // 0: body
        var visual = new GameObject("Body", t).Transform;
        vehicle.BodyVisual = visual;
        layout.body = visual;
        BusBody.BuildShell(visual, s, m);
        BusBody.BuildGlass(visual, s, m);
        BusBody.BuildLights(visual, s, m);
        layout.decals = BusDecals.Build(visual, s, m, decals is { Count: > 0 } ? decals : [BusDecalDesign.Classic]);
        BusBody.BuildArches(visual, s, m);
        BusBody.BuildExtras(visual, s, m);
        layout.door = BusBody.BuildDoor(visual, s, m, out layout.doorX, out layout.doorZ);
        layout.destinationDisplay = BusBody.BuildDisplay(visual, s, definition.Destination);
        layout.destinationMaterialIndex = 0;

        // 1: paths, 2: seats
        BuildPaths(t, s, layout);
        BuildSeats(t, s, layout);

        // 3: wheels
        var wheels = new GameObject("Wheels", t).Transform;
        for (var a = 0; a < s.Axles.Length; a++)
        {
            layout.wheels.Add(BusBody.BuildWheel(wheels, s, m, vehicle, a, right: false));
            layout.wheels.Add(BusBody.BuildWheel(wheels, s, m, vehicle, a, right: true));
        }

        // 4: fuel attendant, 5-7: cameras, 8: engine point
        layout.fuelGuy = BuildFuelGuy(t, s, m);
        layout.minimapCamera = BuildMinimapCamera(t);
        layout.animCam = BuildDoorCamera(t, s);
        layout.busCamera = BuildChaseCamera(t, s, vehicle, live: role == BusRole.Player);
        layout.enginePoint = BusParts.Node("EnginePoint", t,
            s.RearEngine ? new Vector3(0f, s.FloorY + 0.8f, s.BackZ + 0.8f) : new Vector3(0f, s.BonnetLength > 0f ? s.BonnetHeight : s.FloorY + 0.8f, s.FrontZ - 0.7f)).Transform;

        layout.bodyMaterial = m.Body;
        layout.decalMaterial = m.Decal;
        layout.windowMaterial = m.Glass;
        layout.tyreMaterial = m.Tyre;
        layout.rimMaterial = m.Rim;
        return layout;
    }

    /// <summary>Sets the driving model from the bus's measurements and its base stats (the garage's values replace them later).</summary>
    public static void ConfigureVehicle(VehicleController vehicle, BusDefinition definition, BusShape s)
    {
        vehicle.Wheelbase = s.Wheelbase;
        vehicle.MaxEngineTorque = definition.Acceleration.Value;
        vehicle.SetMaxSpeed(definition.Speed.Value);
        vehicle.HighSpeedSteerAngle = definition.Handling.Value;
        vehicle.HighSpeedSteerAngleAtSpeed = definition.Speed.Value;
        vehicle.SteerAngle = definition.Model switch
        {
            BusModel.Minibus => 40f,
            BusModel.Coach => 34f,
            _ => 37f,
        };
        // brakes scaled to the weight: about 5 m/s² at full pedal for every bus
        vehicle.SetBrakeTorque(s.Mass * 0.5f);
    }

    private static void BuildPaths(Transform root, BusShape s, BusLayout layout)
    {
        var hw = s.Width / 2f;
        var paths = new GameObject("Paths", root);
        layout.paths = paths;
        var inside = new Vector3(hw - 0.55f, s.FloorY, s.DoorZ);
        var kerb = new Vector3(hw + 0.9f, 0f, s.DoorZ);
        layout.boardingPath = WaypointPath.Create("BoardingPath", paths.Transform,
            new Vector3(hw + 3.2f, 0f, s.DoorZ + 2.2f), new Vector3(hw + 1.8f, 0f, s.DoorZ + 0.6f), kerb, inside);
        layout.alightingPath = WaypointPath.Create("AlightingPath", paths.Transform,
            inside, kerb, new Vector3(hw + 2.0f, 0f, s.DoorZ - 1.2f), new Vector3(hw + 3.4f, 0f, s.DoorZ - 3.0f));
        layout.boardingSensor = Sensor("BoardingSensor", layout.boardingPath);
        layout.alightingSensor = Sensor("AlightingSensor", layout.alightingPath);
        layout.boardingPath.GameObject.SetActive(false);
        layout.alightingPath.GameObject.SetActive(false);
    }

    /// <summary>A trigger volume around a path's last waypoint, under the path (hidden with it).</summary>
    private static GameObject Sensor(string name, WaypointPath path)
    {
        var go = BusParts.Node(name, path.Transform, path.Points[^1]);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.8f, 2f, 0.8f);
        box.Center = new Vector3(0f, 1f, 0f);
        return go;
    }

    private static void BuildSeats(Transform root, BusShape s, BusLayout layout)
    {
        var seats = new GameObject("Seats", root).Transform;
        var hw = s.Width / 2f;
        float[] xs = [-(hw - 0.35f), -(hw - 0.85f), hw - 0.85f, hw - 0.35f];
        var decks = s.UpperFloorY > 0f ? 2 : 1;
        var rowsPerDeck = (s.SeatRows + decks - 1) / decks;
        var n = 0;
        for (var d = 0; d < decks; d++)
        {
            var floor = d == 0 ? s.FloorY : s.UpperFloorY;
            var rows = d == decks - 1 ? s.SeatRows - rowsPerDeck * d : rowsPerDeck;
            for (var r = 0; r < rows; r++)
            {
                var z = rows == 1 ? s.SeatsFromZ : s.SeatsFromZ + (s.SeatsToZ - s.SeatsFromZ) * r / (rows - 1);
                foreach (var x in xs)
                    layout.touristsSeatPositions.Add(BusParts.Node($"Seat {n++}", seats, new Vector3(x, floor + 0.45f, z)));
            }
        }
    }

    private static GameObject BuildFuelGuy(Transform root, BusShape s, BusParts m)
    {
        var hw = s.Width / 2f;
        var z = s.RearEngine ? s.BackZ + 1.6f : s.Axles[^1] - s.WheelRadius - 0.8f;
        var guy = BusParts.Node("FuelGuy", root, new Vector3(-hw - 0.75f, 0f, z), BusParts.Yaw(90f));
        var g = guy.Transform;
        BusParts.Box("Legs", g, m.Denim, new Vector3(-0.18f, 0f, -0.12f), new Vector3(0.18f, 0.82f, 0.12f));
        BusParts.Box("Torso", g, m.Overalls, new Vector3(-0.23f, 0.8f, -0.14f), new Vector3(0.23f, 1.42f, 0.14f));
        BusParts.Shape("Head", g, Mesh.Sphere, m.Skin, new Vector3(0f, 1.6f, 0f), new Vector3(0.26f, 0.28f, 0.26f));
        BusParts.Box("Cap", g, m.Overalls, new Vector3(-0.14f, 1.69f, -0.13f), new Vector3(0.14f, 1.77f, 0.2f));
        BusParts.Box("Arm", g, m.Overalls, new Vector3(0.05f, 1.12f, 0.1f), new Vector3(0.15f, 1.22f, 0.62f));
        BusParts.Box("Nozzle", g, m.Trim, new Vector3(0.06f, 1.08f, 0.6f), new Vector3(0.14f, 1.2f, 0.8f));
        guy.SetActive(false);
        return guy;
    }

    private static Camera BuildMinimapCamera(Transform root)
    {
        // looking straight down with +z at the top of the picture
        var go = BusParts.Node("MinimapCamera", root, new Vector3(0f, 120f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 60f;
        cam.NearClip = 1f;
        cam.FarClip = 400f;
        cam.TargetTexture = new RenderTexture(256, 256, "minimap");
        cam.ClearToSky = false;
        cam.BackgroundColor = new Color(0.12f, 0.16f, 0.13f);
        cam.Depth = -1f;
        go.AddComponent<MinimapCameraTag>();
        cam.Enabled = false;
        return cam;
    }

    private static GameObject BuildDoorCamera(Transform root, BusShape s)
    {
        var hw = s.Width / 2f;
        var eye = new Vector3(hw + 6.5f, 2.8f, s.DoorZ + 6f);
        var look = new Vector3(hw, s.DoorBottom + s.DoorHeight * 0.5f, s.DoorZ - 0.5f);
        var go = BusParts.Node("animCam", root, eye, Transform.LookRotation(look - eye, Vector3.UnitY));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Depth = 1f;
        cam.CullingMask = MinimapLayers.WorldMask;
        // a stop beside a building: the camera stands where it sees the door rather than inside the wall
        var clear = go.AddComponent<ClearViewCamera>();
        clear.Look = look;
        clear.Eyes.Add(eye);
        clear.Eyes.Add(new Vector3(hw + 4.5f, 2.6f, s.DoorZ + 4.5f));
        clear.Eyes.Add(new Vector3(hw + 6.5f, 2.8f, s.DoorZ - 6f));
        clear.ObstacleMask = 1 << BusController.SparksLayer;
        go.SetActive(false);
        return go;
    }

    private static FollowCamera BuildChaseCamera(Transform root, BusShape s, VehicleController vehicle, bool live)
    {
        var rig = new GameObject("BusCamera", root);
        var follow = rig.AddComponent<FollowCamera>();
        follow.Target = root;
        follow.Vehicle = vehicle;
        follow.FollowDistance = s.Length * 0.75f + 5f;
        follow.Height = s.Height + 1.6f;
        follow.LookHeight = s.Height * 0.6f;
        follow.ObstacleMask = 1 << BusController.SparksLayer;   // the solid scenery: buildings, posts, shelters, trees, fences
        var pivot = new GameObject("Pivot", rig.Transform);
        var camObject = new GameObject("Camera", pivot.Transform);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 600f;
        cam.CullingMask = MinimapLayers.WorldMask;
        if (!live) rig.SetActive(false);
        return follow;
    }
}
