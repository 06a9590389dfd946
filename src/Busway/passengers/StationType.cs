namespace Busway.Passengers;

/// <summary>What a service station sells.</summary>
public enum StationType
{
    wash = 0,
    repair = 1,
    fuelPump = 2,
}
