using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Bus;

/// <summary>
/// The reset of the bus: after a checkpoint it goes back there; before one, it goes back onto its road where
/// the route line runs (a few metres behind where it stands, in the right-hand lane, facing the way the route
/// goes on), so a player who drove into a wall carries on from there rather than driving the whole ride again.
/// Only where no route is shown (the parking arena, between free-mode rides) does it go to the level's spawn point.
/// </summary>
public sealed partial class BusController
{
    /// <summary>How high above its target a reset puts the bus (it drops back onto the road).</summary>
    public const float ResetHeight = 4f;

    /// <summary>How far back along the route, from the point nearest the bus, a reset puts it, metres.</summary>
    public const float ResetBackMetres = 6f;

    /// <summary>How far right of the road's centre line a reset puts the bus, metres (less on a narrow road).</summary>
    public const float ResetLaneMetres = 2.5f;

    private readonly List<Vector3> _resetRoute = new();

    /// <summary>
    /// Stops the bus and puts it 4 units above its target: the last checkpoint passed; else its route's road
    /// a little behind where it stands, facing along the route; else the level's spawn point, facing its way.
    /// </summary>
    public void ResetBus()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.AngularVelocity = Vector3.Zero;
            body.Velocity = Vector3.Zero;
        }
        Vector3 position;
        Quaternion rotation;
        if (IsAlive(recentCheckpoint))
        {
            position = recentCheckpoint!.Transform.Position;
            rotation = recentCheckpoint.Transform.Rotation;
        }
        else if (OnRoute(out var onRoad, out var along))
        {
            position = onRoad;
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        }
        else if (LevelController.instance?.spawnpoint is { } spawn)
        {
            position = spawn.Transform.Position;
            rotation = spawn.Transform.Rotation;
        }
        else
        {
            Log.Warning("reset: no checkpoint passed, no route shown and no spawn point in this level");
            return;
        }
        position += new Vector3(0f, ResetHeight, 0f);
        if (_vehicle is not null) _vehicle.ResetTo(position, rotation);
        else Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Where on the route line's road the reset puts the bus, and which way the route runs there; false without a route.</summary>
    private bool OnRoute(out Vector3 position, out Vector3 along)
    {
        position = along = default;
        if (Gc?.map is not { IsShowing: true } route || route.Planner is not RoadRoutePlanner { Roads: { } roads }) return false;
        // the line is re-planned twice a second: bring it up to date with where the bus stands, then go by it
        route.CalculateAndShow();
        _resetRoute.Clear();
        _resetRoute.AddRange(route.Points);
        return RouteRestart.Find(_resetRoute, Transform.Position, roads, ResetBackMetres, ResetLaneMetres, out position, out along);
    }
}

/// <summary>
/// Finds where a vehicle that left its route goes back onto it: the route point nearest the vehicle, moved
/// back along the route (and, past the route's start, back along its first road while that stays on a road),
/// then to the right of the direction of travel into the lane where the road is wide enough.
/// </summary>
public static class RouteRestart
{
    public static bool Find(IReadOnlyList<Vector3> route, Vector3 at, RoadGraph roads, float back, float lane, out Vector3 position, out Vector3 along)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(roads);
        position = along = default;
        // the nearest point of the route, on a segment long enough to say which way it runs
        var best = -1;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = Flat(route[i]);
            var ab = Flat(route[i + 1]) - a;
            var len2 = ab.LengthSquared();
            if (len2 < 0.01f) continue;
            var t = Math.Clamp(Vector3.Dot(Flat(at) - a, ab) / len2, 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * t, Flat(at));
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        if (best < 0) return false;

        // back along the route
        var seg = best;
        var p = Vector3.Lerp(route[seg], route[seg + 1], bestT);
        var left = back;
        while (left > 0f)
        {
            var dist = Vector3.Distance(Flat(p), Flat(route[seg]));
            if (dist >= left)
            {
                p = Vector3.Lerp(p, route[seg], left / MathF.Max(dist, 1e-4f));
                left = 0f;
                break;
            }
            left -= dist;
            p = route[seg];
            if (seg == 0) break;
            seg--;
            while (seg > 0 && Vector3.DistanceSquared(Flat(route[seg]), Flat(route[seg + 1])) < 0.01f) seg--;
        }
        var dir = Flat(route[seg + 1]) - Flat(route[seg]);
        if (dir.LengthSquared() < 0.01f) dir = Flat(route[best + 1]) - Flat(route[best]);
        dir = Vector3.Normalize(dir);
        // past the start of the route: further back along its first road, while that is still road
        if (left > 0f && roads.IsOnRoad(p - dir * left)) p -= dir * left;

        var on = roads.NearestPointOnRoad(p);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var offset = on.IsValid ? Math.Clamp(roads.Edge(on.Edge).HalfWidth - 3.5f, 0f, lane) : 0f;
        if (offset > 0f && roads.IsOnRoad(p + right * offset)) p += right * offset;
        position = p;
        along = dir;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
