using Busway.Bus;
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The six mode objects of the gameplay scene under a "Modes" root, each hidden with its levels built by
/// the level builder (child i is level i), the parking arena's world only when the parking mode is played,
/// and a rival bus on each race level at its start line: another bus of the catalogue, tagged "BusAI",
/// driven to the finish line by an autopilot of its own at the race's pace, with a red minimap marker.
/// </summary>
internal static class GameplayLevels
{
    public const int ModeCount = 6;
    public const string RivalTag = "BusAI";

    /// <summary>The rival's cruising pace where a race sets none, km/h.</summary>
    public const float RivalKmh = 34f;

    public static List<GameObject> Build(ContentSet content, int playedMode, LevelWidgets widgets, BusCatalog catalog, int playerBus)
    {
        var root = new GameObject("Modes");
        var modes = new List<GameObject>(ModeCount);
        for (var m = 0; m < ModeCount; m++)
        {
            var modeObject = new GameObject("Mode" + m, root.Transform);
            modeObject.SetActive(false);
            var levels = LevelBuilder.BuildMode(content, m, modeObject.Transform, widgets, buildArena: m == playedMode);
            foreach (var level in levels)
                if (level.isRace) AddRival(level, catalog, playerBus);
            modes.Add(modeObject);
        }
        return modes;
    }

    /// <summary>Every level controller under the mode objects, shown or not.</summary>
    public static IEnumerable<LevelController> LevelsOf(IEnumerable<GameObject> modes) =>
        modes.SelectMany(m => m.GetComponentsInChildren<LevelController>(includeInactive: true));

    /// <summary>The level object a stored mode and level start: child <paramref name="level"/> of the mode, or the free modes' only level.</summary>
    public static LevelController? Current(IReadOnlyList<GameObject> modes, int mode, int level)
    {
        if (mode < 0 || mode >= modes.Count) return null;
        var t = modes[mode].Transform;
        var index = mode is 2 or 5 ? 0 : level;
        return index >= 0 && index < t.ChildCount ? t.GetChild(index).GetComponent<LevelController>() : null;
    }

    /// <summary>Puts the bus at the spawn point of the level about to be played (the set-up puts it there again).</summary>
    public static void PlaceAtSpawn(GameObject bus, IReadOnlyList<GameObject> modes, int mode, int level)
    {
        var spawn = Current(modes, mode, level)?.spawnpoint;
        if (spawn is null) return;
        bus.Transform.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
    }

    private static void AddRival(LevelController level, BusCatalog catalog, int playerBus)
    {
        var start = level.GetComponent<LevelLayout>()?.rivalStart
                    ?? throw new InvalidOperationException($"gameplay scene: race level '{level.Name}' has no rival start");
        var index = catalog.Count > 1 ? (playerBus + 1) % catalog.Count : 0;
        var rival = BusBuilder.CreatePrefab(catalog[index], index, BusRole.Rival).Instantiate(level.Transform);
        rival.Name = "Rival Bus";
        rival.Tag = RivalTag;
        rival.Transform.SetPositionAndRotation(start.Transform.Position, start.Transform.Rotation);
        var vehicle = rival.GetComponent<VehicleController>()!;
        vehicle.ReadPlayerInputs = false;
        rival.GetComponent<BusLayout>()?.busCamera?.GameObject.SetActive(false);
        var marker = rival.AddComponent<MinimapItem>();
        marker.MarkerColor = new Color(0.95f, 0.2f, 0.2f, 1f);
        marker.MarkerSize = 16f;
        rival.AddComponent<World.BusAIHandler>().explosionParticle = World.BusAIHandler.MakeSparks(level.Transform);
        level.busAI = rival;
        var layout = level.GetComponent<LevelLayout>();
        var finish = layout?.finishLine?.GetComponent<LevelFailScript>();
        if (finish is not null) finish.busAI = rival;

        // the rival's driver: the autopilot's road-following, on the rival bus, to the finish line at the race's pace
        var driver = rival.AddComponent<Autopilot>();
        driver.Vehicle = vehicle;
        driver.FixedTarget = layout?.finishLine?.Transform;
        driver.CruiseKmh = layout?.level?.Race?.RivalKmh ?? RivalKmh;
        // it races in the other lane, so a faster player can get past it
        driver.LaneOffset = -driver.LaneOffset;
    }
}
