using System.Numerics;

namespace Busway.Platform.Tests.Navigation;

/// <summary>
/// Routes along the road graph: the shorter branch wins (by length, not by number of nodes), both ends
/// snap onto the nearest centre line, from == to, unreachable targets and an empty graph, the lane
/// offset, distances from the road surface, and a cross-check against all-pairs distances.
/// </summary>
public class RoadGraphTests
{
    private static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>A closed loop of 8-m roads through the corners in order.</summary>
    private static RoadGraph Loop(params Vector3[] corners)
    {
        var g = new RoadGraph();
        var n = corners.Select(g.AddNode).ToArray();
        for (var i = 0; i < n.Length; i++) g.AddEdge(n[i], n[(i + 1) % n.Length], 8);
        return g;
    }

    /// <summary>
    /// S(0,0) to T(200,0) two ways: north through one node U(100,80) (2 × 128 m), south through three nodes
    /// (about 2 × 104 m). A search that counts nodes picks the north; the shorter way is the south.
    /// </summary>
    private static (RoadGraph G, int S, int T, int U, int[] South) Diamond()
    {
        var g = new RoadGraph();
        var s = g.AddNode(P(0, 0));
        var t = g.AddNode(P(200, 0));
        var u = g.AddNode(P(100, 80));
        var l1 = g.AddNode(P(50, -20));
        var l2 = g.AddNode(P(100, -30));
        var l3 = g.AddNode(P(150, -20));
        g.AddEdge(s, u, 8);
        g.AddEdge(u, t, 8);
        g.AddEdge(s, l1, 8);
        g.AddEdge(l1, l2, 8);
        g.AddEdge(l2, l3, 8);
        g.AddEdge(l3, t, 8);
        return (g, s, t, u, [l1, l2, l3]);
    }

    [Fact]
    public void Shortest_path_takes_the_shorter_branch_even_with_more_nodes()
    {
        var (g, s, t, _, south) = Diamond();
        var route = g.ShortestPath(g.NodePosition(s), g.NodePosition(t));
        Assert.Equal([g.NodePosition(s), g.NodePosition(south[0]), g.NodePosition(south[1]), g.NodePosition(south[2]), g.NodePosition(t)], route);
        var south2 = 2 * (Vector2.Distance(new(0, 0), new(50, -20)) + Vector2.Distance(new(50, -20), new(100, -30)));
        Assert.Equal(south2, RoadGraph.PathLength(route), 3);
    }

    [Fact]
    public void Ends_snap_onto_the_nearest_centre_line()
    {
        var (g, _, _, u, _) = Diamond();
        // 6 m north of the middle of S–U, and 3 m beyond T along the x axis
        var from = P(50, 40) + Vector3.Normalize(new Vector3(-80, 0, 100)) * 6f;
        var route = g.ShortestPath(from, P(203, 0));
        Assert.Equal(50f, route[0].X, 2);
        Assert.Equal(40f, route[0].Z, 2);
        Assert.Equal(g.NodePosition(u), route[1]);
        Assert.Equal(P(200, 0), route[^1]);
    }

    [Fact]
    public void Both_ends_on_one_edge_stay_on_it()
    {
        var (g, _, _, _, _) = Diamond();
        var route = g.ShortestPath(P(20, 16), P(80, 64));
        Assert.Equal(2, route.Length);
        Assert.Equal(Vector2.Distance(new(20, 16), new(80, 64)), RoadGraph.PathLength(route), 3);
    }

    [Theory]
    [InlineData(100f, 80f)]   // on a node
    [InlineData(30f, 24f)]    // inside an edge
    [InlineData(33f, 19f)]    // off the road: both ends snap to the same point
    public void From_equal_to_gives_a_single_point(float x, float z)
    {
        var (g, _, _, _, _) = Diamond();
        var points = new List<Vector3> { P(999, 999) };
        Assert.True(g.ShortestPath(P(x, z), P(x, z), points));
        Assert.Single(points);
        Assert.Equal(g.NearestPointOnRoad(P(x, z)).Point, points[0]);
    }

    [Fact]
    public void Unreachable_target_and_empty_graph_give_no_route()
    {
        var g = new RoadGraph();
        var points = new List<Vector3> { P(1, 1) };
        Assert.False(g.ShortestPath(P(0, 0), P(10, 0), points));
        Assert.Empty(points);
        Assert.Empty(g.ShortestPath(P(0, 0), P(10, 0)));

        var a = g.AddNode(P(0, 0));
        var b = g.AddNode(P(100, 0));
        var c = g.AddNode(P(0, 500));
        var d = g.AddNode(P(100, 500));
        g.AddEdge(a, b, 8);
        g.AddEdge(c, d, 8);
        points.Add(P(1, 1));
        Assert.False(g.ShortestPath(P(10, 0), P(50, 500), points));
        Assert.Empty(points);
        Assert.True(g.ShortestPath(P(10, 0), P(90, 0), points));

        var labels = new int[4];
        Assert.Equal(2, g.ConnectedParts(labels));
        Assert.Equal(labels[a], labels[b]);
        Assert.NotEqual(labels[a], labels[c]);
    }

    [Fact]
    public void Lane_offset_moves_the_route_to_the_right_of_travel()
    {
        var g = new RoadGraph();
        var a = g.AddNode(P(0, 0));
        var b = g.AddNode(P(0, 100));
        var c = g.AddNode(P(100, 100));
        g.AddEdge(a, b, 10);
        g.AddEdge(b, c, 10);

        var north = g.ShortestPath(P(0, 10), P(0, 90), 2.5f);
        Assert.All(north, p => Assert.Equal(2.5f, p.X, 3));       // heading +z: right is +x
        var south = g.ShortestPath(P(0, 90), P(0, 10), 2.5f);
        Assert.All(south, p => Assert.Equal(-2.5f, p.X, 3));

        var turn = g.ShortestPath(P(0, 10), P(90, 100), 2.5f);
        Assert.Equal(3, turn.Length);
        Assert.Equal(new Vector3(2.5f, 0, 97.5f), turn[1]);        // the inside of a right turn
        foreach (var p in turn) Assert.True(g.IsOnRoad(p), $"{p} left the road");
    }

    /// <summary>
    /// A square loop of 100-m sides, corners (0,0) (100,0) (100,100) (0,100). A bus at (10,0) faces +x; the
    /// target (0,50) lies 60 m behind it round the corner at (0,0), or 340 m ahead round the loop.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 0f)]      // no cost for turning round: the shortest way, backwards
    [InlineData(250f, 60f, 0f)]    // turning round (310) still beats the loop (340)
    [InlineData(300f, 340f, 100f)] // turning round (360) loses: carry on ahead round the loop
    public void Turning_round_costs_what_it_is_given(float turnRoundCost, float expectedLength, float firstCornerX)
    {
        var g = Loop(P(0, 0), P(100, 0), P(100, 100), P(0, 100));
        var route = new List<Vector3>();

        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(0, 50), route, 0f, turnRoundCost));
        Assert.Equal(expectedLength, RoadGraph.PathLength(route), 2);
        Assert.Equal(firstCornerX, route[1].X, 3);
    }

    /// <summary>
    /// The square loop again, the bus at (10,0) facing +x. The target (50,100) on the top side is reached either
    /// way round in 240 m; arriving westbound means coming along the top from (100,100), eastbound from (0,100).
    /// </summary>
    [Theory]
    [InlineData(-1f, 100f)]    // westbound: round by (100,0) and (100,100)
    [InlineData(1f, 0f)]       // eastbound: round by (0,0) and (0,100) (turning round is free here)
    public void A_target_is_reached_moving_the_way_it_asks(float arriveX, float viaX)
    {
        var g = Loop(P(0, 0), P(100, 0), P(100, 100), P(0, 100));
        var route = new List<Vector3>();

        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(50, 100), new Vector3(arriveX, 0, 0), route, 0f, 0f));
        Assert.Equal(viaX, route[^2].X, 3);
        Assert.Equal(100f, route[^2].Z, 3);
        Assert.True(MathF.Sign(route[^1].X - route[^2].X) == MathF.Sign(arriveX), "the last stretch runs the way asked");
    }

    [Fact]
    public void A_target_just_behind_on_the_same_road_asked_for_ahead_goes_round_the_block()
    {
        var g = Loop(P(-50, 0), P(50, 0), P(50, 50), P(-50, 50));
        var route = new List<Vector3>();

        // 20 m ahead but asked to be reached westbound: turn round and go round the block to come back along
        // the bottom from (50,0): 60 + 50 + 100 + 50 + 20 = 280
        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(30, 0), -Vector3.UnitX, route, 0f, 120f));
        Assert.Equal(280f, RoadGraph.PathLength(route), 2);
        Assert.Equal(new Vector3(50, 0, 0), route[^2]);
        // asked for the way it already goes: straight on
        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(30, 0), Vector3.UnitX, route, 0f, 120f));
        Assert.Equal(20f, RoadGraph.PathLength(route), 2);
    }

    [Fact]
    public void A_dead_end_target_is_reached_the_only_way_there_is()
    {
        var g = new RoadGraph();
        g.AddEdge(g.AddNode(P(0, 0)), g.AddNode(P(100, 0)), 8);
        var route = new List<Vector3>();
        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(60, 0), -Vector3.UnitX, route, 0f, 120f));
        Assert.Equal(50f, RoadGraph.PathLength(route), 2);
    }

    [Theory]
    [InlineData(30f, 2, 20f)]      // the target lies ahead on the same road: straight on, whatever turning costs
    [InlineData(-5f, 2, 15f)]      // just behind, turning round is cheap enough
    public void A_target_on_the_same_road_ahead_or_just_behind_stays_on_it(float targetX, int points, float length)
    {
        var g = Loop(P(-50, 0), P(50, 0), P(50, 50), P(-50, 50));
        var route = new List<Vector3>();

        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(targetX, 0), route, 0f, 60f));
        Assert.Equal(points, route.Count);
        Assert.Equal(length, RoadGraph.PathLength(route), 2);
    }

    [Fact]
    public void A_target_behind_on_the_same_road_goes_round_when_turning_costs_more()
    {
        var g = Loop(P(-50, 0), P(50, 0), P(50, 50), P(-50, 50));
        var route = new List<Vector3>();

        // 30 m behind: turning round costs 30 + 500, the loop ahead 40 + 50 + 100 + 50 + 30 = 270
        Assert.True(g.ShortestPath(P(10, 0), Vector3.UnitX, P(-20, 0), route, 0f, 500f));
        Assert.Equal(270f, RoadGraph.PathLength(route), 2);
        Assert.Equal(new Vector3(50, 0, 0), route[1]);
        Assert.Equal(-20f, route[^1].X, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // on the narrow road
    [InlineData(0f, -3f, 2f)]     // 2 m beyond the narrow road's edge
    [InlineData(0f, 3f, 1f)]      // 2 m beyond the narrow road, 1 m from the wide one
    [InlineData(0f, 5f, 0f)]      // nearer the narrow centre line, but on the wide road's surface
    [InlineData(0f, 30f, 6f)]     // beyond the wide road
    [InlineData(-56f, -8f, 9f)]   // beyond the end of both roads (measured to the end point)
    public void Distance_from_road_measures_to_the_nearest_surface(float x, float z, float expected)
    {
        var g = new RoadGraph();
        g.AddEdge(g.AddNode(P(-50, 0)), g.AddNode(P(50, 0)), 2);      // narrow, centre z = 0
        g.AddEdge(g.AddNode(P(-50, 14)), g.AddNode(P(50, 14)), 20);   // wide, centre z = 14, from z = 4 to 24
        Assert.Equal(expected, g.DistanceFromRoad(P(x, z)), 3);
        Assert.Equal(expected == 0f, g.IsOnRoad(P(x, z)));
    }

    [Fact]
    public void Nearest_point_projects_onto_the_edge()
    {
        var (g, _, _, _, _) = Diamond();
        var hit = g.NearestPointOnRoad(P(100, -40));
        Assert.True(hit.IsValid);
        Assert.Equal(P(100, -30), hit.Point);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.False(new RoadGraph().NearestPointOnRoad(P(0, 0)).IsValid);
    }

    [Fact]
    public void Bad_edges_are_refused()
    {
        var g = new RoadGraph();
        var a = g.AddNode(P(0, 0));
        var b = g.AddNode(P(10, 0));
        Assert.Throws<ArgumentException>(() => g.AddEdge(a, a, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddEdge(a, 7, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddEdge(a, b, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddEdge(a, b, float.NaN));
        Assert.Throws<ArgumentException>(() => g.AddNode(new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Routes_match_all_pairs_distances_on_a_random_network()
    {
        var random = new Random(42);
        var g = new RoadGraph();
        const int n = 40;
        for (var i = 0; i < n; i++) g.AddNode(P(random.Next(0, 1000), random.Next(0, 1000)));
        var dist = new float[n, n];
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++) dist[i, j] = i == j ? 0 : float.PositiveInfinity;
        var joined = new HashSet<(int, int)>();
        void Join(int a, int b)
        {
            if (a == b || !joined.Add((Math.Min(a, b), Math.Max(a, b)))) return;
            g.AddEdge(a, b, 8);
            var pa = g.NodePosition(a);
            var pb = g.NodePosition(b);
            dist[a, b] = dist[b, a] = Vector2.Distance(new(pa.X, pa.Z), new(pb.X, pb.Z));
        }
        for (var i = 1; i < n; i++) Join(i, random.Next(0, i));        // a spanning tree
        for (var k = 0; k < 30; k++) Join(random.Next(0, n), random.Next(0, n));
        for (var k = 0; k < n; k++)
            for (var i = 0; i < n; i++)
                for (var j = 0; j < n; j++)
                    if (dist[i, k] + dist[k, j] < dist[i, j]) dist[i, j] = dist[i, k] + dist[k, j];

        var points = new List<Vector3>();
        for (var q = 0; q < 200; q++)
        {
            int a = random.Next(0, n), b = random.Next(0, n);
            Assert.True(g.ShortestPath(g.NodePosition(a), g.NodePosition(b), points));
            Assert.Equal(dist[a, b], RoadGraph.PathLength(points), 1);
            Assert.Equal(g.NodePosition(a), points[0]);
            Assert.Equal(g.NodePosition(b), points[^1]);
        }
    }

    [Fact]
    public void A_query_allocates_nothing_once_warm()
    {
        var (g, s, t, _, _) = Diamond();
        var points = new List<Vector3>(16);
        Vector3 from = g.NodePosition(s) + new Vector3(1, 0, 3), to = g.NodePosition(t) - new Vector3(2, 0, 1);
        for (var i = 0; i < 3; i++) g.ShortestPath(from, to, points, 2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) g.ShortestPath(from, to, points, 2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
