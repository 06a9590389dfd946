using Busway.Content;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.World;

/// <summary>The city's pavements stand above the road for the physics, and nowhere else does.</summary>
public class PavementTests
{
    private static Block Block(float x, float z, float w, float d, float h = 0.15f) => new(x, z, w, d, h, new SourceMark("test.yaml", 1, 1));

    [Theory]
    [InlineData(0f, 0f, 0.15f)]        // the middle of the first block
    [InlineData(9.9f, 4.9f, 0.15f)]    // just inside its corner
    [InlineData(10.2f, 0f, 0f)]        // the road between the blocks
    [InlineData(30f, 40f, 0.2f)]       // a second, higher block in a far cell of the grid
    [InlineData(-500f, 3f, 0f)]        // off the blocks' extent altogether
    [InlineData(float.NaN, 0f, 0f)]
    public void A_point_reads_the_height_and_drag_of_the_pavement_it_is_on(float x, float z, float height)
    {
        var map = new PavementMap([Block(0f, 0f, 20f, 10f), Block(30f, 40f, 12f, 12f, 0.2f)]);
        Assert.Equal(height, map.HeightAt(x, z));
        Assert.Equal(height > 0f ? PavementMap.Drag : 0f, map.DragAt(x, z));
    }

    [Fact]
    public void The_built_city_hands_its_pavements_to_the_physics_and_takes_them_back_when_it_goes()
    {
        var (host, _, world) = WorldBuildTests.Build("city");
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var block = world.Map.Scenery.Blocks[0];
        Assert.NotNull(physics.GroundHeightAt);
        Assert.Equal(block.Height, physics.GroundHeightAt!(block.X, block.Z));
        Assert.True(physics.GroundDragAt!(block.X, block.Z) > 0f);
        foreach (var node in world.Map.Roads.Nodes)
        {
            Assert.Equal(0f, physics.GroundHeightAt(node.X, node.Z));     // every junction and bend is carriageway
            Assert.Equal(0f, physics.GroundDragAt!(node.X, node.Z));
        }

        // the terminal is a raised plaza: up off its roads, level on them, and every site of the map is on a road
        var terminal = world.Map.Scenery.Pads.Single(p => p.Raised);
        Assert.Equal(PavementMap.PlazaHeight, physics.GroundHeightAt(terminal.X, terminal.Z));
        Assert.Equal(PavementMap.PlazaHeight, physics.GroundHeightAt(terminal.X - terminal.Width * 0.5f + 1.5f, terminal.Z + 20f));
        foreach (var site in world.Map.Sites)
            Assert.True(physics.GroundHeightAt(site.Position.X, site.Position.Z) == 0f, $"site {site.Id} stands on a pavement");

        world.GameObject.SetActive(false);
        Assert.Null(physics.GroundHeightAt);
        Assert.Null(physics.GroundDragAt);
    }
}

/// <summary>The props of the city (lamps, lights, shelters, benches) stand on the pavement under them, not sunk into it.</summary>
public class PropGroundTests
{
    [Fact]
    public void Props_on_a_raised_pavement_stand_on_top_of_it_in_the_picture_and_in_the_physics()
    {
        var (_, _, world) = WorldBuildTests.Build("city");
        var raised = world.Map.Scenery.Props.Where(p => world.Pavements.HeightAt(p.X, p.Z) > 0f).ToList();
        Assert.NotEmpty(raised);
        // the vertex-coloured solids (buildings, trees, props) of every chunk, in world coordinates
        var solids = world.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.IsStatic && r.GameObject.Name.EndsWith(" solid", StringComparison.Ordinal))
            .SelectMany(r => r.Mesh!.Vertices.Select(v => v + r.Transform.Position)).ToList();
        Assert.NotEmpty(solids);
        foreach (var p in raised)
        {
            var ground = world.Pavements.HeightAt(p.X, p.Z);
            var lowest = solids.Where(v => MathF.Abs(v.X - p.X) < 0.3f && MathF.Abs(v.Z - p.Z) < 0.3f).Select(v => v.Y).DefaultIfEmpty(float.NaN).Min();
            if (!float.IsNaN(lowest)) Assert.True(lowest >= ground - 1e-3f, $"a {p.Kind} at {p.X}, {p.Z} reaches {ground - lowest:0.00} m into the pavement");
        }
        var colliders = world.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(c => c.Transform.Parent?.GameObject.Name == "Props").ToList();
        foreach (var c in colliders)
            Assert.Equal(world.Pavements.HeightAt(c.Transform.Position.X, c.Transform.Position.Z), c.Transform.Position.Y, 3);
    }
}
