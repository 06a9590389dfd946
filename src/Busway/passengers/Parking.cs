using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// A stop on the route: a trigger volume that takes the bus over when it drives in. Its flags say what
/// it is: a parking target that ends the level, a pick-up or drop-off stop, a refreshment or fuel stop.
/// Child 0 is its ground marker, child 1 holds the passengers' anchors, child 2 the sprite that turns
/// green when the stop completes a level. A stop reacts to the bus once per scene and never again.
/// The partial files hold the start and the arrival, the doors and the passengers' walks, and the release.
/// Clocks: the glide, fades, fillers, door legs and the delayed steps are tweens and delayed calls in real
/// time; the passengers' one-per-second departures and the refreshment countdown count game time.
/// </summary>
public partial class Parking : Behaviour
{
    public bool isFreeModeSpot;
    public GameObject? endingPoint;
    public bool isStart;
    public bool isEnd;
    public bool isService;
    public bool isParking;
    public bool isFuel;
    public bool isRefreshment;
    public int passengersAtStation;
    public int passengersWereInBus;
    public int passengersWereAtStation;
    public AudioClip? busStopSound;
    public List<GameObject> touristsSpawnPositions = new();

    /// <summary>The passengers this stop handles; a slot stays empty (null) where no passenger was made.</summary>
    public List<GameObject?> tourists = new();

    private GameObject? bus;
    private GameObject? busCamera;
    private GameObject? busCanvas;
    private Image? parkingFiller;
    private bool once;
    private int tempPI;

    /// <summary>The bus has been let go (the stop's last step ran); a second release does nothing.</summary>
    private bool _released;

    /// <summary>The colour of the sprite of a stop that completes a level: 150/255 green.</summary>
    public static readonly Color CompletedSpriteColor = new(0f, 0.5882353f, 0f, 1f);

    /// <summary>The stop has reacted to the bus (set on arrival, never cleared).</summary>
    public bool HasReacted => once;

    /// <summary>The stop has let the bus go.</summary>
    public bool IsReleased => _released;

    /// <summary>Index of the next passenger to leave the bus at a drop-off.</summary>
    public int NextPassengerOff => tempPI;

    private static GameplayController? Gc => GameplayController.instance;

    private BusController? BusComponent => bus?.GetComponent<BusController>();

    private Rigidbody? BusBody => bus?.GetComponent<Rigidbody>();

    private VehicleController? Vehicle => bus?.GetComponent<VehicleController>();

    /// <summary>The bus's boarding path (child 0 of its child 1).</summary>
    private WaypointPath? BoardingPath => BusPath(0);

    /// <summary>The bus's alighting path (child 1 of its child 1).</summary>
    private WaypointPath? AlightingPath => BusPath(1);

    private WaypointPath? BusPath(int index)
    {
        var t = bus?.Transform;
        if (t is null || t.ChildCount < 2) return null;
        var paths = t.GetChild(1);
        return paths.ChildCount > index ? paths.GetChild(index).GetComponent<WaypointPath>() : null;
    }

    private void ShowPaths(bool boarding, bool alighting)
    {
        BoardingPath?.GameObject.SetActive(boarding);
        AlightingPath?.GameObject.SetActive(alighting);
    }

    /// <summary>Child <paramref name="index"/> of the stop, or null when it has fewer.</summary>
    private GameObject? Child(int index) => Transform.ChildCount > index ? Transform.GetChild(index).GameObject : null;

    /// <summary>The door camera: the bus's own, else the bus systems'.</summary>
    private GameObject? AnimCam => BusComponent?.animCam ?? BusManager.instance?.animCam;

    private static LevelController? Level => LevelController.instance;

    private static bool BrakesFail => Level?.brakesFail ?? false;
}
