/*
 * Registers a demo scene and builds it whole from code when the registry calls Build. Build sets
 * the fog, lays ground and roads, scatters buildings and trees, then makes the bus, the cameras,
 * the route line and the UI. The bus comes before the cameras, which follow its transform, and the
 * minimap camera before the UI, which shows its picture. One seeded random generator is passed
 * through the scenery steps in turn, so their order decides what each gets. Scenery pieces come
 * from Static and bus parts from Dynamic; after Build, the behaviours attached here do the moving.
 */
using System.Numerics;
using Busway.Platform;
using PColor = Busway.Platform.Color;
using PMaterial = Busway.Platform.Material;
using PMesh = Busway.Platform.Mesh;
using Transform = Busway.Platform.Transform;

namespace Busway.Desktop.Demo;

/// <summary>
/// The platform's own demo, shown until the game's start-up scene takes its place: grass, a ring road
/// (a custom mesh) and a straight one with markings, buildings with windows, trees, a bus driving round
/// the ring with a follow camera, engine sound, exhaust smoke and a blob shadow, a scrolling route arrow
/// line, a top-down minimap shown through the platform's minimap screen, the sun and fog, and a UI canvas
/// with a title, a counting button and animated fills. Scenery is
/// static, so it draws through the merged batches.
/// </summary>
public static class DemoScene
{
    public const string Name = "PlatformDemo";
    /// <summary>
    /// Radius of the road's centre line in metres. With RoadWidth it puts the asphalt between 35.5
    /// and 44.5; the bus path, route line and tree clearance are worked out from it too.
    /// </summary>
    private const float RingRadius = 40f;
    private const float RoadWidth = 9f;

    /// <summary>
    /// Hands Build over as a callback under index 0; nothing is created until the registry runs it.
    /// </summary>
    public static void Register(SceneRegistry scenes) => scenes.Register(0, Name, Build);

    private static void Build(Scene scene)
    {
        // The fixed seed gives the same layout on each run. The grass and road textures draw from
        // this generator before the buildings and trees do, so one more or one fewer draw anywhere
        // shifts everything placed after it.
        var rnd = new GameRandom(20260101);
        scene.Lighting.FogStart = 90f;
        scene.Lighting.FogEnd = 330f;

        var grass = new PMaterial("grass", new PColor(1, 1, 1)) { MainTexture = DemoTextures.Grass(rnd), MainTextureScale = new Vector2(90, 90) };
        Static("Ground", PMesh.Plane, grass, Vector3.Zero, new Vector3(700, 1, 700));

        var roadTex = DemoTextures.Road(rnd);
        var ringRoad = new PMaterial("ring road", PColor.White) { MainTexture = roadTex };
        var ring = new GameObject("Ring road");
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        // With 96 segments each side is about 2.6 m long and strays only some 2 cm from the true
        // circle.
        ringRenderer.Mesh = RingMesh(RingRadius, RoadWidth, 96);
        ringRenderer.Material = ringRoad;
        ringRenderer.IsStatic = true;

        // 40 repeats over 400 m make one texture repeat per 10 m, the same dash length as on the
        // ring road, which shares the texture.
        var straight = new PMaterial("straight road", PColor.White) { MainTexture = roadTex, MainTextureScale = new Vector2(1, 40) };
        // Raised 2 cm above the grass, as the ring mesh is, so the two flat surfaces don't flicker
        // through each other.
        Static("Main road", PMesh.Plane, straight, new Vector3(-75, 0.02f, 0), new Vector3(RoadWidth, 1, 400));

        Buildings(rnd);
        Trees(rnd);

        var bus = Bus();
        Camera(bus.Transform);
        var minimap = Minimap(bus.Transform);
        RouteLine();
        Ui(minimap);
    }

    /// <summary>
    /// Position and scale are local to the parent, or to the world when there is none. Rotation is
    /// left for the caller to set on the returned renderer's transform.
    /// </summary>
    private static MeshRenderer Static(string name, PMesh mesh, PMaterial material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return r;
    }

    private static void Buildings(GameRandom rnd)
    {
        var windows = DemoTextures.Windows();
        var tints = new[] { new PColor(0.93f, 0.86f, 0.74f), new PColor(0.78f, 0.84f, 0.9f), new PColor(0.9f, 0.72f, 0.64f), new PColor(0.85f, 0.85f, 0.8f) };
        var materials = new PMaterial[tints.Length];
        // Tiling grows with the index: 2x3, 3x4, 2x5, 3x6. The texture holds 4x4 windows, so the
        // first material shows 8 across and 12 up, however tall the building is.
        for (var i = 0; i < tints.Length; i++)
            materials[i] = new PMaterial("building " + i, tints[i]) { MainTexture = windows, MainTextureScale = new Vector2(2 + i % 2, 3 + i) };
        var roof = new PMaterial("roof", new PColor(0.42f, 0.4f, 0.42f));
        for (var i = 0; i < 44; i++)
        {
            // Buildings stand about 0.143 rad apart and each strays by 0.04 at most, so neighbours
            // keep their order round the circle.
            var a = MathF.Tau * i / 44f + rnd.Range(-0.04f, 0.04f);
            var dist = rnd.Range(62f, 120f);
            var w = rnd.Range(9f, 16f);
            var d = rnd.Range(9f, 16f);
            var h = rnd.Range(8f, 34f);
            var pos = new Vector3(dist * MathF.Sin(a), 0, dist * MathF.Cos(a));
            // The road's half width is 4.5 m and a 16x16 m building reaches 11.3 m to its corner,
            // 15.8 in all, so 16 is enough at any turn. A centre at x = -60 moves to -26.
            if (MathF.Abs(pos.X + 75f) < 16f) pos.X += 34f; // keep the main road clear
            // The box is centred on its position, so lifting it by half its height puts its base
            // on the ground.
            var b = Static("Building " + i, PMesh.Box, materials[i % materials.Length], pos + new Vector3(0, h / 2, 0), new Vector3(w, h, d));
            b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            var top = Static("Roof " + i, PMesh.Box, roof, new Vector3(0, 0.5f + 0.02f, 0), new Vector3(1.02f, 0.04f, 1.02f), b.Transform);
            // The building's scale multiplies the child's, so dividing by h makes the slab 0.6 m
            // thick on each building: at h = 20 it is 0.03 of 20. This replaces the 0.04 passed
            // above.
            top.Transform.LocalScale = new Vector3(1.02f, 0.6f / h, 1.02f);
        }
    }

    private static void Trees(GameRandom rnd)
    {
        var trunk = new PMaterial("trunk", new PColor(0.45f, 0.31f, 0.2f));
        var leaves = new[] { new PMaterial("leaves", new PColor(0.22f, 0.52f, 0.25f)), new PMaterial("leaves dark", new PColor(0.16f, 0.42f, 0.22f)) };
        for (var i = 0; i < 70; i++)
        {
            Vector3 p;
            // Draws again until the spot is allowed: not 31 to 49 m from the centre (the ring road
            // with a margin), not within 9 m of the main road's middle, and in the building belt
            // from 55 to 125 m only for every third tree. A spot 60 m out is kept for tree 3 but
            // redrawn for tree 4. The number of draws therefore varies from tree to tree.
            do p = new Vector3(rnd.Range(-160f, 160f), 0, rnd.Range(-160f, 160f));
            while (MathF.Abs(p.Length() - RingRadius) < RoadWidth || MathF.Abs(p.X + 75f) < 9f || (p.Length() > 55f && p.Length() < 125f && i % 3 != 0));
            var s = rnd.Range(0.7f, 1.5f);
            var tree = new GameObject("Tree " + i);
            tree.Transform.LocalPosition = p;
            // Scaling the parent scales the children's offsets as well, so the trunk's foot stays
            // on the ground: at 0.7 it is 1.68 m tall with its centre at 0.84.
            tree.Transform.LocalScale = new Vector3(s);
            Static("Trunk", PMesh.Cylinder, trunk, new Vector3(0, 1.2f, 0), new Vector3(0.6f, 2.4f, 0.6f), tree.Transform);
            Static("Crown", PMesh.Cone, leaves[i % 2], new Vector3(0, 4.4f, 0), new Vector3(3.6f, 5f, 3.6f), tree.Transform);
        }
    }

    /// <summary>
    /// Parts are laid out round the root with the ground at y = 0 and the front towards +z, the way
    /// CircleDriver faces it. Only the root is driven; the parts follow as its children.
    /// </summary>
    private static GameObject Bus()
    {
        var bus = new GameObject("Bus") { Tag = "Player" };
        // A radius of 38 m keeps the 2.6 m wide body between 36.7 and 39.3, inside the ring's
        // inner lane.
        bus.AddComponent<CircleDriver>().Radius = RingRadius - 2f;
        var paint = new PMaterial("bus paint", new PColor(0.98f, 0.74f, 0.12f));
        var glass = new PMaterial("bus glass", new PColor(0.16f, 0.22f, 0.3f));
        var tyre = new PMaterial("tyre", new PColor(0.12f, 0.12f, 0.13f));
        var lamp = new PMaterial("lamp", new PColor(1f, 0.97f, 0.85f), ShadingMode.Unlit);
        var brake = new PMaterial("tail lamp", new PColor(0.85f, 0.1f, 0.08f), ShadingMode.Unlit);
        var body = Dynamic(bus.Transform, "Body", PMesh.Box, paint, new Vector3(0, 1.85f, 0), new Vector3(2.6f, 2.7f, 11f));
        body.BlobShadow = true;
        // The glass is 2.66 m wide against the body's 2.6, so it stands out 3 cm on each side; at
        // equal or smaller width the paint would hide it or flicker with it.
        Dynamic(bus.Transform, "Windows", PMesh.Box, glass, new Vector3(0, 2.45f, -0.3f), new Vector3(2.66f, 1.0f, 9.6f));
        Dynamic(bus.Transform, "Windscreen", PMesh.Box, glass, new Vector3(0, 2.3f, 5.45f), new Vector3(2.3f, 1.4f, 0.2f));
        Dynamic(bus.Transform, "Rear window", PMesh.Box, glass, new Vector3(0, 2.45f, -5.45f), new Vector3(2.2f, 1.0f, 0.2f));
        Dynamic(bus.Transform, "Bumper", PMesh.Box, tyre, new Vector3(0, 0.6f, -5.5f), new Vector3(2.7f, 0.35f, 0.25f));
        Dynamic(bus.Transform, "Tail L", PMesh.Box, brake, new Vector3(-1.05f, 1.1f, -5.52f), new Vector3(0.35f, 0.5f, 0.1f));
        Dynamic(bus.Transform, "Tail R", PMesh.Box, brake, new Vector3(1.05f, 1.1f, -5.52f), new Vector3(0.35f, 0.5f, 0.1f));
        Dynamic(bus.Transform, "Lamp L", PMesh.Box, lamp, new Vector3(-0.9f, 1.0f, 5.52f), new Vector3(0.5f, 0.3f, 0.1f));
        Dynamic(bus.Transform, "Lamp R", PMesh.Box, lamp, new Vector3(0.9f, 1.0f, 5.52f), new Vector3(0.5f, 0.3f, 0.1f));
        var engine = bus.AddComponent<AudioSource>();
        engine.Clip = ClipSynth.Mix("engine hum",
            ClipSynth.Tone(55f, 1f, 0.18f, Waveform.Square, 0f, 0f), ClipSynth.Tone(110f, 1f, 0.08f, Waveform.Sine, 0f, 0f));
        engine.Loop = true;
        engine.Volume = 0.5f;
        engine.PlayOnAwake = true;
        var exhaust = new GameObject("Exhaust", bus.Transform);
        exhaust.Transform.LocalPosition = new Vector3(0.8f, 0.5f, -5.7f);
        // The turn carries local up (0, 1, 0) to (0, 0, -1), the rear of the bus.
        exhaust.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f); // emit backwards
        var smoke = exhaust.AddComponent<ParticleSystem>();
        smoke.RateOverTime = 18f;
        smoke.StartLifetime = new MinMaxFloat(1.2f, 2f);
        smoke.StartSpeed = new MinMaxFloat(0.8f, 1.6f);
        smoke.StartSize = new MinMaxFloat(0.35f, 0.6f);
        smoke.EndSize = 5f;
        smoke.StartColor = new PColor(0.55f, 0.56f, 0.58f, 0.55f);
        // Alpha falls to zero by the end of a puff's life, so it fades out instead of vanishing at
        // once.
        smoke.EndColor = new PColor(0.75f, 0.76f, 0.78f, 0f);
        smoke.GravityModifier = -0.03f;
        smoke.ConeAngle = 18f;
        smoke.Radius = 0.1f;
        foreach (var (x, z) in new[] { (-1.25f, 3.6f), (1.25f, 3.6f), (-1.25f, -3.4f), (1.25f, -3.4f) })
        {
            // Scale applies before rotation: 0.45 along the cylinder's axis becomes the tyre's
            // width once the quarter turn lays that axis along x. The centre height of 0.55 is
            // half the 1.1 diameter, so the wheel touches the ground.
            var wheel = Dynamic(bus.Transform, "Wheel", PMesh.Cylinder, tyre, new Vector3(x, 0.55f, z), new Vector3(1.1f, 0.45f, 1.1f));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }
        return bus;
    }

    /// <summary>
    /// Builds the part as Static does, then clears the flag, because parts that move with the bus
    /// must stay out of the merged batches.
    /// </summary>
    private static MeshRenderer Dynamic(Transform parent, string name, PMesh mesh, PMaterial material, Vector3 position, Vector3 scale)
    {
        var r = Static(name, mesh, material, position, scale, parent);
        r.IsStatic = false;
        return r;
    }

    private static void Camera(Transform target)
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Busway.Platform.Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 600f;
        go.AddComponent<FollowCamera>().Target = target;
        go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// TopDownFollow holds this camera 150 m above the bus, well within the far clip of 400. It
    /// draws into its own texture, and the camera is returned so that Ui can show it.
    /// </summary>
    private static Busway.Platform.Camera Minimap(Transform target)
    {
        var go = new GameObject("Minimap Camera");
        var cam = go.AddComponent<Busway.Platform.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 75f;
        cam.Depth = -1f;
        cam.FarClip = 400f;
        cam.ClearToSky = false;
        cam.BackgroundColor = new PColor(0.2f, 0.28f, 0.22f);
        cam.TargetTexture = new RenderTexture(256, 256, "minimap");
        go.AddComponent<TopDownFollow>().Target = target;
        return cam;
    }

    private static void RouteLine()
    {
        var mat = new PMaterial("route", new PColor(0.2f, 0.85f, 1f, 0.85f), ShadingMode.Transparent);
        mat.SetTexture("_BaseMap", DemoTextures.Arrow());
        var go = new GameObject("Route");
        var line = go.AddComponent<LineRenderer>();
        line.Width = 2.2f;
        line.TextureTile = 3f;
        line.Material = mat;
        // 96 steps need 97 points: the last falls on the first and closes the loop. They run in
        // the direction the bus drives, at 42 m, in the outer lane beside it.
        var pts = new Vector3[97];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.Tau * i / (pts.Length - 1);
            pts[i] = new Vector3((RingRadius + 2f) * MathF.Sin(a), 0.02f, (RingRadius + 2f) * MathF.Cos(a));
        }
        line.SetPoints(pts);
        // The scroller must hold the very material the line draws with, since it moves the arrows
        // by changing that material's "_BaseMap" offset.
        go.AddComponent<TextureScroller>().Material = mat;
    }

    private static void Ui(Busway.Platform.Camera minimapCamera)
    {
        var canvas = UiBuilder.Canvas("Demo Canvas");
        var map = UiBuilder.Node(canvas, "Minimap", UiPlace.At(UiAnchor.TopRight, -36, -36, 400, 400));
        map.GameObject.AddComponent<MinimapRenderer>().Show(minimapCamera);
        // The fill is fully clear, so only the outline shows and the map stays visible beneath.
        var frame = UiBuilder.Panel(map, "Frame", UiPlace.Fill(-6), new PColor(0, 0, 0, 0), 20f);
        frame.OutlineWidth = 8f;
        frame.OutlineColor = new PColor(0.08f, 0.1f, 0.14f, 0.9f);
        frame.RaycastTarget = false;
        UiBuilder.Panel(map, "You", UiPlace.Center(0, 0, 22, 22), new PColor(1f, 0.32f, 0.24f), 11f).RaycastTarget = false;
        UiBuilder.Label(canvas, "Title", "Busway", UiPlace.At(UiAnchor.Top, 0, -30, 900, 110), 84f, PColor.White, TextAlignment.MiddleCenter, bold: true)
            .OutlineWidth = 3f;
        var panel = UiBuilder.Panel(canvas, "Panel", UiPlace.At(UiAnchor.BottomLeft, 40, 40, 560, 300));
        UiBuilder.Label(panel, "Caption", "Platform demo: the bus drives round the ring.", UiPlace.At(UiAnchor.Top, 0, -24, 500, 100),
            34f, PColor.White, TextAlignment.UpperLeft);
        // The counter is made before the button, which needs its Clicked method; its label is set
        // afterwards because that text is created with the button. The first click replaces "Click
        // me" with "Clicked once".
        var counter = panel.GameObject.AddComponent<ClickCounter>();
        counter.Sound = panel.GameObject.AddComponent<AudioSource>();
        counter.Click = ClipSynth.Chirp(900f, 1400f, 0.08f, 0.4f);
        var button = UiBuilder.Button(panel, "Click Button", "Click me", UiPlace.At(UiAnchor.BottomLeft, 30, 30, 300, 96), counter.Clicked);
        counter.Label = button.GetComponentInChildren<Text>();
        var spinner = panel.GameObject.AddComponent<FillSpinner>();
        var ringBack = UiBuilder.Panel(panel, "Gauge", UiPlace.At(UiAnchor.BottomRight, -30, 30, 150, 150), new PColor(0, 0, 0, 0.35f), 75f);
        // Corner radii are half the side, which makes both panels discs: 75 for 150, and 61 for
        // the 122 left after an inset of 14 on each side. A change of size needs a change of
        // radius.
        spinner.Radial = UiBuilder.Panel(ringBack, "Gauge Fill", UiPlace.Fill(14), UiStyle.PositiveColor, 61f);
        spinner.Radial.FillMethod = FillMethod.Radial360;
        spinner.Radial.FillOrigin = 2;
        // The 0.6 lasts only until FillSpinner's first update, which then swings the bar between
        // empty and full.
        spinner.Bar = UiBuilder.FillBar(panel, "Bar", UiPlace.At(UiAnchor.Left, 30, 0, 300, 34), UiStyle.AccentColor, 0.6f);
    }

    /// <summary>A flat ring in x–z: u runs across the road (inner to outer edge), v along it, once per 10 m.</summary>
    private static PMesh RingMesh(float radius, float width, int segments)
    {
        // One pair of vertices more than there are segments: the last pair lies where the first
        // does but carries v of about 25.1 instead of 0. Sharing the first pair would squeeze the
        // whole texture run backwards into the last segment.
        var verts = new Vector3[(segments + 1) * 2];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        var tris = new int[segments * 6];
        var length = MathF.Tau * radius;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var v = length * i / segments / 10f;
            verts[i * 2] = dir * (radius - width / 2) + new Vector3(0, 0.02f, 0);
            verts[i * 2 + 1] = dir * (radius + width / 2) + new Vector3(0, 0.02f, 0);
            uvs[i * 2] = new Vector2(0, v);
            uvs[i * 2 + 1] = new Vector2(1, v);
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
        }
        for (var i = 0; i < segments; i++)
        {
            // Segment 0 uses vertices 0 to 3 and gives triangles 0, 3, 2 and 0, 1, 3. In this
            // order the cross product of their edges points up, like the normals; reversing it
            // would turn the road's face to the ground.
            int inner0 = i * 2, outer0 = inner0 + 1, inner1 = inner0 + 2, outer1 = inner0 + 3;
            var t = i * 6;
            tris[t] = inner0; tris[t + 1] = outer1; tris[t + 2] = inner1;
            tris[t + 3] = inner0; tris[t + 4] = outer0; tris[t + 5] = outer1;
        }
        var mesh = new PMesh("ring road");
        mesh.SetData(verts, tris, normals, uvs);
        return mesh;
    }
}
