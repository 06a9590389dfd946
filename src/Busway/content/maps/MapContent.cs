/*
 * Turns one parsed map file into a MapData and rejects it with an error when something is wrong.
 * Read takes the size first, because half of it bounds the positions read afterwards, then the
 * roads, because traffic routes are resolved against their nodes, and finally hands the finished
 * map to MapChecks.Run. The section readers check what a single entry can show, such as ranges,
 * permitted keys and node references; rules spanning several sections wait for that last step.
 * Kind ties reading, summary and the comparison between maps together for the content loader.
 */
using System.Globalization;
using System.Numerics;
using Busway.Platform;

namespace Busway.Content;

/// <summary>
/// Reads content/maps/*.yaml into <see cref="MapData"/> (the map's id is its file name) and checks it:
/// every key known, values in range, ids unique, references resolved (edge and traffic node ids, site
/// links), the road graph in one piece, every site on a road and no solid scenery on a road
/// (<see cref="MapChecks"/>). The file layout is described at the top of each shipped map file.
/// </summary>
public static class MapContent
{
    /// <summary>Largest width or depth of a map, metres.</summary>
    public const float MaxSize = 6000f;

    /// <summary>Shortest road between two nodes, metres.</summary>
    public const float MinRoadLength = 1f;

    /// <summary>
    /// Read sees one map at a time, so the scene-name rule sits in Link, which receives the whole
    /// content set.
    /// </summary>
    public static readonly ContentKind<MapData> Kind = new("maps", "maps/", Read) { Summary = Describe, Link = CheckSceneNames };

    /// <summary>One map per environment scene: the scene registry refuses a name given twice.</summary>
    private static void CheckSceneNames(MapData map, ContentSet set)
    {
        // Any number of maps may go without a scene.
        if (map.Scene is null) return;
        // Finds the earliest map with this scene, which is the map itself when the name is unique.
        // This relies on the set already containing the map. Of two maps sharing a name, the later
        // one in the set gets the error.
        var first = set.Maps.First(m => m.Scene == map.Scene);
        // Only the file is known here, since MapData keeps no mark for its scene key, hence the
        // zero line and column.
        if (!ReferenceEquals(first, map))
            throw new ContentError(new SourceMark(map.File, 0, 0), $"the scene '{map.Scene}' is already shown by {first.File}");
    }

    /// <summary>
    /// Invariant formatting gives the same text under every culture; the road length is converted
    /// from metres to kilometres.
    /// </summary>
    public static string Describe(MapData map) => string.Create(CultureInfo.InvariantCulture,
        $"{map.Id} {map.Roads.Nodes.Count} road nodes, {map.Roads.Length / 1000f:0.0} km of road, {map.Sites.Count} sites, " +
        $"{map.Scenery.Buildings.Count} buildings, {map.Scenery.Trees.Count} trees");

    public static MapData Read(ContentMap m)
    {
        var (width, depth) = m.Object("size", s => (s.Float("width", 50f, MaxSize), s.Float("depth", 50f, MaxSize)));
        // The map is centred on the origin, so a 200 by 100 map allows x from -100 to 100 and z
        // from -50 to 50.
        var area = new MapArea(width * 0.5f, depth * 0.5f);
        // Held in a local because the traffic reader below needs the finished node list to turn
        // ids into indexes.
        var roads = m.Object("roads", r => ReadRoads(r, area));
        var map = new MapData
        {
            Id = m.File.Id,
            Scene = m.OptionalString("scene"),
            Title = m.String("title"),
            Width = width,
            Depth = depth,
            Terrain = m.Object("terrain", t => ReadTerrain(t, area)),
            Lighting = m.Object("lighting", ReadLighting),
            Roads = roads,
            Scenery = m.OptionalObject("scenery", s => ReadScenery(s, area)) ?? EmptyScenery,
            Sites = m.List("sites", s => ReadSite(s, area)),
            Traffic = m.List("traffic", t => ReadTraffic(t, roads)),
            Pedestrians = m.List("pedestrians", p => ReadPedestrians(p, area)),
            File = m.File.RelativePath,
        };
        // Runs before the map is returned, so a caller of Read receives only a map that passed
        // these checks.
        MapChecks.Run(map);
        return map;
    }

    /// <summary>Half the map's width and depth: positions must lie within ±HalfWidth, ±HalfDepth.</summary>
    private readonly record struct MapArea(float HalfWidth, float HalfDepth);

    /// <summary>
    /// Limits the position alone, not the extent: a wide object centred near the border may reach
    /// past it.
    /// </summary>
    private static float X(ContentMap m, MapArea a, string key = "x") => m.Float(key, -a.HalfWidth, a.HalfWidth);

    private static float Z(ContentMap m, MapArea a, string key = "z") => m.Float(key, -a.HalfDepth, a.HalfDepth);

    /// <summary>
    /// With three numbers, Float takes the default, then the least and greatest value; with two
    /// there is no default. Yaw may therefore be omitted and is then 0.
    /// </summary>
    private static float Yaw(ContentMap m, string key = "yaw") => m.Float(key, 0f, -360f, 360f);

    /// <summary>
    /// Stands in when the scenery section is absent, so MapChecks and Describe can go through the
    /// lists without null tests. One instance serves all such maps, so it must stay unchanged.
    /// </summary>
    private static readonly SceneryData EmptyScenery = new()
    {
        Buildings = [], Trees = [], Rocks = [], Fences = [], Props = [], Pads = [], Blocks = [], Parks = [], Bays = [],
    };

    // ----- terrain and lighting -----

    private static TerrainData ReadTerrain(ContentMap m, MapArea a) => new()
    {
        Ground = m.Enum<GroundKind>("ground"),
        Color = m.Color("color"),
        Hills = m.List("hills", h => new Hill(X(h, a), Z(h, a), h.Float("radius", 5f, 400f), h.Float("height", 1f, 120f),
            h.Color("color", Color.FromBytes(96, 138, 70)), h.At)),
        Water = m.List("water", w => new WaterArea(X(w, a), Z(w, a), w.Float("width", 4f, 2000f), w.Float("depth", 4f, 2000f),
            Yaw(w), w.Color("color", Color.FromBytes(64, 122, 170)), w.At)),
        Fields = m.List("fields", f => new FieldArea(X(f, a), Z(f, a), f.Float("width", 4f, 1000f), f.Float("depth", 4f, 1000f),
            Yaw(f), f.Color("color"), f.Bool("rows", true), f.At)),
    };

    private static LightingData ReadLighting(ContentMap m)
    {
        var sun = m.Vector3("sun_direction", -1f, 1f);
        // The test applies to the vector as written, before normalising. It also refuses (0, 0,
        // 0), which has no direction and could not be normalised.
        if (sun.Y >= -0.05f) throw m.Error("sun_direction", "the sun must shine downwards (a negative y)");
        var fogStart = m.Float("fog_start", 0f, 5000f);
        var fogEnd = m.Float("fog_end", 1f, 10000f);
        // Equal distances are refused too, so the fog range always has a length above zero.
        if (fogEnd <= fogStart) throw m.Error("fog_end", "must be beyond fog_start");
        return new LightingData
        {
            SkyTop = m.Color("sky_top"),
            SkyHorizon = m.Color("sky_horizon"),
            Ambient = m.Color("ambient"),
            SunColor = m.Color("sun_color"),
            SunDirection = Vector3.Normalize(sun),
            FogColor = m.Color("fog_color"),
            FogStart = fogStart,
            FogEnd = fogEnd,
        };
    }

    // ----- roads -----

    private static RoadsData ReadRoads(ContentMap m, MapArea a)
    {
        // These three values are the defaults for each edge entry, which may override them one by
        // one.
        var width = m.Float("width", 9f, 3f, 40f);
        var lanes = m.Int("lanes", 2, 1, 6);
        var surface = m.Enum("surface", RoadSurface.Dirt);
        var nodes = m.List("nodes", n => new RoadNode(n.Id(), X(n, a), Z(n, a), n.At), min: 2);
        // Maps a node id to its position in the list. Edges and traffic routes store that
        // position, so the node list must keep its order from here on.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < nodes.Count; i++)
        {
            if (index.TryGetValue(nodes[i].Id, out var first))
                throw new ContentError(nodes[i].At, $"roads.nodes[{i}]: duplicate node id '{nodes[i].Id}' (first at line {nodes[first].At.Line})");
            index[nodes[i].Id] = i;
        }

        var edges = new List<RoadEdgeData>();
        // Declared outside the edge reader so that a road repeated in another entry is caught as
        // well.
        var pairs = new HashSet<(int, int)>();
        // Used as a loop over the entries: one entry can yield several roads, so they are added to
        // edges and the list returned by List is dropped. The path [a, b, c] adds a–b and b–c,
        // both with the entry's width, lanes and surface.
        m.List("edges", e =>
        {
            var path = e.Refs("path", min: 2);
            var w = e.Float("width", width, 3f, 40f);
            var l = e.Int("lanes", lanes, 1, 6);
            var s = e.Enum("surface", surface);
            var ids = new int[path.Count];
            // The whole path is resolved before any of its roads is added, so an unknown id is
            // reported ahead of a repeated or short road in the same entry.
            for (var i = 0; i < path.Count; i++)
                ids[i] = index.TryGetValue(path[i].Id, out var k)
                    ? k
                    : throw new ContentError(path[i].At, $"{e.Path}.path[{i}]: unknown road node '{path[i].Id}'");
            for (var i = 1; i < ids.Length; i++)
            {
                // Catches the same node twice in a row; returning to a node later in the path is
                // allowed, provided the road itself is new.
                if (ids[i] == ids[i - 1]) throw new ContentError(path[i].At, $"{e.Path}.path[{i}]: a road cannot join '{path[i].Id}' to itself");
                // The smaller index comes first, so a–b and b–a make the same key and the second
                // counts as a repeat.
                var key = (Math.Min(ids[i - 1], ids[i]), Math.Max(ids[i - 1], ids[i]));
                if (!pairs.Add(key))
                    throw new ContentError(path[i].At, $"{e.Path}.path[{i}]: the road {path[i - 1].Id} – {path[i].Id} is given twice");
                // Different nodes may still lie at nearly the same place, which the id comparison
                // above cannot notice.
                var length = Vector2.Distance(new(nodes[ids[i - 1]].X, nodes[ids[i - 1]].Z), new(nodes[ids[i]].X, nodes[ids[i]].Z));
                if (length < MinRoadLength)
                    throw new ContentError(path[i].At, string.Create(CultureInfo.InvariantCulture,
                        $"{e.Path}.path[{i}]: the road {path[i - 1].Id} – {path[i].Id} is only {length:0.00} m long (at least {MinRoadLength:0} m)"));
                // Carries the mark of the path item where this road ends, which is more exact than
                // the mark of the whole entry.
                edges.Add(new RoadEdgeData(ids[i - 1], ids[i], w, l, s, path[i].At));
            }
            // List expects a value from each entry; this one is not used.
            return 0;
        }, min: 1);
        return new RoadsData { Nodes = nodes, Edges = edges };
    }

    // ----- scenery -----

    private static SceneryData ReadScenery(ContentMap m, MapArea a) => new()
    {
        Buildings = m.List("buildings", b =>
        {
            // Read ahead of the other values because the default roof colour is derived from it:
            // 0.7 times this colour, with alpha set back to 1.
            var color = b.Color("color");
            return new Building(X(b, a), Z(b, a), b.Float("width", 0.5f, 300f), b.Float("depth", 0.5f, 300f), b.Float("height", 0.5f, 250f),
                Yaw(b), color, b.Color("roof_color", (color * 0.7f) with { a = 1f }), b.Enum("roof", RoofKind.Flat),
                b.Enum("windows", WindowPattern.Grid), b.At);
        }),
        Trees = m.List("trees", t => new Tree(X(t, a), Z(t, a), t.Float("height", 7f, 1f, 40f), t.Enum("kind", TreeKind.Round),
            t.Color("color", Color.White), t.At)),
        Rocks = m.List("rocks", r => new Rock(X(r, a), Z(r, a), r.Float("size", 0.3f, 20f), Yaw(r),
            r.Color("color", Color.FromBytes(128, 124, 118)), r.At)),
        Fences = m.List("fences", f => new Fence(f.Points("path", 2, 500, Math.Max(a.HalfWidth, a.HalfDepth)),
            f.Float("height", 1.2f, 0.4f, 4f), f.Color("color", Color.FromBytes(120, 88, 60)), f.At)),
        Props = m.List("props", p => new Prop(p.Enum<PropKind>("kind"), X(p, a), Z(p, a), Yaw(p),
            p.Has("color") ? p.Color("color") : null, p.Float("width", 0f, 0f, 100f), p.Float("depth", 0f, 0f, 100f), p.At)),
        Pads = m.List("pads", p =>
        {
            var pad = new Pad(X(p, a), Z(p, a), p.Float("width", 2f, 1000f), p.Float("depth", 2f, 1000f), Yaw(p),
                p.Enum("surface", GroundKind.Concrete), p.At, p.Bool("raised", false));
            // Compares with exactly 0, so a yaw of 360 is refused on a raised pad although it
            // points the same way.
            if (pad.Raised && pad.Yaw != 0f) throw p.Error("raised", "a raised pad must lie square to the map (yaw 0)");
            return pad;
        }),
        Blocks = m.List("blocks", b => new Block(X(b, a), Z(b, a), b.Float("width", 4f, 1000f), b.Float("depth", 4f, 1000f),
            b.Float("height", 0.15f, 0.05f, 0.5f), b.At)),
        Parks = m.List("parks", p => new Park(X(p, a), Z(p, a), p.Float("width", 4f, 1000f), p.Float("depth", 4f, 1000f), p.At)),
        Bays = m.List("bays", b => new BayRow(X(b, a), Z(b, a), Yaw(b), b.Int("count", 1, 100), b.Float("width", 4f, 2f, 10f),
            b.Float("length", 14f, 4f, 30f), b.At)),
    };

    // ----- sites, traffic, pedestrians -----

    private static MapSite ReadSite(ContentMap m, MapArea a)
    {
        var kind = m.Enum<SiteKind>("kind");
        StationKind? station = null;
        // A station must name its type, and other kinds must not have the key at all, so a
        // misplaced key is an error instead of being ignored.
        if (kind == SiteKind.Station) station = m.Enum<StationKind>("station");
        else if (m.Has("station")) throw m.Error("station", "only station sites name a station");
        string? ending = null;
        // Only the id is stored, because the site it names may come later in the list.
        // MapChecks.CheckSites confirms that it exists and has the opposite kind.
        if (kind is SiteKind.Pickup or SiteKind.Dropoff) ending = m.OptionalRef("ending")?.Id;
        else if (m.Has("ending")) throw m.Error("ending", "only pickup and dropoff sites have an ending");
        return new MapSite(m.Id(), kind, X(m, a), Z(m, a), m.Float("heading", -360f, 360f), m.OptionalString("name"), station, ending, m.At);
    }

    private static TrafficRoute ReadTraffic(ContentMap m, RoadsData roads)
    {
        var path = m.Refs("path", min: 2);
        var nodes = new int[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            // IndexOf gives -1 for an unknown id. Whether roads join consecutive nodes is left to
            // MapChecks.CheckTraffic.
            nodes[i] = roads.IndexOf(path[i].Id);
            if (nodes[i] < 0) throw new ContentError(path[i].At, $"{m.Path}.path[{i}]: unknown road node '{path[i].Id}'");
        }
        return new TrafficRoute(m.Id(), nodes, m.Bool("loop", false), m.Int("cars", 2, 0, 40), m.Float("speed", 8f, 2f, 30f), m.At);
    }

    private static PedestrianArea ReadPedestrians(ContentMap m, MapArea a)
    {
        var kind = m.Enum<PedestrianKind>("kind");
        var id = m.Id();
        // Leaves before count is read, as a stop has a fixed number of people.
        if (kind == PedestrianKind.Stop) return ReadDecorativeStop(m, a, id);
        var count = m.Int("count", 1, 200);
        // A crowd is described by its rectangle and has an empty path.
        if (kind == PedestrianKind.Crowd)
            return new PedestrianArea(id, kind, X(m, a), Z(m, a), m.Float("width", 1f, 1000f), m.Float("depth", 1f, 1000f), [], count, m.At);
        var path = m.Points("path", 2, 200, Math.Max(a.HalfWidth, a.HalfDepth));
        // A walk takes its first path point as its position, with the point's Y used as z, and has
        // no width or depth.
        return new PedestrianArea(id, kind, path[0].X, path[0].Y, 0f, 0f, path, count, m.At);
    }

    /// <summary>A decorative stop: two seated people of a family, which must have enough templates to draw two different ones.</summary>
    private static PedestrianArea ReadDecorativeStop(ContentMap m, MapArea a, string id)
    {
        var family = m.Has("family") ? m.Enum<PassengerFamily>("family") : PassengerFamily.Tourists;
        // A text returned by Problem becomes the error on the family key, and null means the
        // family will do. The default family goes through the same test.
        if (World.BusStop.Problem(LevelModes.MaxWaiting(family), family) is { } why) throw m.Error("family", why);
        // Width, depth and path stay empty and the count is 2. The matching shelter is not looked
        // for here, since the props belong to another section; MapChecks does that once the map is
        // complete.
        return new PedestrianArea(id, PedestrianKind.Stop, X(m, a), Z(m, a), 0f, 0f, [], 2, m.At)
        {
            Heading = m.Float("heading", 0f, -360f, 360f),
            Family = family,
        };
    }
}
