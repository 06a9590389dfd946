using System.Globalization;
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.World;

namespace Busway.Passengers;

/// <summary>
/// The stop's start (its waiting passengers, minimap marker and the bus's walking paths) and the bus's
/// arrival: control taken, the glide into the bay, the fade, and then either the parking completion, the
/// open-doors button, the refreshment break or the fuel attendant. All waits here are real time except the
/// refreshment countdown, which ticks once a second of game time.
/// </summary>
public partial class Parking
{
    /// <summary>Seconds of the glide into a parking bay, and into any other stop.</summary>
    public const float ParkingGlideSeconds = 2f;
    public const float StopGlideSeconds = 0.2f;

    /// <summary>The parking target completes the level this long after the arrival (its filler takes 2.5 s).</summary>
    public const float ParkingCompleteDelay = 2f;
    public const float ParkingFillSeconds = 2.5f;

    /// <summary>A stop with nobody to carry completes the level this long after its fade.</summary>
    public const float EmptyStopCompleteDelay = 2.5f;

    /// <summary>The after-fade step runs this long after the arrival.</summary>
    public const float AfterFadeDelay = 1.5f;

    /// <summary>The size the minimap marker of a stop pulses round while highlighted.</summary>
    public const float HighlightedMarkerSize = 30f;

    protected override void Start()
    {
        passengersWereAtStation = passengersAtStation;
        var gc = Gc;
        var item = GetComponent<MinimapItem>();
        if (isFreeModeSpot) item?.SetHighlighted(true);

        bus = gc?.bus;
        busCamera = gc?.busCamera;
        busCanvas = gc?.busCanvas;
        parkingFiller = gc?.parkingFiller;
        busStopSound = BusManager.instance?.busStopSound ?? busStopSound;
        // the sensors at the ends of the bus's paths are what seat and pay the passengers of every stop
        if (bus?.GetComponent<BusLayout>() is { } layout) NPCDisable.AddTo(layout);

        if (item is not null) MinimapMarker.Restyle(item, Color.White, HighlightedMarkerSize);

        if (isStart || isEnd) ShowPaths(boarding: !isEnd, alighting: isEnd);
        if (!isStart && !isEnd) return;

        var designed = Math.Max(0, passengersAtStation);
        tourists = new List<GameObject?>(designed);
        for (var i = 0; i < designed; i++) tourists.Add(null);
        passengersAtStation = Math.Clamp(designed, 0, touristsSpawnPositions.Count);
        if (passengersAtStation < designed)
            Log.Warning($"stop '{Name}': {designed} passengers designed but only {touristsSpawnPositions.Count} spots; {passengersAtStation} wait");

        var templates = Templates();
        for (var i = 0; i < passengersAtStation; i++)
        {
            if (i >= templates.Count)
            {
                Log.Warning($"stop '{Name}': no passenger template {i} ({templates.Count} templates)");
                continue;
            }
            var passenger = templates[i].Instantiate(Anchor(i));
            tourists[i] = passenger;
            if (passenger.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        }
    }

    /// <summary>The level's passenger templates: prisoners, kids or ordinary travellers.</summary>
    private static List<Prefab> Templates()
    {
        var gc = Gc;
        if (gc is null) return [];
        var level = Level;
        if (level?.isPrisnorLevel == true) return gc.prisnors;
        if (level?.isKidsLevel == true) return gc.kids;
        return gc.tourists;
    }

    /// <summary>Where passenger <paramref name="i"/> waits: child i of the stop's child 1, else its spawn anchor.</summary>
    private Transform Anchor(int i)
    {
        if (Child(1) is { } spots && spots.Transform.ChildCount > i) return spots.Transform.GetChild(i);
        return touristsSpawnPositions[i].Transform;
    }

    // ----- arrival -----

    /// <summary>True for a stop built as both a pick-up and a drop-off; it takes one of the two roles on each arrival.</summary>
    public bool IsBothWays { get; private set; }

    /// <summary>
    /// A stop that is both a pick-up and a drop-off is one of them at a time: a drop-off when riders are aboard
    /// as the bus comes in, else a pick-up. (Taking both at once sent the waiting passengers walking while the
    /// drop-off half, finding nobody aboard, closed the doors and let the bus go without them; and with riders
    /// aboard the pick-up half, tried first, kept them aboard.) On an ordinary level it stays the final stop.
    /// </summary>
    private void TakeRole(int ridersAboard)
    {
        if (isStart && isEnd) IsBothWays = true;
        if (!IsBothWays) return;
        isEnd = ridersAboard > 0;
        isStart = !isEnd;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag(BusBuilder.PlayerTag)) return;
        once = true;
        Arrive();
    }

    private void Arrive()
    {
        var gc = Gc;
        var busController = BusComponent;
        passengersWereInBus = busController?.passengersInTheBus ?? 0;
        TakeRole(passengersWereInBus);

        if (GameplayPorts.Bus is { onCruise: true } systems) systems.CruiseButtonClicked();
        var vehicle = Vehicle;
        vehicle?.ChangeGear(1);
        if (vehicle is not null) vehicle.CanControl = false;
        if (gc is not null) gc.currentParkingSpot = this;
        LevelController.ReleaseControls(vehicle);

        gc?.Path?.SetActive(false);
        busCanvas?.SetActive(false);
        vehicle?.KillEngine();
        if (BusBody is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = false;
        }

        if (isParking)
        {
            CompleteLikeParking();
            Glide(ParkingGlideSeconds);
            gc?.DOFade(3f);
            Tweens.DelayedCall(ParkingCompleteDelay, FinishCompletion).SetTarget(this);
            return;
        }

        Child(0)?.SetActive(false);
        Glide(StopGlideSeconds);
        if (gc?.fadeImage is { } fade)
        {
            fade.GameObject.SetActive(true);
            fade.TweenFade(1f, 1f);
        }
        Tweens.DelayedCall(AfterFadeDelay, AfterFade).SetTarget(this);
    }

    /// <summary>The bus slides to the stop's spot (keeping its height) and turns to the stop's heading.</summary>
    private void Glide(float seconds)
    {
        if (bus is null) return;
        var t = bus.Transform;
        var goal = Transform.Position;
        t.TweenMove(new Vector3(goal.X, t.Position.Y, goal.Z), seconds);
        t.TweenRotateQuaternion(Transform.Rotation, seconds);
    }

    /// <summary>The brakes hiss, the marker goes, the sprite turns green and the parking filler fills.</summary>
    private void CompleteLikeParking()
    {
        if (!BrakesFail) BusManager.instance?.brakesSoundLoop?.Play();
        Child(0)?.SetActive(false);
        if (Child(2)?.GetComponent<MeshRenderer>()?.Material is { } sprite) sprite.Color = CompletedSpriteColor;
        if (parkingFiller is { } filler)
        {
            filler.FillAmount = 0f;
            filler.GameObject.SetActive(true);
            filler.TweenFillAmount(1f, ParkingFillSeconds).SetEase(Ease.Linear);
        }
    }

    /// <summary>The end of a completing stop: the brakes fall silent, the filler goes and the level is complete.</summary>
    private void FinishCompletion()
    {
        BusManager.instance?.brakesSoundLoop?.Stop();
        parkingFiller?.GameObject.SetActive(false);
        GameplayPorts.LevelEnd?.LevelComplete();
    }

    /// <summary>After the screen has gone dark: what the stop offers depends on its kind and who is there.</summary>
    private void AfterFade()
    {
        var gc = Gc;
        gc?.fadeImage?.TweenFade(0f, 1f);
        if (isFuel)
        {
            StartAnimation();
            return;
        }

        var aboard = BusComponent?.passengersInTheBus ?? 0;
        // a refreshment stop makes no passengers, so whatever its count says, nobody waits there
        var waiting = isRefreshment ? 0 : passengersAtStation;
        if (isRefreshment && passengersAtStation != 0)
            Log.Warning($"refreshment stop '{Name}' is designed with {passengersAtStation} waiting passengers; nobody waits at a break");

        if ((waiting != 0 || aboard != 0) && !isRefreshment)
        {
            if (busStopSound is not null) SoundManager.instance?.ObjectiveSound(busStopSound);
            BusBody?.AddForce(-Vector3.UnitY * 10f, ForceMode.Impulse);
            ShowOpenDoorsButton();
        }
        else if (waiting == 0 && aboard == 0)
        {
            CompleteLikeParking();
            gc?.DOFade(3f);
            Tweens.DelayedCall(EmptyStopCompleteDelay, FinishCompletion).SetTarget(this);
        }
        else
        {
            busCanvas?.SetActive(false);
            if (gc?.refreshmentDriveBtn is { } drive) drive.Interactable = false;
            gc?.refreshmentPopUp?.SetActive(true);
            InvokeRepeating(nameof(RefreshmentTimer), 1f, 1f);
        }
    }

    /// <summary>One second of the refreshment break (game time): the drive button counts down and unlocks at 0.</summary>
    public void RefreshmentTimer()
    {
        var gc = Gc;
        if (gc is null)
        {
            CancelInvoke(nameof(RefreshmentTimer));
            return;
        }
        gc.refreshmentdelay -= 1;
        var label = DriveLabel(gc);
        if (label is not null) label.text = gc.refreshmentdelay.ToString(CultureInfo.InvariantCulture);
        if (gc.refreshmentdelay > 0) return;
        if (label is not null) label.text = "0";
        CancelInvoke(nameof(RefreshmentTimer));
        if (gc.refreshmentDriveBtn is { } drive) drive.Interactable = true;
    }

    private static Text? DriveLabel(GameplayController gc)
    {
        var t = gc.refreshmentDriveBtn?.Transform;
        return t is not null && t.ChildCount > 0 ? t.GetChild(0).GetComponent<Text>() : null;
    }

    /// <summary>The door camera takes over and the open-doors button is offered (the skip button goes).</summary>
    public void ShowOpenDoorsButton()
    {
        var gc = Gc;
        busCamera?.SetActive(false);
        AnimCam?.SetActive(true);
        gc?.openDoorsBtn?.SetActive(true);
        gc?.skipBtn?.SetActive(false);
    }
}
