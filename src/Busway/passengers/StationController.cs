using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// A service station: washes the bus, repairs its engine or fills its tank. It registers itself with the
/// gameplay controller when it wakes, so the level set-up can make it a stage's target.
/// </summary>
public partial class StationController : Behaviour
{
    public bool isDoorPoint;
    public StationType stationType;
    public int price;

    protected override void Awake()
    {
        var gc = Gameplay.GameplayController.instance;
        if (gc is null) return;
        switch (stationType)
        {
            case StationType.wash: gc.washStation = this; break;
            case StationType.repair: gc.repairStation = this; break;
            case StationType.fuelPump: gc.fuelStation = this; break;
        }
    }
}
