using System.Numerics;

namespace Busway.Platform;

/// <summary>One straight stretch of road between two nodes of a <see cref="RoadGraph"/>.</summary>
public readonly record struct RoadEdge(int A, int B, float Width, float Length)
{
    public float HalfWidth => Width * 0.5f;

    public int Other(int node) => node == A ? B : A;
}

/// <summary>
/// The point of a road's centre line nearest to a query point: the edge, how far along it (0 at node A,
/// 1 at node B), the point itself (at the road's height) and its distance from the query in the ground
/// plane. <see cref="Edge"/> is -1 when the graph has no roads.
/// </summary>
public readonly record struct RoadPoint(int Edge, float T, Vector3 Point, float Distance)
{
    public bool IsValid => Edge >= 0;
}

/// <summary>
/// A map's roads as an undirected graph: nodes with world positions and straight edges with a width.
/// Distances are measured in the ground plane (x and z; y is carried along for the road's height).
/// <see cref="ShortestPath(Vector3, Vector3, List{Vector3}, float)"/> snaps both ends onto the nearest
/// centre line, runs Dijkstra over edge lengths and returns the polyline along the roads; the working
/// arrays are kept between queries, so a query allocates nothing once the output list has grown.
/// Not thread-safe: queries run on the main thread.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<RoadEdge> _edges = new();

    // adjacency in compressed rows, rebuilt after a change
    private int[] _adjStart = [];
    private int[] _adjEdge = [];
    private bool _dirty = true;

    // Dijkstra working state: two extra slots for the snapped start and target
    private float[] _dist = [];
    private int[] _prev = [];
    private bool[] _settled = [];
    private readonly PriorityQueue<int, float> _queue = new();

    public int NodeCount => _nodes.Count;
    public int EdgeCount => _edges.Count;

    public IReadOnlyList<RoadEdge> Edges => _edges;

    /// <summary>Sum of all edge lengths in metres.</summary>
    public float TotalLength
    {
        get
        {
            var sum = 0f;
            foreach (var e in _edges) sum += e.Length;
            return sum;
        }
    }

    public int AddNode(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException("a road node needs a finite position", nameof(position));
        _nodes.Add(position);
        _dirty = true;
        return _nodes.Count - 1;
    }

    /// <summary>Joins two different nodes with a road of the given width (metres); returns the edge index.</summary>
    public int AddEdge(int a, int b, float width)
    {
        if ((uint)a >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(a), a, "no such road node");
        if ((uint)b >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(b), b, "no such road node");
        if (a == b) throw new ArgumentException("a road cannot join a node to itself", nameof(b));
        if (!(width > 0f) || !float.IsFinite(width)) throw new ArgumentOutOfRangeException(nameof(width), width, "a road needs a positive width");
        var length = Flat(_nodes[a], _nodes[b]);
        _edges.Add(new RoadEdge(a, b, width, length));
        _dirty = true;
        return _edges.Count - 1;
    }

    public Vector3 NodePosition(int node) => _nodes[node];

    public RoadEdge Edge(int edge) => _edges[edge];

    /// <summary>Number of roads that meet at the node.</summary>
    public int Degree(int node)
    {
        Prepare();
        return _adjStart[node + 1] - _adjStart[node];
    }

    /// <summary>The edges that meet at the node, written into <paramref name="edges"/> (cleared first).</summary>
    public void EdgesAt(int node, List<int> edges)
    {
        Prepare();
        edges.Clear();
        for (var k = _adjStart[node]; k < _adjStart[node + 1]; k++) edges.Add(_adjEdge[k]);
    }

    /// <summary>The nearest point on any road's centre line, or an invalid point when there are no roads.</summary>
    public RoadPoint NearestPointOnRoad(Vector3 p)
    {
        var best = new RoadPoint(-1, 0f, p, float.PositiveInfinity);
        for (var i = 0; i < _edges.Count; i++)
        {
            var e = _edges[i];
            var t = Project(_nodes[e.A], _nodes[e.B], p);
            var q = Vector3.Lerp(_nodes[e.A], _nodes[e.B], t);
            var d = Flat(p, q);
            if (d < best.Distance) best = new RoadPoint(i, t, q, d);
        }
        return best;
    }

    /// <summary>
    /// How far the point lies outside the nearest road surface (0 on a road, infinity without roads):
    /// for each edge the distance from its centre line less half its width, the least of them.
    /// </summary>
    public float DistanceFromRoad(Vector3 p)
    {
        var best = float.PositiveInfinity;
        foreach (var e in _edges)
        {
            var t = Project(_nodes[e.A], _nodes[e.B], p);
            var d = Flat(p, Vector3.Lerp(_nodes[e.A], _nodes[e.B], t)) - e.HalfWidth;
            if (d < best) best = d;
        }
        return best < 0f ? 0f : best;
    }

    /// <summary>True when the point lies on a road surface, or within <paramref name="margin"/> metres of one.</summary>
    public bool IsOnRoad(Vector3 p, float margin = 0f) => DistanceFromRoad(p) <= margin;

    /// <summary>
    /// Shortest route along the roads from near <paramref name="from"/> to near <paramref name="to"/>, as a new
    /// array; empty when there are no roads or the target cannot be reached. See the list overload.
    /// </summary>
    public Vector3[] ShortestPath(Vector3 from, Vector3 to, float laneOffset = 0f)
    {
        var points = new List<Vector3>();
        return ShortestPath(from, to, points, laneOffset) ? points.ToArray() : [];
    }

    /// <summary>
    /// Writes the shortest route along the roads into <paramref name="points"/> (cleared first): both ends are
    /// snapped to the nearest centre line; the route runs snapped start, the nodes passed, snapped end. When
    /// both ends snap to the same point the route is that one point. A <paramref name="laneOffset"/> moves
    /// every point that many metres to the right of the direction of travel (keep it below half the road's
    /// width). Returns false, leaving the list empty, when there are no roads or the ends are not connected.
    /// </summary>
    public bool ShortestPath(Vector3 from, Vector3 to, List<Vector3> points, float laneOffset = 0f)
        => ShortestPath(from, Vector3.Zero, to, points, laneOffset, 0f);

    /// <summary>
    /// As <see cref="ShortestPath(Vector3, Vector3, List{Vector3}, float)"/>, for a vehicle facing
    /// <paramref name="heading"/> at <paramref name="from"/>: setting off backwards along its road (turning round)
    /// costs <paramref name="turnRoundCost"/> metres on top of the distance, so a route that carries on ahead
    /// wins unless turning round saves more than that. A zero heading or cost gives the plain shortest route.
    /// </summary>
    public bool ShortestPath(Vector3 from, Vector3 heading, Vector3 to, List<Vector3> points, float laneOffset, float turnRoundCost)
        => ShortestPath(from, heading, to, Vector3.Zero, points, laneOffset, turnRoundCost);

    /// <summary>
    /// As the overload above, and arriving at <paramref name="to"/> moving along <paramref name="arriveHeading"/>
    /// (a bus stop is reached in its own direction of travel, so the bus pulls in on the right side): the target's
    /// road is entered only from its end behind the target. When no route arrives that way (a dead end), the
    /// route arrives as it can. A zero arrival heading accepts either way.
    /// </summary>
    public bool ShortestPath(Vector3 from, Vector3 heading, Vector3 to, Vector3 arriveHeading, List<Vector3> points, float laneOffset, float turnRoundCost)
    {
        points.Clear();
        var s = NearestPointOnRoad(from);
        var t = NearestPointOnRoad(to);
        if (!s.IsValid || !t.IsValid) return false;

        // which end of the start edge lies ahead: +1 node B, -1 node A, 0 either (no heading)
        var se = _edges[s.Edge];
        var dir = _nodes[se.B] - _nodes[se.A];
        var facing = heading.X * dir.X + heading.Z * dir.Z;
        var ahead = turnRoundCost <= 0f || MathF.Abs(facing) < 1e-6f ? 0 : facing > 0f ? 1 : -1;
        var costA = ahead == -1 || ahead == 0 ? 0f : turnRoundCost;
        var costB = ahead == 1 || ahead == 0 ? 0f : turnRoundCost;

        // which way along the target's edge the arrival runs: +1 from A towards B, -1 from B towards A, 0 either
        var te = _edges[t.Edge];
        var tdir = _nodes[te.B] - _nodes[te.A];
        var along = arriveHeading.X * tdir.X + arriveHeading.Z * tdir.Z;
        var arrive = MathF.Abs(along) < 1e-6f ? 0 : along > 0f ? 1 : -1;

        if (s.Edge == t.Edge)
        {
            // Edges are straight and weighted by their length, so staying on the shared edge is never longer,
            // unless staying on it means turning round or arriving the wrong way
            var towardB = t.T >= s.T;
            var turns = ahead != 0 && towardB != (ahead == 1);
            var wrongWay = arrive != 0 && towardB != (arrive == 1);
            var direct = MathF.Abs(t.T - s.T) * se.Length + (turns ? turnRoundCost : 0f);
            var round = turns || wrongWay ? Search(s, t, points, costA, costB, arrive != -1, arrive != 1) : float.PositiveInfinity;
            if (!(round < direct || (wrongWay && !float.IsPositiveInfinity(round))))
            {
                points.Clear();
                Append(points, s.Point);
                Append(points, t.Point);
            }
        }
        else if (float.IsPositiveInfinity(Search(s, t, points, costA, costB, arrive != -1, arrive != 1))
                 && (arrive == 0 || float.IsPositiveInfinity(Search(s, t, points, costA, costB, true, true))))
        {
            return false;
        }

        if (laneOffset != 0f && points.Count > 1) OffsetToTheRight(points, laneOffset);
        return true;
    }

    /// <summary>Length of a polyline in the ground plane.</summary>
    public static float PathLength(IReadOnlyList<Vector3> points)
    {
        var sum = 0f;
        for (var i = 1; i < points.Count; i++) sum += Flat(points[i - 1], points[i]);
        return sum;
    }

    /// <summary>Labels each node with its connected part (0, 1, ...) and returns how many parts there are.</summary>
    public int ConnectedParts(int[] labels)
    {
        if (labels.Length < _nodes.Count) throw new ArgumentException("one label per node", nameof(labels));
        Prepare();
        Array.Fill(labels, -1, 0, _nodes.Count);
        var parts = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < _nodes.Count; start++)
        {
            if (labels[start] >= 0) continue;
            labels[start] = parts;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                for (var k = _adjStart[n]; k < _adjStart[n + 1]; k++)
                {
                    var m = _edges[_adjEdge[k]].Other(n);
                    if (labels[m] >= 0) continue;
                    labels[m] = parts;
                    stack.Push(m);
                }
            }
            parts++;
        }
        return parts;
    }

    // ----- search -----

    /// <summary>
    /// Dijkstra from the snapped start (leaving by node A costs <paramref name="extraA"/> more, by node B
    /// <paramref name="extraB"/>) to the snapped target through the nodes, entering the target's edge only from
    /// the ends allowed (<paramref name="targetFromA"/>, <paramref name="targetFromB"/>); appends the route and
    /// returns its cost, or infinity (appending nothing) when the target cannot be reached.
    /// </summary>
    private float Search(RoadPoint s, RoadPoint t, List<Vector3> points, float extraA, float extraB, bool targetFromA = true, bool targetFromB = true)
    {
        Prepare();
        var n = _nodes.Count;
        var target = n + 1;
        Array.Fill(_dist, float.PositiveInfinity);
        Array.Fill(_prev, -1);
        Array.Fill(_settled, false);
        _queue.Clear();

        var se = _edges[s.Edge];
        var te = _edges[t.Edge];
        var sameEdge = s.Edge == t.Edge;
        var oneWay = targetFromA != targetFromB;
        // Sharing the target's edge with a set way in: the start's straight run to the entry end passes the
        // target the wrong way, so that end must be reached round the network instead.
        var entry = targetFromA ? te.A : te.B;
        if (!(sameEdge && oneWay && entry == se.A)) Relax(n, se.A, s.T * se.Length + extraA);
        if (!(sameEdge && oneWay && entry == se.B)) Relax(n, se.B, (1f - s.T) * se.Length + extraB);

        var toA = t.T * te.Length;          // from node A of the target edge to the target point
        var toB = (1f - t.T) * te.Length;

        while (_queue.TryDequeue(out var u, out var du))
        {
            if (_settled[u] || du > _dist[u]) continue;
            _settled[u] = true;
            if (u == target) break;
            // A route never runs back along the edge it came by: not along the start's own edge (turning round
            // at its end), and into a target on the start's edge only from an end reached round the network.
            var reachable = !sameEdge || _prev[u] != n;
            if (u == te.A && targetFromA && reachable) Relax(u, target, du + toA);
            if (u == te.B && targetFromB && reachable) Relax(u, target, du + toB);
            for (var k = _adjStart[u]; k < _adjStart[u + 1]; k++)
            {
                // nor through the target's edge when it must be entered from one end (it would turn round there)
                if (_adjEdge[k] == s.Edge || (oneWay && _adjEdge[k] == t.Edge)) continue;
                var e = _edges[_adjEdge[k]];
                Relax(u, e.Other(u), du + e.Length);
            }
        }
        if (!_settled[target]) return float.PositiveInfinity;

        // walk back from the target: nodes come out in reverse order
        var first = points.Count;
        Append(points, t.Point);
        for (var v = _prev[target]; v != n && v >= 0; v = _prev[v]) Append(points, _nodes[v]);
        Append(points, s.Point);
        points.Reverse(first, points.Count - first);
        return _dist[target];
    }

    private void Relax(int from, int to, float d)
    {
        if (_settled[to] || d >= _dist[to]) return;
        _dist[to] = d;
        _prev[to] = from;
        _queue.Enqueue(to, d);
    }

    private void Prepare()
    {
        if (!_dirty) return;
        var n = _nodes.Count;
        _adjStart = new int[n + 1];
        foreach (var e in _edges)
        {
            _adjStart[e.A + 1]++;
            _adjStart[e.B + 1]++;
        }
        for (var i = 0; i < n; i++) _adjStart[i + 1] += _adjStart[i];
        _adjEdge = new int[_edges.Count * 2];
        var fill = new int[n];
        for (var i = 0; i < _edges.Count; i++)
        {
            var e = _edges[i];
            _adjEdge[_adjStart[e.A] + fill[e.A]++] = i;
            _adjEdge[_adjStart[e.B] + fill[e.B]++] = i;
        }
        _dist = new float[n + 2];
        _prev = new int[n + 2];
        _settled = new bool[n + 2];
        _dirty = false;
    }

    // ----- geometry -----

    private static void Append(List<Vector3> points, Vector3 p)
    {
        if (points.Count > 0 && Flat(points[^1], p) < 1e-4f) return;
        points.Add(p);
    }

    /// <summary>Moves every point of a polyline <paramref name="offset"/> metres to the right of the direction of travel (corners mitred), in place.</summary>
    public static void OffsetToTheRight(List<Vector3> points, float offset)
    {
        var count = points.Count;
        Span<Vector3> shifted = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var inDir = i > 0 ? FlatDirection(points[i - 1], points[i]) : Vector2.Zero;
            var outDir = i < count - 1 ? FlatDirection(points[i], points[i + 1]) : Vector2.Zero;
            var right = Right(inDir) + Right(outDir);
            var len = right.Length();
            if (len < 1e-5f)
            {
                shifted[i] = points[i];
                continue;
            }
            right /= len;
            // keep the lane's distance from the centre line through a bend, within reason
            var along = i > 0 ? Right(inDir) : Right(outDir);
            var cos = Math.Max(Vector2.Dot(right, along), 0.5f);
            var k = offset / cos;
            shifted[i] = points[i] + new Vector3(right.X * k, 0f, right.Y * k);
        }
        for (var i = 0; i < count; i++) points[i] = shifted[i];
    }

    /// <summary>Right-hand side of a ground direction (x, z): a positive yaw turns +z towards +x.</summary>
    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    private static Vector2 FlatDirection(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : d / len;
    }

    private static float Project(Vector3 a, Vector3 b, Vector3 p)
    {
        var abx = b.X - a.X;
        var abz = b.Z - a.Z;
        var len2 = abx * abx + abz * abz;
        if (len2 < 1e-12f) return 0f;
        var t = ((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2;
        return Math.Clamp(t, 0f, 1f);
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
