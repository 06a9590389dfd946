using System.Globalization;
using Busway.Platform;
using Busway.State;

namespace Busway.Bus;

/// <summary>One step of a stat ladder: what it adds to the stat's value and its price in coins.</summary>
public sealed class Upgrade
{
    public int increaseAmount;
    public int coinsRequired;
}

/// <summary>
/// One stat of one bus: its value now (the designer's value is the base value of a new bus), the range the
/// stored value is kept in (which also scales the stat bars), the steps bought (also the index of the next
/// step) and the ladder of steps.
/// </summary>
public sealed class Tier
{
    public float value;
    public int minVal;
    public int maxVal;
    public int tier;
    public List<Upgrade> upgradeAmount = [new(), new(), new()];

    /// <summary>A stat record from the bus list's stat: its base value, range and ladder.</summary>
    public static Tier From(BusStat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        var t = new Tier { value = stat.Value, minVal = stat.MinVal, maxVal = stat.MaxVal, upgradeAmount = [] };
        foreach (var step in stat.Steps) t.upgradeAmount.Add(new Upgrade { increaseAmount = step.IncreaseAmount, coinsRequired = step.CoinsRequired });
        return t;
    }

    /// <summary><paramref name="v"/> kept in [<see cref="minVal"/>, <see cref="maxVal"/>].</summary>
    public float Clamp(float v) => Math.Clamp(v, Math.Min(minVal, maxVal), Math.Max(minVal, maxVal));
}

/// <summary>
/// The garage's stat bars as a showroom bus's stat record refreshes them when the bus is shown: the figures card
/// and, where there is one, the upgrade panel.
/// </summary>
public interface IStatBars
{
    /// <summary>Redraws the bars for the bus on show from the stored values.</summary>
    void CalculateFillers();

    /// <summary>Shows or hides the first-visit hints that go with the bars.</summary>
    void CheckTutorial();
}

/// <summary>
/// The stat record of a bus (acceleration, speed, handling), in the showroom and in the gameplay scene. Each
/// time it becomes active it loads the steps bought and the values stored for <see cref="carIndex"/>
/// (<see cref="CarData"/>), storing its designer value for any stat that has none yet, so a bus keeps its first
/// base values even if the designer changes them later. A stored value outside its stat's range is clamped,
/// logged and stored again clamped (a damaged or hand-edited store never reaches the driving model), and so is
/// one that is not a number, which becomes the base value.
/// <list type="bullet">
/// <item>Drivable bus (<see cref="isPlayable"/>): the values go to the vehicle: the engine's torque from
/// acceleration, the top speed from speed, the high-speed steering angle from handling at the speed stat.
/// The brakes are the bus's own brake torque (as built) plus <see cref="BrakeBoost"/>, however often the bus is
/// shown again (after every pause, cut-scene and level end). While cruise control holds the bus at its dial's
/// speed, showing the bus again leaves that speed in force.</item>
/// <item>Showroom bus: the vehicle is left alone; the garage's stat bars (<see cref="IStatBars"/> in the loaded
/// scenes) are refreshed.</item>
/// </list>
/// </summary>
public sealed class CarUpgrade : Behaviour
{
    /// <summary>Brake torque the drivable bus carries above its own.</summary>
    public const float BrakeBoost = 2000f;

    public bool isPlayable;
    public VehicleController? car;
    public int carIndex;
    public Tier acceleration = new();
    public Tier speed = new();
    public Tier handling = new();

    private float? _ownBrakeTorque;

    /// <summary>The vehicle's brake torque before the record first added to it (null until then).</summary>
    public float? OwnBrakeTorque => _ownBrakeTorque;

    /// <summary>Adds a record to a built bus from its bus list entry (inside a build, before it first becomes active).</summary>
    public static CarUpgrade AddTo(GameObject bus, BusDefinition definition, int carIndex, bool playable)
    {
        ArgumentNullException.ThrowIfNull(bus);
        ArgumentNullException.ThrowIfNull(definition);
        var record = bus.AddComponent<CarUpgrade>();
        record.carIndex = carIndex;
        record.isPlayable = playable;
        record.acceleration = Tier.From(definition.Acceleration);
        record.speed = Tier.From(definition.Speed);
        record.handling = Tier.From(definition.Handling);
        return record;
    }

    protected override void OnEnable()
    {
        car = GetComponent<VehicleController>();
        Load();
        if (isPlayable)
        {
            ConfigureVehicle();
            return;
        }
        foreach (var bars in FindObjectsOfType<IStatBars>())
        {
            bars.CalculateFillers();
            bars.CheckTutorial();
        }
    }

    /// <summary>Reads the steps and values for <see cref="carIndex"/>, storing the designer values the first time.</summary>
    public void Load()
    {
        acceleration.tier = CarData.GetTier(CarData.Acceleration, carIndex);
        speed.tier = CarData.GetTier(CarData.Speed, carIndex);
        handling.tier = CarData.GetTier(CarData.Handling, carIndex);
        LoadValue(CarData.Acceleration, acceleration);
        LoadValue(CarData.Speed, speed);
        LoadValue(CarData.Handling, handling);
    }

    private void LoadValue(string stat, Tier t)
    {
        if (!CarData.HasValue(stat, carIndex))
        {
            CarData.SetValue(stat, carIndex, t.value);
            return;
        }
        var stored = CarData.GetValue(stat, carIndex);
        var kept = float.IsFinite(stored) ? t.Clamp(stored) : t.Clamp(t.value);
        if (kept != stored)
        {
            // a value the store should never hold (edited by hand, or a ladder changed since): keep it in range
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"bus {carIndex}: stored {stat} {stored} lies outside {t.minVal}..{t.maxVal}; using {kept}"));
            CarData.SetValue(stat, carIndex, kept);
        }
        t.value = kept;
    }

    /// <summary>Applies the three stats to the vehicle, in the order acceleration, speed, handling.</summary>
    public void ConfigureVehicle()
    {
        SetCarAcceleration();
        SetCarSpeed();
        SetCarHandling();
    }

    public void SetCarAcceleration()
    {
        if (car is null) return;
        car.MaxEngineTorque = acceleration.value;
    }

    public void SetCarSpeed()
    {
        if (car is null) return;
        car.SetMaxSpeed(speed.value);
        // the boost goes on the bus's own brakes, not on what the last activation left: shown again it stays put
        _ownBrakeTorque ??= car.BrakeTorque;
        car.SetBrakeTorque(_ownBrakeTorque.Value + BrakeBoost);
        // cruise control engaged before a pause keeps its dial's speed when the bus comes back
        if (BusManager.instance is { onCruise: true } bm && bm.vehicleController == car) car.SetMaxSpeed(bm.cruiseMaxSpeed);
    }

    public void SetCarHandling()
    {
        if (car is null) return;
        car.HighSpeedSteerAngle = handling.value;
        car.HighSpeedSteerAngleAtSpeed = speed.value;
    }

    /// <summary>The top speed of the bus itself (its speed stat) when it carries a record; otherwise null.</summary>
    public static float? TopSpeedOf(VehicleController? vehicle) =>
        vehicle is not null && vehicle.GetComponent<CarUpgrade>() is { isPlayable: true } r ? r.speed.value : null;
}
