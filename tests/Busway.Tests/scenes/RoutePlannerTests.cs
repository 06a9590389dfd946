using System.Numerics;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;

namespace Busway.Tests.Scenes;

/// <summary>
/// The route line's planner, which the autopilot shares: it carries on rather than turning round, and it
/// reaches a passenger stop in the stop's own direction unless that is a long way round; a bay is reached
/// either way.
/// </summary>
public sealed class RoutePlannerTests
{
    /// <summary>Two loops sharing the side x = 100: a small square (0..100) and a long one to x = 1000.</summary>
    private static RoadGraph Roads()
    {
        var g = new RoadGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(100, 0, 0));
        var c = g.AddNode(new Vector3(100, 0, 100));
        var d = g.AddNode(new Vector3(0, 0, 100));
        var e = g.AddNode(new Vector3(1000, 0, 0));
        var f = g.AddNode(new Vector3(1000, 0, 100));
        g.AddEdge(a, b, 8);
        g.AddEdge(b, c, 8);
        g.AddEdge(c, d, 8);
        g.AddEdge(d, a, 8);
        g.AddEdge(b, e, 8);
        g.AddEdge(e, f, 8);
        g.AddEdge(f, c, 8);
        return g;
    }

    private static Transform At(string name, Vector3 p, float heading, bool stop = false, bool bay = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = p;
        go.Transform.Rotation = EulerMath.FromEuler(0f, heading, 0f);
        if (stop || bay) go.AddComponent<Parking>().isParking = bay;
        return go.Transform;
    }

    [Theory]
    // a stop on the top side facing west (-90): round the small square by (100,0) and (100,100)
    [InlineData(-90f, false, 100f)]
    // the same place facing east: reached from (0,100), turning round where the bus stands first
    [InlineData(90f, false, 0f)]
    public void A_stop_on_the_small_loop_is_reached_moving_its_own_way(float stopHeading, bool bay, float lastCornerX)
    {
        _ = new HeadlessHost();
        var planner = new RoadRoutePlanner(Roads());
        var bus = At("bus", new Vector3(50, 0, 0), 90f);               // on the bottom side, facing east
        var stop = At("stop", new Vector3(50, 0, 100), stopHeading, stop: !bay, bay: bay);
        var route = new List<Vector3>();

        Assert.True(planner.TryPlan(bus, stop, route));
        Assert.Equal(lastCornerX, route[^2].X, 2);
        Assert.Equal(100f, route[^2].Z, 2);
    }

    [Fact]
    public void A_stop_that_would_take_a_long_way_round_is_reached_the_short_way()
    {
        _ = new HeadlessHost();
        var g = new RoadGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(100, 0, 0));
        var e = g.AddNode(new Vector3(1000, 0, 0));
        var f = g.AddNode(new Vector3(1000, 0, 500));
        var h = g.AddNode(new Vector3(0, 0, 500));
        g.AddEdge(a, b, 8);
        g.AddEdge(b, e, 8);
        g.AddEdge(e, f, 8);
        g.AddEdge(f, h, 8);
        g.AddEdge(h, a, 8);
        var planner = new RoadRoutePlanner(g);
        var bus = At("bus", new Vector3(20, 0, 0), 90f);                // facing east
        var stop = At("stop", new Vector3(60, 0, 0), -90f, stop: true); // 40 m ahead but facing west
        var route = new List<Vector3>();

        // reaching it westbound means the whole 2,900-m loop: straight on instead
        Assert.True(planner.TryPlan(bus, stop, route));
        Assert.Equal(40f, RoadGraph.PathLength(route), 2);
    }

    [Fact]
    public void A_bay_is_reached_either_way_and_the_bus_turns_round_only_when_that_pays()
    {
        _ = new HeadlessHost();
        var planner = new RoadRoutePlanner(Roads());
        var route = new List<Vector3>();
        var bus = At("bus", new Vector3(50, 0, 0), 90f);                 // on the bottom side, facing east
        Assert.True(planner.TryPlan(bus, At("bay", new Vector3(50, 0, 100), -90f, bay: true), route));
        Assert.Equal(200f, RoadGraph.PathLength(route), 2);              // either way round is 200 m

        // 40 m behind: turning round (40 + 120) beats carrying on round the square (360)
        Assert.True(planner.TryPlan(bus, At("behind", new Vector3(10, 0, 0), 0f), route));
        Assert.Equal(40f, RoadGraph.PathLength(route), 2);

        // (0,50) from (95,0): back past (0,0) is 145 + 120, on round by (100,0), (100,100), (0,100) is 255
        var nearCorner = At("bus at the corner", new Vector3(95, 0, 0), 90f);
        Assert.True(planner.TryPlan(nearCorner, At("left side", new Vector3(0, 0, 50), 0f), route));
        Assert.Equal(255f, RoadGraph.PathLength(route), 2);
        Assert.Equal(new Vector3(100, 0, 0), route[1]);
    }
}
