/*
 * Checks the real map files against what the game modes rely on, so that editing a map cannot
 * quietly take away something a level needs. The maps are loaded once, on first use, and shared by
 * the tests through Map, which looks one up by id. Most limits are minimums, leaving room for a
 * map to grow, while scene names, the set of stations and the chain of pick-ups are exact.
 */
using Busway.Content;

namespace Busway.Tests.Content;

/// <summary>
/// What the levels need from the shipped maps: the scene each environment is loaded under, enough
/// named sites of every kind the modes use, roads wide enough for a 12 m bus, the three service
/// stations, linked free-mode pick-ups and drop-offs, and the scenery each map is known by.
/// </summary>
public class ShippedMapsTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test. Only the map kind is
    /// loaded, so mistakes in other content do not show here. The set is shared, so tests must not
    /// change it. Lazy also keeps an exception: one broken map file fails every test that asks for
    /// a map.
    /// </summary>
    private static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load(ContentPaths.Find(), [MapContent.Kind]));

    private static MapData Map(string id) => Shipped.Value.Maps.Get(id);

    /// <summary>
    /// Each row gives the map id, its scene, the narrowest road allowed in metres and the surface
    /// that must prevail.
    /// </summary>
    [Theory]
    [InlineData("offroad", "Offroad_Day", 8f, RoadSurface.Dirt)]
    [InlineData("city", "CityDayEnvironment", 10f, RoadSurface.Asphalt)]
    public void The_environment_maps_have_what_the_levels_use(string id, string scene, float minCarriageway, RoadSurface mainSurface)
    {
        var map = Map(id);
        Assert.Equal(scene, map.Scene);
        Assert.True(map.Sites.Count >= 30, $"{map.Sites.Count} sites");
        Assert.True(map.Roads.Length >= 3000f, $"{map.Roads.Length:0} m of road");
        Assert.All(map.Roads.Edges, e => Assert.True(e.Width >= minCarriageway, $"a road of {e.Width} m at {e.At}"));
        // The main surface needs a strict majority: of 8 edges at least 5, and of 7 at least 4, as
        // 7 / 2 rounds down to 3.
        Assert.True(map.Roads.Edges.Count(e => e.Surface == mainSurface) > map.Roads.Edges.Count / 2);
        foreach (var kind in new[] { SiteKind.Spawn, SiteKind.Stop, SiteKind.Station, SiteKind.Gate, SiteKind.Checkpost, SiteKind.Sign,
                     SiteKind.Pickup, SiteKind.Dropoff, SiteKind.Waypoint, SiteKind.RaceStart, SiteKind.Finish })
            Assert.True(map.SitesOf(kind).Any(), $"{id} has no {kind} site");
        Assert.True(map.SitesOf(SiteKind.Stop).Count() >= 10);
        // Exactly three stations, one of each kind. Order sorts by the enum's numeric value, so
        // the expected list has to stand in that order and the order in the file is free.
        Assert.Equal([StationKind.Wash, StationKind.Repair, StationKind.Fuel],
            map.SitesOf(SiteKind.Station).Select(s => s.Station!.Value).Order());
        Assert.NotEmpty(map.Traffic);
        Assert.NotEmpty(map.Pedestrians);
    }

    /// <summary>
    /// The links must make a single ring. Two separate rings would leave some passengers that a
    /// player starting in the other ring never meets.
    /// </summary>
    [Theory]
    [InlineData("offroad")]
    [InlineData("city")]
    public void Free_mode_pickups_and_dropoffs_form_one_round(string id)
    {
        var map = Map(id);
        var pickups = map.SitesOf(SiteKind.Pickup).ToList();
        Assert.True(pickups.Count >= 3);
        // pickup -> its dropoff -> the next pickup ... comes back to the start after visiting every pickup
        var seen = new HashSet<string>();
        var site = pickups[0];
        for (var i = 0; i < pickups.Count; i++)
        {
            // A ring that closes too soon fails here: with 4 pickups and a ring of 2, the third
            // step meets the first id again.
            Assert.True(seen.Add(site.Id), $"{site.Id} comes round twice");
            var drop = map.Site(site.Ending!);
            Assert.Equal(SiteKind.Dropoff, drop.Kind);
            site = map.Site(drop.Ending!);
            Assert.Equal(SiteKind.Pickup, site.Kind);
        }
        // As many steps as there are pickups, with no repeat, have visited them all; the last link
        // must then lead back to the start.
        Assert.Equal(pickups[0].Id, site.Id);
    }

    [Fact]
    public void The_offroad_map_is_countryside()
    {
        var map = Map("offroad");
        Assert.True(map.Terrain.Hills.Count >= 10);
        Assert.NotEmpty(map.Terrain.Water);
        Assert.True(map.Terrain.Fields.Count >= 4);
        Assert.True(map.Scenery.Trees.Count >= 300);
        Assert.Contains(map.Scenery.Trees, t => t.Kind == TreeKind.Pine);
        Assert.Contains(map.Scenery.Trees, t => t.Kind == TreeKind.Round);
        Assert.True(map.Scenery.Rocks.Count >= 50);
        Assert.True(map.Scenery.Fences.Count >= 4);
        Assert.True(map.Scenery.Buildings.Count(b => b.Roof == RoofKind.Gable) >= 15, "a village of gabled houses");
        Assert.Equal(GroundKind.Grass, map.Terrain.Ground);
    }

    [Fact]
    public void The_city_map_is_a_grid_of_blocks_with_lights_a_park_and_a_terminal()
    {
        var map = Map("city");
        Assert.True(map.Scenery.Blocks.Count >= 20);
        Assert.True(map.Scenery.Buildings.Count >= 150);
        Assert.True(map.Scenery.Buildings.Max(b => b.Height) >= 50f);
        Assert.True(map.Scenery.Buildings.Min(b => b.Height) <= 12f);
        Assert.True(map.Scenery.Buildings.Select(b => b.Color).Distinct().Count() >= 8);
        Assert.True(map.Scenery.Props.Count(p => p.Kind == PropKind.TrafficLight) >= 20);
        Assert.NotEmpty(map.Scenery.Parks);
        // A site may have no name; the comparison with true turns that null into false.
        Assert.Contains(map.Sites, s => s.Name?.StartsWith("Terminal", StringComparison.Ordinal) == true);
        // every four-way crossing has its lights
        var degree = new int[map.Roads.Nodes.Count];
        // Each edge counts once at both its ends, so a node's degree is the number of road edges
        // that meet there.
        foreach (var e in map.Roads.Edges) { degree[e.From]++; degree[e.To]++; }
        for (var i = 0; i < degree.Length; i++)
        {
            // Bends, ends and three-way junctions need no lights.
            if (degree[i] != 4) continue;
            var n = map.Roads.Nodes[i];
            // Near means less than 15 m away along X and along Z separately, a square around the
            // node and not a circle.
            Assert.Contains(map.Scenery.Props, p => p.Kind == PropKind.TrafficLight && MathF.Abs(p.X - n.X) < 15 && MathF.Abs(p.Z - n.Z) < 15);
        }
    }

    [Fact]
    public void The_arena_has_bays_to_park_in()
    {
        var map = Map("arena");
        // The arena is not tied to an environment scene, so it is found by its id alone.
        Assert.Null(map.Scene);
        Assert.True(map.SitesOf(SiteKind.Parking).Count() >= 8);
        Assert.True(map.SitesOf(SiteKind.Spawn).Any());
        Assert.NotEmpty(map.Scenery.Bays);
        foreach (var kind in new[] { PropKind.ParkedCar, PropKind.Cone, PropKind.Barrier })
            Assert.Contains(map.Scenery.Props, p => p.Kind == kind);
    }
}
