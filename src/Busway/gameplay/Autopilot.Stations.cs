using System.Numerics;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// The autopilot at a service station: a station's bay is a dead end too tight to turn a bus in, so once served
/// the driver backs straight out along the bay's axis, past the forecourt and most of the way down the drive,
/// and turns round where the drive meets the road.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>How far behind the stopping point the driver backs before turning round, metres.</summary>
    private const float BackOutMetres = 27f;

    private Transform? _backingOutOf;

    /// <summary>The station whose bay the bus stands in, facing in, when it is not where the bus is going; else null.</summary>
    private static Transform? BayToLeave(GameplayController gc, Transform bus, Transform target)
    {
        foreach (var station in (ReadOnlySpan<StationController?>)[gc.washStation, gc.repairStation, gc.fuelStation])
        {
            if (station is null || station.IsDestroyed) continue;
            var point = station.Transform;
            if (point == target) continue;
            var offset = Flat(bus.Position - point.Position);
            var axis = Flat(point.Forward);
            var along = Vector3.Dot(offset, axis);
            var across = Vector3.Dot(offset, new Vector3(axis.Z, 0f, -axis.X));
            if (along > -12f && along < 6f && MathF.Abs(across) < 5f && Vector3.Dot(Flat(bus.Forward), axis) > 0.5f) return point;
        }
        return null;
    }

    /// <summary>One frame of backing out of a bay: straight back along its axis, until far enough down the drive.</summary>
    private void BackOut(VehicleController v)
    {
        var point = _backingOutOf;
        var bus = v.Transform;
        if (point is null || point.IsDestroyed)
        {
            Enter(Manoeuvre.Drive);
            return;
        }
        var axis = Flat(point.Forward);
        var along = Vector3.Dot(Flat(bus.Position - point.Position), axis);
        // (leaving the forecourt stops the bus dead once: only a bus that stays stuck gives up backing)
        if (v.Speed < 0.3f) _slowFor += Time.deltaTime;
        else _slowFor = 0f;
        if (along < -BackOutMetres || _stateFor > 30f || (_stateFor > 2f && _slowFor > 1.5f))
        {
            _backingOutOf = null;
            v.BrakeInput = 1f;
            Enter(Manoeuvre.Drive);
            return;
        }
        // aim at a point on the axis some way behind the bus, as when backing onto an overshot stop
        var behind = Flat(point.Position) + axis * (along - 8f);
        var local = bus.InverseTransformDirection(behind - Flat(bus.Position));
        var beta = MathF.Atan2(local.X, -local.Z);
        v.SteerInput = Math.Clamp(beta / 0.5f, -1f, 1f);
        v.ThrottleInput = 0f;
        v.BrakeInput = v.Speed < 7f || !v.IsReversing ? 1f : 0f;
    }
}
