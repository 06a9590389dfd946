/*
 * Validates a map that has been read, and supplies the plane geometry this needs. Run calls the
 * checks one after another; the first broken rule throws a ContentError carrying the source mark
 * of the entry at fault, so later checks may rely on what earlier ones proved. The connectivity
 * and site checks share one RoadGraph, while the scenery check turns the roads into centre-line
 * segments with half widths and measures shapes against them. Those shapes go through Geometry2D,
 * which works on Vector2 values whose Y holds the map's z. Nothing here changes the map.
 */
using System.Globalization;
using System.Numerics;
using Busway.Platform;

namespace Busway.Content;

/// <summary>
/// The checks on a whole map once it is read: unique ids, the road graph in one piece, traffic routes
/// that follow real roads, every site on a road (parking bays next to one), pick-up and drop-off links that lead somewhere sensible,
/// and no solid scenery (buildings, trees, rocks, fences, hills, water, blocks, props) on a road.
/// Each failure is a <see cref="ContentError"/> at the offending entry.
/// </summary>
internal static class MapChecks
{
    /// <summary>Metres of clearance that solid scenery keeps from a road's edge.</summary>
    private const float TreeClearance = 1.5f;
    /// <summary>
    /// Hills (1 m), lakes (0.5 m) and the flat areas (0 m) have their clearances written directly
    /// in CheckScenery.
    /// </summary>
    private const float RockClearance = 1f;
    private const float BuildingClearance = 0.5f;
    private const float FenceClearance = 0.5f;
    private const float PropClearance = 0.2f;

    /// <summary>How far off the road surface a site may stand (rounding in the files).</summary>
    private const float SiteTolerance = 0.05f;

    /// <summary>Parking bays open off an aisle: their sites may lie this far from a road.</summary>
    public const float ParkingReach = 25f;

    /// <summary>
    /// Site ids are proved unique before CheckSites looks up endings by id, since that lookup
    /// returns the first match. Road node ids are not covered here: MapContent.ReadRoads has
    /// already refused duplicates while building its index.
    /// </summary>
    public static void Run(MapData map)
    {
        CheckUnique(map.Sites, s => s.Id, s => s.At, "site");
        CheckUnique(map.Traffic, t => t.Id, t => t.At, "traffic route");
        CheckUnique(map.Pedestrians, p => p.Id, p => p.At, "pedestrian area");
        var graph = map.Roads.ToGraph();
        CheckConnected(map, graph);
        CheckTraffic(map);
        CheckSites(map, graph);
        CheckScenery(map);
        CheckDecorativeStops(map);
    }

    /// <summary>A decorative stop seats its people on the bench of a bus-shelter prop standing where it stands, facing its way.</summary>
    private static void CheckDecorativeStops(MapData map)
    {
        foreach (var stop in map.Pedestrians)
        {
            // Crowds and walkers need no shelter.
            if (stop.Kind != PedestrianKind.Stop) continue;
            var found = false;
            foreach (var p in map.Scenery.Props)
            {
                if (p.Kind != PropKind.BusShelter || MathF.Abs(p.X - stop.X) > 0.25f || MathF.Abs(p.Z - stop.Z) > 0.25f) continue;
                // Wraps the difference into -180 to 180 before taking its size, so equal
                // directions written differently agree. Yaw 350 and heading -10 differ by 360: 360
                // % 360 is 0, plus 540 is 540, % 360 is 180, minus 180 is 0. Adding 540 also keeps
                // the second remainder's input positive when the first is negative.
                var turn = MathF.Abs(((p.Yaw - stop.Heading) % 360f + 540f) % 360f - 180f);
                if (turn <= 1f) found = true;
            }
            if (!found)
                throw new ContentError(stop.At, $"decorative stop '{stop.Id}' has no bus shelter to sit in: add a bus-shelter prop at " +
                    $"x: {stop.X.ToString(CultureInfo.InvariantCulture)}, z: {stop.Z.ToString(CultureInfo.InvariantCulture)}, yaw: {stop.Heading.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    private static void CheckUnique<T>(IReadOnlyList<T> items, Func<T, string> id, Func<T, SourceMark> at, string what)
    {
        // Ids are compared ordinally, so two that differ only in case count as distinct. The
        // stored mark lets the error point back to the earlier entry.
        var seen = new Dictionary<string, SourceMark>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (seen.TryGetValue(id(item), out var first))
                throw new ContentError(at(item), $"duplicate {what} id '{id(item)}' (first at line {first.Line})");
            seen[id(item)] = at(item);
        }
    }

    private static void CheckConnected(MapData map, RoadGraph graph)
    {
        // One label per graph node. ToGraph adds nodes in list order, so labels[i] belongs to
        // nodes[i]; that correspondence must hold for the error to name the right node.
        var labels = new int[graph.NodeCount];
        if (graph.ConnectedParts(labels) <= 1) return;
        var nodes = map.Roads.Nodes;
        // Node 0's part is the reference, whatever its size, and the error falls on the first node
        // in file order with another label.
        for (var i = 0; i < nodes.Count; i++)
            if (labels[i] != labels[0])
                throw new ContentError(nodes[i].At,
                    $"road node '{nodes[i].Id}' cannot be reached from '{nodes[0].Id}': every road must join the network");
    }

    private static void CheckTraffic(MapData map)
    {
        // Each road is stored with its smaller node index first, so a route may follow it either
        // way: a road from 5 to 2 is kept as (2, 5), and steps 2 to 5 and 5 to 2 both find it.
        var joined = new HashSet<(int, int)>();
        foreach (var e in map.Roads.Edges) joined.Add((Math.Min(e.From, e.To), Math.Max(e.From, e.To)));
        foreach (var route in map.Traffic)
        {
            var n = route.Nodes;
            // A loop has one extra step, from the last node back to the first, which the modulo
            // below supplies: four nodes give four steps, but only three without the loop. A loop
            // should not repeat its first node at the end, because the closing step would then
            // join a node to itself, and no such road exists.
            var steps = route.Loop ? n.Count : n.Count - 1;
            for (var i = 0; i < steps; i++)
            {
                int a = n[i], b = n[(i + 1) % n.Count];
                if (!joined.Contains((Math.Min(a, b), Math.Max(a, b))))
                    throw new ContentError(route.At,
                        $"traffic route '{route.Id}' goes from '{map.Roads.Nodes[a].Id}' to '{map.Roads.Nodes[b].Id}' but no road joins them");
            }
        }
    }

    private static void CheckSites(MapData map, RoadGraph graph)
    {
        foreach (var site in map.Sites)
        {
            // Parking is measured against its own, larger limit because a bay lies beside the road
            // rather than on it.
            var off = graph.DistanceFromRoad(site.Position);
            if (site.Kind == SiteKind.Parking)
            {
                if (off > ParkingReach)
                    throw new ContentError(site.At, F($"parking site '{site.Id}' is {off:0.0} m from the nearest road; a bay lies within {ParkingReach:0} m of one"));
            }
            else if (off > SiteTolerance)
            {
                throw new ContentError(site.At, F($"site '{site.Id}' stands {off:0.0} m off the road; sites lie on a road so the bus can reach them"));
            }
        }
        // Links are examined only after every site has passed the position test. A pick-up or
        // drop-off without an ending is accepted.
        foreach (var site in map.Sites)
        {
            if (site.Ending is null) continue;
            if (!map.TryGetSite(site.Ending, out var end))
                throw new ContentError(site.At, $"site '{site.Id}': ending '{site.Ending}' is not a site of this map");
            // ReadSite allows an ending only on pick-ups and drop-offs, so any kind other than
            // Pickup is a drop-off here. Another kind with endings would need its own case.
            var wanted = site.Kind == SiteKind.Pickup ? SiteKind.Dropoff : SiteKind.Pickup;
            if (end.Kind != wanted)
                throw new ContentError(site.At,
                    $"site '{site.Id}': a {ContentMap.EnumName(site.Kind)} ends at a {ContentMap.EnumName(wanted)}, but '{end.Id}' is a {ContentMap.EnumName(end.Kind)}");
        }
    }

    /// <summary>
    /// Pads and bay rows are not tested, so they may overlap roads.
    /// </summary>
    private static void CheckScenery(MapData map)
    {
        var segments = Segments(map.Roads);
        var s = map.Scenery;
        // Only a 0.3 m circle stands for the tree, whatever its height. Beside a 9 m road its
        // centre must be 4.5 + 0.3 + 1.5 = 6.3 m from the centre line.
        foreach (var t in s.Trees) Clear(segments, Circle(t.X, t.Z, 0.3f), TreeClearance, t.At, "tree");
        foreach (var r in s.Rocks) Clear(segments, Circle(r.X, r.Z, r.Size * 0.6f), RockClearance, r.At, "rock");
        foreach (var b in s.Buildings) Clear(segments, Rect(b.X, b.Z, b.Width, b.Depth, b.Yaw), BuildingClearance, b.At, "building");
        foreach (var b in s.Blocks) Clear(segments, Rect(b.X, b.Z, b.Width, b.Depth, 0f), 0f, b.At, "pavement block");
        foreach (var p in s.Parks) Clear(segments, Rect(p.X, p.Z, p.Width, p.Depth, 0f), 0f, p.At, "park");
        // Each stretch between neighbouring path points is tested by itself; treating the whole
        // path as one shape would close it into a polygon.
        foreach (var f in s.Fences)
            for (var i = 1; i < f.Path.Count; i++) Clear(segments, [f.Path[i - 1], f.Path[i]], FenceClearance, f.At, "fence");
        foreach (var p in s.Props)
        {
            if (p.Kind == PropKind.Cone) continue; // cones may stand on a road to mark a course
            foreach (var solid in PropFootprint.Solids(p))
            {
                var c = solid.WorldCentre(p);
                // The Y of the centre and of the size are passed as z and depth. Every solid part
                // of a prop is turned by the prop's own yaw.
                Clear(segments, Rect(c.X, c.Y, solid.Size.X, solid.Size.Y, p.Yaw), PropClearance, p.At, ContentMap.EnumName(p.Kind));
            }
        }
        foreach (var h in map.Terrain.Hills) Clear(segments, Circle(h.X, h.Z, h.Radius), 1f, h.At, "hill");
        // A circle over the longer side covers the ellipse at any yaw, so yaw is not needed. A 40
        // by 20 lake gets radius 20 + 3 = 23.
        foreach (var w in map.Terrain.Water)
            Clear(segments, Circle(w.X, w.Z, Math.Max(w.Width, w.Depth) * 0.5f + WaterShore), 0.5f, w.At, "lake with its shore");
        foreach (var f in map.Terrain.Fields) Clear(segments, Rect(f.X, f.Z, f.Width, f.Depth, f.Yaw), 0f, f.At, "field");
    }

    /// <summary>Width of the sandy ring drawn around water, metres.</summary>
    public const float WaterShore = 3f;

    private readonly record struct Segment(Vector2 A, Vector2 B, float HalfWidth, string Name);

    private static List<Segment> Segments(RoadsData roads)
    {
        var list = new List<Segment>(roads.Edges.Count);
        foreach (var e in roads.Edges)
        {
            var a = roads.Nodes[e.From];
            var b = roads.Nodes[e.To];
            // Half the width is kept because distances are measured to the centre line and the
            // road's edge lies that far from it.
            list.Add(new Segment(new(a.X, a.Z), new(b.X, b.Z), e.Width * 0.5f, $"{a.Id} – {b.Id}"));
        }
        return list;
    }

    /// <summary>A shape: a polygon (corners in order), a segment (two points) or a circle (one point, radius).</summary>
    private readonly record struct Shape(Vector2[] Points, float Radius);

    private static Shape Circle(float x, float z, float r) => new([new(x, z)], r);

    private static Shape Rect(float x, float z, float w, float d, float yaw) => new(Geometry2D.RectCorners(x, z, w, d, yaw), 0f);

    /// <summary>
    /// Wraps a fence stretch as a two-point shape without a radius.
    /// </summary>
    private static void Clear(List<Segment> roads, Vector2[] segment, float clearance, SourceMark at, string what) =>
        Clear(roads, new Shape(segment, 0f), clearance, at, what);

    private static void Clear(List<Segment> roads, Shape shape, float clearance, SourceMark at, string what)
    {
        foreach (var road in roads)
        {
            // The gap between the shape's outline and the road's edge, negative on overlap. A tree
            // 6 m from the centre line of a 9 m road gives 6 - 0.3 - 4.5 = 1.2, which is under 1.5
            // and refused.
            var d = Geometry2D.ShapeSegmentDistance(shape.Points, road.A, road.B) - shape.Radius - road.HalfWidth;
            // The millimetre of slack lets a shape placed exactly at the limit pass despite float
            // rounding.
            if (d < clearance - 1e-3f)
                throw new ContentError(at, d < 0
                    ? F($"the {what} stands {-d:0.0} m on the road {road.Name} (keep {clearance:0.0} m clear of its edge)")
                    : F($"the {what} is {d:0.0} m from the edge of the road {road.Name} (keep {clearance:0.0} m clear)"));
        }
    }

    /// <summary>
    /// Keeps decimal points in messages whatever the machine's culture.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Ground-plane geometry for the map checks and the world builder (x, z as Vector2 x, y).</summary>
public static class Geometry2D
{
    /// <summary>Corners of a w × d rectangle centred on (x, z) and turned by yaw degrees, in order.</summary>
    public static Vector2[] RectCorners(float x, float z, float w, float d, float yaw)
    {
        var r = yaw * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        var hw = w * 0.5f;
        var hd = d * 0.5f;
        // Turns a local offset by yaw, with positive yaw taking +z towards +x as headings do. At
        // 90 degrees the local point (0, 1) lands at (x + 1, z).
        Vector2 At(float lx, float lz) => new(x + lx * cos + lz * sin, z - lx * sin + lz * cos);
        // The corners go round the outline; the polygon tests join neighbours, so another order
        // would make the edges cross.
        return [At(-hw, -hd), At(hw, -hd), At(hw, hd), At(-hw, hd)];
    }

    public static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // The clamp keeps the nearest point within the segment. For p (5, 4), a (0, 0), b (2, 0),
        // the ratio 10 / 4 = 2.5 becomes 1, so the distance is taken from b and is 5. A segment of
        // almost no length counts as the point a, which avoids dividing by zero.
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        // Each segment's ends must lie strictly on opposite sides of the other. Touching or
        // collinear segments return false here, and SegmentSegmentDistance still finds 0 for them
        // through an end point.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    public static float SegmentSegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsCross(a, b, c, d)) return 0f;
        // When two segments do not cross, their shortest gap involves an end of one of them, so
        // four point distances are enough.
        return Math.Min(Math.Min(PointSegmentDistance(a, c, d), PointSegmentDistance(b, c, d)),
            Math.Min(PointSegmentDistance(c, a, b), PointSegmentDistance(d, a, b)));
    }

    public static bool PolygonContains(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        // Casts a ray towards +x and flips the answer at each edge crossed; an odd count means
        // inside. Comparing both ends with the same strict test counts a shared corner once and
        // skips horizontal edges, whose height difference would be a zero divisor.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>Distance from a point, a segment (two points) or a polygon (three or more) to segment a–b; 0 when they touch.</summary>
    public static float ShapeSegmentDistance(Vector2[] shape, Vector2 a, Vector2 b)
    {
        if (shape.Length == 1) return PointSegmentDistance(shape[0], a, b);
        if (shape.Length == 2) return SegmentSegmentDistance(shape[0], shape[1], a, b);
        // A road lying wholly inside a large rectangle crosses none of its edges, so without this
        // test it would seem to be clear of it.
        if (PolygonContains(shape, a) || PolygonContains(shape, b)) return 0f;
        var best = float.PositiveInfinity;
        // Starting j at the last corner includes the edge that closes the polygon.
        for (int i = 0, j = shape.Length - 1; i < shape.Length; j = i++)
            best = Math.Min(best, SegmentSegmentDistance(shape[j], shape[i], a, b));
        return best;
    }
}
