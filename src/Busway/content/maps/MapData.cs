using System.Numerics;
using Busway.Platform;

namespace Busway.Content;

/// <summary>
/// A map as the designer wrote it in content/maps/*.yaml: size, terrain, lighting, the road graph,
/// scenery, named sites, traffic routes and pedestrian areas. Positions are metres in the ground plane
/// (x right, z forward, the map centred on the origin); headings are degrees, and a positive heading
/// turns +z towards +x. Plain data, checked when loaded (see <see cref="MapContent"/>).
/// </summary>
public sealed record MapData
{
    public required string Id { get; init; }

    /// <summary>Name of the environment scene that shows this map, or null (the parking arena has none).</summary>
    public string? Scene { get; init; }

    public required string Title { get; init; }
    public required float Width { get; init; }
    public required float Depth { get; init; }
    public required TerrainData Terrain { get; init; }
    public required LightingData Lighting { get; init; }
    public required RoadsData Roads { get; init; }
    public required SceneryData Scenery { get; init; }
    public required IReadOnlyList<MapSite> Sites { get; init; }
    public required IReadOnlyList<TrafficRoute> Traffic { get; init; }
    public required IReadOnlyList<PedestrianArea> Pedestrians { get; init; }
    public required string File { get; init; }

    public bool TryGetSite(string id, out MapSite site)
    {
        foreach (var s in Sites)
            if (s.Id == id)
            {
                site = s;
                return true;
            }
        site = null!;
        return false;
    }

    /// <summary>The site with this id; throws naming the map when there is none.</summary>
    public MapSite Site(string id) =>
        TryGetSite(id, out var s) ? s : throw new KeyNotFoundException($"map '{Id}' has no site '{id}'");

    public IEnumerable<MapSite> SitesOf(SiteKind kind) => Sites.Where(s => s.Kind == kind);

    /// <summary>A site a content file refers to, or a <see cref="ContentError"/> at the reference.</summary>
    public MapSite ResolveSite(ContentRef reference) =>
        TryGetSite(reference.Id, out var s)
            ? s
            : throw new ContentError(reference.At, $"map '{Id}' has no site '{reference.Id}'");
}

public enum GroundKind { Grass, Sand, Dirt, Asphalt, Concrete, Gravel }

public sealed record TerrainData
{
    public required GroundKind Ground { get; init; }
    public required Color Color { get; init; }
    public required IReadOnlyList<Hill> Hills { get; init; }
    public required IReadOnlyList<WaterArea> Water { get; init; }
    public required IReadOnlyList<FieldArea> Fields { get; init; }
}

/// <summary>A mound drawn as a low dome; no height for the driving (the roads stay flat).</summary>
public sealed record Hill(float X, float Z, float Radius, float Height, Color Color, SourceMark At);

/// <summary>An elliptic lake or pond with a sandy shore.</summary>
public sealed record WaterArea(float X, float Z, float Width, float Depth, float Yaw, Color Color, SourceMark At);

/// <summary>A farm field: a flat coloured patch, striped in rows when <see cref="Rows"/>.</summary>
public sealed record FieldArea(float X, float Z, float Width, float Depth, float Yaw, Color Color, bool Rows, SourceMark At);

public sealed record LightingData
{
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Ambient { get; init; }
    public required Color SunColor { get; init; }

    /// <summary>Direction the sunlight travels, normalised.</summary>
    public required Vector3 SunDirection { get; init; }

    public required Color FogColor { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }

    public SceneLighting ToSceneLighting() => new()
    {
        SkyTop = SkyTop,
        SkyHorizon = SkyHorizon,
        Ambient = Ambient,
        SunColor = SunColor,
        SunDirection = SunDirection,
        FogColor = FogColor,
        FogStart = FogStart,
        FogEnd = FogEnd,
    };
}

public enum RoadSurface { Dirt, Asphalt }

public sealed record RoadNode(string Id, float X, float Z, SourceMark At)
{
    public Vector3 Position => new(X, 0f, Z);
}

/// <summary>A straight road between two nodes (by index into <see cref="RoadsData.Nodes"/>).</summary>
public sealed record RoadEdgeData(int From, int To, float Width, int Lanes, RoadSurface Surface, SourceMark At);

public sealed record RoadsData
{
    public required IReadOnlyList<RoadNode> Nodes { get; init; }
    public required IReadOnlyList<RoadEdgeData> Edges { get; init; }

    public int IndexOf(string nodeId)
    {
        for (var i = 0; i < Nodes.Count; i++)
            if (Nodes[i].Id == nodeId) return i;
        return -1;
    }

    /// <summary>Total length of the roads in metres.</summary>
    public float Length => Edges.Sum(e => Vector2.Distance(new(Nodes[e.From].X, Nodes[e.From].Z), new(Nodes[e.To].X, Nodes[e.To].Z)));

    /// <summary>The roads as a graph for routes and on-road tests; node i of the graph is node i here.</summary>
    public RoadGraph ToGraph()
    {
        var g = new RoadGraph();
        foreach (var n in Nodes) g.AddNode(n.Position);
        foreach (var e in Edges) g.AddEdge(e.From, e.To, e.Width);
        return g;
    }
}

public enum WindowPattern { None, Grid, Bands, House }

public enum RoofKind { Flat, Gable }

public enum TreeKind { Pine, Round, Bush }

public enum PropKind
{
    TrafficLight, BusShelter, Cone, Barrier, ParkedCar, Bench, Lamp, HayBale, Booth, Canopy, Signpost, FuelPump,
}

public sealed record SceneryData
{
    public required IReadOnlyList<Building> Buildings { get; init; }
    public required IReadOnlyList<Tree> Trees { get; init; }
    public required IReadOnlyList<Rock> Rocks { get; init; }
    public required IReadOnlyList<Fence> Fences { get; init; }
    public required IReadOnlyList<Prop> Props { get; init; }
    public required IReadOnlyList<Pad> Pads { get; init; }
    public required IReadOnlyList<Block> Blocks { get; init; }
    public required IReadOnlyList<Park> Parks { get; init; }
    public required IReadOnlyList<BayRow> Bays { get; init; }
}

public sealed record Building(float X, float Z, float Width, float Depth, float Height, float Yaw, Color Color, Color RoofColor,
    RoofKind Roof, WindowPattern Windows, SourceMark At);

/// <summary>A tree; <see cref="Tint"/> multiplies its foliage colour (white keeps the kind's own).</summary>
public sealed record Tree(float X, float Z, float Height, TreeKind Kind, Color Tint, SourceMark At);

public sealed record Rock(float X, float Z, float Size, float Yaw, Color Color, SourceMark At);

/// <summary>A fence along a polyline of ground points.</summary>
public sealed record Fence(IReadOnlyList<Vector2> Path, float Height, Color Color, SourceMark At);

/// <summary>A placed object; <see cref="Width"/> and <see cref="Depth"/> size canopies and booths (0 keeps the kind's own).</summary>
public sealed record Prop(PropKind Kind, float X, float Z, float Yaw, Color? Color, float Width, float Depth, SourceMark At);

/// <summary>
/// A flat paved area (forecourts, the terminal, car parks). A <see cref="Raised"/> pad is a plaza: what of it
/// lies off the roads running across it stands a kerb's height up, as a pavement does (square to the map only).
/// </summary>
public sealed record Pad(float X, float Z, float Width, float Depth, float Yaw, GroundKind Surface, SourceMark At, bool Raised = false);

/// <summary>A city block: a raised pavement slab with kerbs; buildings and parks stand on it.</summary>
public sealed record Block(float X, float Z, float Width, float Depth, float Height, SourceMark At);

/// <summary>A grass patch with paths (on a block or the open ground).</summary>
public sealed record Park(float X, float Z, float Width, float Depth, SourceMark At);

/// <summary>A row of <see cref="Count"/> painted parking bays side by side, each Width × Length, the row centred on X, Z.</summary>
public sealed record BayRow(float X, float Z, float Yaw, int Count, float Width, float Length, SourceMark At);

public enum SiteKind
{
    Spawn, Stop, Station, Gate, Checkpost, Sign, Pickup, Dropoff, Waypoint, RaceStart, Finish, Parking, Checkpoint, Item,
}

public enum StationKind { Wash, Repair, Fuel }

/// <summary>
/// A named place that levels refer to: where the bus starts, stops, stations, gates, check posts, signs,
/// free-mode pick-ups and drop-offs, guide points, race start and finish, parking targets. Every site
/// lies on a road. <see cref="Ending"/> links a pick-up to its drop-off and a drop-off to the pick-up
/// shown again after the drop.
/// </summary>
public sealed record MapSite(string Id, SiteKind Kind, float X, float Z, float Heading, string? Name, StationKind? Station,
    string? Ending, SourceMark At)
{
    public Vector3 Position => new(X, 0f, Z);

    public Quaternion Rotation => EulerMath.FromEuler(0f, Heading, 0f);

    /// <summary>Unit direction of the heading in the ground plane.</summary>
    public Vector3 Forward => new(MathF.Sin(Heading * MathF.PI / 180f), 0f, MathF.Cos(Heading * MathF.PI / 180f));
}

/// <summary>A loop or line of road nodes that traffic cars follow.</summary>
public sealed record TrafficRoute(string Id, IReadOnlyList<int> Nodes, bool Loop, int Cars, float Speed, SourceMark At);

public enum PedestrianKind { Crowd, Walk, Stop }

/// <summary>
/// Where decorative people are: a crowd in a rectangle, walkers along a path, or a decorative bus stop (a
/// shelter at (x, z) facing its heading, where two people of a passenger family sit).
/// </summary>
public sealed record PedestrianArea(string Id, PedestrianKind Kind, float X, float Z, float Width, float Depth,
    IReadOnlyList<Vector2> Path, int Count, SourceMark At)
{
    /// <summary>Degrees, a stop's facing (positive turns +z towards +x).</summary>
    public float Heading { get; init; }

    /// <summary>Whose templates sit at a stop.</summary>
    public PassengerFamily Family { get; init; }
}
