using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// A trigger volume off the road: when the player's bus enters it, the bus component puts the bus back
/// (<see cref="BusController.ResetBus"/>: stopped, 4 units above the last checkpoint passed or the level's
/// spawn point). The content check keeps every checkpoint and spawn point clear of these volumes, so a reset
/// never lands the bus inside one again.
/// </summary>
public sealed class ResetPlayer : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BusBuilder.PlayerTag)) return;
        var bus = other.GameObject.GetComponent<BusController>() ?? other.GameObject.GetComponentInParent<BusController>();
        if (bus is null)
        {
            Log.Warning($"{GameObject.Name}: '{other.GameObject.Name}' entered but carries no bus component to reset");
            return;
        }
        bus.ResetBus();
    }
}
