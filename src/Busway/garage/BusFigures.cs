using System.Globalization;
using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>One figure of a bus as the garage shows it: the value now and the most the garage's steps can make of it.</summary>
/// <param name="Value">The figure now, in its unit.</param>
/// <param name="Ceiling">The figure with every step of its ladder bought (equal to <paramref name="Value"/> where nothing can be bought).</param>
public readonly record struct BusFigure(float Value, float Ceiling);

/// <summary>
/// What the garage tells a player about a bus, in units a player can compare: top speed in km/h, the pull off
/// the line in m/s² (the engine's torque through the driving model's force per torque, over the bus's mass),
/// the steering angle in degrees the bus keeps at its top speed, and its seats. A stat's value is the one the
/// stat upgrades stored for the bus (<see cref="CarData"/>) when there is one, else the
/// designer's base value; its ceiling is the top of the stat's range (min..max) in the bus list.
/// </summary>
public sealed record BusFigures(BusFigure TopSpeed, BusFigure Acceleration, BusFigure Handling, int Seats)
{
    /// <summary>The figures of a built bus (a showroom or drivable bus of <see cref="BusBuilder"/>).</summary>
    public static BusFigures Of(GameObject bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var layout = bus.GetComponent<BusLayout>() ?? throw new ArgumentException($"{bus.Name} is not a built bus", nameof(bus));
        var def = layout.definition ?? throw new ArgumentException($"{bus.Name} has no bus list entry", nameof(bus));
        var mass = bus.GetComponent<Rigidbody>()?.Mass ?? BusShapes.For(def.Model).Mass;
        var vehicle = bus.GetComponent<VehicleController>() ?? throw new ArgumentException($"{bus.Name} has no driving model", nameof(bus));
        return Of(def, layout.busIndex, mass, vehicle.DriveForcePerTorque, layout.busCapacity);
    }

    /// <summary>The figures of a bus from its list entry, its mass in kg, the driving model's force per torque and its seats.</summary>
    public static BusFigures Of(BusDefinition def, int bus, float mass, float forcePerTorque, int seats)
    {
        ArgumentNullException.ThrowIfNull(def);
        var pull = forcePerTorque / MathF.Max(1f, mass);
        var torque = Stored(CarData.Acceleration, bus, def.Acceleration);
        return new BusFigures(
            new BusFigure(Stored(CarData.Speed, bus, def.Speed), def.Speed.MaxVal),
            new BusFigure(torque * pull, def.Acceleration.MaxVal * pull),
            new BusFigure(Stored(CarData.Handling, bus, def.Handling), def.Handling.MaxVal),
            seats);
    }

    /// <summary>The stat's stored value kept in its range (the stat record logs and mends a stray one), else its base value.</summary>
    private static float Stored(string name, int bus, BusStat stat)
    {
        if (!CarData.HasValue(name, bus)) return stat.Value;
        var v = CarData.GetValue(name, bus);
        return float.IsFinite(v) ? Math.Clamp(v, stat.MinVal, stat.MaxVal) : stat.Value;
    }

    /// <summary>The figures as the card writes them: "80 km/h", "1.3 m/s²", "10°", "20".</summary>
    public string SpeedText => Whole(TopSpeed.Value) + " km/h";
    public string AccelerationText => OneDecimal(Acceleration.Value) + " m/s²";
    public string HandlingText => Whole(Handling.Value) + "°";
    public string SeatsText => Seats.ToString(CultureInfo.InvariantCulture);

    private static string Whole(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);

    private static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
