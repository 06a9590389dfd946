using System.Globalization;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Passengers;

/// <summary>
/// A sensor at the end of one of the bus's walking paths. The boarding sensor (<see cref="isOut"/> false)
/// seats each passenger that reaches it on the next free seat, where it rides with the bus; the alighting
/// sensor (<see cref="isOut"/> true) takes the passenger off the bus's count, pays the player 10 coins with
/// the flying-coin effect, hides the passenger and destroys it 2 s (game time) later. Each passenger is
/// counted once: its collider is switched off as it is counted. The counts it changes are the bus's and those
/// of the stop being served (the stop last entered in the free modes, the current stage's stop otherwise).
/// </summary>
public sealed class NPCDisable : Behaviour
{
    /// <summary>Coins a passenger pays on getting off.</summary>
    public const int Fare = 10;

    /// <summary>Seconds of game time a paid passenger lingers (hidden) before it is destroyed.</summary>
    public const float RemoveDelay = 2f;

    private BusController? temp;
    public bool isOut;

    /// <summary>Puts the boarding and alighting sensors on a built bus's two path ends (once; again does nothing).</summary>
    public static void AddTo(BusLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        Ensure(layout.boardingSensor, isOut: false);
        Ensure(layout.alightingSensor, isOut: true);
    }

    private static void Ensure(GameObject? sensor, bool isOut)
    {
        if (sensor is null) return;
        var s = sensor.GetComponent<NPCDisable>() ?? sensor.AddComponent<NPCDisable>();
        s.isOut = isOut;
    }

    protected override void Start() =>
        temp = GameplayController.instance?.bus?.GetComponent<BusController>() ?? GameObject.GetComponentInParent<BusController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PassengerTemplates.Tag)) return;
        temp ??= GameplayController.instance?.bus?.GetComponent<BusController>() ?? GameObject.GetComponentInParent<BusController>();
        var bus = temp;
        var gc = GameplayController.instance;
        if (bus is null) return;
        if (isOut) GetOff(other, bus, gc);
        else Board(other, bus, gc);
    }

    private static void Board(Collider other, BusController bus, GameplayController? gc)
    {
        other.Enabled = false;
        bus.passengersInTheBus += 1;
        var stop = gc?.CurrentStop;
        if (stop is not null) stop.passengersAtStation -= 1;
        if (gc is not null)
        {
            gc.numberOfPassengers = bus.passengersInTheBus;
            gc.CheckAllPassengerAboard();
        }
        Log.Debug("passenger aboard: " + bus.passengersInTheBus.ToString(CultureInfo.InvariantCulture));

        var passenger = other.GameObject;
        var slot = bus.passengersInTheBus - 1;
        while (bus.touristsInBus.Count <= slot) bus.touristsInBus.Add(null);
        bus.touristsInBus[slot] = passenger;
        if (passenger.GetComponent<WaypointFollower>() is { } follower)
        {
            follower.Stop();
            follower.Enabled = false;
        }
        var seats = bus.touristsSeatPositions;
        if (bus.seatIndex >= 0 && bus.seatIndex < seats.Count)
        {
            var t = passenger.Transform;
            t.SetParent(seats[bus.seatIndex].Transform, worldPositionStays: false);
            passenger.GetComponent<Animator>()?.SetTrigger(PassengerTemplates.SitTrigger);
            t.LocalRotation = System.Numerics.Quaternion.Identity;
            t.LocalPosition = System.Numerics.Vector3.Zero;
        }
        else
        {
            // more riders than seats: the extra one rides out of sight until it gets off
            Log.Warning($"bus '{bus.Name}' has no seat {bus.seatIndex} ({seats.Count} seats)");
            passenger.Transform.SetParent(bus.Transform, worldPositionStays: true);
            passenger.SetActive(false);
        }
        bus.seatIndex += 1;
    }

    private static void GetOff(Collider other, BusController bus, GameplayController? gc)
    {
        other.Enabled = false;
        Log.Debug($"passenger off: {bus.passengersInTheBus.ToString(CultureInfo.InvariantCulture)} aboard, seat {bus.seatIndex.ToString(CultureInfo.InvariantCulture)}");
        bus.passengersInTheBus -= 1;
        bus.seatIndex -= 1;
        var stop = gc?.CurrentStop;
        if (stop is not null) stop.passengersAtStation += 1;
        if (gc is not null)
        {
            gc.numberOfPassengers = bus.passengersInTheBus;
            gc.CheckAllPassengerAboard();
        }
        Log.Debug("passengers aboard: " + bus.passengersInTheBus.ToString(CultureInfo.InvariantCulture));

        CoinLedger.Credit(Fare, "Passenger fare");
        SoundManager.instance?.CoinSound();
        if (gc?.passengerCoin is { } coin) coin.Instantiate(gc.passengerCoinParent);

        var passenger = other.GameObject;
        passenger.SetActive(false);
        Destroy(passenger, RemoveDelay);

        if (bus.passengersInTheBus == 0 && gc is { didSkipPassengerONOFF: true })
        {
            gc.busCamera?.SetActive(false);
            (bus.animCam ?? BusManager.instance?.animCam)?.SetActive(true);
            gc.openDoorsBtn?.SetActive(true);
            gc.skipBtn?.SetActive(false);
        }
    }
}
