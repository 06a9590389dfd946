using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Puts a level's traffic together: one <see cref="TrafficDirector"/> under the level's root with the map's
/// junctions (every road point where three or more roads meet, and the far ends of routes driven there and
/// back), lights at the junctions that have traffic-light posts beside them, and the glowing lamps on those
/// posts. The routes' cars are made by their <see cref="TrafficSpawner"/> when the level is first shown.
/// </summary>
public static class TrafficSetup
{
    /// <summary>Traffic lights this close to a junction's centre belong to it, metres.</summary>
    private const float LightReach = 16f;

    /// <summary>The director of the level under <paramref name="levelRoot"/>, made the first time it is asked for.</summary>
    public static TrafficDirector DirectorFor(Transform levelRoot, MapData map)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(map);
        for (var i = 0; i < levelRoot.ChildCount; i++)
            if (levelRoot.GetChild(i).GetComponent<TrafficDirector>() is { } found) return found;
        var go = new GameObject("Traffic", levelRoot);
        var director = go.AddComponent<TrafficDirector>();
        director.Junctions = JunctionsOf(map);
        AddLamps(go.Transform, map, director);
        return director;
    }

    /// <summary>The junctions of a map's roads, signalled where traffic-light posts stand.</summary>
    public static TrafficJunctions JunctionsOf(MapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var roads = map.Roads;
        var degree = new int[roads.Nodes.Count];
        var width = new float[roads.Nodes.Count];
        foreach (var e in roads.Edges)
        {
            degree[e.From]++;
            degree[e.To]++;
            width[e.From] = MathF.Max(width[e.From], e.Width);
            width[e.To] = MathF.Max(width[e.To], e.Width);
        }
        var ends = new HashSet<int>();
        foreach (var r in map.Traffic)
            if (!r.Loop && r.Nodes.Count > 1)
            {
                ends.Add(r.Nodes[0]);
                ends.Add(r.Nodes[^1]);
            }
        var junctions = new TrafficJunctions();
        for (var i = 0; i < roads.Nodes.Count; i++)
        {
            if (degree[i] < 3 && !ends.Contains(i)) continue;
            var centre = roads.Nodes[i].Position;
            var signalled = false;
            foreach (var p in map.Scenery.Props)
                if (p.Kind == PropKind.TrafficLight && Vector2.Distance(new(p.X, p.Z), new(centre.X, centre.Z)) < LightReach) { signalled = true; break; }
            // neighbouring lights start at different points of the cycle
            var phase = signalled ? (i * 7.3f) % TrafficJunctions.CycleSeconds : 0f;
            junctions.Add(centre, width[i] * 0.5f + 1.5f, signalled, phase);
        }
        return junctions;
    }

    private static void AddLamps(Transform parent, MapData map, TrafficDirector director)
    {
        GameObject? holder = null;
        foreach (var p in map.Scenery.Props)
        {
            if (p.Kind != PropKind.TrafficLight) continue;
            Junction? owner = null;
            foreach (var j in director.Junctions.All)
                if (j.Signalled && Vector2.Distance(new(p.X, p.Z), new(j.Centre.X, j.Centre.Z)) < LightReach) { owner = j; break; }
            if (owner is null) continue;
            holder ??= new GameObject("Traffic Lights", parent);
            var post = new GameObject("Lamp", holder.Transform);
            post.Transform.Position = new Vector3(p.X, 0f, p.Z);
            post.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * (MathF.PI / 180f));
            var lamp = post.AddComponent<TrafficLightLamp>();
            lamp.Junction = owner;
            lamp.Director = director;
            var yaw = p.Yaw * (MathF.PI / 180f);
            lamp.AlongX = MathF.Abs(MathF.Sin(yaw)) > MathF.Abs(MathF.Cos(yaw));
            var glow = new GameObject("Glow", post.Transform);
            var r = glow.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            glow.Transform.LocalScale = new Vector3(0.24f, 0.24f, 0.05f);
            lamp.Glow = r;
        }
    }
}

/// <summary>
/// The lit lamp of a traffic-light post: a glowing square over the red, amber or green lamp, whichever its
/// junction shows to the approach the post faces. Changes only when the light does.
/// </summary>
public sealed class TrafficLightLamp : Behaviour
{
    public static readonly Material RedGlow = new("traffic light red", new Color(1f, 0.12f, 0.08f), ShadingMode.Unlit);
    public static readonly Material AmberGlow = new("traffic light amber", new Color(1f, 0.7f, 0.1f), ShadingMode.Unlit);
    public static readonly Material GreenGlow = new("traffic light green", new Color(0.2f, 1f, 0.35f), ShadingMode.Unlit);

    public Junction? Junction;
    public TrafficDirector? Director;
    public bool AlongX;
    public MeshRenderer? Glow;

    private SignalLight? _shown;

    /// <summary>The post stands on the pavement (raised in the city): the lamp goes up with it, once the map's ground is known.</summary>
    protected override void Start()
    {
        var p = Transform.Position;
        if (Engine.Current.FindSystem<PhysicsWorld>()?.GroundHeightAt is { } ground) Transform.Position = p with { Y = ground(p.X, p.Z) };
    }

    protected override void Update()
    {
        if (Junction is null || Director is null || Glow is null) return;
        var light = Junction.Light(AlongX, Director.Clock);
        if (_shown == light) return;
        _shown = light;
        // the post's lamps: red at the top, amber, green at the bottom, on its +z face
        var y = light switch { SignalLight.Red => 3.32f, SignalLight.Amber => 3.0f, _ => 2.68f };
        Glow.Transform.LocalPosition = new Vector3(0f, y, 0.2f);
        Glow.Material = light switch { SignalLight.Red => RedGlow, SignalLight.Amber => AmberGlow, _ => GreenGlow };
    }
}
