using System.Numerics;
using Busway.Platform;
using Busway.Passengers;
using Busway.Scenes;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// The autopilot's route: planned on the road graph with the route line's planner, its corners rounded, a
/// swing into a bay that opens off an aisle, and the point ahead on it that the pursuit steers for.
/// </summary>
public sealed partial class Autopilot
{
    // ----- route -----

    private void Plan(GameplayController gc, Transform bus, Transform target)
    {
        _sinceReplan = 0f;
        _replanAfterManoeuvre = false;
        _plannedFor = target;
        _path.Clear();
        _progress = 0;
        _intoBay = false;
        var pos = bus.Position;
        var goal = target.Position;
        var roads = RoadsOf(gc);
        var stop = target.GetComponent<Parking>();
        if (roads is not null && stop is { isParking: true } && PlanIntoBay(roads, bus, target)) return;
        var lane = Prefs.GetInt(GameConstants.currentMode, 0) == 1 ? 0f : LaneOffset;
        if (roads is not null && PlannerOf(gc, roads).Plan(bus, target, _route, lane) && _route.Count >= 2)
        {
            // from the bus's own point on the road (the pursuit steers it into the lane from wherever it is)
            for (var i = 0; i < _route.Count; i++) _path.Add(_route[i]);
        }
        else if (gc.map is { IsShowing: true } route && route.Destination == target && route.Points.Count >= 2)
        {
            for (var i = 0; i < route.Points.Count; i++) _path.Add(route.Points[i]);
        }
        else
        {
            _path.Add(pos);
        }
        if (Vector3.DistanceSquared(Flat(_path[^1]), Flat(goal)) > 0.25f) _path.Add(goal);
        RoundCorners(_path);
    }

    /// <summary>Speed (km/h) at which the driven bus must still be able to turn the corners of its route.</summary>
    private const float CornerKmh = 10f;

    /// <summary>
    /// Radius the corners of a route are rounded to, metres (where its segments leave room): the route line's,
    /// or for a bus that cannot turn that tightly at <see cref="CornerKmh"/> (its lock narrows with speed) a
    /// sixth more than the circle it does turn there, so the bus keeps to the arc instead of running wide of it.
    /// </summary>
    private float CornerRadius
    {
        get
        {
            var v = Vehicle ?? GameplayController.instance?.BusVehicle;
            if (v is null) return RouteCorners.Radius;
            var circle = v.Wheelbase / MathF.Tan(v.SteerLimitAt(CornerKmh) * (MathF.PI / 180f));
            return MathF.Max(RouteCorners.Radius, circle * 1.15f);
        }
    }

    private void RoundCorners(List<Vector3> path) => RouteCorners.Round(path, _scratch, CornerRadius);

    /// <summary>Radius of the swing from the aisle into a bay, metres (well above a bus's tightest turn).</summary>
    private const float BayTurnRadius = 11f;

    /// <summary>
    /// A route that comes onto a bay's aisle no further than this from the bay (metres along the aisle) turns
    /// onto the aisle's far side at once: there is no room for a run-up along the aisle's middle.
    /// </summary>
    private const float BayCornerRoom = 2f * BayTurnRadius + 6f;

    /// <summary>How far from the aisle's centre, away from the bay, the swing into a bay starts, metres.</summary>
    private const float BaySwingOffset = 2.5f;

    /// <summary>
    /// A bay that opens off the side of a road (the arena's bays): the route runs along the aisle to a run-up
    /// point on the far side of it, then a quarter circle turns the bus into the bay and a straight takes it to
    /// the bay's centre and a little beyond. The bus comes in from the side its route reaches the aisle from.
    /// False when the bay does not open
    /// off a road that way (it lies along the road, or too close to it): the ordinary route then serves.
    /// </summary>
    private bool PlanIntoBay(RoadGraph roads, Transform bus, Transform bay)
    {
        var g = Flat(bay.Position);
        var on = roads.NearestPointOnRoad(g);
        if (!on.IsValid) return false;
        var e = Flat(on.Point);
        var f = g - e;
        var depth = f.Length();
        if (depth < 8f) return false;
        f /= depth;
        var edge = roads.Edge(on.Edge);
        var axis = Flat(roads.NodePosition(edge.B) - roads.NodePosition(edge.A));
        if (axis.LengthSquared() < 1e-4f) return false;
        axis = Vector3.Normalize(axis);
        if (MathF.Abs(Vector3.Dot(axis, f)) > 0.5f) return false;

        // the side it comes in from is the way its route along the roads reaches the aisle beside the bay;
        // chosen once per bay, so it does not flip as the bus drives past
        if (_bayFor != bay)
        {
            var arrive = roads.ShortestPath(bus.Position, Flat(bus.Forward), e, _route, 0f, RoadRoutePlanner.TurnRoundMetres) && _route.Count >= 2
                ? e - Flat(_route[^2])
                : Flat(bus.Forward);
            _bayComesIn = Vector3.Dot(arrive, axis) >= 0f ? axis : -axis;
            _bayFor = bay;
        }
        var d = _bayComesIn;
        var runUp = e - d * (BayTurnRadius + 6f);
        if (!roads.ShortestPath(bus.Position, Flat(bus.Forward), runUp, _route, 0f, RoadRoutePlanner.TurnRoundMetres) || _route.Count == 0) return false;
        for (var i = 0; i < _route.Count; i++) _path.Add(Flat(_route[i]));
        var start = e - d * BayTurnRadius - f * BaySwingOffset;
        // where the route comes onto the aisle (the first of its last points that lie on the aisle's middle)
        var onAisle = _path.Count - 1;
        while (onAisle > 0 && MathF.Abs(Vector3.Dot(_path[onAisle - 1] - e, f)) < 0.5f) onAisle--;
        if (onAisle > 0 && MathF.Abs(Vector3.Dot(_path[onAisle] - e, d)) <= BayCornerRoom)
        {
            // a bay just round the aisle's corner: the bus turns the corner wide, onto the aisle's far side, as
            // a bus must (its lock narrows with speed), instead of a tight turn onto the aisle's middle and a jog
            // across it; that corner is rounded as if the aisle ran on past the swing's start, so the whole
            // straight before the swing is room for it (the point standing in for the aisle beyond, in place of
            // the run-up, is dropped again)
            for (var i = onAisle; i < _path.Count; i++) _path[i] -= f * BaySwingOffset;
            _path[^1] = start + d * (BayTurnRadius + 6f);
            RouteCorners.Round(_path, _scratch, BayTurnRadius);
            _path.RemoveAt(_path.Count - 1);
            while (_path.Count > 1 && Vector3.Dot(start - _path[^1], d) <= 0f) _path.RemoveAt(_path.Count - 1);
            _swingFrom = _path.Count;
        }
        else
        {
            RoundCorners(_path);
            _swingFrom = _path.Count;
            _path.Add(runUp - f * BaySwingOffset);
        }
        var centre = start + f * BayTurnRadius;
        for (var k = 0; k <= 6; k++)
        {
            var theta = k * (MathF.PI / 12f);
            _path.Add(centre - f * (BayTurnRadius * MathF.Cos(theta)) + d * (BayTurnRadius * MathF.Sin(theta)));
        }
        _path.Add(g);
        _path.Add(g + f * 6f);
        _intoBay = true;
        return true;
    }

    private MapWorld? _world;
    private RoadRoutePlanner? _ownPlanner;

    /// <summary>The route line's planner (so the bus goes the way the line shows), or one of its own on the same roads.</summary>
    private RoadRoutePlanner PlannerOf(GameplayController gc, RoadGraph roads)
    {
        if (gc.map?.Planner is RoadRoutePlanner shown && shown.Roads == roads) return shown;
        if (_ownPlanner is null || _ownPlanner.Roads != roads) _ownPlanner = new RoadRoutePlanner(roads);
        return _ownPlanner;
    }

    /// <summary>The road graph to plan on: the route's own, or (where the level has no route, as in the arena) the built map's.</summary>
    private RoadGraph? RoadsOf(GameplayController gc)
    {
        if ((gc.map?.Planner as RoadRoutePlanner)?.Roads is { } roads) return roads;
        if (!EngineObject.IsLive(_world)) _world = MapWorld.Find();
        return _world?.Roads;
    }

    /// <summary>The point <paramref name="ahead"/> metres along the path from the point nearest the bus, and how much the path bends (degrees) over the next stretch.</summary>
    private Vector3 PointAhead(Vector3 from, float ahead, out float bend)
    {
        // the nearest point is sought only a few segments on from the last one, so a path that doubles back
        // along the same road is followed in order
        var best = _progress;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = _progress; i + 1 < _path.Count && i <= _progress + ProgressWindow; i++)
        {
            var a = Flat(_path[i]);
            var b = Flat(_path[i + 1]);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(from) - a, ab) / len2, 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * t, Flat(from));
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        _progress = best;
        var p = Vector3.Lerp(Flat(_path[best]), Flat(_path[Math.Min(best + 1, _path.Count - 1)]), bestT);
        _onPath = p;
        var seg = Flat(_path[Math.Min(best + 1, _path.Count - 1)]) - Flat(_path[best]);
        _tangent = seg.LengthSquared() > 1e-6f ? Vector3.Normalize(seg) : Vector3.Zero;
        var left = ahead;
        var at = best;
        var aim = p;
        _aimTangent = _tangent;
        while (at + 1 < _path.Count)
        {
            var next = Flat(_path[at + 1]);
            var d = Vector3.Distance(aim, next);
            if (d >= left)
            {
                _aimTangent = (next - aim) / MathF.Max(d, 1e-4f);
                aim += _aimTangent * left;
                break;
            }
            left -= d;
            aim = next;
            at++;
        }
        // the bends are counted from the bus's own point on its segment, not from the segment's start
        bend = BendAfter(best, bestT * Vector3.Distance(Flat(_path[best]), Flat(_path[Math.Min(best + 1, _path.Count - 1)])), 30f);
        return aim;
    }

    /// <summary>How many segments past the last nearest one the nearest-point search looks.</summary>
    private const int ProgressWindow = 8;

    /// <summary>
    /// The sum of the path's turns (degrees) at its corners within <paramref name="distance"/> metres of the bus,
    /// which stands <paramref name="covered"/> metres along segment <paramref name="start"/>.
    /// </summary>
    private float BendAfter(int start, float covered, float distance)
    {
        var total = 0f;
        var travelled = -covered;
        for (var i = start + 1; i + 1 < _path.Count; i++)
        {
            var a = Flat(_path[i]) - Flat(_path[i - 1]);
            var b = Flat(_path[i + 1]) - Flat(_path[i]);
            travelled += a.Length();
            if (travelled > distance) break;
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            total += MathF.Acos(cos) * 180f / MathF.PI;
        }
        return total;
    }
}
