/*
 * Builds maps through the loader a caller would use and then inspects what came out: meshes,
 * colliders, lighting and scene names. Build is the common entry for the per-map tests: it loads
 * the map into a new host, fails on any logged error and hands back the scene with its MapWorld.
 * Renderers then picks out the merged scenery that the mesh, road and repeatability checks read.
 * The content set is shared by all the tests, while hosts are made anew. The last two tests skip
 * Build because they check the registration and the arena's lighting switch themselves.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;

namespace Busway.Tests.World;

/// <summary>
/// Every shipped map builds headlessly into a scene: a few merged static meshes per chunk (well under
/// the draw budget), road strips that stay on the roads, ground that covers the map, the map's
/// lighting, solid colliders where the scenery is and none where the bus must drive, the same result
/// on every build, and the environment scenes registered by name.
/// </summary>
public class WorldBuildTests
{
    /// <summary>Most merged static renderers one map may make (the host's budget is about 1,000 draws in view).</summary>
    public const int StaticDrawBound = 600;

    /// <summary>
    /// Loaded on first use and then reused, so the tests must treat it as read-only. Lazy also
    /// keeps an exception from its factory: if the content fails to load, each test that asks for
    /// it gets that same failure.
    /// </summary>
    internal static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load(ContentPaths.Find(), [MapContent.Kind]));

    /// <summary>Builds a map the way the game does: an environment scene by name, or the arena inside a scene of the caller's.</summary>
    internal static (HeadlessHost Host, Scene Scene, MapWorld World) Build(string mapId)
    {
        // The log is static and outlives a host, so it is emptied first; otherwise errors from an
        // earlier build would fail this one.
        Log.Clear();
        var host = new HeadlessHost();
        var content = Shipped.Value;
        EnvironmentScenes.Register(host.Engine.Scenes, content);
        var map = content.Maps.Get(mapId);
        Scene scene;
        // A map with a scene name is loaded under that name. One without is taken to be the arena,
        // whose builder gets no map id; the Assert.Same below catches an id that leads to a
        // different map.
        if (map.Scene is { } name)
        {
            scene = host.Load(name);
        }
        else
        {
            host.Engine.Scenes.Register("Gameplay", _ => ArenaBuilder.Build(content));
            scene = host.Load("Gameplay");
        }
        // Checked before the world is looked up, so a failed build reports its own messages rather
        // than just a missing world.
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var world = MapWorld.Find();
        Assert.NotNull(world);
        Assert.Same(map, world.Map);
        return (host, scene, world);
    }

    /// <summary>The merged static scenery (the stations' moving and switched parts are objects of their own beside it).</summary>
    private static List<MeshRenderer> Renderers(MapWorld world) =>
        world.Transform.Find("Scenery")!.GameObject.GetComponentsInChildren<MeshRenderer>().ToList();

    [Theory]
    [InlineData("offroad")]
    [InlineData("city")]
    [InlineData("arena")]
    public void A_map_builds_into_few_merged_static_meshes(string id)
    {
        var (_, scene, world) = Build(id);
        var renderers = Renderers(world);
        Assert.Equal(world.StaticRenderers, renderers.Count);
        Assert.InRange(renderers.Count, 4, StaticDrawBound);
        var items = world.Map.Scenery.Buildings.Count + world.Map.Scenery.Trees.Count + world.Map.Scenery.Props.Count + world.Map.Roads.Edges.Count;
        // On average each renderer must stand for more than four pieces: 100 renderers need at
        // least 401.
        Assert.True(renderers.Count * 4 < items, $"{renderers.Count} renderers for {items} pieces of scenery: not merged");
        foreach (var r in renderers)
        {
            Assert.True(r.IsStatic, r.Name);
            Assert.Equal(PrimitiveShape.Custom, r.Mesh.Shape);
            Assert.NotEmpty(r.Mesh.Triangles);
            Assert.NotNull(r.Mesh.Colors);
            Assert.NotNull(r.Mesh.Uvs);
            Assert.NotNull(r.Mesh.Normals);
            Assert.NotNull(r.Material);
            // Width is taken along X. The factor lets pieces overhang their cell: with a cell of
            // 50 a mesh could be just under 80 wide.
            Assert.True(r.Mesh.BoundsMax.X - r.Mesh.BoundsMin.X < ChunkGrid.CellSize * 1.6f, $"{r.Name} spreads beyond its chunk");
        }
        Assert.Equal(world.Map.Lighting.FogEnd, scene.Lighting.FogEnd);
        Assert.Equal(world.Map.Lighting.SkyTop, scene.Lighting.SkyTop);
        Assert.Equal(world.Map.Lighting.SunDirection, scene.Lighting.SunDirection);
    }

    [Theory]
    [InlineData("offroad")]
    [InlineData("city")]
    [InlineData("arena")]
    public void Road_strips_lie_on_the_roads_and_the_ground_covers_the_map(string id)
    {
        var (_, _, world) = Build(id);
        var roads = world.Roads;
        var maxHalfWidth = roads.Edges.Max(e => e.HalfWidth);
        var roadVertices = 0;
        // The limits start inside out so that the first ground mesh sets them. If no ground mesh
        // matches they stay that way, and the extent checks at the end fail.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in Renderers(world))
        {
            var texture = r.Material!.MainTexture?.Name ?? "";
            var origin = r.Transform.Position;
            if (texture.StartsWith("road", StringComparison.Ordinal))
                foreach (var v in r.Mesh.Vertices)
                {
                    // on a road, or at the square outer corner of a bend or crossing (within the mitre limit of a node)
                    var p = v + origin;
                    // Vertices are relative to their renderer, so its position is added before
                    // asking the road graph.
                    var off = roads.DistanceFromRoad(p);
                    if (off > 0.05f)
                    {
                        var near = NearestNode(roads, p);
                        // With a widest half width of 4, a corner vertex may lie up to 8.05 from a
                        // node.
                        Assert.True(near <= 2f * maxHalfWidth + 0.05f, $"a road vertex at {p} lies {off:0.00} m off the road, {near:0.0} m from a node");
                    }
                    roadVertices++;
                }
            // The ground needs the exact texture name for this map's terrain, where roads match by
            // prefix.
            if (texture == "ground " + ContentMap.EnumName(world.Map.Terrain.Ground))
            {
                // These are plan coordinates: the Y of the Vector2 holds the world's Z.
                min = Vector2.Min(min, new Vector2(r.Mesh.BoundsMin.X + origin.X, r.Mesh.BoundsMin.Z + origin.Z));
                max = Vector2.Max(max, new Vector2(r.Mesh.BoundsMax.X + origin.X, r.Mesh.BoundsMax.Z + origin.Z));
            }
        }
        Assert.True(roadVertices > world.Map.Roads.Edges.Count * 4);
        // The map is centred on the origin, so a width of 400 must run from -200 to 200, to two
        // decimals.
        Assert.Equal(-world.Map.Width / 2, min.X, 2);
        Assert.Equal(world.Map.Width / 2, max.X, 2);
        Assert.Equal(-world.Map.Depth / 2, min.Y, 2);
        Assert.Equal(world.Map.Depth / 2, max.Y, 2);
    }

    private static float NearestNode(RoadGraph roads, Vector3 p)
    {
        // Distance is measured in plan, ignoring height. A graph without nodes gives infinity,
        // which fails the caller's limit.
        var best = float.PositiveInfinity;
        for (var i = 0; i < roads.NodeCount; i++)
        {
            var n = roads.NodePosition(i);
            best = Math.Min(best, Vector2.Distance(new(n.X, n.Z), new(p.X, p.Z)));
        }
        return best;
    }

    [Theory]
    [InlineData("offroad")]
    [InlineData("city")]
    [InlineData("arena")]
    public void Scenery_is_solid_and_every_site_is_clear_of_it(string id)
    {
        var (host, _, world) = Build(id);
        host.Step(); // colliders join the physics at the next step
        // The mask limits the queries to scenery, so a hit on the ground or another layer neither
        // passes nor fails a check.
        var scenery = Physics.LayerMask(WorldColliders.SceneryLayer);
        var map = world.Map;
        foreach (var b in map.Scenery.Buildings)
            Assert.NotEmpty(Physics.OverlapSphere(new Vector3(b.X, 1f, b.Z), 0.3f, scenery));
        // Bushes are left out of the solidity check, and the first 50 other trees serve as a
        // sample.
        foreach (var t in map.Scenery.Trees.Where(t => t.Kind != TreeKind.Bush).Take(50))
            Assert.NotEmpty(Physics.OverlapSphere(new Vector3(t.X, 1f, t.Z), 0.1f, scenery));
        foreach (var s in map.Sites)
        {
            var hits = Physics.OverlapSphere(s.Position, 1.5f, scenery);
            Assert.True(hits.Length == 0, $"site '{s.Id}' is blocked by {string.Join(", ", hits.Select(h => h.GameObject.Name))}");
        }
        Assert.True(world.Colliders >= map.Scenery.Buildings.Count);
    }

    [Fact]
    public void A_map_builds_the_same_every_time()
    {
        static long Fingerprint(MapWorld world)
        {
            // The hash depends on order, so renderers and vertices must come out in the same
            // sequence too. HashCode is seeded per process: compare these values within one run
            // and never store them.
            var hash = new HashCode();
            foreach (var r in Renderers(world))
            {
                hash.Add(r.Name);
                foreach (var v in r.Mesh.Vertices) hash.Add(v);
                foreach (var c in r.Mesh.Colors!) hash.Add(c);
            }
            return hash.ToHashCode();
        }
        var first = Fingerprint(Build("offroad").World);
        Assert.Equal(first, Fingerprint(Build("offroad").World));
    }

    [Fact]
    public void The_environment_scenes_are_registered_by_name_and_need_their_maps()
    {
        var host = new HeadlessHost();
        EnvironmentScenes.Register(host.Engine.Scenes, Shipped.Value);
        Assert.True(host.Engine.Scenes.IsRegistered("Offroad_Day"));
        Assert.True(host.Engine.Scenes.IsRegistered("CityDayEnvironment"));
        // The arena has no scene registered under its id; Build registers it by hand.
        Assert.False(host.Engine.Scenes.IsRegistered("arena"));

        // This content holds just the offroad map, so registration must fail and name the city
        // scene it cannot supply.
        using var folder = new Busway.Tests.Content.TempContent()
            .Write("maps/offroad.yaml", "scene: Offroad_Day\n" + Busway.Tests.Content.MapFixture.Valid);
        var partial = folder.LoadMaps();
        var other = new HeadlessHost();
        var error = Assert.Throws<InvalidOperationException>(() => EnvironmentScenes.Register(other.Engine.Scenes, partial));
        Assert.Contains("CityDayEnvironment", error.Message);
    }

    [Fact]
    public void The_arena_builds_into_the_scene_that_asks_and_can_keep_its_lighting()
    {
        var host = new HeadlessHost();
        // A distinctive fog distance shows whether the builder wrote to the caller's lighting; the
        // Assert.Same below shows whether it swapped the object.
        var lighting = new SceneLighting { FogEnd = 1234f };
        host.Engine.Scenes.Register("Gameplay", s =>
        {
            s.Lighting = lighting;
            ArenaBuilder.Build(Shipped.Value, applyLighting: false);
        });
        var scene = host.Load("Gameplay");
        var world = MapWorld.Find()!;
        Assert.Same(scene, world.GameObject.Scene);
        Assert.Equal("arena", world.Map.Id);
        Assert.Same(lighting, scene.Lighting);
        Assert.Equal(1234f, scene.Lighting.FogEnd);
    }
}
