using System.Numerics;
using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>What <see cref="GarageShowroom.Build"/> made, for the menu scene to wire.</summary>
/// <param name="Root">"Garage": holds <paramref name="Stage"/> and the selection's object.</param>
/// <param name="Stage">"Showroom": the room, the turntable with the buses and the camera rig (hide this to hide the garage's picture; the selection keeps working).</param>
/// <param name="CameraRig">The object the camera moves are made with (the selection's <c>cam</c>).</param>
/// <param name="Camera">The garage camera.</param>
/// <param name="Orbit">Lets the player drag the camera round the bus.</param>
/// <param name="Turntable">The turning platform the shown bus stands on.</param>
/// <param name="Selection">The bus selection, stocked with the buses, their names, prices, materials and colours.</param>
/// <param name="Paint">Mixes the live paint and the stored paint on the showroom materials.</param>
/// <param name="Buses">The showroom buses by bus index.</param>
public sealed record GarageShowroomObjects(
    GameObject Root,
    GameObject Stage,
    Transform CameraRig,
    Camera Camera,
    OrbitCamera Orbit,
    Turntable Turntable,
    ItemSelectionManager Selection,
    ShowroomPaintMixer Paint,
    IReadOnlyList<GameObject> Buses);

/// <summary>
/// Builds the garage's showroom under a parent that sits at the world origin (the camera's X positions of the
/// selection are world positions): a closed room with a tiled floor, walls, soft light panels along the back
/// wall, a cove light round the top and a soft beam over a round turntable that turns slowly; the catalogue's
/// buses as showroom buses on the turntable (one shown at a time, the same buses as the gameplay's); a camera
/// the player can drag round the bus; and the bus selection stocked from the catalogue. The showroom
/// materials rest with "_Color" white and take the paint in "_Tint" (see <see cref="ShowroomPaintMixer"/>).
/// Call it while the menu scene is built, so every object belongs to that scene; the selection's widgets are
/// wired afterwards (<see cref="BusSelectionPanel"/> builds a ready set).
/// </summary>
public static class GarageShowroom
{
    /// <summary>Radius of the turntable's top in metres (the longest bus is 13 m).</summary>
    public const float TurntableRadius = 8f;

    /// <summary>Height of the turntable's top, where the buses stand.</summary>
    public const float DeckHeight = 0.42f;

    private const float RoomHalf = 24f;
    private const float WallHeight = 12f;

    /// <param name="parent">Where the garage goes (at the world origin).</param>
    /// <param name="catalog">The buses in bus order.</param>
    /// <param name="bodyTextures">Per bus, the body textures of the catalogue; when given, each showroom bus
    /// wears its stored texture selection (<see cref="ItemTextureHandler"/>).</param>
    /// <param name="wardrobe">The customisation catalogue per bus: each showroom bus is built with its decals, the
    /// body textures come from it when none are given, and the selection dresses the buses in their stored choices.</param>
    public static GarageShowroomObjects Build(Transform? parent, BusCatalog catalog, IReadOnlyList<IReadOnlyList<Texture2D>>? bodyTextures = null,
        BusWardrobe? wardrobe = null)
    {
        bodyTextures ??= wardrobe?.BodyTextures();
        ArgumentNullException.ThrowIfNull(catalog);
        var root = new GameObject("Garage", parent);
        var stage = new GameObject("Showroom", root.Transform);
        BuildRoom(stage.Transform);
        var (turntable, deck) = BuildTurntable(stage.Transform);
        var buses = BuildBuses(deck, catalog, bodyTextures, wardrobe);
        var (rig, camera, orbit) = BuildCamera(stage.Transform);

        var selectionObject = new GameObject("ItemSelectionManager", root.Transform);
        var selection = selectionObject.AddComponent<ItemSelectionManager>();
        Stock(selection, buses);
        selection.cam = rig;
        selection.wardrobe = wardrobe;
        var paint = selectionObject.AddComponent<ShowroomPaintMixer>();
        paint.selection = selection;
        return new GarageShowroomObjects(root, stage, rig, camera, orbit, turntable, selection, paint, buses);
    }

    /// <summary>A lighting set for the menu scene that suits the room: warm ambient, the sun from the front, no fog inside.</summary>
    public static SceneLighting Lighting() => new()
    {
        SkyTop = new Color(0.16f, 0.18f, 0.24f),
        SkyHorizon = new Color(0.32f, 0.34f, 0.4f),
        Ambient = new Color(0.58f, 0.57f, 0.56f),
        SunColor = new Color(0.95f, 0.92f, 0.86f),
        SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.45f)),
        FogColor = new Color(0.3f, 0.32f, 0.38f),
        FogStart = 200f,
        FogEnd = 600f,
    };

    /// <summary>
    /// Fills the selection's lists from showroom buses: the bus objects, names and prices of their catalogue
    /// entries, their body and decal materials (set to rest at white "_Color") and the catalogue colours as the
    /// unpainted colours (also put in "_Tint" until the garage starts).
    /// </summary>
    public static void Stock(ItemSelectionManager selection, IReadOnlyList<GameObject> buses)
    {
        ArgumentNullException.ThrowIfNull(selection);
        ArgumentNullException.ThrowIfNull(buses);
        selection.itemList.Clear();
        selection.itemNameList.Clear();
        selection.itemPriceList.Clear();
        selection.busMaterialList.Clear();
        selection.busDecalMaterialList.Clear();
        selection.busDefaultBodyColor.Clear();
        selection.busDefaultDecalColor.Clear();
        foreach (var bus in buses)
        {
            var layout = bus.GetComponent<BusLayout>() ?? throw new ArgumentException($"{bus.Name} is not a built bus", nameof(buses));
            var def = layout.definition ?? throw new ArgumentException($"{bus.Name} has no catalogue entry", nameof(buses));
            var body = layout.bodyMaterial ?? throw new ArgumentException($"{bus.Name} has no body material", nameof(buses));
            var decal = layout.decalMaterial ?? throw new ArgumentException($"{bus.Name} has no decal material", nameof(buses));
            selection.itemList.Add(bus);
            selection.itemNameList.Add(def.Name);
            selection.itemPriceList.Add(def.Price);
            selection.busMaterialList.Add(Rest(body, def.BodyColor));
            selection.busDecalMaterialList.Add(Rest(decal, def.DecalColor));
            selection.busDefaultBodyColor.Add(def.BodyColor);
            selection.busDefaultDecalColor.Add(def.DecalColor);
        }
    }

    private static Material Rest(Material m, Color paint)
    {
        m.SetColor("_Color", ShowroomPaintMixer.Rest);
        m.SetColor(ItemSelectionManager.TintProperty, paint);
        return m;
    }

    // ----- the room -----

    private static void BuildRoom(Transform stage)
    {
        var room = new GameObject("Room", stage).Transform;
        var floor = new Material("showroom floor", new Color(0.52f, 0.54f, 0.58f)) { MainTexture = FloorTiles() };
        floor.MainTextureScale = new Vector2(12f, 12f);
        var wall = new Material("showroom wall", new Color(0.74f, 0.72f, 0.69f));
        var skirting = new Material("showroom skirting", new Color(0.2f, 0.21f, 0.24f));
        var panel = new Material("showroom light panel", new Color(1f, 0.96f, 0.88f), ShadingMode.Unlit);
        var halo = new Material("showroom light halo", new Color(1f, 0.92f, 0.78f, 0.16f), ShadingMode.Transparent);
        var cove = new Material("showroom cove light", new Color(1f, 0.9f, 0.74f), ShadingMode.Unlit);
        var beam = new Material("showroom light beam", new Color(1f, 0.97f, 0.9f, 0.05f), ShadingMode.Transparent);

        Static(Shape("Floor", room, Mesh.Box, floor, new Vector3(0f, -0.1f, 0f), new Vector3(RoomHalf * 2f, 0.2f, RoomHalf * 2f)));
        for (var side = 0; side < 4; side++)
        {
            var yaw = Yaw(side * 90f);
            var wallNode = new GameObject($"Wall {side}", room);
            wallNode.Transform.LocalRotation = yaw;
            var w = wallNode.Transform;
            Static(Shape("Wall", w, Mesh.Box, wall, new Vector3(0f, WallHeight / 2f, -RoomHalf - 0.25f), new Vector3(RoomHalf * 2f + 1f, WallHeight, 0.5f)));
            Static(Shape("Skirting", w, Mesh.Box, skirting, new Vector3(0f, 0.2f, -RoomHalf + 0.05f), new Vector3(RoomHalf * 2f, 0.4f, 0.12f)));
            Static(Shape("Cove", w, Mesh.Box, cove, new Vector3(0f, WallHeight - 0.6f, -RoomHalf + 0.08f), new Vector3(RoomHalf * 2f, 0.14f, 0.1f)));
        }

        // soft light panels along the back wall (the wall the camera faces first), each with a faint halo
        for (var i = 0; i < 5; i++)
        {
            var x = -16f + i * 8f;
            Static(Shape($"Light panel {i}", room, Mesh.Box, panel, new Vector3(x, 5.6f, -RoomHalf + 0.06f), new Vector3(1.1f, 6.5f, 0.06f)));
            Static(Shape($"Light halo {i}", room, Mesh.Box, halo, new Vector3(x, 5.6f, -RoomHalf + 0.1f), new Vector3(2.2f, 7.6f, 0.02f)));
        }

        // a soft beam of light falling on the turntable
        Static(Shape("Beam", room, Mesh.Cone, beam, new Vector3(0f, 6.2f, 0f), new Vector3(15f, 11.6f, 15f)));
    }

    private static (Turntable Turntable, Transform Deck) BuildTurntable(Transform stage)
    {
        var node = new GameObject("Turntable", stage).Transform;
        var baseMat = new Material("turntable base", new Color(0.13f, 0.14f, 0.16f));
        var deckMat = new Material("turntable deck", new Color(0.3f, 0.31f, 0.34f));
        var slatMat = new Material("turntable slat", new Color(0.55f, 0.57f, 0.6f));
        var ring = new Material("turntable light ring", new Color(0.3f, 0.66f, 1f), ShadingMode.Unlit);
        var glow = new Material("turntable floor glow", new Color(0.35f, 0.62f, 1f, 0.12f), ShadingMode.Transparent);

        var r = TurntableRadius;
        Static(Shape("Floor glow", node, Mesh.Cylinder, glow, new Vector3(0f, 0.01f, 0f), new Vector3(r * 2f + 4f, 0.01f, r * 2f + 4f)));
        Static(Shape("Base", node, Mesh.Cylinder, baseMat, new Vector3(0f, 0.15f, 0f), new Vector3(r * 2f + 0.6f, 0.3f, r * 2f + 0.6f)));
        Static(Shape("Light ring", node, Mesh.Cylinder, ring, new Vector3(0f, 0.31f, 0f), new Vector3(r * 2f + 0.3f, 0.04f, r * 2f + 0.3f)));

        var deckNode = new GameObject("Deck", node);
        var turntable = deckNode.AddComponent<Turntable>();
        var deck = deckNode.Transform;
        Shape("Top", deck, Mesh.Cylinder, deckMat, new Vector3(0f, DeckHeight - 0.05f, 0f), new Vector3(r * 2f, 0.1f, r * 2f));
        for (var i = 0; i < 8; i++)
        {
            var slat = new GameObject($"Slat {i}", deck);
            slat.Transform.LocalRotation = Yaw(i * 22.5f);
            Shape("Strip", slat.Transform, Mesh.Box, slatMat, new Vector3(0f, DeckHeight + 0.003f, 0f), new Vector3(0.12f, 0.01f, r * 2f - 0.4f));
        }
        return (turntable, deck);
    }

    private static List<GameObject> BuildBuses(Transform deck, BusCatalog catalog, IReadOnlyList<IReadOnlyList<Texture2D>>? bodyTextures, BusWardrobe? wardrobe)
    {
        var holder = new GameObject("Buses", deck).Transform;
        holder.LocalPosition = new Vector3(0f, DeckHeight, 0f);
        var buses = new List<GameObject>(catalog.Count);
        for (var i = 0; i < catalog.Count; i++)
        {
            var bus = BusBuilder.CreatePrefab(catalog[i], i, BusRole.Showroom, wardrobe?.DecalDesigns(i)).Instantiate(holder);
            bus.Transform.LocalPosition = Vector3.Zero;
            bus.Transform.LocalRotation = Quaternion.Identity;
            if (bodyTextures is not null && i < bodyTextures.Count && bodyTextures[i].Count > 0)
            {
                var handler = bus.AddComponent<ItemTextureHandler>();
                handler.itemName = GameConstants.BusKey(i, "BusTexture");
                handler.itemTextures.AddRange(bodyTextures[i]);
                handler.mat = bus.GetComponent<BusLayout>()!.bodyMaterial;
            }
            bus.SetActive(i == 0);
            buses.Add(bus);
        }
        return buses;
    }

    private static (Transform Rig, Camera Camera, OrbitCamera Orbit) BuildCamera(Transform stage)
    {
        // the rig carries the point the camera circles; moving the rig along X pans the view
        var rig = new GameObject("GarageCamera", stage);
        rig.Transform.LocalPosition = new Vector3(ItemSelectionManager.ShowroomCameraX, 0f, 0f);
        var focus = new GameObject("Focus", rig.Transform);
        focus.Transform.LocalPosition = new Vector3(-ItemSelectionManager.ShowroomCameraX, 0f, 0f);
        var camObject = new GameObject("Camera", rig.Transform);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        var orbit = camObject.AddComponent<OrbitCamera>();
        orbit.Target = focus.Transform;
        orbit.TargetOffset = new Vector3(0f, 1.6f, 0f);
        orbit.Distance = 18.5f;
        orbit.Pitch = 12f;
        orbit.MinPitch = 4f;
        orbit.MaxPitch = 35f;
        orbit.Yaw = 35f;
        orbit.ReadPointerDrag = true;
        return (rig.Transform, camera, orbit);
    }

    // ----- pieces -----

    private static MeshRenderer Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static void Static(MeshRenderer r) => r.IsStatic = true;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>Large pale tiles with thin grout lines and a faint sheen on alternate tiles.</summary>
    private static Texture2D FloorTiles()
    {
        const int size = 64;
        var tex = new Texture2D(size, size, "showroom floor tiles") { Wrap = TextureWrap.Repeat };
        var grout = new Color(0.62f, 0.63f, 0.66f);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var edge = x % 32 == 0 || y % 32 == 0;
            var alternate = (x / 32 + y / 32) % 2 == 0;
            tex.SetPixel(x, y, edge ? grout : alternate ? new Color(0.93f, 0.93f, 0.94f) : new Color(0.86f, 0.87f, 0.89f));
        }
        tex.Apply();
        return tex;
    }
}
