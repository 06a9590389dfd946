using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A polyline of waypoints written in the local space of its object, so a path carried by a moving
/// object (a bus's boarding path) moves with it. World positions are read on demand. Followers
/// (<see cref="WaypointFollower"/>) and track carts (<see cref="TrackCart"/>) move along it; a
/// <see cref="Closed"/> path joins its last point back to the first. A data holder: no callbacks.
/// </summary>
public sealed class WaypointPath : Component
{
    /// <summary>The waypoints, local to this object, in order.</summary>
    public List<Vector3> Points = new();

    /// <summary>The last point leads back to the first (traffic loops, tracks).</summary>
    public bool Closed;

    public int Count => Points.Count;

    /// <summary>Waypoint <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPoint(int index) => Transform.TransformPoint(Points[index]);

    /// <summary>The first waypoint in world space (the object's own position for an empty path).</summary>
    public Vector3 FirstWorldPoint => Count == 0 ? Transform.Position : GetWorldPoint(0);

    /// <summary>The last waypoint in world space (the object's own position for an empty path).</summary>
    public Vector3 LastWorldPoint => Count == 0 ? Transform.Position : GetWorldPoint(Count - 1);

    /// <summary>Every waypoint in world space, in order (allocates; for set-up code, not per frame).</summary>
    public List<Vector3> GetWorldPoints()
    {
        var list = new List<Vector3>(Count);
        for (var i = 0; i < Count; i++) list.Add(GetWorldPoint(i));
        return list;
    }

    /// <summary>Number of segments: one fewer than the points, or as many for a closed path.</summary>
    public int SegmentCount => Count < 2 ? 0 : Closed ? Count : Count - 1;

    /// <summary>Length in world units along the segments (closing segment included when closed).</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 0; i < SegmentCount; i++) total += Vector3.Distance(GetWorldPoint(i), GetWorldPoint((i + 1) % Count));
            return total;
        }
    }

    /// <summary>
    /// The world point <paramref name="distance"/> units along the path from the first waypoint, clamped to
    /// the ends (wrapped on a closed path), and the direction of the segment it lies on.
    /// </summary>
    public Vector3 PointAtDistance(float distance, out Vector3 direction)
    {
        direction = Transform.Forward;
        if (Count == 0) return Transform.Position;
        if (Count == 1) return GetWorldPoint(0);
        if (!float.IsFinite(distance)) distance = 0f;
        var length = Length;
        if (Closed && length > 0f)
        {
            distance %= length;
            if (distance < 0f) distance += length;
        }
        if (distance <= 0f)
        {
            direction = SegmentDirection(0);
            return GetWorldPoint(0);
        }
        for (var i = 0; i < SegmentCount; i++)
        {
            var a = GetWorldPoint(i);
            var b = GetWorldPoint((i + 1) % Count);
            var seg = Vector3.Distance(a, b);
            if (distance <= seg && seg > 0f)
            {
                direction = (b - a) / seg;
                return Vector3.Lerp(a, b, distance / seg);
            }
            distance -= seg;
        }
        direction = SegmentDirection(SegmentCount - 1);
        return Closed ? GetWorldPoint(0) : GetWorldPoint(Count - 1);
    }

    private Vector3 SegmentDirection(int segment)
    {
        var d = GetWorldPoint((segment + 1) % Count) - GetWorldPoint(segment);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Transform.Forward;
    }

    /// <summary>Creates a path object under <paramref name="parent"/> with local points.</summary>
    public static WaypointPath Create(string name, Transform? parent, params Vector3[] localPoints)
    {
        var go = new GameObject(name, parent);
        var path = go.AddComponent<WaypointPath>();
        path.Points.AddRange(localPoints);
        return path;
    }
}
