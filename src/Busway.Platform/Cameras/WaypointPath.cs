using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A polyline of waypoints written in the local space of its object, so a path carried by a moving
/// object (a bus's boarding path) moves with it. World positions are worked out on demand and kept until the points or the object change. Followers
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
            Measure();
            return _length;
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
        Measure();
        var length = _length;
        if (Closed && length > 0f)
        {
            distance %= length;
            if (distance < 0f) distance += length;
        }
        if (distance <= 0f)
        {
            direction = SegmentDirection(0);
            return _world[0];
        }
        // the first segment whose far end lies at or beyond the distance (and is not of zero length)
        var segments = SegmentCount;
        var lo = 0;
        var hi = segments;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_ends[mid] < distance) lo = mid + 1;
            else hi = mid;
        }
        for (var i = lo; i < segments; i++)
        {
            var start = i == 0 ? 0f : _ends[i - 1];
            var seg = _ends[i] - start;
            if (seg <= 0f) continue;
            var a = _world[i];
            var b = _world[(i + 1) % Count];
            direction = (b - a) / Vector3.Distance(a, b);
            return Vector3.Lerp(a, b, Math.Clamp((distance - start) / seg, 0f, 1f));
        }
        direction = SegmentDirection(segments - 1);
        return Closed ? _world[0] : _world[Count - 1];
    }

    // world points and the distance along the path to the end of each segment, kept while neither the points
    // nor the object's transform change (checked on every use: the points are a public list)
    private Vector3[] _local = [];
    private Vector3[] _world = [];
    private float[] _ends = [];
    private float _length;
    private int _measuredCount = -1;
    private int _measuredVersion;
    private bool _measuredClosed;

    private void Measure()
    {
        var n = Points.Count;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Points);
        if (n == _measuredCount && Transform.Version == _measuredVersion && Closed == _measuredClosed
            && points.SequenceEqual(_local.AsSpan(0, n)))
            return;
        if (_local.Length < n)
        {
            _local = new Vector3[n];
            _world = new Vector3[n];
            _ends = new float[n];
        }
        points.CopyTo(_local);
        var matrix = Transform.WorldMatrix;
        for (var i = 0; i < n; i++) _world[i] = Vector3.Transform(_local[i], matrix);
        var total = 0f;
        var segments = n < 2 ? 0 : Closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            total += Vector3.Distance(_world[i], _world[(i + 1) % n]);
            _ends[i] = total;
        }
        _length = total;
        _measuredCount = n;
        _measuredVersion = Transform.Version;
        _measuredClosed = Closed;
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
