using System.Numerics;
using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// The world-side objects of the gameplay scene: every bus of the catalogue (all hidden but the chosen
/// one), the route line with its scrolling arrow material, the two minimap routes (city and offroad) that
/// plan on their map's road graph, the weather effects that follow the camera, the ambient sounds, the
/// voice-over parents, the live environment's root and the sound hub.
/// </summary>
internal static class GameplayWorld
{
    /// <summary>The colours the route arrows cycle through.</summary>
    public static readonly Color[] ArrowColors =
    [
        new(0.15f, 0.85f, 1f, 1f),
        new(1f, 0.86f, 0.1f, 1f),
        new(0.35f, 1f, 0.4f, 1f),
        new(1f, 0.45f, 0.85f, 1f),
        new(1f, 0.55f, 0.15f, 1f),
    ];

    /// <summary>The buses' catalogue: from the content set when it carries one, else read from its folder.</summary>
    public static BusCatalog Catalog(ContentSet content) =>
        content.HasKind(BusContent.Kind) ? content.Table(BusContent.Kind)[0] : BusContent.Load(content.Root);

    /// <summary>
    /// One object per bus index under a "Buses" root; only <paramref name="chosen"/> is left shown. With a
    /// wardrobe each bus is built with its catalogue's decals and wears what the garage stored for it.
    /// </summary>
    public static List<GameObject> Buses(BusCatalog catalog, int chosen, BusWardrobe? wardrobe = null)
    {
        var root = new GameObject("Buses");
        var buses = new List<GameObject>(catalog.Count);
        for (var i = 0; i < catalog.Count; i++)
        {
            var bus = BusBuilder.CreatePrefab(catalog[i], i, BusRole.Player, wardrobe?.DecalDesigns(i)).Instantiate(root.Transform);
            var dress = bus.AddComponent<BusCustomizationHandler>();
            dress.busIndex = i;
            dress.wardrobe = wardrobe;
            dress.Decal = bus.GetComponent<BusLayout>()?.decals;
            dress.Apply();
            bus.SetActive(i == chosen);
            buses.Add(bus);
        }
        return buses;
    }

    /// <summary>The chase camera rig of a bus, with the scene's ear on its camera.</summary>
    public static GameObject CameraRig(GameObject bus)
    {
        var rig = bus.GetComponent<BusLayout>()?.busCamera?.GameObject
                  ?? throw new InvalidOperationException($"gameplay scene: bus '{bus.Name}' has no chase camera rig");
        var cam = rig.GetComponentInChildren<Camera>(includeInactive: true)
                  ?? throw new InvalidOperationException($"gameplay scene: the camera rig of '{bus.Name}' has no camera");
        if (cam.GetComponent<AudioListener>() is null) cam.GameObject.AddComponent<AudioListener>();
        return rig;
    }

    /// <summary>The arrow line drawn on the road ("Path"), hidden until a route is shown, and its material.</summary>
    public static (GameObject Path, LineRenderer Line, Material ArrowMat) RouteLine()
    {
        var mat = new Material("route arrows", ArrowColors[0], ShadingMode.Transparent)
        {
            MainColorProperty = "_BaseColor",
            MainTextureProperty = "_BaseMap",
        };
        mat.Color = ArrowColors[0];
        mat.MainTexture = GameplayIcons.RouteArrow;
        var path = new GameObject("Path") { Layer = 0 };
        var line = path.AddComponent<LineRenderer>();
        line.Width = 3f;
        line.TextureTile = 3f;
        line.Material = mat;
        return (path, line, mat);
    }

    /// <summary>
    /// The minimap routes by mode table entry: 0 the city, 1 the offroad map. Each draws into its own thick
    /// line with a dark edge on the minimap's marker layer and into the shared road line; both start hidden.
    /// </summary>
    /// <summary>Metres above the road the route's map line floats: over the tallest roof, under the minimap markers.</summary>
    public const float MinimapLineHeight = 100f;

    private static LineRenderer MapLine(GameObject route, string name, float width, float height, Color color)
    {
        var line = new GameObject(name, route.Transform) { Layer = MinimapLayers.Markers }.AddComponent<LineRenderer>();
        line.Width = width;
        line.Height = height;
        line.TextureTile = 1000f;
        line.Material = new Material(name, color, ShadingMode.Unlit);
        return line;
    }

    public static List<GameObject> MapRoutes(ContentSet content, LineRenderer roadLine)
    {
        var list = new List<GameObject>(2);
        foreach (var (name, scene) in new[] { ("CityRoute", EnvironmentScenes.City), ("OffroadRoute", EnvironmentScenes.Offroad) })
        {
            var map = content.Maps.FirstOrDefault(m => m.Scene == scene)
                      ?? throw new InvalidOperationException($"gameplay scene: no map names the scene '{scene}'");
            var go = new GameObject(name);
            var route = go.AddComponent<MinimapRoute>();
            route.Planner = new RoadRoutePlanner(map.Roads.ToGraph());
            // on the map: a bright line with a dark edge, floating over the roofs (and under the markers)
            route.Lines.Add(MapLine(go, name + "MinimapOutline", 16f, MinimapLineHeight - 0.5f, new Color(0.03f, 0.1f, 0.28f, 1f)));
            route.Lines.Add(MapLine(go, name + "MinimapLine", 10f, MinimapLineHeight, new Color(0.15f, 0.9f, 1f, 1f)));
            route.Lines.Add(roadLine);
            go.SetActive(false);
            list.Add(go);
        }
        return list;
    }

    /// <summary>The weather rig: child 0 the wind (streaks blown across), child 1 the rain, both hidden.</summary>
    public static GameObject Weather()
    {
        var root = new GameObject("Weather");
        root.AddComponent<WeatherRig>();

        var wind = new GameObject("Wind", root.Transform);
        wind.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // blow along +x
        wind.Transform.LocalPosition = new Vector3(-25f, -9f, 0f);
        var gust = wind.AddComponent<ParticleSystem>();
        gust.Shape = EmitterShape.Cone;
        gust.Radius = 14f;
        gust.ConeAngle = 8f;
        gust.RateOverTime = 60f;
        gust.StartLifetime = new MinMaxFloat(1.2f, 2f);
        gust.StartSpeed = new MinMaxFloat(22f, 30f);
        gust.StartSize = new MinMaxFloat(0.15f, 0.3f);
        gust.EndSize = 0.6f;
        gust.StartColor = new Color(0.92f, 0.88f, 0.76f, 0.55f);
        gust.EndColor = new Color(0.92f, 0.88f, 0.76f, 0f);
        gust.MaxParticles = 300;
        wind.SetActive(false);

        var rain = new GameObject("Rain", root.Transform);
        rain.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI); // fall down
        var drops = rain.AddComponent<ParticleSystem>();
        drops.Shape = EmitterShape.Cone;
        drops.Radius = 22f;
        drops.ConeAngle = 4f;
        drops.RateOverTime = 400f;
        drops.StartLifetime = new MinMaxFloat(0.7f, 0.9f);
        drops.StartSpeed = new MinMaxFloat(16f, 20f);
        drops.StartSize = new MinMaxFloat(0.05f, 0.09f);
        drops.EndSize = 0.08f;
        drops.StartColor = new Color(0.7f, 0.8f, 0.95f, 0.7f);
        drops.GravityModifier = 0.5f;
        drops.MaxParticles = 600;
        rain.SetActive(false);
        return root;
    }

    /// <summary>The sound hub of the scene (it keeps the first one alive and removes later copies).</summary>
    public static void SoundHub(GameSounds sounds) => SoundManagerBuilder.Build(sounds);

    /// <summary>The ambient sounds of the mode: wind over the offroad map, the traffic hum of the city, the arena's quiet.</summary>
    public static GameObject AllSounds(int mode, GameSounds sounds)
    {
        var root = new GameObject("AllSounds");
        var city = mode is 4 or 5;
        var ambience = root.AddComponent<AudioSource>();
        ambience.Clip = city
            ? ClipSynth.Noise(6f, 0.18f, NoiseColor.Brown, 400f, name: "city hum")
            : sounds.TryGetClip(GameSounds.Ids.Wind, out var wind) ? wind : ClipSynth.Noise(6f, 0.12f, NoiseColor.Brown, name: "breeze");
        ambience.Loop = true;
        ambience.Volume = mode == 1 ? 0.1f : 0.25f;
        ambience.PlayOnAwake = true;
        return root;
    }

    /// <summary>A parent whose children are audio sources of voice lines (played at random by the stops).</summary>
    public static GameObject VoiceOvers(string name, IReadOnlyList<VoiceLine> lines)
    {
        var root = new GameObject(name);
        foreach (var line in lines)
        {
            var child = new GameObject(line.Id, root.Transform);
            var source = child.AddComponent<AudioSource>();
            source.Clip = line.Clip;
            source.Volume = 1f;
        }
        if (lines.Count == 0) throw new InvalidOperationException($"gameplay scene: no voice lines for '{name}'");
        return root;
    }

    /// <summary>The level's low-fuel alarm: a looping beep, silent until the level plays it.</summary>
    public static AudioSource LowFuelAlarm(GameSounds sounds)
    {
        var go = new GameObject("LowFuelAlarm");
        var source = go.AddComponent<AudioSource>();
        source.Clip = sounds.TryGetClip(GameSounds.Ids.LowFuel, out var clip)
            ? clip
            : ClipSynth.Repeat(ClipSynth.Tone(880f, 0.18f, 0.4f, Waveform.Square), 2, 0.12f, "low fuel beep");
        source.Loop = true;
        source.Volume = 0.7f;
        return source;
    }
}
