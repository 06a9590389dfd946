using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Tests.World;

/// <summary>
/// Routes between the places a bus is sent to: for every pair of stops, stations, pick-ups, drop-offs
/// and parking bays on each shipped map a route exists, starts and ends where the sites meet the
/// road, and every point along it (sampled every 2 m, with and without a lane offset) stays on a road.
/// </summary>
public class MapRouteTests
{
    private static readonly SiteKind[] Destinations = [SiteKind.Stop, SiteKind.Pickup, SiteKind.Dropoff, SiteKind.Station, SiteKind.Parking];

    [Theory]
    [InlineData("offroad", 0f)]
    [InlineData("offroad", 2.5f)]
    [InlineData("city", 0f)]
    [InlineData("city", 2.5f)]
    [InlineData("arena", 0f)]
    public void Every_pair_of_stops_is_joined_by_a_route_on_the_roads(string id, float laneOffset)
    {
        var map = WorldBuildTests.Shipped.Value.Maps.Get(id);
        var roads = map.Roads.ToGraph();
        var sites = map.Sites.Where(s => Destinations.Contains(s.Kind)).ToList();
        Assert.True(sites.Count >= 8);
        var points = new List<Vector3>();
        var segments = new HashSet<(Vector3, Vector3)>();
        var pairs = 0;
        foreach (var from in sites)
            foreach (var to in sites)
            {
                if (from == to) continue;
                if (!roads.ShortestPath(from.Position, to.Position, points, laneOffset)) Assert.Fail($"no route from {from.Id} to {to.Id}");
                var start = roads.NearestPointOnRoad(from.Position).Point;
                var end = roads.NearestPointOnRoad(to.Position).Point;
                if (Vector3.Distance(points[0], start) > laneOffset * 2f + 1e-3f) Assert.Fail($"{from.Id}: the route starts at {points[0]}, the road at {start}");
                if (Vector3.Distance(points[^1], end) > laneOffset * 2f + 1e-3f) Assert.Fail($"{to.Id}: the route ends at {points[^1]}, the road at {end}");
                if (RoadGraph.PathLength(points) < Vector3.Distance(start, end) - laneOffset * 2f - 1e-2f) Assert.Fail($"{from.Id} → {to.Id} is shorter than the straight line");
                for (var i = 1; i < points.Count; i++) segments.Add((points[i - 1], points[i]));
                pairs++;
            }
        Assert.Equal(sites.Count * (sites.Count - 1), pairs);

        // every stretch any route uses, sampled every 2 m, stays on a road
        foreach (var (a, b) in segments)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / 2f));
            for (var k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                if (roads.DistanceFromRoad(p) > 0.01f) Assert.Fail($"a route leaves the road at {p} ({roads.DistanceFromRoad(p):0.00} m)");
            }
        }
    }

    [Fact]
    public void A_route_on_the_fixture_turns_at_the_crossing()
    {
        using var folder = new Busway.Tests.Content.TempContent().Write("maps/test.yaml", Busway.Tests.Content.MapFixture.Valid);
        var map = folder.LoadMaps().Maps.Get("test");
        var route = map.Roads.ToGraph().ShortestPath(map.Site("stop_a").Position, map.Site("stop_d").Position);
        Assert.Equal(3, route.Length);
        foreach (var (got, want) in route.Zip([new Vector3(-50, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 60)]))
            Assert.True(Vector3.Distance(got, want) < 1e-3f, $"{got} instead of {want}");
    }
}
