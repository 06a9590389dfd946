using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// Lets a scene hold the bus's engine off or on: every frame while <see cref="startUpdate"/> is set, the
/// engine of the bus is killed when <see cref="isKillEngine"/> is set and started otherwise. Does nothing
/// while there is no bus.
/// </summary>
public sealed class EngineCheck : Behaviour
{
    public bool isKillEngine;
    public bool startUpdate;

    protected override void Update()
    {
        if (!startUpdate) return;
        var vehicle = BusManager.instance?.vehicleController ?? GameplayController.instance?.BusVehicle;
        if (vehicle is null) return;
        if (isKillEngine) vehicle.KillEngine();
        else vehicle.StartEngine();
    }
}
