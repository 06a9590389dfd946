using Busway.Bus;
using Busway.Passengers;
using Busway.Platform;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// The controller's side of a stop: the open-doors button (open, or close and let the bus go 1 s of real
/// time later when nobody is left to move), the check after every counted passenger that offers the button
/// again, the skip of the passengers' walk, the end of a refreshment break, and the free modes' rides: a
/// pick-up routes the bus to its drop-off, a drop-off re-shows the pick-ups and pays through the win panel.
/// The stop acted on is the one last entered in the free modes (2 and 5, by the stored mode) and the current
/// stage's stop in every other mode; with no such stop the operations leave the doors alone.
/// </summary>
public partial class GameplayController
{
    /// <summary>The open-doors button closes the doors and the stop lets the bus go this long (real time) later.</summary>
    public const float ReleaseDelay = 1f;

    /// <summary>The stop the door operations act on (see the class summary), or null.</summary>
    public Parking? CurrentStop
    {
        get
        {
            var mode = Prefs.GetInt(GameConstants.currentMode, 0);
            return mode is 2 or 5 ? currentParkingSpot : StageStop;
        }
    }

    /// <summary>The stop at the target of the level's current stage, or null.</summary>
    public static Parking? StageStop => LevelController.instance?.CurrentStage?.parking?.GetComponent<Parking>();

    private BusController? BusComponent => bus?.GetComponent<BusController>();

    private int PassengersAboard => BusComponent?.passengersInTheBus ?? 0;

    /// <summary>The open-doors button: doors open for whoever is to move, else they close and the bus is let go.</summary>
    public void OpenDoors()
    {
        if (bus?.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        var s = CurrentStop;
        if (s is null) return;
        if (s.isStart)
        {
            if (s.passengersAtStation != 0) s.StartAnimation();
            else CloseAndRelease(s);
        }
        if (s.isEnd)
        {
            if (PassengersAboard != 0) s.StartAnimation();
            else CloseAndRelease(s);
        }
    }

    /// <summary>
    /// True when the open-doors button, pressed now, would close the doors and let the bus go: at the stop
    /// acted on nobody is left to move (nobody waits at a pick-up, nobody rides to a drop-off).
    /// </summary>
    public bool DoorsButtonCloses
    {
        get
        {
            var s = CurrentStop;
            return s is not null && (!s.isStart || s.passengersAtStation == 0) && (!s.isEnd || PassengersAboard == 0);
        }
    }

    private static void CloseAndRelease(Parking s)
    {
        s.DoorCloseAnimation();
        Tweens.DelayedCall(ReleaseDelay, s.StopAnimation).SetTarget(s);
    }

    /// <summary>After every counted passenger: once nobody is left to move, the open-doors button comes back (not during a skip).</summary>
    public void CheckAllPassengerAboard()
    {
        var s = CurrentStop;
        if (s is null) return;
        if (s.isStart && s.passengersAtStation == 0) OfferOpenDoors();
        if (s.isEnd && PassengersAboard == 0) OfferOpenDoors();
    }

    private void OfferOpenDoors()
    {
        if (!didSkipPassengerONOFF) openDoorsBtn?.SetActive(true);
        skipBtn?.SetActive(false);
    }

    /// <summary>Skips the passengers' walk: they are put at their sensors and the doors step on by themselves.</summary>
    public void SkipPassengerONandOFF()
    {
        didSkipPassengerONOFF = true;
        var s = CurrentStop;
        if (s is null) return;
        if (s.isStart)
        {
            s.SkipPassenger(true);
            openDoorsBtn?.SetActive(false);
            OpenDoors();
        }
        if (s.isEnd)
        {
            s.SkipPassenger(false);
            openDoorsBtn?.SetActive(false);
            OpenDoors();
        }
    }

    /// <summary>The refreshment pop-up's drive button: the break's stop lets the bus go and the driving screen returns.</summary>
    public void StartDriveAfterRefreshment()
    {
        StageStop?.StopAnimation();
        refreshmentPopUp?.SetActive(false);
        busCanvas?.SetActive(true);
    }

    /// <summary>A free-mode drop-off is paid: the driving screen goes and the winning panel leads to the report.</summary>
    public void DropComplete()
    {
        busCanvas?.SetActive(false);
        StartCoroutine(Win());
    }

    // ----- the free modes' rides -----

    /// <summary>The route object of the free mode being played: entry 0 (city) in mode 5, entry 1 (offroad) otherwise.</summary>
    private GameObject? RideRouteObject
    {
        get
        {
            var index = currentMode == 5 ? 0 : 1;
            return index < modeMapRoutes.Count ? modeMapRoutes[index] : null;
        }
    }

    /// <summary>
    /// A pick-up is done: its drop-off is shown and the route drawn to it, the bus is given back, and the stop
    /// and every other pick-up are hidden until the ride is over.
    /// </summary>
    public void BeginRide(Parking pickup)
    {
        ArgumentNullException.ThrowIfNull(pickup);
        var destination = pickup.endingPoint;
        destination?.SetActive(true);
        var routeObject = RideRouteObject;
        if (routeObject is not null)
        {
            routeObject.SetActive(true);
            if (routeObject.GetComponent<MinimapRoute>() is { } route)
            {
                route.StartingPoint = bus?.Transform;
                route.Destination = destination?.Transform;
            }
        }
        ShowAll();
        map?.CalculateAndShow();
        GiveBusBack();
        pickup.GameObject.SetActive(false);
        foreach (var p in allPickUpPoints) p.SetActive(false);
    }

    /// <summary>
    /// A drop-off is done: the stop named by it is shown again (and remembered, to show after the next ride),
    /// the route is put away, the previous ride's stop comes back, the ride is paid and every pick-up is shown.
    /// </summary>
    public void EndRide(Parking dropOff)
    {
        ArgumentNullException.ThrowIfNull(dropOff);
        dropOff.endingPoint?.SetActive(true);
        var routeObject = RideRouteObject;
        if (routeObject is not null)
        {
            routeObject.SetActive(false);
            if (routeObject.GetComponent<MinimapRoute>() is { } route)
            {
                route.StartingPoint = bus?.Transform;
                route.Destination = null;
            }
        }
        ShowAll();
        if (previousParkingSpot is not null)
        {
            previousParkingSpot.GameObject.SetActive(true);
            previousParkingSpot = null;
        }
        DropComplete();
        foreach (var p in allPickUpPoints) p.SetActive(true);
        previousParkingSpot = dropOff.endingPoint?.GetComponent<Parking>();
        GiveBusBack();
    }

    /// <summary>The bus may roll and be driven again, with its engine running.</summary>
    private void GiveBusBack()
    {
        if (bus?.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        if (BusVehicle is { } vehicle)
        {
            vehicle.StartEngine();
            vehicle.CanControl = true;
        }
    }
}
