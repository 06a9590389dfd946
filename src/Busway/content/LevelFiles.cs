using Busway.Bus;

namespace Busway.Content;

/// <summary>
/// The levels of one mode as the designer wrote them in content/levels/modeN.yaml: the map they are
/// played on and the levels in index order (a level's place in the list is its level index). Plain data,
/// read and checked by <see cref="LevelContent"/>; site ids are resolved against <see cref="MapId"/>.
/// </summary>
public sealed record ModeLevels
{
    /// <summary>The mode index (0–5), taken from the file name.</summary>
    public required int Mode { get; init; }

    public required ContentRef Map { get; init; }
    public required IReadOnlyList<LevelData> Levels { get; init; }
    public required string File { get; init; }

    public string MapId => Map.Id;
    public bool IsFreeMode => LevelModes.IsFree(Mode);
}

/// <summary>
/// One level: where the bus starts, its stages, its pay and the flags and values its set-up reads, and the
/// objects placed for it. Times are seconds; a null value means the level has no such feature.
/// </summary>
public sealed record LevelData
{
    public required int Index { get; init; }
    public required ContentRef Spawn { get; init; }
    public required int Cash { get; init; }
    public required IReadOnlyList<StageData> Stages { get; init; }
    public WeatherKind Weather { get; init; }
    public bool WeatherAlwaysOn { get; init; }

    /// <summary>Seconds on the clock, or null for a level without one.</summary>
    public float? TimeLimit { get; init; }

    public RaceData? Race { get; init; }
    public bool BrakesFail { get; init; }
    public bool CoinCollection { get; init; }
    public bool SpeedLimit { get; init; }

    /// <summary>Traffic-sign triggers are live in this level (the set-up's traffic-light flag).</summary>
    public bool TrafficSigns { get; init; }

    public int RadioStation { get; init; }

    /// <summary>Starting fuel of a low-fuel level (its station stage is the fuel station), or null.</summary>
    public float? LowFuel { get; init; }

    public CutsceneData? StartingCutscene { get; init; }

    /// <summary>Guide markers to the station, shown on station levels.</summary>
    public IReadOnlyList<ContentRef> Waypoints { get; init; } = [];

    /// <summary>Traffic routes of the map that run in this level.</summary>
    public IReadOnlyList<ContentRef> Traffic { get; init; } = [];

    public IReadOnlyList<PlacedObject> Objects { get; init; } = [];

    /// <summary>Free modes: the pick-up and drop-off stop pairs of the endless level.</summary>
    public IReadOnlyList<TourPair> Pairs { get; init; } = [];

    public required SourceMark At { get; init; }

    /// <summary>The passenger family of the level's pick-up stops (they all share it; tourists when there are none).</summary>
    public PassengerFamily Family
    {
        get
        {
            foreach (var s in Stages) if (s.Stop is { Kind: StopKind.Pickup or StopKind.Both } stop) return stop.Family;
            foreach (var p in Pairs) return p.Family;
            return PassengerFamily.Tourists;
        }
    }

    /// <summary>Index of the station stage, or -1.</summary>
    public int StationStageIndex
    {
        get
        {
            for (var i = 0; i < Stages.Count; i++) if (Stages[i].Station is not null) return i;
            return -1;
        }
    }

    public StationKind? StationKind => StationStageIndex >= 0 ? Stages[StationStageIndex].Station : null;
}

/// <summary>One stage: its objective (empty: the stage starts without the objective panel) and its target.</summary>
public sealed record StageData(string Objective, string? ObjectiveSound, StopTarget? Stop, StationKind? Station, bool Finish, SourceMark At)
{
    public bool HasTarget => Stop is not null || Station is not null || Finish;
}

/// <summary>What a stop does when the bus arrives.</summary>
public enum StopKind
{
    /// <summary>Passengers waiting here board the bus.</summary>
    Pickup,

    /// <summary>Everybody aboard gets off and pays; outside the free modes it ends the level.</summary>
    Dropoff,

    /// <summary>A pick-up and drop-off stop at once (the final stop of a level).</summary>
    Both,

    /// <summary>Arriving completes the level.</summary>
    Parking,

    /// <summary>A break for the passengers aboard, with a countdown.</summary>
    Refreshment,

    /// <summary>An attendant fills the tank.</summary>
    Fuel,
}

/// <summary>Which passenger templates a stop copies.</summary>
public enum PassengerFamily { Tourists, Prisoners, Kids }

public enum WeatherKind { None, Wind, Rain }

/// <summary>A stage target that is a stop at a site of the map.</summary>
public sealed record StopTarget(ContentRef Site, StopKind Kind, int Passengers, PassengerFamily Family, SourceMark At)
{
    /// <summary>Pick-up and drop-off stops handle passengers (their spots on the pavement are built).</summary>
    public bool IsPassengerStop => Kind is StopKind.Pickup or StopKind.Dropoff or StopKind.Both;
}

/// <summary>A race against the rival bus: where it starts, the finish line, the countdown and the lost-race cut-scene.</summary>
/// <summary>A race: the rival's start, the finish line, the countdown, the lost-race cut-scene's seconds and the rival's cruising pace (km/h).</summary>
public sealed record RaceData(ContentRef Rival, ContentRef Finish, int Countdown, float FailCutscene, float RivalKmh, SourceMark At);

/// <summary>A cut-scene's length and the site its camera looks at.</summary>
public sealed record CutsceneData(float Duration, ContentRef? LookAt, SourceMark At);

/// <summary>A free-mode ride: passengers wait at the pick-up site and ride to the drop-off site.</summary>
public sealed record TourPair(ContentRef Pickup, ContentRef Dropoff, int Passengers, PassengerFamily Family, SourceMark At);

/// <summary>The kinds of objects a level places.</summary>
public enum LevelObjectKind
{
    /// <summary>A toll booth on the road that stops the bus and asks a fee.</summary>
    TollGate,

    /// <summary>A parking or terminal gate that asks a fee.</summary>
    FeeGate,

    /// <summary>A check post that tests seat belt and speed as the bus passes.</summary>
    Checkpost,

    /// <summary>A traffic sign beside the road: running into it fails the level.</summary>
    Sign,

    /// <summary>A checkpoint the bus is reset to after it passes.</summary>
    Checkpoint,

    /// <summary>A zone beside the road that wrecks the bus (fails the level) when entered.</summary>
    CrashZone,

    /// <summary>A zone off the road that puts the bus back at its last checkpoint (or the spawn) when entered.</summary>
    ResetZone,

    /// <summary>A trigger that plays a short cut-scene when the bus passes.</summary>
    Cutscene,

    /// <summary>A bag of coins that adds to the balance (respawns).</summary>
    CoinPickup,

    /// <summary>A fuel can that adds fuel (respawns).</summary>
    FuelPickup,

    /// <summary>A row of coins counted by a coin-collection level.</summary>
    Coins,

    /// <summary>A breakable fence across the road.</summary>
    Fence,
}

/// <summary>
/// An object placed at a site, moved <see cref="Ahead"/> metres along the site's heading and <see cref="Side"/>
/// metres to its right. The remaining values are read only for the kinds that use them: Amount (coins or
/// fuel of a pick-up), Delay (pop-up seconds of a check post or checkpoint), Duration (cut-scene seconds),
/// Width and Depth (crash zone, reset zone and fence size), Count and Spacing (a row of coins), Pay (a gate asks a fee).
/// </summary>
public sealed record PlacedObject(
    LevelObjectKind Kind,
    ContentRef Site,
    float Ahead,
    float Side,
    int Amount,
    float Delay,
    float Duration,
    float Width,
    float Depth,
    int Count,
    float Spacing,
    bool Pay,
    SourceMark At);

/// <summary>The mode table as far as levels need it, and the limits the level data must keep.</summary>
public static class LevelModes
{
    public const string OffroadScene = "Offroad_Day";
    public const string CityScene = "CityDayEnvironment";
    public const string ArenaMap = "arena";

    /// <summary>Levels per mode: 20 passenger transport, 10 parking arena, 1 offroad tour, 3 licence tests, 9 city, 1 city tour.</summary>
    public static readonly IReadOnlyList<int> LevelCounts = [20, 10, 1, 3, 9, 1];

    public const int ModeCount = 6;

    /// <summary>Spots for waiting passengers on the pavement of a stop; its waiting count may not pass it.</summary>
    public const int StopSpots = 6;

    /// <summary>Templates of the prisoner and kids families (a stop copies template i for passenger i).</summary>
    public const int PrisonerTemplates = 4;
    public const int KidsTemplates = 3;

    /// <summary>Most radio stations a level may name; the sound list's stations bound it further when loaded.</summary>
    public const int MaxRadioStations = 8;

    /// <summary>Fuel at or below which the tank counts as low.</summary>
    public const float LowFuelLine = 20f;

    public static bool IsFree(int mode) => mode is 2 or 5;

    /// <summary>Modes whose level set-up draws the minimap route and shows each stage's target (0 and 4).</summary>
    public static bool ShowsTargets(int mode) => mode is 0 or 4;

    /// <summary>The environment scene a mode plays in, or null for the parking arena (which has none).</summary>
    public static string? SceneOf(int mode) => mode switch
    {
        0 or 2 or 3 => OffroadScene,
        4 or 5 => CityScene,
        _ => null,
    };

    /// <summary>Most passengers a family's stop can hold waiting.</summary>
    public static int MaxWaiting(PassengerFamily family) => family switch
    {
        PassengerFamily.Prisoners => PrisonerTemplates,
        PassengerFamily.Kids => KidsTemplates,
        _ => StopSpots,
    };

    /// <summary>Seats of a bus model: its rows of four seats.</summary>
    public static int SeatsOf(BusModel model) => BusShapes.For(model).SeatRows * 4;
}
