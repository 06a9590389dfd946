using System.Numerics;
using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// What the level builder made for one level, on the level's root object: the record it was built from and
/// the objects other builders and behaviours look for (spawn point, the rival's start, the finish line, the
/// stops by stage, the placed objects). Plain data; nothing here runs.
/// </summary>
public sealed class LevelLayout : Behaviour
{
    public int mode;
    public int levelIndex;
    public LevelData? level;
    public MapData? map;
    public LevelController? controller;
    public GameObject? spawnPoint;

    /// <summary>Where the rival bus goes on a race level (the bus builder puts it there and sets the controller's busAI).</summary>
    public GameObject? rivalStart;

    public GameObject? finishLine;

    /// <summary>The target of each stage (null for a station stage, whose station the set-up fills in).</summary>
    public List<GameObject?> stageTargets = new();

    /// <summary>Every stop of the level: the stage stops in stage order, or a tour's pick-ups then drop-offs.</summary>
    public List<Parking> stops = new();

    /// <summary>The placed objects in the order of the level's object list (a row of coins is one entry with a coin per child).</summary>
    public List<GameObject> objects = new();

    public List<TrafficRouteData> traffic = new();
}

/// <summary>
/// The scene's widgets and clips a level refers to, owned by the gameplay scene builder. Every field is
/// optional: what is left null stays unset on the level controllers, for the caller to wire.
/// </summary>
public sealed class LevelWidgets
{
    /// <summary>The clock label (its parent is the clock display).</summary>
    public Text? TimeText;

    /// <summary>The coin counter label of coin-collection levels (its parent is the counter display).</summary>
    public Text? CoinText;

    public GameObject? SpeedLimitIcon;

    /// <summary>The fuel progress bar of fuel stops.</summary>
    public Image? FuelFiller;

    public AudioSource? LowFuelAlarm;

    /// <summary>Looks an objective's voice-over up by its name; an unknown name gives null (no sound).</summary>
    public Func<string, AudioClip?>? ObjectiveSound;
}

/// <summary>A toll booth or fee gate across the road: it asks its fee once when the bus drives in; the arm lifts once it is paid.</summary>
public sealed class TollGateData : Behaviour
{
    public bool isToll;
    public bool payToll = true;
    public bool playAnimation;
    public string enterAnimation = "";
    public string exitAnimation = "";

    /// <summary>The clip that lifts the arm when the fee is paid.</summary>
    public string openAnimation = GateOpenClip;

    /// <summary>The barrier arm, pivoting at the road's edge.</summary>
    public Transform? arm;

    /// <summary>The gate's name on the map ("Toll Booth"), for the report's list of payments; empty when it has none.</summary>
    public string placeName = "";

    public const string GateOpenClip = "GateOpen";
}

/// <summary>
/// A check post across the road: children 0 and 1 are its amber ready lamps, dark while it rests; 2 and 3 its
/// green pass and red fine lamps; then the gantry and the camera box, which always stand.
/// </summary>
public sealed class CheckpostData : Behaviour
{
    /// <summary>Seconds a praise or fine pop-up stays.</summary>
    public float delay = 2f;

    /// <summary>The post's name on the map ("North Check Post"), named in its fines; empty when it has none.</summary>
    public string placeName = "";
}

/// <summary>A traffic sign beside the road; running into it fails the level on traffic-sign levels.</summary>
public sealed class SignData : Behaviour
{
    public bool isTraffic = true;
}

/// <summary>A checkpoint on the road: the bus is reset here after passing it. Its renderer is the glowing marker.</summary>
public sealed class CheckpointData : Behaviour
{
    /// <summary>Seconds the checkpoint pop-up stays.</summary>
    public float delay = 2f;
}

/// <summary>A zone beside the road that wrecks the bus when it enters.</summary>
public sealed class CrashZoneData : Behaviour
{
    public Vector2 size;
}

/// <summary>The finish line of a race: the first bus across decides it.</summary>
public sealed class FinishLineData : Behaviour
{
    /// <summary>Seconds the player has to beat; the countdown of the level's race.</summary>
    public int countdown;
}

/// <summary>The rival bus's place on the start line (the bus itself is built by the bus builder).</summary>
public sealed class RivalStartData : Behaviour
{
}

/// <summary>A trigger that plays its child 0 (a camera with a timeline) for <see cref="duration"/> seconds of real time.</summary>
public sealed class CutsceneTriggerData : Behaviour
{
    public float duration;
}

/// <summary>A fuel can or a bag of coins: child 0 is the visible item, child 1 the particles shown when it is taken.</summary>
public sealed class PickupData : Behaviour
{
    public const int Fuel = 0;
    public const int Coins = 1;

    /// <summary>0 fuel, 1 coins.</summary>
    public int pickupType;
    public int fuelAmount;
    public int coinAmount;
    public GameObject? particle;
}

/// <summary>One coin of a coin-collection level's row on the road.</summary>
public sealed class CoinData : Behaviour
{
}

/// <summary>A breakable fence: its rigid body stays kinematic until the bus hits it.</summary>
public sealed class FenceData : Behaviour
{
    public float width;
}

/// <summary>A traffic route of the map that runs in this level: the road points its cars follow.</summary>
public sealed class TrafficRouteData : Behaviour
{
    public string routeId = "";
    public Vector3[] points = [];
    public bool loop;
    public int cars;
    public float speed;
}
