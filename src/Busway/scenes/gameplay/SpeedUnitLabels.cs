using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>
/// Keeps the driving screen's speed words in the player's unit: the speedometer's and the cruise dial's unit
/// labels, the cruise dial's number and the speed-limit sign. It looks at the setting every frame and writes
/// the labels only when the unit changed (the settings screen can change it mid-level, from the pause panel).
/// </summary>
public sealed class SpeedUnitLabels : Behaviour
{
    /// <summary>The speed the speed-limit sign stands for, km/h.</summary>
    public const float SignKmh = 60f;

    public Text? speedUnit;
    public Text? cruiseUnit;
    public Text? speedLimit;

    private bool? _mph;

    protected override void Update()
    {
        var mph = GameSettings.Mph;
        if (_mph == mph) return;
        _mph = mph;
        var unit = SpeedUnits.Unit;
        if (speedUnit is not null) speedUnit.text = unit;
        if (cruiseUnit is not null) cruiseUnit.text = unit;
        if (speedLimit is not null) speedLimit.text = SpeedUnits.Number(SignKmh);
        if (BusManager.instance is { cruiseText: { } cruise } bus) cruise.text = BusManager.SpeedLabel(bus.cruiseMaxSpeed);
    }
}
