using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// What the <see cref="TrafficDirector"/> knows of one traffic car: its lane, where on the lane its own path
/// begins, its size and its speed, and the junctions it may drive into. The car's path follower carries it
/// along a path of its own that starts at <see cref="StartArc"/> on the lane and goes once round it, looping;
/// the director sets the follower's speed every frame. The car's behaviour (<see cref="TrafficAI"/> or
/// <see cref="TrafficVehicle"/>) pauses the follower when it stops for the bus or after a crash.
/// </summary>
public sealed class TrafficCar : Behaviour
{
    private WaypointFollower? _follower;
    private float[] _ownCum = [];

    public TrafficLane? Lane;
    public TrafficDirector? Director;

    /// <summary>The route's own speed, metres per second.</summary>
    public float MaxSpeed = 9f;

    /// <summary>Where on the lane the car's path begins (and a restart puts it back), metres.</summary>
    public float StartArc;

    public float HalfLength = 2.2f;
    public float HalfWidth = 0.9f;

    /// <summary>Metres per second now (what the follower was last told).</summary>
    public float Speed { get; internal set; }

    /// <summary>The car is out of the traffic for good (a wreck): the director leaves it standing where it is.</summary>
    public bool Wrecked { get; internal set; }

    /// <summary>The junctions of <see cref="Lane"/> that this car may be in now, by index into the director's spans of the lane.</summary>
    internal readonly List<int> Holding = new(2);

    /// <summary>Seconds the car has held a junction it has not reached while standing still.</summary>
    internal float HeldWaiting;

    /// <summary>The lane's junction span the car comes to next (index into the lane's spans), or -1.</summary>
    internal int NextSpan = -1;

    public WaypointFollower? Follower => _follower ??= GetComponent<WaypointFollower>();

    /// <summary>True while the follower is held (waiting for the bus, after a crash) or not driving.</summary>
    public bool Halted => Wrecked || Follower is not { IsMoving: true, IsPaused: false };

    /// <summary>
    /// Gives the car its path: once round <paramref name="lane"/> from <paramref name="startArc"/>, looping,
    /// on a path object of its own under <paramref name="holder"/> (which must not move).
    /// </summary>
    public WaypointPath MakePath(TrafficLane lane, float startArc, Transform holder)
    {
        Lane = lane;
        StartArc = lane.Wrap(startArc);
        var path = WaypointPath.Create(GameObject.Name + " path", holder);
        path.Closed = true;
        path.Points.Add(lane.PointAt(StartArc, out _));
        var first = lane.PieceAt(StartArc) + 1;
        for (var k = 0; k < lane.Count; k++)
        {
            var i = (first + k) % lane.Count;
            var arc = lane.Cum[i] + (i < first ? lane.Length : 0f) - StartArc;
            if (arc < 0.05f || arc > lane.Length - 0.05f) continue;   // the start itself
            path.Points.Add(lane.Points[i]);
        }
        _ownCum = new float[path.Points.Count + 1];
        for (var i = 0; i < path.Points.Count; i++)
        {
            var a = path.Points[i];
            var b = path.Points[(i + 1) % path.Points.Count];
            _ownCum[i + 1] = _ownCum[i] + MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        }
        return path;
    }

    /// <summary>Where the car is on its lane now, metres from the lane's point 0.</summary>
    public float Arc
    {
        get
        {
            var lane = Lane;
            var f = Follower;
            if (lane is null || f?.Path is not { Count: > 1 } path || _ownCum.Length != path.Count + 1) return StartArc;
            var target = f.TargetIndex;
            var p = Transform.Position;
            var goal = path.Points[target];
            var left = MathF.Sqrt((goal.X - p.X) * (goal.X - p.X) + (goal.Z - p.Z) * (goal.Z - p.Z));
            var own = (target == 0 ? _ownCum[path.Count] : _ownCum[target]) - left;
            if (!f.IsMoving && !f.Finished && target == 0) own = 0f;   // not started yet: at the start
            return lane.Wrap(StartArc + MathF.Max(0f, own));
        }
    }

    /// <summary>Where the car's path begins, in the world.</summary>
    public Vector3 StartPoint => Lane?.PointAt(StartArc, out _) ?? Transform.Position;
}
