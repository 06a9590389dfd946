using System.Numerics;
using System.Runtime.CompilerServices;
using Busway.Platform;

namespace Busway.Content;

/// <summary>
/// Where the things a level names stand in the world: an object at a site moved along the site's heading
/// and to its right, the row of a coin line, the pavement beside a stop and the post of a traffic sign.
/// The level checks and the level builder both place things through here, so what is checked is what is built.
/// </summary>
public static class LevelPlacement
{
    /// <summary>How far a placed object may stand off the road surface and still count as on it (rounding).</summary>
    public const float OnRoadTolerance = 0.5f;

    /// <summary>Metres between the road's edge and the first row of waiting passengers.</summary>
    public const float PavementInset = 1.3f;

    /// <summary>Metres from the road's edge to a traffic sign's post when the map draws none near the site.</summary>
    public const float SignInset = 0.9f;

    /// <summary>How near a map prop must be to a site to count as that site's own (shelter, signpost).</summary>
    public const float PropReach = 9f;

    private static readonly ConditionalWeakTable<MapData, RoadGraph> Graphs = new();

    /// <summary>The map's road graph, built once per loaded map.</summary>
    public static RoadGraph RoadsOf(MapData map) => Graphs.GetValue(map, m => m.Roads.ToGraph());

    /// <summary>The unit vector to the right of the site's heading, on the ground.</summary>
    public static Vector3 Right(MapSite site)
    {
        var (s, c) = MathF.SinCos(site.Heading * MathF.PI / 180f);
        return new Vector3(c, 0f, -s);
    }

    public static Vector3 At(MapSite site, float ahead, float side) => site.Position + site.Forward * ahead + Right(site) * side;

    public static Vector3 At(MapSite site, PlacedObject o) => At(site, o.Ahead, o.Side);

    /// <summary>
    /// A point <paramref name="ahead"/> metres along the road from the site (following the road through its
    /// nodes, taking at each the edge that carries on straightest) and <paramref name="side"/> metres to the
    /// right of the road there, measured from where the site itself stands across its road; with the road's
    /// heading there (degrees, the way the site faces). Things placed across a lane (a fence) use it, so a bend
    /// between the site and the thing does not push the thing into the other lane. Without roads it is
    /// <see cref="At(MapSite, float, float)"/> with the site's heading.
    /// </summary>
    public static (Vector3 Position, float Heading) AlongRoad(RoadGraph roads, MapSite site, float ahead, float side)
    {
        var start = roads.NearestPointOnRoad(site.Position);
        if (!start.IsValid) return (At(site, ahead, side), site.Heading);
        var edge = start.Edge;
        var facing = RoadDirection(roads, edge, site.Forward);                 // the site's way along its road
        var across = Vector3.Dot(site.Position - start.Point, new Vector3(facing.Z, 0f, -facing.X));
        var travel = ahead >= 0f ? facing : -facing;                          // the way the walk goes
        var p = start.Point;
        var left = MathF.Abs(ahead);
        var edges = new List<int>();
        while (left > 1e-3f)
        {
            var e = roads.Edge(edge);
            var node = Vector3.Dot(roads.NodePosition(e.B) - roads.NodePosition(e.A), travel) >= 0f ? e.B : e.A;
            var end = roads.NodePosition(node);
            var toEnd = Vector3.Distance(Flat(p), Flat(end));
            if (toEnd >= left)
            {
                p += travel * left;
                break;
            }
            left -= toEnd;
            p = end;
            // on through the node by the edge that turns least; a dead end stops the walk
            roads.EdgesAt(node, edges);
            var best = -1;
            var bestDot = -2f;
            foreach (var next in edges)
            {
                if (next == edge) continue;
                var dir = Flat(roads.NodePosition(roads.Edge(next).Other(node)) - end);
                if (dir.LengthSquared() < 1e-6f) continue;
                var dot = Vector3.Dot(Vector3.Normalize(dir), travel);
                if (dot > bestDot) { bestDot = dot; best = next; }
            }
            if (best < 0) break;
            edge = best;
            travel = Vector3.Normalize(Flat(roads.NodePosition(roads.Edge(best).Other(node)) - end));
        }
        var heading = ahead >= 0f ? travel : -travel;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        return (p + right * (across + side), MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Where a level's bus starts: the spawn site, turned round when the way along the roads to the level's
    /// first target sets off behind it (and then moved across to the same side of the road's centre line for
    /// its new heading), so the bus starts facing where it has to go. Unchanged when there is no first target
    /// or no route to it.
    /// </summary>
    public static (Vector3 Position, float Heading) SpawnFacing(RoadGraph roads, MapSite spawn, Vector3? firstTarget)
    {
        if (firstTarget is not { } target) return (spawn.Position, spawn.Heading);
        var route = new List<Vector3>();
        if (!roads.ShortestPath(spawn.Position, target, route) || route.Count < 2) return (spawn.Position, spawn.Heading);
        var away = Vector3.Zero;
        for (var i = 1; i < route.Count && away.LengthSquared() < 1f; i++) away = Flat(route[i] - route[0]);
        if (Vector3.Dot(away, spawn.Forward) >= 0f) return (spawn.Position, spawn.Heading);
        var centre = roads.NearestPointOnRoad(spawn.Position).Point;
        var mirrored = new Vector3(2f * centre.X - spawn.Position.X, spawn.Position.Y, 2f * centre.Z - spawn.Position.Z);
        var heading = spawn.Heading + 180f;
        if (heading > 180f) heading -= 360f;
        return (mirrored, heading);
    }

    /// <summary>The unit direction of an edge, turned to agree with <paramref name="like"/>.</summary>
    private static Vector3 RoadDirection(RoadGraph roads, int edge, Vector3 like)
    {
        var e = roads.Edge(edge);
        var d = Flat(roads.NodePosition(e.B) - roads.NodePosition(e.A));
        if (d.LengthSquared() < 1e-6f) return Vector3.Normalize(Flat(like));
        d = Vector3.Normalize(d);
        return Vector3.Dot(d, like) < 0f ? -d : d;
    }

    /// <summary>The coins of a row: the first at the placed point, the others further along the heading.</summary>
    public static IEnumerable<Vector3> CoinRow(MapSite site, PlacedObject o)
    {
        for (var i = 0; i < Math.Max(1, o.Count); i++) yield return At(site, o.Ahead + i * o.Spacing, o.Side);
    }

    /// <summary>
    /// Metres from the site to the right-hand edge of the road it stands on, measured along its right
    /// (searched in 0.25-m steps; the door side of the bus faces this way).
    /// </summary>
    public static float RoadEdgeToRight(RoadGraph roads, MapSite site) => RoadEdge(roads, site.Position, Right(site));

    /// <summary>Metres from the site to the left-hand edge of its road.</summary>
    public static float RoadEdgeToLeft(RoadGraph roads, MapSite site) => RoadEdge(roads, site.Position, -Right(site));

    /// <summary>Metres from a point on a road to the road's edge in a direction (0 when the point is off the road).</summary>
    public static float RoadEdge(RoadGraph roads, Vector3 from, Vector3 direction)
    {
        for (var d = 0f; d <= 40f; d += 0.25f)
            if (roads.DistanceFromRoad(from + direction * d) > 0f) return d;
        return 40f;
    }

    /// <summary>
    /// Where a stop's waiting passengers stand, relative to the stop: across (+x, to the right) and along (+z)
    /// its heading. Two rows of three on the pavement, just ahead of the stop so they clear its shelter.
    /// </summary>
    public static IReadOnlyList<Vector2> PassengerSpots(RoadGraph roads, MapSite site, int count)
    {
        var edge = RoadEdgeToRight(roads, site);
        var spots = new List<Vector2>(count);
        for (var i = 0; i < count; i++)
            spots.Add(new Vector2(edge + PavementInset + (i / 3) * 1.1f, 2.8f + (i % 3) * 1.5f));
        return spots;
    }

    /// <summary>A prop of the kind drawn by the map within <see cref="PropReach"/> of the site, or null.</summary>
    public static Prop? PropNear(MapData map, MapSite site, PropKind kind)
    {
        Prop? best = null;
        var bestD = PropReach;
        foreach (var p in map.Scenery.Props)
        {
            if (p.Kind != kind) continue;
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(site.X, site.Z));
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The post of a traffic sign: the map's signpost beside the site, else just off the road to its right.</summary>
    public static Vector3 SignPost(MapData map, MapSite site)
    {
        if (PropNear(map, site, PropKind.Signpost) is { } post) return new Vector3(post.X, 0f, post.Z);
        return site.Position + Right(site) * (RoadEdgeToRight(RoadsOf(map), site) + SignInset);
    }
}
