using Busway.Gameplay;

namespace Busway.Scenes;

/// <summary>
/// The one place that says which references of the gameplay scene stay unset once it is built, and why:
/// the ones that other objects register or that the play fills in later. Everything else must be set by
/// the builder (see <see cref="SceneReferences"/>).
/// </summary>
public static class GameplaySceneChecks
{
    /// <summary>Unset on purpose on the gameplay controller right after the build (its Awake has run).</summary>
    public static IReadOnlyDictionary<string, string> Controller(GameplayController gc)
    {
        ArgumentNullException.ThrowIfNull(gc);
        var unset = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [nameof(gc.playerLoc)] = "registered by the level's player marker when it starts",
            [nameof(gc.destination)] = "registered by the level's destination marker when it starts",
            [nameof(gc.currentParkingSpot)] = "written by a stop when the bus drives into it",
            [nameof(gc.previousParkingSpot)] = "written by a free-mode stop after a drop-off",
            [nameof(gc.washStation)] = "registered by the map's wash station once the environment has loaded",
            [nameof(gc.repairStation)] = "registered by the map's repair station once the environment has loaded",
            [nameof(gc.fuelStation)] = "registered by the map's fuel station once the environment has loaded",
            [nameof(gc.allPickUpPoints)] = "copied from the level by its set-up",
            [nameof(gc.allDropOffPoints)] = "copied from the level by its set-up",
            [nameof(gc.checkpost)] = "the booth the bus entered last",
        };
        if (gc.currentMode == 1) unset[nameof(gc.map)] = "the parking arena draws no route";
        return unset;
    }

    /// <summary>Unset on purpose on a level controller of <paramref name="mode"/>: the parts its kind of level does not have.</summary>
    public static IReadOnlyDictionary<string, string> Level(LevelController level, int mode)
    {
        ArgumentNullException.ThrowIfNull(level);
        var unset = new Dictionary<string, string>(StringComparer.Ordinal);
        if (level.startingCutscene is null)
        {
            unset[nameof(level.startingCutscene)] = "the level starts without a cut-scene";
            unset[nameof(level.afterStartingCutscene)] = "nothing follows a cut-scene the level does not have";
        }
        else if (level.afterStartingCutscene is null)
        {
            unset[nameof(level.afterStartingCutscene)] = "nothing is shown after this level's cut-scene";
        }
        if (!level.isRace)
        {
            unset[nameof(level.failCutscene)] = "only a race is lost to the rival";
            unset[nameof(level.busAI)] = "only a race has a rival bus";
            unset[nameof(level.busFailPos)] = "only a race puts the bus at the losing spot";
        }
        if (level.waypoints is null) unset[nameof(level.waypoints)] = "the level has no guide markers to a station";
        if (mode is not (2 or 5))
        {
            unset[nameof(level.allPickUpPoints)] = "only the free modes have pick-up stops to choose from";
            unset[nameof(level.allDropOffPoints)] = "only the free modes have drop-off stops";
        }
        return unset;
    }
}
