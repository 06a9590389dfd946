using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// The component on the bus body: it reacts to the bus's collisions (hit sound, sparks, a passenger's line,
/// engine damage, the hit count and its pop-up, failure on a brake-failure level), keeps the passengers'
/// seats, speaks the driver's passengers' voice-over lines with their captions, puts the bus back at the last
/// checkpoint, and watches the fuel gauge every frame: at <see cref="LowFuelLevel"/> units or less the gauge
/// shows its low-fuel picture and the alarm sounds; above it the normal picture returns and the alarm stops.
/// The partial files hold the collisions, the reset and the voice-overs.
/// </summary>
public sealed partial class BusController : Behaviour
{
    /// <summary>At this much fuel or less the tank counts as low.</summary>
    public const float LowFuelLevel = 20f;

    public List<VoiceOvers> collisionsVoiceOvers = new();
    public List<VoiceOvers> pickupVoiceOvers = new();
    public List<VoiceOvers> fineVoiceOvers = new();
    public float fuelValue;
    public AudioSource? lowFuel;
    public Image? fuelIcon;
    public Image? lowfuelIcon;
    public GameObject? animCam;
    public GameObject? recentCheckpoint;
    public bool hitEffectPlaying;
    public int passengersInTheBus;
    public int busCapacity;
    public GameObject? door;
    public float doorX;
    public float doorZ;
    public int seatIndex;
    public List<GameObject> touristsSeatPositions = new();
    public List<GameObject?> touristsInBus = new();
    public GameObject? explosionParticle;
    public GameObject? flameParticle;
    public GameObject? fuelGuy;
    public GameObject? damagePopUp;
    public GameObject? canvas;

    private VehicleController? _vehicle;

    /// <summary>Adds the component to a built bus, taking the door, seats, attendant and door camera from its layout.</summary>
    public static BusController AddTo(BusLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var bus = layout.GameObject.GetComponent<BusController>() ?? layout.GameObject.AddComponent<BusController>();
        bus.door = layout.door;
        bus.doorX = layout.doorX;
        bus.doorZ = layout.doorZ;
        bus.touristsSeatPositions = new List<GameObject>(layout.touristsSeatPositions);
        bus.busCapacity = layout.busCapacity;
        bus.fuelGuy = layout.fuelGuy;
        bus.animCam = layout.animCam;
        return bus;
    }

    protected override void Awake() => _vehicle = GetComponent<VehicleController>();

    protected override void Start()
    {
        touristsInBus = new List<GameObject?>(touristsSeatPositions.Count);
        for (var i = 0; i < touristsSeatPositions.Count; i++) touristsInBus.Add(null);
    }

    protected override void Update()
    {
        if (_vehicle is null) return;
        fuelValue = _vehicle.FuelTank;
        if (fuelValue <= LowFuelLevel)
        {
            if (lowFuel is not null && !lowFuel.GameObject.ActiveSelf)
            {
                lowFuel.GameObject.SetActive(true);
                if (!lowFuel.IsPlaying) lowFuel.Play();
            }
            if (fuelIcon is not null && fuelIcon.GameObject.ActiveSelf)
            {
                lowfuelIcon?.GameObject.SetActive(true);
                fuelIcon.GameObject.SetActive(false);
            }
        }
        else
        {
            if (fuelIcon is not null && !fuelIcon.GameObject.ActiveSelf)
            {
                lowfuelIcon?.GameObject.SetActive(false);
                fuelIcon.GameObject.SetActive(true);
            }
            if (lowFuel is not null && lowFuel.GameObject.ActiveSelf)
            {
                lowFuel.Stop();
                lowFuel.GameObject.SetActive(false);
            }
        }
    }

    private static GameplayController? Gc => GameplayController.instance;
}
