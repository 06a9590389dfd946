using System.Numerics;
using Busway.Platform.Testing;

namespace Busway.Platform.Tests.Navigation;

/// <summary>
/// The route line as the player sees it: it keeps the way it shows while two ways are about as long (the
/// line does not jump between them as the bus drives), takes a clearly shorter way and a new target at once,
/// and the minimap zooms out along a long straight at speed and back in as the next turn comes near.
/// </summary>
public class MinimapRouteTests
{
    /// <summary>Hands out the routes of a list in turn, each moved to start where the start now stands.</summary>
    private sealed class TakingTurns(params Vector3[][] ways) : IRoutePlanner
    {
        private int _next;

        public List<Vector3> LastGiven { get; } = new();

        public bool TryPlan(Vector3 start, Vector3 to, List<Vector3> into)
        {
            into.Clear();
            var way = ways[_next++ % ways.Length];
            into.Add(new Vector3(start.X, 0f, start.Z));
            into.AddRange(way.Skip(1));
            LastGiven.Clear();
            LastGiven.AddRange(into);
            return true;
        }
    }

    private static Vector3 P(float x, float z) => new(x, 0f, z);

    private static (HeadlessHost Host, MinimapRoute Route, Transform Bus, Transform Stop) Rig(IRoutePlanner planner)
    {
        var host = new HeadlessHost();
        var bus = new GameObject("bus").Transform;
        var stop = new GameObject("stop").Transform;
        stop.Position = P(200f, 200f);
        var route = new GameObject("route").AddComponent<MinimapRoute>();
        route.Planner = planner;
        route.StartingPoint = bus;
        route.Destination = stop;
        return (host, route, bus, stop);
    }

    [Fact]
    public void Two_ways_about_as_long_do_not_take_turns_on_the_line_but_a_clearly_shorter_one_and_a_new_target_win()
    {
        // east then north, or north then east: the same length
        Vector3[] eastFirst = [P(0, 0), P(200, 0), P(200, 200)];
        Vector3[] northFirst = [P(0, 0), P(0, 200), P(200, 200)];
        var turns = new TakingTurns(eastFirst, northFirst);
        var (host, route, bus, _) = Rig(turns);
        route.CalculateAndShow();
        Assert.Equal(P(200, 0), route.Points[1]);
        for (var x = 5f; x <= 40f; x += 5f)
        {
            bus.Position = P(x, 1f);
            host.RunFor(route.ReplanSeconds);
            Assert.Equal(P(200, 0), route.Points[1]);                       // still east first
            Assert.True(Vector3.Distance(route.Points[0], P(x, 0)) < 0.01f); // cut to where the bus is along it
        }

        // a fresh way 100 m shorter than the rest of the shown one replaces it
        var (host2, route2, bus2, _) = Rig(new TakingTurns(eastFirst, [P(0, 0), P(100, 100), P(200, 200)]));
        route2.CalculateAndShow();
        bus2.Position = P(1f, 0f);
        host2.RunFor(route2.ReplanSeconds);
        Assert.Equal(P(100, 100), route2.Points[1]);

        // and so does a new target, however long the way to it
        var other = new GameObject("other stop").Transform;
        other.Position = P(0, 200);
        route.Destination = other;
        host.RunFor(route.ReplanSeconds);
        Assert.Equal(turns.LastGiven, route.Points);
    }

    [Fact]
    public void The_map_zooms_out_on_a_long_straight_at_speed_and_back_in_before_the_turn()
    {
        var roads = new RoadGraph();
        var a = roads.AddNode(P(0, 0));
        var b = roads.AddNode(P(0, 600));
        var c = roads.AddNode(P(300, 600));
        roads.AddEdge(a, b, 12f);
        roads.AddEdge(b, c, 12f);
        var host = new HeadlessHost();
        var bus = new GameObject("bus").Transform;
        var stop = new GameObject("stop").Transform;
        stop.Position = P(300, 600);
        var route = new GameObject("route").AddComponent<MinimapRoute>();
        route.Planner = new PlannerOn(roads);
        route.StartingPoint = bus;
        route.Destination = stop;
        var mapLine = new GameObject("map line") { Layer = MinimapLayers.Markers }.AddComponent<LineRenderer>();
        mapLine.Width = 10f;
        var roadLine = new GameObject("road line").AddComponent<LineRenderer>();
        roadLine.Width = 3f;
        route.Lines.AddRange([mapLine, roadLine]);
        var cam = new GameObject("map camera").AddComponent<Camera>();
        var map = new GameObject("minimap").AddComponent<MinimapRenderer>();
        map.Follow = bus;
        map.Routes.Add(route);
        map.Show(cam);
        route.CalculateAndShow();

        host.RunFor(3f);
        var still = cam.OrthographicSize;                                      // standing still: only a little out
        Assert.InRange(still, map.NearSize, map.NearSize + 0.4f * (map.FarSize - map.NearSize));
        // 40 km/h up the 600-m straight
        var z = 0f;
        float widest = 0f, widthThen = 0f;
        while (z < 420f)
        {
            z += 40f / 3.6f / 60f;
            bus.Position = P(0, z);
            host.Step();
            if (cam.OrthographicSize > widest) { widest = cam.OrthographicSize; widthThen = mapLine.Width; }
        }
        Assert.True(widest > map.NearSize + 0.8f * (map.FarSize - map.NearSize), $"zoomed out only to {widest}");
        Assert.True(widest > still + 30f);
        Assert.InRange(widthThen / 10f, widest / map.NearSize * 0.95f, widest / map.NearSize * 1.05f);   // the map line keeps its width on screen
        Assert.Equal(3f, roadLine.Width);                                         // the road's line is left alone
        while (z < 590f)
        {
            z += 40f / 3.6f / 60f;
            bus.Position = P(0, z);
            host.Step();
        }
        Assert.True(cam.OrthographicSize < widest - 0.5f * (widest - map.NearSize), $"still out at {cam.OrthographicSize} by the turn");
    }

    private sealed class PlannerOn(RoadGraph roads) : IRoutePlanner
    {
        public bool TryPlan(Vector3 from, Vector3 to, List<Vector3> into) => roads.ShortestPath(from, to, into);
    }

    [Theory]
    [InlineData(0f, 0f, 400.5f)]      // from the start: the first leg (with its short straight step) to the turn
    [InlineData(0f, 350f, 50.5f)]     // from 350 m up the first leg
    [InlineData(20f, 300f, 100.5f)]   // beside the line: measured from the nearest point on it
    [InlineData(150f, 402f, 150f)]    // on the last leg: to the end
    public void The_straight_ahead_runs_to_the_next_turn(float x, float z, float want)
    {
        Vector3[] route = [P(0, 0), P(0, 400), P(0, 400.5f), P(300, 400.5f)];
        Assert.Equal(want, MinimapRenderer.StraightAhead(route, P(x, z)), 1);
    }
}
