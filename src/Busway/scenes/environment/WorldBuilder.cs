using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Builds a map into the scene being built (or the active scene): one root object with a
/// <see cref="MapWorld"/>, the static scenery merged into a few meshes per chunk of
/// <see cref="ChunkGrid.CellSize"/> metres (ground, roads, walls and vertex-coloured solids), and the
/// solid colliders, and the map's service stations (<see cref="StationBuilder"/>); the map's lighting becomes the scene's lighting unless told otherwise.
/// </summary>
public static class WorldBuilder
{
    public static GameObject Build(MapData map, bool applyLighting = true, GameSounds? sounds = null)
    {
        var root = new GameObject("Environment " + map.Id);
        var world = root.AddComponent<MapWorld>();
        world.Map = map;
        world.Roads = map.Roads.ToGraph();
        world.Pavements = new PavementMap(map.Scenery.Blocks, map.Scenery.Pads, world.Roads);
        if (applyLighting) root.Scene.Lighting = map.Lighting.ToSceneLighting();

        var grid = new ChunkGrid();
        TerrainMesher.Build(map, grid, world.Pavements);
        RoadMesher.Build(map.Roads, grid);
        SceneryMesher.Build(map, grid, world.Pavements.HeightAt);
        world.Stations = StationBuilder.Build(map, root.Transform, grid, sounds);
        var scenery = new GameObject("Scenery", root.Transform);
        world.StaticRenderers = grid.Emit(scenery.Transform);

        var colliders = new GameObject("Colliders", root.Transform) { Layer = WorldColliders.SceneryLayer };
        world.Colliders = WorldColliders.Build(map, colliders.Transform, world.Pavements.HeightAt);
        world.Walkers = PedestrianBuilder.Build(map, root.Transform, world.Pavements, world.Roads);
        Log.Info($"map '{map.Id}' built: {world.StaticRenderers} static meshes, {grid.VertexCount} vertices, {world.Colliders} colliders, {world.Walkers} walkers");
        return root;
    }
}
