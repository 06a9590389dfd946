using System.Globalization;
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Passengers;

/// <summary>
/// A service station: washes the bus, repairs its engine or fills its tank. Its object is the stopping point
/// (the bus stops at its position, turned to its rotation) and carries the trigger that takes the bus over; its
/// forecourt (<see cref="door"/>) switches the cameras and the marker. The station lives and dies with its
/// environment scene: a scene load makes new stations and destroys the old ones.
/// <para>
/// States: idle (trigger on, marker shown) → offering (pay pop-up open) → working (the service runs) → idle again.
/// Only an idle station takes the bus in, so a second arrival while it is busy does nothing; the pop-up's buttons
/// carry this station's listeners only while it offers, one set of them however often the bus arrives.
/// </para>
/// Clocks: the glide, the service timers (10 s, 6 s at a pump), the fillers and the 2-s "… Completed" pop-up all run
/// in game time, so a paused game holds the service where it is. The partial files hold the arrival and the
/// pop-up's buttons, and the services with their completions and the stage advance.
/// </summary>
public partial class StationController : Behaviour
{
    /// <summary>Seconds of the glide to the stopping point.</summary>
    public const float GlideSeconds = 2.5f;

    /// <summary>Seconds of a wash or a repair, and of a refuel.</summary>
    public const float ServiceSeconds = 10f;
    public const float RefuelSeconds = 6f;

    /// <summary>Seconds the "… Completed" pop-up stays.</summary>
    public const float CompletedPopupSeconds = 2f;

    public const string WorkParameter = "work";
    public const string VideoPlacement = "StationControllerRV";

    /// <summary>The price label's colour when the balance covers the price, and when it does not.</summary>
    public static readonly Color AffordableColor = new(1f, 1f, 1f, 1f);
    public static readonly Color UnaffordableColor = new(1f, 0f, 0f, 1f);

    /// <summary>The colour of the "… Completed" text.</summary>
    public static readonly Color CompletedColor = new(0f, 1f, 0f, 1f);

    public bool isDoorPoint;
    public StationType stationType;
    public Animator? worker;
    public GameObject? payPopUp;
    public Button? payBtn;
    public Text? descriptionTxt;
    public Text? priceTxt;
    public int price;

    /// <summary>The station's name on the map ("Village Fuel"), named in the report's list of payments; may be empty.</summary>
    public string placeName = "";
    public List<GameObject> particles = new();
    public GameObject? pointIndicator;
    public StationDoorHandler? door;

    private AudioSource? myAudioSource;
    private GameObject? point;
    private GameObject? bus;

    /// <summary>What the station is doing.</summary>
    public enum Phase { Idle, Offering, Working }

    public Phase State { get; private set; }

    /// <summary>Coins paid at this station since the scene began (the bench's playthrough prints them).</summary>
    public int CoinsTaken { get; private set; }

    /// <summary>Services finished at this station since the scene began.</summary>
    public int ServicesDone { get; private set; }

    /// <summary>The chase camera's follow distance as the bus was built; leaving a pump puts it back.</summary>
    private float _designedFollowDistance = -1f;

    // the pop-up's listeners, made once so that wiring twice still leaves one set
    private Action? _pay, _video, _close;

    private static GameplayController? Gc => GameplayController.instance;

    private Rigidbody? BusBody => bus?.GetComponent<Rigidbody>();

    private VehicleController? Vehicle => bus?.GetComponent<VehicleController>();

    private BusController? BusComponent => bus?.GetComponent<BusController>();

    /// <summary>The station's trigger (the stopping point's box).</summary>
    private Collider? OwnCollider => GetComponent<Collider>();

    protected override void Awake()
    {
        _pay = PayButtonClicked;
        _video = WatchVideo;
        _close = ClosePopUP;
        Register();
    }

    protected override void Start()
    {
        Register();
        var gc = Gc;
        myAudioSource = GetComponent<AudioSource>();
        bus = gc?.bus;
        point = GameObject;
        payPopUp = gc?.payPopUp ?? payPopUp;
        payBtn = gc?.payBtn ?? payBtn;
        descriptionTxt = gc?.descriptionTxt ?? descriptionTxt;
        priceTxt = gc?.priceTxt ?? priceTxt;
        if (priceTxt is not null) priceTxt.text = price.ToString(CultureInfo.InvariantCulture);
        if (gc?.busCamera?.GetComponent<FollowCamera>() is { } follow) _designedFollowDistance = follow.FollowDistance;
        // the station's mark shows on the minimap all the time; the level set-up highlights it when it is a stage's target
        if (GetComponent<MinimapItem>() is { } item) MinimapMarker.Restyle(item, MarkColor(stationType), Parking.HighlightedMarkerSize);
    }

    /// <summary>The minimap mark's colour of each kind of station.</summary>
    public static Color MarkColor(StationType type) => type switch
    {
        StationType.wash => new Color(0.3f, 0.75f, 1f),
        StationType.repair => new Color(1f, 0.78f, 0.2f),
        _ => new Color(1f, 0.35f, 0.25f),
    };

    /// <summary>Tells the gameplay controller which station of its kind this is.</summary>
    private void Register()
    {
        var gc = Gc;
        if (gc is null) return;
        switch (stationType)
        {
            case StationType.wash: gc.washStation = this; break;
            case StationType.repair: gc.repairStation = this; break;
            case StationType.fuelPump: gc.fuelStation = this; break;
        }
    }

    protected override void OnDestroy()
    {
        StopTimers();
        Unwire();
        var gc = Gc;
        if (gc is null) return;
        if (gc.washStation == this) gc.washStation = null;
        if (gc.repairStation == this) gc.repairStation = null;
        if (gc.fuelStation == this) gc.fuelStation = null;
    }

    // ----- arrival -----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BusBuilder.PlayerTag)) return;
        Arrive();
    }

    /// <summary>The bus reached the stopping point: it glides into place, the engine stops and the pay pop-up opens.</summary>
    public void Arrive()
    {
        // a busy station takes no second arrival: the pop-up is open or the service is running
        if (State != Phase.Idle) return;
        var gc = Gc;
        bus ??= gc?.bus;
        if (bus is null) return;
        State = Phase.Offering;

        if (BusManager.instance?.reverseSound is { IsPlaying: true } reverse) reverse.Stop();
        Glide();
        pointIndicator?.SetActive(false);
        SetCollider(false);

        payPopUp?.SetActive(true);
        Wire();

        gc?.busCanvas?.SetActive(false);
        StopBusDead();
        Vehicle?.KillEngine();
        LevelController.ReleaseControls(Vehicle);
        if (GameplayPorts.Bus is { onCruise: true } systems) systems.CruiseButtonClicked();

        if (priceTxt is not null) priceTxt.text = price.ToString(CultureInfo.InvariantCulture);
        var affordable = GameConstants.TotalCoins >= price;
        if (payBtn is not null) payBtn.Interactable = affordable;
        PriceCue.Show(priceTxt, !affordable, AffordableColor, UnaffordableColor);
        if (descriptionTxt is not null) descriptionTxt.text = affordable ? OfferText(stationType) : ShortOfCoinsText(stationType);
    }

    /// <summary>The pop-up's description when the balance covers the price.</summary>
    public static string OfferText(StationType type) => type switch
    {
        StationType.wash => "Wash Bus",
        StationType.repair => "Repair Bus",
        _ => "ReFuel Bus",
    };

    /// <summary>The pop-up's description when the balance is below the price.</summary>
    public static string ShortOfCoinsText(StationType type) => type switch
    {
        StationType.wash => "Not Enough Coins to Wash Bus",
        StationType.repair => "Not Enough Coins to Repair Bus",
        _ => "Not Enough Coins to Refuel Bus",
    };

    /// <summary>The bus slides to the stopping point (keeping its height) and turns to its heading, over 2.5 s of game time.</summary>
    private void Glide()
    {
        if (bus is null) return;
        var t = bus.Transform;
        var goal = Transform.Position;
        t.TweenMove(new Vector3(goal.X, t.Position.Y, goal.Z), GlideSeconds).SetGameTime().SetTarget(this);
        t.TweenRotateQuaternion(Transform.Rotation, GlideSeconds).SetGameTime().SetTarget(this).OnComplete(StopBusDead);
    }

    private void StopBusDead()
    {
        if (BusBody is not { } body) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private void SetCollider(bool on)
    {
        if (OwnCollider is { } c) c.Enabled = on;
    }

    // ----- the pop-up's buttons -----

    private void Wire()
    {
        Unwire();
        var gc = Gc;
        payBtn?.OnClick.AddListener(_pay!);
        gc?.stationWatchVideoBtn?.OnClick.AddListener(_video!);
        gc?.stationcloseBtn?.OnClick.AddListener(_close!);
    }

    /// <summary>Takes this station's listeners off the pop-up's three buttons.</summary>
    public void RemoveOnClickEvents() => Unwire();

    private void Unwire()
    {
        if (_pay is null) return;
        var gc = Gc;
        payBtn?.OnClick.RemoveListener(_pay);
        gc?.stationWatchVideoBtn?.OnClick.RemoveListener(_video!);
        gc?.stationcloseBtn?.OnClick.RemoveListener(_close!);
    }

    /// <summary>Pays the price and starts the service; only while the pop-up is open and the balance covers it.</summary>
    public void PayButtonClicked()
    {
        if (State != Phase.Offering || GameConstants.TotalCoins < price) return;
        CoinLedger.Change(-price, PaymentReason(stationType, placeName));
        CoinsTaken += price;
        SoundManager.instance?.PaySound();
        RepairAndWashAndRefuel();
    }

    /// <summary>Why a station took coins, as the report lists it: "Fuel at Village Fuel", "Bus wash", "Repair at Repair Garage".</summary>
    public static string PaymentReason(StationType type, string? place)
    {
        var what = type switch { StationType.wash => "Bus wash", StationType.repair => "Repair", _ => "Fuel" };
        return string.IsNullOrWhiteSpace(place) ? what : what + " at " + place.Trim();
    }

    /// <summary>Offers a rewarded video for the service; without one the notice shows and the pop-up stays.</summary>
    public void WatchVideo()
    {
        if (State != Phase.Offering) return;
        Log.Info("RewardAD");
        GameplayPorts.Ads.showRewardedVideoAds(VideoPlacement,
            () => { if (State == Phase.Offering) RepairAndWashAndRefuel(); },
            () => Gc?.failedRewardedAD?.SetActive(true));
    }

    /// <summary>Closes the pop-up without a service: the bus is handed back (the station stays shut until the bus leaves the forecourt).</summary>
    public void ClosePopUP()
    {
        if (State != Phase.Offering) return;
        State = Phase.Idle;
        var gc = Gc;
        payPopUp?.SetActive(false);
        gc?.busCanvas?.SetActive(true);
        Vehicle?.StartEngine();
        gc?.busCamera?.SetActive(true);
        Unwire();
    }

    // ----- the forecourt -----

    /// <summary>The bus drove into the forecourt: the station camera takes over and the marker shows.</summary>
    internal void BusEnteredForecourt(Camera? cam)
    {
        Gc?.busCamera?.SetActive(false);
        cam?.GameObject.SetActive(true);
        pointIndicator?.SetActive(true);
        SetCollider(true);
    }

    /// <summary>The bus left the forecourt: the chase camera comes back, the bus stops dead, and a finished objective station closes.</summary>
    internal void BusLeftForecourt(Collider leaving, Camera? cam, bool doneWorking)
    {
        var gc = Gc;
        SetCollider(true);
        GameObject.SetActive(true);
        pointIndicator?.SetActive(true);
        cam?.GameObject.SetActive(false);

        if (gc?.busCamera is { } rig)
        {
            // the camera comes back to how the bus was built (a pump had the designer set a fixed distance; a
            // bus's own distance fits its length)
            if (stationType == StationType.fuelPump && rig.GetComponent<FollowCamera>() is { } follow && _designedFollowDistance > 0f)
                follow.FollowDistance = _designedFollowDistance;
            if (rig.Transform.ChildCount > 0)
            {
                var pivot = rig.Transform.GetChild(0);
                ResetLocal(pivot);
                if (pivot.ChildCount > 0) ResetLocal(pivot.GetChild(0));
            }
        }

        if (leaving.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.AngularVelocity = Vector3.Zero;
            body.Velocity = Vector3.Zero;
        }
        gc?.busCamera?.SetActive(true);

        var level = LevelController.instance;
        // (only the level's own objective station closes: a wash level's bus may still want fuel on the way)
        if (doneWorking && level is not null && (level.IsRepairLevel || level.IsWashLevel || level.lowFuel) && IsObjectiveOf(level))
        {
            SetCollider(false);
            GameObject.SetActive(false);
            pointIndicator?.SetActive(false);
        }
    }

    /// <summary>True when this station is the target of the level's station stage.</summary>
    private bool IsObjectiveOf(LevelController level) =>
        level.stationInnerLevelIndex >= 0 && level.stationInnerLevelIndex < level.innerLevel.Count
        && level.innerLevel[level.stationInnerLevelIndex].parking == GameObject;

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
