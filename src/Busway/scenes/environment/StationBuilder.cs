using System.Numerics;
using Busway.Content;
using Busway.Passengers;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Builds the map's service stations into its environment scene, one at each station site: the stopping point
/// <see cref="PointBack"/> metres short of the site (the site ends the station's drive, the bus stops with its nose
/// there), carrying the <see cref="StationController"/>, its trigger, its minimap mark, its sound and its marker;
/// the forecourt round it with the <see cref="StationDoorHandler"/> and the station camera; the service's
/// particles and worker; and the look of the place: a fuel forecourt's price pylon (its canopy and pumps are the
/// map's own props), a car wash's gantry with its brushes, or a repair workshop's roofed bay with its tools, each
/// under a sign with the service's picture. Everything is in a frame at the stopping point: x to the right, z the
/// way the bus drives in, y up. The structures are merged into the chunk meshes; only what moves or is switched
/// stays an object of its own. The stations belong to the environment scene and go with it.
/// </summary>
internal static class StationBuilder
{
    /// <summary>Prices in coins, the designer's values.</summary>
    public const int WashPrice = 100, RepairPrice = 200, FuelPrice = 150;

    /// <summary>How far short of its site a station's stopping point lies, metres.</summary>
    public const float PointBack = 6f;

    /// <summary>The stopping point's trigger: the bus's nose meets it, then it glides the rest of the way.</summary>
    public static readonly Vector3 PointTriggerSize = new(3f, 3f, 3f);

    /// <summary>The forecourt's trigger, and how far its centre lies behind the stopping point.</summary>
    public static readonly Vector3 ForecourtSize = new(20f, 5f, 24f);
    public const float ForecourtCentreBack = 3f;

    /// <summary>The marker on the ground where the bus stops (a bus's footprint).</summary>
    public static readonly Vector2 MarkerSize = new(4.2f, 15f);

    private static readonly Color Steel = Color.FromBytes(92, 96, 102);
    private static readonly Color DarkSteel = Color.FromBytes(48, 50, 54);
    private static readonly Color White = Color.FromBytes(236, 236, 232);
    private static readonly Color Concrete = Color.FromBytes(176, 174, 168);
    private static readonly Color WashBlue = Color.FromBytes(40, 120, 200);
    private static readonly Color RepairYellow = Color.FromBytes(240, 184, 30);
    private static readonly Color FuelRed = Color.FromBytes(214, 60, 44);

    public static int Build(MapData map, Transform parent, ChunkGrid grid, GameSounds? sounds)
    {
        var count = 0;
        var root = new GameObject("Stations", parent);
        foreach (var site in map.Sites)
        {
            if (site.Kind != SiteKind.Station || site.Station is not { } kind) continue;
            BuildOne(site, kind, root.Transform, grid, sounds);
            count++;
        }
        return count;
    }

    public static StationType TypeOf(StationKind kind) => kind switch
    {
        StationKind.Wash => StationType.wash,
        StationKind.Repair => StationType.repair,
        _ => StationType.fuelPump,
    };

    private static StationController BuildOne(MapSite site, StationKind kind, Transform parent, ChunkGrid grid, GameSounds? sounds)
    {
        var type = TypeOf(kind);
        var (_, forward) = MeshBuilder.Axes(site.Heading);
        var p = site.Position - forward * PointBack;
        var group = new GameObject("Station " + (site.Name ?? site.Id), parent);
        group.Transform.SetPositionAndRotation(p, site.Rotation);
        var f = new Frame(grid.At(p.X, p.Z, SurfaceKey.Solid), p, site.Heading);

        // the stopping point: the station itself
        var pointGo = new GameObject("Stopping Point", group.Transform);
        var station = pointGo.AddComponent<StationController>();
        station.stationType = type;
        station.placeName = site.Name ?? "";
        station.price = type switch { StationType.wash => WashPrice, StationType.repair => RepairPrice, _ => FuelPrice };
        var trigger = pointGo.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = PointTriggerSize;
        trigger.Center = new Vector3(0f, PointTriggerSize.Y * 0.5f, 0f);
        pointGo.AddComponent<MinimapItem>().MarkerColor = StationController.MarkColor(type);
        var audio = pointGo.AddComponent<AudioSource>();
        audio.Loop = true;
        audio.Spatial = true;
        audio.MaxDistance = 60f;
        var clipId = type switch { StationType.wash => GameSounds.Ids.StationWash, StationType.repair => GameSounds.Ids.StationRepair, _ => GameSounds.Ids.StationFuel };
        if (sounds is not null && sounds.TryGetClip(clipId, out var clip)) audio.Clip = clip;

        var glow = StationController.MarkColor(type);
        var marker = new GameObject("Point Indicator", pointGo.Transform);
        Draw(marker, LevelShapes.Frame(MarkerSize.X, MarkerSize.Y), LevelShapes.Glow(glow));
        Draw(new GameObject("Fill", marker.Transform), LevelShapes.Fill(MarkerSize.X, MarkerSize.Y), LevelShapes.Tint(glow, 0.22f));
        station.pointIndicator = marker;

        // the forecourt and its camera
        var court = new GameObject("Forecourt", group.Transform);
        court.Transform.LocalPosition = new Vector3(0f, 0f, -ForecourtCentreBack);
        var box = court.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = ForecourtSize;
        box.Center = new Vector3(0f, ForecourtSize.Y * 0.5f, 0f);
        var door = court.AddComponent<StationDoorHandler>();
        door.pointIndicator = marker;
        door.cam = StationCamera(group.Transform, court.Transform, type);
        station.door = door;

        var solids = new GameObject("Solids", group.Transform) { Layer = WorldColliders.SceneryLayer };
        switch (type)
        {
            case StationType.wash: Wash(f, group.Transform, solids.Transform, station); break;
            case StationType.repair: Repair(f, group.Transform, solids.Transform, station); break;
            default: Fuel(f, group.Transform, solids.Transform); break;
        }
        return station;
    }

    /// <summary>
    /// The station camera: ahead of the stopping point, looking back at the bus as it pulls in: high over a wash's
    /// gantry, below the canopy at a fuel forecourt, inside a workshop by its back wall.
    /// </summary>
    private static GameObject StationCamera(Transform group, Transform court, StationType type)
    {
        var go = new GameObject("Station Camera", court);
        var eye = type switch
        {
            StationType.fuelPump => new Vector3(-3.5f, 3.8f, 12.5f),
            StationType.repair => new Vector3(-3.8f, 3.9f, 8.2f),   // inside the workshop, by its back wall
            _ => new Vector3(-10f, 7.5f, 8f),
        };
        var look = new Vector3(0f, 1.2f, -2.5f);
        var world = group.TransformPoint(eye);
        go.Transform.SetPositionAndRotation(world, Transform.LookRotation(group.TransformPoint(look) - world, Vector3.UnitY));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Depth = 0.5f;   // above the chase camera while shown, below the door camera
        cam.CullingMask = MinimapLayers.WorldMask;
        go.SetActive(false);
        return go;
    }

    // ----- the three kinds -----

    private static void Fuel(Frame f, Transform group, Transform solids)
    {
        // the canopy and the pumps are the map's props; the pylon by the way in tells what the place is
        f.Box(-8.5f, 0.4f, -9f, 1.6f, 0.8f, 1.0f, Concrete);
        f.Box(-8.5f, 3.2f, -9f, 0.3f, 5.6f, 0.3f, Steel);
        f.Box(-8.5f, 5.6f, -9f, 1.9f, 2.4f, 0.3f, FuelRed);
        f.Box(-8.5f, 4.0f, -9f, 1.9f, 0.8f, 0.32f, White);
        Solid(solids, f, -8.5f, -9f, 1.6f, 1.0f, 1f);
        Sign(group, new Vector3(-8.5f, 5.7f, -9.17f), 1.5f, GameplayIcons.Fuel, 0f);
        // hoses hanging from the pumps towards the bay
        f.Box(-4.9f, 1.1f, 0f, 0.08f, 0.9f, 0.08f, DarkSteel);
        f.Box(4.9f, 1.1f, 0f, 0.08f, 0.9f, 0.08f, DarkSteel);
    }

    private static void Wash(Frame f, Transform group, Transform solids, StationController station)
    {
        const float half = 4.6f, height = 5.2f;
        // the bay's floor and drains
        f.Box(0f, 0.02f, 0f, 9f, 0.04f, 14f, Color.FromBytes(120, 150, 170));
        for (var z = -6f; z <= 6f; z += 3f) f.Box(0f, 0.05f, z, 3f, 0.02f, 0.25f, DarkSteel);
        // two portal frames
        foreach (var z in (ReadOnlySpan<float>)[-2.2f, 2.2f])
        {
            f.Box(-half, height * 0.5f, z, 0.4f, height, 0.4f, WashBlue);
            f.Box(half, height * 0.5f, z, 0.4f, height, 0.4f, WashBlue);
            f.Box(0f, height, z, half * 2f + 0.4f, 0.5f, 0.5f, WashBlue);
            Solid(solids, f, -half, z, 0.4f, 0.4f, height);
            Solid(solids, f, half, z, 0.4f, 0.4f, height);
        }
        f.Box(-half, height, 0f, 0.3f, 0.3f, 4.4f, WashBlue);
        f.Box(half, height, 0f, 0.3f, 0.3f, 4.4f, WashBlue);
        f.Box(0f, height + 0.45f, -2.2f, 6.4f, 0.9f, 0.2f, White);
        Sign(group, new Vector3(0f, height + 0.45f, -2.32f), 0.85f, GameplayIcons.Wash, 0f, new Color(0.2f, 0.55f, 0.95f));

        // the brushes: tall rollers either side and one across the top, spinning while the wash runs
        var brushMat = new Material("wash brush", Color.FromBytes(40, 170, 230));
        var brushes = new GameObject("Brushes", group);
        foreach (var x in (ReadOnlySpan<float>)[-2.55f, 2.55f])
        {
            var brush = Roller(brushes.Transform, new Vector3(x, 0.2f, 0f), brushMat, 0.55f, 4.4f, station, x < 0f ? 1f : -1f);
            brush.GameObject.Name = x < 0f ? "Brush Left" : "Brush Right";
        }
        var top = Roller(brushes.Transform, new Vector3(-2.1f, 4.55f, 0f), brushMat, 0.35f, 4.2f, station, 1f);
        top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        top.GameObject.Name = "Brush Top";

        // water jets from both frames and from above, and foam falling off the bus
        var spray = new GameObject("Spray", group);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-half + 0.3f, -2.2f), (half - 0.3f, -2.2f), (-half + 0.3f, 2.2f), (half - 0.3f, 2.2f)])
            Jet(spray.Transform, new Vector3(x, 2.4f, z), new Vector3(x < 0f ? 1f : -1f, 0.15f, 0f), Water, 70f);
        foreach (var z in (ReadOnlySpan<float>)[-2.2f, 2.2f])
            Jet(spray.Transform, new Vector3(0f, height - 0.4f, z), -Vector3.UnitY, Water, 50f);
        Jet(spray.Transform, new Vector3(0f, 3.4f, 0f), Vector3.UnitY, Foam, 30f);
        station.particles.Add(spray);

        station.worker = Worker(group, new Vector3(-half - 1.3f, 0f, 0.5f), 90f, Color.FromBytes(40, 120, 200));
    }

    private static void Repair(Frame f, Transform group, Transform solids, StationController station)
    {
        const float half = 5.2f, height = 5.6f, back = 9f, front = -8f;
        // the bay: a yellow-striped lift pad, side walls, a back wall and a roof
        f.Box(0f, 0.03f, 0f, 4.4f, 0.06f, 13f, Color.FromBytes(70, 72, 76));
        for (var z = -6f; z <= 6f; z += 2f) f.Box(0f, 0.065f, z, 4.6f, 0.02f, 0.5f, RepairYellow);
        var length = back - front;
        var mid = (back + front) * 0.5f;
        f.Box(-half, height * 0.5f, mid, 0.3f, height, length, Color.FromBytes(200, 196, 186));
        f.Box(half, height * 0.5f, mid, 0.3f, height, length, Color.FromBytes(200, 196, 186));
        f.Box(0f, height * 0.5f, back, half * 2f, height, 0.3f, Color.FromBytes(186, 182, 172));
        f.Box(0f, height + 0.15f, mid, half * 2f + 0.8f, 0.3f, length + 0.6f, Color.FromBytes(90, 94, 100));
        f.Box(0f, height - 0.35f, front, half * 2f, 0.7f, 0.3f, RepairYellow);
        Solid(solids, f, -half, mid, 0.3f, length, height);
        Solid(solids, f, half, mid, 0.3f, length, height);
        Solid(solids, f, 0f, back, half * 2f, 0.3f, height);
        Sign(group, new Vector3(0f, height - 0.35f, front - 0.17f), 0.6f, GameplayIcons.Wrench, 0f, new Color(0.2f, 0.2f, 0.22f));
        // a tool wall, a work bench and a stack of tyres
        f.Box(half - 0.5f, 1.6f, 4f, 0.1f, 1.6f, 3f, Color.FromBytes(70, 90, 120));
        for (var i = 0; i < 4; i++) f.Box(half - 0.58f, 1.2f + 0.3f * i, 3f + 0.6f * i, 0.06f, 0.5f, 0.08f, Steel);
        f.Box(half - 0.7f, 0.45f, -1f, 0.9f, 0.9f, 2.4f, Color.FromBytes(150, 60, 40));
        f.Box(half - 0.7f, 0.92f, -1f, 1.0f, 0.06f, 2.6f, Color.FromBytes(140, 110, 70));
        for (var i = 0; i < 3; i++) f.Cylinder(-half + 0.8f, 0.25f * i, 6.5f, 0.45f, 0.45f, 0.24f, 10, DarkSteel);

        // sparks from the engine work, thrown up and falling
        var sparks = new GameObject("Sparks", group);
        Jet(sparks.Transform, new Vector3(-1.6f, 1.1f, 3.5f), new Vector3(-0.3f, 1f, 0f), Sparks, 80f);
        Jet(sparks.Transform, new Vector3(1.6f, 1.1f, -3.5f), new Vector3(0.3f, 1f, 0f), Sparks, 60f);
        station.particles.Add(sparks);

        station.worker = Worker(group, new Vector3(-2.6f, 0f, 3.2f), 90f, Color.FromBytes(230, 150, 30));
    }

    // ----- parts -----

    private enum JetKind { Water, Foam, Sparks }

    private const JetKind Water = JetKind.Water, Foam = JetKind.Foam, Sparks = JetKind.Sparks;

    private static void Jet(Transform parent, Vector3 at, Vector3 direction, JetKind kind, float rate)
    {
        var go = new GameObject(kind + " Jet", parent);
        go.Transform.LocalPosition = at;
        // a cone emitter throws along its up axis: turn up into the jet's direction
        var d = Vector3.Normalize(direction);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, d), -1f, 1f));
        go.Transform.LocalRotation = axis.LengthSquared() < 1e-6f
            ? (angle > 1f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.Identity)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.RateOverTime = rate;
        ps.Shape = EmitterShape.Cone;
        ps.MaxParticles = 160;
        switch (kind)
        {
            case JetKind.Water:
                ps.ConeAngle = 22f;
                ps.Radius = 0.15f;
                ps.StartSpeed = new MinMaxFloat(5f, 7f);
                ps.StartLifetime = new MinMaxFloat(0.35f, 0.55f);
                ps.StartSize = new MinMaxFloat(0.12f, 0.2f);
                ps.EndSize = 2.5f;
                ps.StartColor = new Color(0.75f, 0.9f, 1f, 0.85f);
                ps.EndColor = new Color(0.9f, 0.97f, 1f, 0.1f);
                ps.GravityModifier = 0.6f;
                break;
            case JetKind.Foam:
                ps.ConeAngle = 70f;
                ps.Radius = 1.4f;
                ps.StartSpeed = new MinMaxFloat(0.5f, 1.5f);
                ps.StartLifetime = new MinMaxFloat(0.8f, 1.4f);
                ps.StartSize = new MinMaxFloat(0.25f, 0.45f);
                ps.EndSize = 1.6f;
                ps.StartColor = new Color(1f, 1f, 1f, 0.9f);
                ps.EndColor = new Color(0.85f, 0.92f, 1f, 0.2f);
                ps.GravityModifier = 0.3f;
                break;
            default:
                ps.ConeAngle = 35f;
                ps.Radius = 0.1f;
                ps.StartSpeed = new MinMaxFloat(3f, 6f);
                ps.StartLifetime = new MinMaxFloat(0.3f, 0.7f);
                ps.StartSize = new MinMaxFloat(0.09f, 0.16f);
                ps.EndSize = 0.4f;
                ps.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
                ps.EndColor = new Color(1f, 0.35f, 0.05f, 0.2f);
                ps.GravityModifier = 1f;
                break;
        }
    }

    private static Transform Roller(Transform parent, Vector3 at, Material material, float radius, float length, StationController station, float direction)
    {
        var go = new GameObject("Brush", parent);
        go.Transform.LocalPosition = at;
        var spinner = new GameObject("Bristles", go.Transform);
        spinner.Transform.LocalPosition = new Vector3(0f, length * 0.5f, 0f);
        spinner.Transform.LocalScale = new Vector3(radius * 2f, length, radius * 2f);
        var r = spinner.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = material;
        // a stripe makes the turning visible
        var stripe = new GameObject("Stripe", spinner.Transform);
        stripe.Transform.LocalPosition = new Vector3(0.48f, 0f, 0f);
        stripe.Transform.LocalScale = new Vector3(0.1f, 1.01f, 0.2f);
        Draw(stripe, Mesh.Box, new Material("wash brush stripe", Color.FromBytes(240, 250, 255)));
        var spin = spinner.AddComponent<StationSpinner>();
        spin.station = station;
        spin.degreesPerSecond = 540f * direction;
        return go.Transform;
    }

    /// <summary>The station's attendant: a figure in overalls whose arms scrub while the service runs (the animator's "work").</summary>
    private static Animator Worker(Transform group, Vector3 at, float yaw, Color overalls)
    {
        var look = new PassengerLook("Station Worker", Color.FromBytes(224, 180, 150), overalls, overalls, Color.FromBytes(40, 36, 34),
            Color.FromBytes(60, 44, 30), 1f, PassengerExtras.Cap);
        var go = PassengerTemplates.Template(look).Instantiate(group);
        go.Name = "Worker";
        go.Tag = "Untagged";
        go.Layer = 0;
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = EulerMath.FromEuler(0f, yaw, 0f);
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var animator = go.GetComponent<Animator>()!;
        var figure = go.Transform.GetChild(0);
        var left = figure.Find("ShoulderL");
        var right = figure.Find("ShoulderR");
        animator.AddState(StationController.WorkParameter, 0.7f, loop: true, p =>
        {
            var swing = MathF.Sin(p * MathF.PI * 2f);
            if (right is not null) right.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.3f + 0.5f * swing);
            if (left is not null) left.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f - 0.4f * swing);
        });
        animator.AddTransition(null, StationController.WorkParameter).WhenBool(StationController.WorkParameter, true);
        animator.AddTransition(StationController.WorkParameter, "idle").WhenBool(StationController.WorkParameter, false);
        return animator;
    }

    /// <summary>A board with the service's picture (a quad faces −z: towards the bus driving in at yaw 0).</summary>
    private static void Sign(Transform group, Vector3 at, float size, Texture2D icon, float yaw, Color? tint = null)
    {
        var go = new GameObject("Sign " + icon.Name, group);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = EulerMath.FromEuler(0f, yaw, 0f);
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var material = new Material("station sign " + icon.Name, tint ?? Color.White, ShadingMode.Transparent) { MainTexture = icon };
        Draw(go, Mesh.Quad, material);
    }

    private static void Solid(Transform solids, Frame f, float x, float z, float w, float d, float h)
    {
        var c = solids.GameObject.AddComponent<BoxCollider>();
        var local = solids.InverseTransformPoint(f.At(x, 0f, z));
        c.Center = new Vector3(local.X, h * 0.5f, local.Z);
        c.Size = new Vector3(w, h, d);
    }

    private static MeshRenderer Draw(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>Adds boxes and shapes in the station's frame to the chunk's merged mesh.</summary>
    private readonly struct Frame(MeshBuilder mb, Vector3 origin, float yaw)
    {
        private readonly (Vector3 Right, Vector3 Forward) _axes = MeshBuilder.Axes(yaw);

        public Vector3 At(float x, float y, float z) => origin with { Y = 0f } + _axes.Right * x + _axes.Forward * z + new Vector3(0, y, 0);

        public void Box(float x, float y, float z, float w, float h, float d, Color c) => mb.AddBox(At(x, y, z), new Vector3(w, h, d), yaw, c);

        public void Cylinder(float x, float y, float z, float r0, float r1, float h, int sides, Color c) =>
            mb.AddCylinder(At(x, y, z), r0, r1, h, sides, c, yaw: yaw);
    }
}

/// <summary>Turns its object round its up axis while its station's service runs (game time): a car wash's brushes.</summary>
public sealed class StationSpinner : Behaviour
{
    public StationController? station;
    public float degreesPerSecond = 360f;

    protected override void Update()
    {
        if (station is null || station.State != StationController.Phase.Working || station.stationType != StationType.wash) return;
        var t = Transform;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.deltaTime);
    }
}
