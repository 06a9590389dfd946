using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// The door sequence of a stop: the doors opening in two legs (out, then back along the side) and
/// closing in the reverse order, what starts moving when they open (the waiting passengers walk in, the
/// seated ones leave one a second, or the fuel attendant fills the tank for 6 s), and the passengers'
/// voice-over. The door legs and the fuel filler are real-time tweens.
/// </summary>
public partial class Parking
{
    public const float DoorOutSeconds = 0.5f;
    public const float DoorSlideSeconds = 1f;
    public const float FuelFillSeconds = 6f;

    /// <summary>The bus's doors stand open for this stop (from their opening until they start to close).</summary>
    public bool DoorsOpen { get; private set; }

    /// <summary>The doors have closed for good: the stop is about to let the bus go.</summary>
    public bool DoorsClosed { get; private set; }

    /// <summary>The doors open and whoever is to move starts moving; exactly one kind of stop is served.</summary>
    public void StartAnimation()
    {
        var gc = Gc;
        if (isStart)
        {
            OpenDoorsForPassengers(gc);
            ShowPaths(boarding: true, alighting: false);
            var path = BoardingPath;
            var seated = BusComponent?.touristsInBus;
            // during a skip the passengers already stand in the sensor: they are not sent walking again
            var walkers = gc?.didSkipPassengerONOFF == true ? 0 : passengersAtStation;
            for (var i = 0; i < walkers && i < tourists.Count; i++)
            {
                var p = tourists[i];
                if (!IsAlive(p) || (seated is not null && seated.Contains(p))) continue;
                if (p!.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
                p.GetComponent<Animator>()?.SetTrigger(PassengerTemplates.WalkTrigger);
                if (p.GetComponent<WaypointFollower>() is { } follower) Walk(follower, path);
            }
        }
        else if (isEnd)
        {
            OpenDoorsForPassengers(gc);
            var busController = BusComponent;
            if (busController is not null) tourists = busController.touristsInBus;
            ShowPaths(boarding: false, alighting: true);
            var path = AlightingPath;
            var aboard = busController?.passengersInTheBus ?? 0;
            for (var i = 0; i < aboard && i < tourists.Count; i++)
            {
                var p = tourists[i];
                if (!IsAlive(p)) continue;
                if (p!.GetComponent<WaypointFollower>() is { } follower) follower.SetPath(path);
                if (p.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
            }
            StartCoroutine(PassengerOff(tempPI));
        }
        else if (isFuel)
        {
            Log.Debug("Des");
            FillTank();
        }
    }

    /// <summary>The first steps of a passenger door opening: skip offered, door camera, voice-over, doors.</summary>
    private void OpenDoorsForPassengers(GameplayController? gc)
    {
        gc?.openDoorsBtn?.SetActive(false);
        gc?.skipBtn?.SetActive(true);
        busCamera?.SetActive(false);
        PlayVoiceover();
        DoorOpenAnimation();
    }

    /// <summary>A waiting passenger sets off: given the path, switched on, walking from where it stands to the path.</summary>
    private static void Walk(WaypointFollower follower, WaypointPath? path)
    {
        follower.MoveToPath = true;
        follower.SetPath(path);
        follower.Enabled = true;
        if (!follower.IsMoving) follower.StartMoving();
    }

    /// <summary>The attendant fills the tank over 6 s, then the stop lets the bus go.</summary>
    private void FillTank()
    {
        var busController = BusComponent;
        busController?.fuelGuy?.SetActive(true);
        var filler = Level?.fuelFiller;
        var bar = filler?.Transform.Parent?.GameObject;
        bar?.SetActive(true);
        void Done()
        {
            bar?.SetActive(false);
            if (Vehicle is { } vehicle) vehicle.FuelTank = VehicleController.FullTank;
            busController?.fuelGuy?.SetActive(false);
            StopAnimation();
        }
        if (filler is null)
        {
            Tweens.DelayedCall(FuelFillSeconds, Done).SetTarget(this);
            return;
        }
        filler.FillAmount = 0f;
        filler.TweenFillAmount(1f, FuelFillSeconds).SetEase(Ease.Linear).OnComplete(Done);
    }

    /// <summary>A passenger's line as the doors open (none on a brake-failure level).</summary>
    public void PlayVoiceover()
    {
        if (BrakesFail) return;
        var gc = Gc;
        var parent = isStart ? gc?.onBusVoiceovers : isEnd ? gc?.offBusVoiceovers : null;
        PlayRandomChild(parent);
    }

    /// <summary>Plays the audio source of a child of <paramref name="parent"/> chosen uniformly at random.</summary>
    private static void PlayRandomChild(GameObject? parent)
    {
        if (parent is null || parent.Transform.ChildCount == 0) return;
        var pick = GameRandom.RangeInt(0, parent.Transform.ChildCount);
        parent.Transform.GetChild(pick).GetComponent<AudioSource>()?.Play();
    }

    /// <summary>The door slides out to its open x over 0.5 s, then back along the side to its open z over 1 s.</summary>
    public void DoorOpenAnimation()
    {
        var busController = BusComponent;
        DoorsOpen = true;
        var door = busController?.door;
        if (door is null) return;
        door.GetComponent<AudioSource>()?.Play();
        var t = door.Transform;
        var z = busController!.doorZ;
        Tweens.Kill(t);
        t.TweenLocalMoveX(busController.doorX, DoorOutSeconds).OnComplete(() => t.TweenLocalMoveZ(z, DoorSlideSeconds));
    }

    /// <summary>
    /// The door slides forward to z 0 over 1 s, then in to x 0 over 0.5 s, and the door camera goes. Right away
    /// the fade image and both walking paths are hidden and the skip is over.
    /// </summary>
    public void DoorCloseAnimation()
    {
        DoorsOpen = false;
        DoorsClosed = true;
        var busController = BusComponent;
        var door = busController?.door;
        if (door is not null)
        {
            door.GetComponent<AudioSource>()?.Play();
            var t = door.Transform;
            Tweens.Kill(t);
            var cam = AnimCam;
            t.TweenLocalMoveZ(0f, DoorSlideSeconds)
                .OnComplete(() => t.TweenLocalMoveX(0f, DoorOutSeconds).OnComplete(() => cam?.SetActive(false)));
        }
        var gc = Gc;
        gc?.fadeImage?.GameObject.SetActive(false);
        ShowPaths(boarding: false, alighting: false);
        if (gc is not null) gc.didSkipPassengerONOFF = false;
    }
}
