using Busway.Gameplay;

namespace Busway.Bus;

/// <summary>The reset button: puts the bus back at the last checkpoint passed, or the level's spawn point (see <see cref="BusController.ResetBus"/>).</summary>
public sealed partial class BusManager
{
    public void Reset()
    {
        var bus = GameplayController.instance?.bus?.GetComponent<BusController>();
        bus?.ResetBus();
    }
}
