using System.Globalization;
using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Bus;

/// <summary>
/// The bus systems of the gameplay scene and their driving-screen widgets: the engine start, engine health
/// with its repair dialog, cruise control, seat belt, horn, radio, control layout and reset. One per scene:
/// the first becomes <see cref="instance"/> and the gameplay spine's bus port, a second destroys its own object,
/// and the port is cleared again when the live one goes. On its first frame it takes the bus's vehicle
/// controller and door camera from the gameplay controller, fills the engine, pulses the belt button when the
/// belt is open and shows the engine and fuel widgets when the engine-and-fuel system is on. Every frame, while
/// cruise control is engaged, it holds the gas pedal down (the pedal button itself is locked meanwhile), and it
/// keeps the speed read-out current. The partial files hold the engine, cruise, controls and reset.
/// Sounds go to the sound hub and adverts to the facade; when either is missing the step is skipped.
/// </summary>
public sealed partial class BusManager : Behaviour, IBusSystems
{
    public static BusManager? instance;

    // ----- designer data, in declaration order -----
    public VehicleController? vehicleController;
    public AudioClip? busStopSound;
    public bool isSeatBeltOn;
    public AudioClip? seatBeltSound;
    public int engineMaxHealth = 100;
    public int engineCurrentHealth = 100;
    public Image? engineHealthFiller;
    public GameObject? engineObject;
    public GameObject? lowHealthPopUp;
    public Text? lowHealthText;
    public Text? repairCoinTxt;
    public int repairCoinAmount;
    public List<AudioClip> radioClips = new();
    public int selectedRadioClip;
    public Text? soundNameText;
    public GameObject? cruiseScreen;
    public Text? cruiseText;
    public float cruiseMaxSpeed = DefaultCruiseSpeed;
    public bool onCruise;
    public GameObject? cruise;

    /// <summary>Raised when cruise control is switched off by <see cref="CruiseButtonClicked"/> (not when it is switched on).</summary>
    public static event Action? oncruise;

    public GameObject? seatBelt;
    public Button? seatBeltButton;
    public GameObject? startButton;
    public GameObject? changeControlsButton;
    public Text? speedText;
    public GameObject? fuelObject;
    public AudioSource? brakesSoundLoop;
    public AudioSource? reverseSound;
    public List<ParticleSystem> hitEffects = new();
    public List<ParticleSystem> pickUPEffects = new();
    public GameObject? animCam;

    private int _shownSpeed = -1;

    /// <summary>The read-out's labels made once, so a changing speed allocates nothing.</summary>
    private bool _shownMph;

    private VehicleController? _fuelWatched;

    // ----- the bus port -----
    int IBusSystems.engineMaxHealth => engineMaxHealth;

    int IBusSystems.engineCurrentHealth
    {
        get => engineCurrentHealth;
        set => engineCurrentHealth = value;
    }

    bool IBusSystems.onCruise => onCruise;
    GameObject? IBusSystems.startButton => startButton;
    Text? IBusSystems.speedText => speedText;
    Text? IBusSystems.soundNameText => soundNameText;
    GameObject? IBusSystems.cruise => cruise;

    // ----- lifecycle -----

    protected override void Awake()
    {
        if (instance is not null && instance != this && IsRunning(instance))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameplayPorts.Bus = this;
    }

    /// <summary>True for a manager that lives in a scene of the engine now running (not one left over from another).</summary>
    private static bool IsRunning(BusManager manager)
    {
        if (!IsAlive(manager) || !IsAlive(manager.GameObject)) return false;
        var scene = manager.GameObject.Scene;
        var scenes = Engine.Current.Scenes;
        return scene == scenes.Persistent || scenes.Loaded.Contains(scene);
    }

    protected override void OnDestroy()
    {
        if (_fuelWatched is not null) _fuelWatched.OutOfFuel -= OpenFuelPopUp;
        _fuelWatched = null;
        if (instance != this) return;
        instance = null;
        if (GameplayPorts.Bus == this) GameplayPorts.Bus = null;
    }

    protected override void Start()
    {
        var gc = GameplayController.instance;
        if (gc?.bus is { } bus)
        {
            vehicleController = bus.GetComponent<VehicleController>() ?? vehicleController;
            animCam = bus.GetComponent<BusController>()?.animCam ?? animCam;
        }
        WatchFuel(vehicleController);
        engineCurrentHealth = engineMaxHealth;
        if (!isSeatBeltOn) PulseBeltButton();
        CalculateEngineHealthFiller(engineMaxHealth, engineCurrentHealth);
        engineObject?.SetActive(GameConstants.FuelEngineSystem);
        fuelObject?.SetActive(GameConstants.FuelEngineSystem);
    }

    protected override void Update()
    {
        if (onCruise) VehicleInputs.Current.Gas.Pressed = true;
        if (speedText is not null && vehicleController is not null)
        {
            // in the player's unit (km/h or mph); the number changes only when the shown one does
            var shown = SpeedUnits.Shown(vehicleController.Speed);
            var mph = GameSettings.Mph;
            if (shown != _shownSpeed || mph != _shownMph)
            {
                _shownSpeed = shown;
                _shownMph = mph;
                speedText.text = SpeedUnits.Number(vehicleController.Speed);
            }
        }
    }

    /// <summary>An empty tank opens the gameplay controller's refuel pop-up.</summary>
    private void WatchFuel(VehicleController? vehicle)
    {
        if (_fuelWatched == vehicle) return;
        if (_fuelWatched is not null) _fuelWatched.OutOfFuel -= OpenFuelPopUp;
        _fuelWatched = vehicle;
        if (vehicle is not null) vehicle.OutOfFuel += OpenFuelPopUp;
    }

    private void OpenFuelPopUp() => GameplayController.instance?.fuelPopUp?.SetActive(true);

    // ----- what the systems use -----

    /// <summary>The sound hub, or null in a scene without one.</summary>
    private static SoundManager? Sound => SoundManager.instance;

    /// <summary>The advert facade; the gameplay spine's advert port where the facade is not in the scene.</summary>
    internal static IAdsAndEvents Ads => (IAdsAndEvents?)Trevalux.Instance ?? GameplayPorts.Ads;

    /// <summary>The bus component of the bus being driven.</summary>
    private static BusController? Bus => GameplayController.instance?.bus?.GetComponent<BusController>();

    private Rigidbody? BusBody => vehicleController?.Body ?? GameplayController.instance?.bus?.GetComponent<Rigidbody>();
}
