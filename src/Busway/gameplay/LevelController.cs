using System.Globalization;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// Sets a level up: on creation the race, repair, wash and low-fuel arrangements; per stage
/// (<see cref="SetLevel"/>) the bus, the driving screen and the minimap route. The race countdown
/// ticks once a second in game time through the invoke named "StartRaceDelay".
/// One level controller runs at a time: a second one destroys its own object.
/// </summary>
public class LevelController : LevelModel
{
    public static LevelController? instance;

    public bool IsWashLevel;
    public bool IsRepairLevel;
    public int stationInnerLevelIndex;
    public GameObject? waypoints;
    public List<GameObject> allPickUpPoints = new();
    public List<GameObject> allDropOffPoints = new();

    private static GameplayController? Gc => GameplayController.instance;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        var gc = Gc;

        if (isRace)
        {
            var rival = busAI?.GetComponent<VehicleController>();
            if (rival is not null)
            {
                rival.CanControl = false;
                rival.KillEngine();
            }
            if (gc?.BusVehicle is { } player) player.CanControl = false;
            gc?.racePosition?.SetActive(true);
            gc?.busCanvas?.SetActive(false);
            var item = busAI?.GetComponentInChildren<MinimapItem>(includeInactive: true);
            if (item is not null) gc?.minimapObject?.GetComponent<MinimapRenderer>()?.Highlight(item);
        }

        if (IsRepairLevel)
        {
            var bus = GameplayPorts.Bus;
            if (bus is not null)
            {
                bus.engineCurrentHealth = 50;
                bus.CalculateEngineHealthFiller(bus.engineMaxHealth, 50);
            }
            SetStationTarget(gc?.repairStation);
        }
        if (IsWashLevel) SetStationTarget(gc?.washStation);
        if (lowFuel) SetStationTarget(gc?.fuelStation);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void SetStationTarget(Behaviour? station)
    {
        if (stationInnerLevelIndex >= 0 && stationInnerLevelIndex < innerLevel.Count)
        {
            if (station is not null) innerLevel[stationInnerLevelIndex].parking = station.GameObject;
            else Log.Warning($"level '{Name}': its station stage {stationInnerLevelIndex} has no station in this scene");
        }
        waypoints?.SetActive(true);
    }

    /// <summary>Sets up stage <paramref name="i"/>.</summary>
    public void SetLevel(int i)
    {
        var gc = Gc;
        if (gc is null) return;
        gc.allPickUpPoints = allPickUpPoints;
        gc.allDropOffPoints = allDropOffPoints;

        var vehicle = gc.BusVehicle;
        ReleaseControls(vehicle);

        if (i == 0)
        {
            if (gc.bus is not null && spawnpoint is not null)
            {
                var t = spawnpoint.Transform;
                if (vehicle is not null) vehicle.ResetTo(t.Position, t.Rotation);
                else gc.bus.Transform.SetPositionAndRotation(t.Position, t.Rotation);
            }
            vehicle?.KillEngine();
            if (GameplayPorts.Bus is { onCruise: true } b) b.CruiseButtonClicked();
            if (isRace)
            {
                gc.busCanvas?.SetActive(false);
                gc.raceCountdown?.GameObject.SetActive(true);
                InvokeRepeating(nameof(StartRaceDelay), 1f, 1f);
            }
        }

        GameplayPorts.Bus?.SelectStation(radioStation);

        var rb = gc.bus?.GetComponent<Rigidbody>();
        if (gc.currentMode is not (0 or 4))
        {
            gc.ShowAll();
            if (rb is not null) rb.IsKinematic = false;
            // The first stage left the engine off: offer the start button as the route modes do, or the
            // bus could never move. A later stage follows a stop, which killed the engine: start it as the
            // route modes do, or a licence test's second stage leaves the bus dead at the stop.
            if (i == 0 && !isRace && vehicle is { EngineRunning: false })
                Tweens.DelayedCall(0.1f, () => GameplayPorts.Bus?.startButton?.SetActive(true));
            else if (i != 0) vehicle?.StartEngine();
            return;
        }

        var stage = i >= 0 && i < innerLevel.Count ? innerLevel[i] : null;
        var route = gc.map;
        if (route is not null && gc.bus is not null) route.StartingPoint = gc.bus.Transform;
        if (stage?.parking is { } target)
        {
            target.SetActive(true);
            if (route is not null)
            {
                route.Destination = target.Transform;
                var item = target.GetComponentInChildren<MinimapItem>(includeInactive: true);
                if (item is not null) gc.minimapObject?.GetComponent<MinimapRenderer>()?.Highlight(item);
                route.CalculateAndShow();
            }
        }

        if (i != 0 || brakesFail)
        {
            gc.ShowAll();
            if (rb is not null) rb.IsKinematic = false;
            vehicle?.StartEngine();
        }
        else
        {
            gc.bus?.SetActive(true);
            gc.busCamera?.SetActive(true);
            if (isRace)
            {
                if (rb is not null) rb.IsKinematic = false;
            }
            else
            {
                Tweens.DelayedCall(0.1f, () => GameplayPorts.Bus?.startButton?.SetActive(true));
            }
        }

        if (brakesFail)
        {
            gc.Break?.SetActive(false);
            GameplayPorts.Bus?.speedText?.Transform.Parent?.GameObject.SetActive(false);
            GameplayPorts.Bus?.soundNameText?.Transform.Parent?.GameObject.SetActive(false);
            GameplayPorts.Bus?.cruise?.SetActive(false);
            GameplayPorts.Sound.playBG(GameplayPorts.Sound.panic, 0.3f);
        }
        if (coinCollection) coinText?.Transform.Parent?.GameObject.SetActive(true);
        if (timeLimit) timeText?.Transform.Parent?.GameObject.SetActive(true);
        if (speedLimit) speedLimitIcon?.SetActive(true);
    }

    /// <summary>The on-screen pedals no longer count as pressed and every throttle and brake input is zero.</summary>
    public static void ReleaseControls(VehicleController? vehicle)
    {
        VehicleInputs.Current.Release();
        if (vehicle is not null)
        {
            vehicle.ThrottleInput = 0f;
            vehicle.BrakeInput = 0f;
        }
    }

    /// <summary>One tick of the race countdown (invoked by name once a second).</summary>
    public void StartRaceDelay()
    {
        var gc = Gc;
        countDown -= 1;
        if (countDown == 0)
        {
            if (gc?.raceCountdown is not null) gc.raceCountdown.text = "GO";
            if (busAI?.GetComponent<VehicleController>() is { } rival)
            {
                rival.CanControl = true;
                rival.StartEngine();
            }
            if (gc?.BusVehicle is { } player)
            {
                player.CanControl = true;
                player.StartEngine();
            }
            gc?.busCanvas?.SetActive(true);
        }
        if (countDown < 0)
        {
            gc?.raceCountdown?.GameObject.SetActive(false);
            CancelInvoke(nameof(StartRaceDelay));
        }
        if (countDown > 0 && gc?.raceCountdown is not null)
            gc.raceCountdown.text = countDown.ToString(CultureInfo.InvariantCulture);
    }
}
