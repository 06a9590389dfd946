using System.Numerics;
using Busway.Platform;
using Busway.Passengers;
using Busway.Scenes;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// The autopilot's manoeuvres and its eyes: three-point turns, backing off, backing onto an overshot stop,
/// the lane ahead probed for something solid and the sideways offset taken round it, and the rays that
/// measure the clear road ahead.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>One leg of a three-point turn: full lock toward the target going forward, the opposite lock backing up.</summary>
    private void TurnLeg(VehicleController v, bool forward, float angle)
    {
        var bus = v.Transform;
        if (MathF.Abs(angle) < 0.6f)
        {
            Enter(Manoeuvre.Drive);
            return;
        }
        var speed = v.Speed;
        if (forward)
        {
            v.SteerInput = _turnSide;
            v.BrakeInput = 0f;
            v.ThrottleInput = v.IsReversing ? 1f : speed < 7f ? 0.45f : 0f;
            var nearEdge = (OnRoadAt(bus.Position) && !OnRoadAt(bus.Position + bus.Forward * 7.5f)) || Blocked(bus, 1f, 5f + speed * 0.3f);
            if ((_stateFor > 1f && nearEdge) || _stateFor > 8f || (_stateFor > 3f && speed < 0.5f)) Next(v);
        }
        else
        {
            v.SteerInput = -_turnSide;
            v.ThrottleInput = 0f;
            v.BrakeInput = !v.IsReversing && speed > 0.5f ? 1f : speed < 6f ? 1f : 0f;
            var nearEdge = (OnRoadAt(bus.Position) && !OnRoadAt(bus.Position - bus.Forward * 7.5f)) || Blocked(bus, -1f, 5f + speed * 0.3f);
            if ((_stateFor > 1.5f && nearEdge) || _stateFor > 7f || (_stateFor > 3f && speed < 0.5f)) Next(v);
        }
    }

    private void Next(VehicleController v)
    {
        _turnLegs++;
        if (_turnLegs > 12)
        {
            Enter(Manoeuvre.Drive);
            return;
        }
        v.ThrottleInput = 0f;
        v.BrakeInput = 0f;
        Enter(_state == Manoeuvre.TurnForward ? Manoeuvre.TurnReverse : Manoeuvre.TurnForward);
    }

    /// <summary>Backs straight onto a target just behind the bus (a stop overshot by a few metres).</summary>
    private static void BackOnto(VehicleController v, Vector3 local)
    {
        var beta = MathF.Atan2(local.X, -local.Z);
        v.SteerInput = Math.Clamp(beta / 0.5f, -1f, 1f);
        v.ThrottleInput = 0f;
        v.BrakeInput = v.Speed < 5f || !v.IsReversing ? 1f : 0f;
    }

    private void Enter(Manoeuvre state)
    {
        if (state == Manoeuvre.Drive && _state != Manoeuvre.Drive) _replanAfterManoeuvre = true;   // it faces another way now
        _state = state;
        _stateFor = 0f;
        _slowFor = 0f;
    }

    /// <summary>Sideways steps (metres) tried for a way round something in the lane, and how many each way.</summary>
    private const float DodgeStep = 0.75f;
    private const int DodgeSteps = 6;

    /// <summary>Half the width of the lane a bus needs (its half-width and a margin), metres.</summary>
    private const float LaneHalfWidth = 1.5f;

    /// <summary>Half a lane with room to spare, metres: preferred while the bus is still drifting across.</summary>
    private const float RoomyLaneHalfWidth = 3f;

    /// <summary>Greatest distance between two rays looking down a lane, metres (under a small car's width).</summary>
    private const float LaneRaySpacing = 0.75f;

    /// <summary>How fast (metres a second) the driver drifts back to the route once the way is clear.</summary>
    private const float DodgeReturn = 1.5f;

    /// <summary>Seconds of game time between two looks down the lane.</summary>
    private const float ProbeSeconds = 0.1f;

    private float _sinceProbe = float.MaxValue;
    private bool _returning;

    /// <summary>How far sideways of its route the driver keeps now (positive: to the right), to get round something.</summary>
    private float _offset;

    /// <summary>The route's point nearest the bus, the route's direction there, and its direction at the aim.</summary>
    private Vector3 _onPath;
    private Vector3 _tangent;
    private Vector3 _aimTangent;

    /// <summary>How far right of its route (metres) the driver keeps to get round something; negative to the left.</summary>
    public float Offset => _offset;

    /// <summary>
    /// Looks down the lane ahead, along the route and round its bends, for something solid such as a fence
    /// half across the road (rays across the lane's width on each stretch). When the lane at the current
    /// sideways offset is blocked, moves to the nearest offset whose lane is clear and stays on the road; when
    /// the route itself is clear again, drifts back to it. Moves the aim by the offset and returns true while
    /// the driver is off its route. Where no offset is clear the offset stays and the ordinary slowing and
    /// backing off apply.
    /// </summary>
    private bool Dodge(float speed, ref Vector3 aim)
    {
        if (_tangent.LengthSquared() < 1e-4f) return false;
        // the lane is looked down ten times a second (a bus covers a metre or so in between), not every step
        _sinceProbe += Time.deltaTime;
        if (_sinceProbe >= ProbeSeconds)
        {
            _sinceProbe = 0f;
            var range = Math.Clamp(16f + speed * 0.8f, 16f, 32f);
            _returning = false;
            if (!LaneClear(_offset, range, LaneHalfWidth))
            {
                // a lane with room to spare first (the bus is still drifting into it), then one that just fits
                if (!TryOffsets(range, RoomyLaneHalfWidth)) TryOffsets(range, LaneHalfWidth);
            }
            else _returning = _offset != 0f && LaneClear(0f, range, RoomyLaneHalfWidth);
        }
        if (_returning)
        {
            var back = DodgeReturn * Time.deltaTime;
            _offset = MathF.Abs(_offset) <= back ? 0f : _offset - MathF.Sign(_offset) * back;
            if (_offset == 0f) _returning = false;
        }
        if (_offset == 0f) return false;
        aim += new Vector3(_aimTangent.Z, 0f, -_aimTangent.X) * _offset;
        return true;
    }

    /// <summary>Takes the clear offset on the road nearest the route (of two equally near, the one nearer the current offset); false when there is none.</summary>
    private bool TryOffsets(float range, float halfWidth)
    {
        for (var k = 0; k <= DodgeSteps; k++)
        {
            var found = false;
            var best = 0f;
            for (var side = -1; side <= 1; side += 2)
            {
                var offset = side * k * DodgeStep;
                if (k == 0 && side > 0) continue;   // the route itself is tried once
                if (!LaneOnRoad(offset) || !LaneClear(offset, range, halfWidth)) continue;
                if (found && MathF.Abs(offset - _offset) >= MathF.Abs(best - _offset)) continue;
                best = offset;
                found = true;
            }
            if (!found) continue;
            _offset = best;
            return true;
        }
        return false;
    }

    /// <summary>True when the lane <paramref name="offset"/> metres right of the route, from the bus's point on it, meets nothing solid within the range.</summary>
    private bool LaneClear(float offset, float range, float halfWidth)
    {
        var from = _onPath;
        var left = range;
        for (var i = _progress + 1; i < _path.Count && left > 0f; i++)
        {
            var to = Flat(_path[i]);
            var piece = to - from;
            var len = piece.Length();
            if (len < 1e-3f) continue;
            var dir = piece / len;
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var cast = MathF.Min(len, left) + 0.5f;
            // rays across the lane no further apart than a narrow car is wide, so none slips between them
            var rays = (int)MathF.Ceiling(2f * halfWidth / LaneRaySpacing);
            for (var r = 0; r <= rays; r++)
            {
                var origin = from + right * (offset - halfWidth + r * (2f * halfWidth / rays)) + Vector3.UnitY * 1.2f;
                if (Physics.Raycast(origin, dir, out var hit, cast) && !IsIgnorable(hit.Collider) && !IsMovingTraffic(hit.Collider)) return false;
            }
            left -= len;
            from = to;
        }
        return true;
    }

    /// <summary>True when a bus keeping <paramref name="offset"/> metres right of the route a little ahead stays on the road surface.</summary>
    private bool LaneOnRoad(float offset)
    {
        var roads = CurrentRoads;
        if (roads is null) return true;
        var right = new Vector3(_tangent.Z, 0f, -_tangent.X);
        var at = _onPath + _tangent * 8f + right * offset;
        return roads.DistanceFromRoad(at + right * 1.3f) <= 0f && roads.DistanceFromRoad(at - right * 1.3f) <= 0f;
    }

    /// <summary>Where the obstacle rays start, ahead of (or behind) the bus's centre, inside its body.</summary>
    private const float NoseMetres = 3f;

    private bool OnRoadAt(Vector3 p)
    {
        if (Prefs.GetInt(GameConstants.currentMode, 0) == 1) return true;   // the arena is all paved
        var roads = CurrentRoads;
        return roads is null || roads.DistanceFromRoad(p) <= 0.5f;
    }

    /// <summary>The road graph the driver plans on now (see <see cref="RoadsOf"/>), or null.</summary>
    private RoadGraph? CurrentRoads => GameplayController.instance is { } gc ? RoadsOf(gc) : null;

    /// <summary>
    /// The distance to the nearest solid thing ahead of the bus's nose (three rays), or MaxValue, and whether it is a traffic car. The rays run
    /// halfway between where the bus points and where it steers (its aim), which is where it is about to go.
    /// </summary>
    private float ClearAhead(Transform bus, Vector3 aim, float range, out bool traffic)
    {
        var best = float.MaxValue;
        traffic = false;
        var ahead = Flat(bus.Forward);
        if (ahead.LengthSquared() < 1e-4f) return best;
        ahead = Vector3.Normalize(ahead);
        var nose = bus.Position + ahead * NoseMetres + Vector3.UnitY * 1.2f;
        var toAim = Flat(aim - nose);
        var fwd = toAim.LengthSquared() > 1e-4f && Vector3.Dot(toAim, ahead) > 0f ? Vector3.Normalize(ahead + Vector3.Normalize(toAim)) : ahead;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        for (var i = -1; i <= 1; i++)
        {
            if (Physics.Raycast(nose + right * (i * 1.1f), fwd, out var hit, range) && !IsIgnorable(hit.Collider) && hit.Distance < best)
            {
                best = hit.Distance;
                traffic = IsTraffic(hit.Collider);
            }
            // straight ahead as well, for traffic only: a car just off the line to the aim is still in the bus's way
            var side = nose + new Vector3(ahead.Z, 0f, -ahead.X) * (i * 1.2f);
            if (Physics.Raycast(side, ahead, out var front, range) && front.Distance < best && IsTraffic(front.Collider))
            {
                best = front.Distance;
                traffic = true;
            }
        }
        return best;
    }

    private bool Blocked(Transform bus, float direction, float range)
    {
        var fwd = Flat(bus.Forward);
        if (fwd.LengthSquared() < 1e-4f) return false;
        fwd = Vector3.Normalize(fwd) * direction;
        var origin = bus.Position + fwd * NoseMetres + Vector3.UnitY * 1.2f;
        return Physics.Raycast(origin, fwd, out var hit, range) && !IsIgnorable(hit.Collider);
    }

    private static bool IsTraffic(Collider c) => (c.AttachedRigidbody?.GetComponent<World.TrafficCar>() ?? c.GetComponentInParent<World.TrafficCar>()) is not null;

    /// <summary>A traffic car on the move: followed at a distance (see <see cref="ClearAhead"/>), never overtaken across the road.</summary>
    private static bool IsMovingTraffic(Collider c) =>
        (c.AttachedRigidbody?.GetComponent<World.TrafficCar>() ?? c.GetComponentInParent<World.TrafficCar>()) is { Halted: false, Speed: > 1f };

    /// <summary>Triggers and the driven bus's own body are never in the way (nor, for the player's bus, anything tagged as it).</summary>
    private bool IsIgnorable(Collider? c)
    {
        if (c is null || c.IsTrigger) return true;
        if (Vehicle is null && c.CompareTag(Bus.BusBuilder.PlayerTag)) return true;
        var bus = _self ?? GameplayController.instance?.bus?.Transform;
        return bus is not null && c.Transform.IsChildOf(bus);
    }
}
