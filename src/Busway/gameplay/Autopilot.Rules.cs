using System.Numerics;
using Busway.Bus;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// The autopilot keeps to the traffic rules: it does not pull away before the seat belt is fastened (where the
/// belt button is on screen) and passes the level's check posts well below their limit. It keeps clear of the
/// traffic signs by keeping to its lane: they stand beside the road (the playthrough tests hold it to that).
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>The speed the driver keeps to within <see cref="PostCareMetres"/> of a check post, km/h.</summary>
    public float PostSpeedKmh = DriverStateCheckController.SpeedLimitKmh - 40f;

    /// <summary>How far from a check post the driver holds <see cref="PostSpeedKmh"/>, metres.</summary>
    private const float PostCareMetres = 60f;

    private readonly List<DriverStateCheckController> _checks = new();
    private LevelController? _checksOf;

    /// <summary>The posts and signs of the level being played (looked up once per level).</summary>
    private List<DriverStateCheckController> ChecksOfLevel()
    {
        var level = LevelController.instance;
        if (level == _checksOf) return _checks;
        _checksOf = level;
        _checks.Clear();
        if (level is not null) _checks.AddRange(level.GetComponentsInChildren<DriverStateCheckController>());
        return _checks;
    }

    /// <summary>The most the rules allow now, km/h: 0 with the belt open, the post speed near a check post.</summary>
    private float RuleSpeedCap(Vector3 position)
    {
        // a race's rival wears no belt of the player's and passes no post
        if (Vehicle is not null) return float.MaxValue;
        if (State.GameConstants.EnableViolation && BusManager.instance is { isSeatBeltOn: false, seatBeltButton.GameObject.ActiveInHierarchy: true }) return 0f;
        var cap = float.MaxValue;
        foreach (var check in ChecksOfLevel())
        {
            if (!check.IsArmed || check.isTraffic || !check.GameObject.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(Flat(check.Transform.Position), Flat(position)) < PostCareMetres * PostCareMetres) cap = MathF.Min(cap, PostSpeedKmh);
        }
        return cap;
    }
}
