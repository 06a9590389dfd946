using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Registers the environment scenes by name: "Offroad_Day" and "CityDayEnvironment", each built from
/// the map whose <c>scene</c> key names it (any other map with a scene name is registered too). The
/// build indices are left to the caller's scene table; these scenes load beside the gameplay scene.
/// </summary>
public static class EnvironmentScenes
{
    public const string Offroad = "Offroad_Day";
    public const string City = "CityDayEnvironment";

    public static void Register(SceneRegistry scenes, ContentSet content)
    {
        var named = content.Maps.Where(m => m.Scene is not null).ToList();
        foreach (var wanted in (ReadOnlySpan<string>)[Offroad, City])
            if (!named.Any(m => m.Scene == wanted))
                throw new InvalidOperationException($"no map names the scene '{wanted}' (maps: {string.Join(", ", content.Maps.Ids)})");
        foreach (var map in named)
        {
            var m = map;
            var root = content.Root;
            // the map's own lighting and fog take over once the environment is up
            scenes.Register(m.Scene!, _ => WorldBuilder.Build(m, sounds: GameSounds.Load(root)).AddComponent<Gameplay.CityActivator>().SceneName = m.Scene!);
        }
    }
}

/// <summary>
/// Builds the parking arena (the map "arena") into whatever scene calls it: the parking-arena mode
/// has no environment scene of its own, so the gameplay scene's builder calls this.
/// </summary>
public static class ArenaBuilder
{
    public const string MapId = "arena";

    public static GameObject Build(ContentSet content, bool applyLighting = true) => WorldBuilder.Build(content.Maps.Get(MapId), applyLighting);
}
