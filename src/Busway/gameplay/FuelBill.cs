using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// What the fuel of a level (or of a free-mode ride) costs: 10 coins for every whole unit burnt since the
/// ride began that the tank is still short of a full 62. A unit is charged once it has been used up, not
/// as soon as it is started (charging the started unit put 10 coins on the bill at the first metre); the
/// low tank some levels start with is not the driver's to pay for, and fuel put back in at a pump is not
/// charged again. The driving screen's counter and the level report read the same figure.
/// </summary>
public static class FuelBill
{
    public const int CoinsPerUnit = 10;

    /// <summary>The bill for a tank holding <paramref name="tank"/> units after <paramref name="used"/> units were burnt.</summary>
    public static int Coins(float tank, float used)
    {
        var billed = MathF.Min(VehicleController.FullTank - tank, used);
        // a hair of tolerance, so 2 units burnt in many small steps bill as 2 and not 1
        return billed <= 0f ? 0 : (int)MathF.Floor(billed + 1e-3f) * CoinsPerUnit;
    }

    /// <summary>The bill for the bus as it stands (nothing without a bus).</summary>
    public static int Coins(VehicleController? vehicle) => vehicle is null ? 0 : Coins(vehicle.FuelTank, vehicle.FuelUsed);
}
