using System.Numerics;

namespace Busway.Platform;

/// <summary>How a follower carries on at the end of its path.</summary>
public enum FollowMode
{
    /// <summary>Stops at the last waypoint and raises <see cref="WaypointFollower.PathCompleted"/>.</summary>
    Once,

    /// <summary>Goes on from the last waypoint to the first, for ever.</summary>
    Loop,

    /// <summary>Turns round at either end, for ever.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at <see cref="Speed"/> units per second of game
/// time (it stands still while the time scale is 0), in <see cref="Update"/>. Walkers, traffic and
/// passengers use it.
/// <list type="bullet">
/// <item><see cref="StartMoving"/> begins at waypoint 0: with <see cref="MoveToPath"/> the object first walks
/// from where it stands to that waypoint, otherwise it is put there at once.</item>
/// <item><see cref="StartOnEnable"/> starts it the first time the follower runs with a path (the first frame
/// it is switched on and has one); after that, switching it off and on carries on in whatever state it was
/// left (a hidden walker shown again keeps walking, a stopped one stays put).</item>
/// <item><see cref="Stop"/> ends the walk and forgets the progress; <see cref="Pause"/> holds it (for a
/// time or until <see cref="Resume"/>); <see cref="ResetToStart"/> puts the object back at waypoint 0.</item>
/// <item><see cref="WaypointReached"/> is raised with the index of every waypoint reached, then, in
/// <see cref="FollowMode.Once"/>, <see cref="PathCompleted"/> once at the end.</item>
/// </list>
/// The movement of one frame is spent exactly across as many waypoints as it reaches, so arrival times
/// do not depend on the frame rate. The path is read in world space every frame, so a path carried by a
/// moving object is followed where it is now.
/// </summary>
public sealed class WaypointFollower : Behaviour
{
    private bool _started;
    private int _target;
    private int _direction = 1;
    private float _pauseLeft;

    public WaypointPath? Path;

    /// <summary>Units per second of game time.</summary>
    public float Speed = 1.4f;

    public FollowMode Mode = FollowMode.Once;

    /// <summary>Walk from the current position to the first waypoint instead of jumping there.</summary>
    public bool MoveToPath;

    /// <summary>Start moving the first time the follower runs with a path.</summary>
    public bool StartOnEnable = true;

    /// <summary>Turn the object to face where it is going (about +y only).</summary>
    public bool OrientToPath = true;

    /// <summary>Degrees per second of turning towards the direction of travel; 0 or less turns at once.</summary>
    public float TurnSpeed = 540f;

    /// <summary>Raised with the index of each waypoint reached.</summary>
    public event Action<int>? WaypointReached;

    /// <summary>Raised once when a <see cref="FollowMode.Once"/> walk reaches its last waypoint.</summary>
    public event Action? PathCompleted;

    public bool IsMoving { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The walk reached the end of a <see cref="FollowMode.Once"/> path.</summary>
    public bool Finished { get; private set; }

    /// <summary>Index of the waypoint the object is heading for.</summary>
    public int TargetIndex => _target;

    /// <summary>Gives the follower a path; a running walk starts again on the new path.</summary>
    public void SetPath(WaypointPath? path)
    {
        Path = path;
        if (IsMoving) StartMoving();
    }

    /// <summary>Begins the walk at the first waypoint (see <see cref="MoveToPath"/>).</summary>
    public void StartMoving()
    {
        Finished = false;
        IsPaused = false;
        _pauseLeft = 0f;
        _direction = 1;
        _target = 0;
        if (Path is null || Path.Count == 0)
        {
            IsMoving = false;
            return;
        }
        IsMoving = true;
        _started = true;
        if (!MoveToPath) Arrive(teleport: true);
    }

    /// <summary>Ends the walk where the object stands; progress is forgotten.</summary>
    public void Stop()
    {
        IsMoving = false;
        IsPaused = false;
        _pauseLeft = 0f;
    }

    /// <summary>Holds the walk; with a positive <paramref name="seconds"/> (game time) it resumes by itself.</summary>
    public void Pause(float seconds = 0f)
    {
        if (!IsMoving) return;
        IsPaused = true;
        _pauseLeft = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
    }

    public void Resume()
    {
        IsPaused = false;
        _pauseLeft = 0f;
    }

    /// <summary>Puts the object at the first waypoint, heading for the second; a running walk keeps running.</summary>
    public void ResetToStart()
    {
        Finished = false;
        _direction = 1;
        _target = 0;
        if (Path is null || Path.Count == 0) return;
        Transform.Position = Path.GetWorldPoint(0);
        _target = Path.Count > 1 ? 1 : 0;
        FaceTowards(Path.GetWorldPoint(_target), instant: true);
    }

    protected internal override void Update()
    {
        if (!_started && StartOnEnable && Path is { Count: > 0 }) StartMoving();
        if (!IsMoving || Path is null) return;
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (IsPaused)
        {
            if (_pauseLeft <= 0f) return;
            _pauseLeft -= dt;
            if (_pauseLeft > 0f) return;
            dt = -_pauseLeft;
            IsPaused = false;
            _pauseLeft = 0f;
        }
        if (Path.Count == 0)
        {
            Stop();
            return;
        }
        var budget = MathF.Max(0f, Speed) * dt;
        var guard = Path.Count * 4 + 8;   // a path of coincident points must not spin for ever
        var position = Transform.Position;
        while (budget > 0f && IsMoving && guard-- > 0)
        {
            if (_target >= Path.Count) _target = Path.Count - 1;
            var goal = Path.GetWorldPoint(_target);
            var distance = Vector3.Distance(position, goal);
            if (distance > budget)
            {
                var step = (goal - position) / distance * budget;
                position += step;
                Transform.Position = position;
                FaceTowards(goal, instant: false, dt);
                return;
            }
            budget -= distance;
            position = goal;
            Transform.Position = goal;
            Arrive(teleport: false);
            if (IsPaused) return;
        }
    }

    /// <summary>The object is at the target waypoint: tell listeners and pick the next one.</summary>
    private void Arrive(bool teleport)
    {
        var path = Path!;
        if (teleport) Transform.Position = path.GetWorldPoint(_target);
        var reached = _target;
        var next = reached + _direction;
        if (next >= path.Count || next < 0)
        {
            switch (Mode)
            {
                case FollowMode.Loop:
                    next = path.Count > 1 ? (next + path.Count) % path.Count : reached;
                    break;
                case FollowMode.PingPong:
                    _direction = -_direction;
                    next = path.Count > 1 ? reached + _direction : reached;
                    break;
                default:
                    IsMoving = false;
                    Finished = true;
                    break;
            }
        }
        if (IsMoving)
        {
            _target = next;
            if (teleport) FaceTowards(path.GetWorldPoint(next), instant: true);
        }
        WaypointReached?.Invoke(reached);
        if (Finished && !IsMoving) PathCompleted?.Invoke();
    }

    private void FaceTowards(Vector3 goal, bool instant, float dt = 0f)
    {
        if (!OrientToPath) return;
        var flat = goal - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-8f) return;
        var wanted = Transform.LookRotation(flat, Vector3.UnitY);
        if (instant || TurnSpeed <= 0f)
        {
            Transform.Rotation = wanted;
            return;
        }
        var current = Transform.Rotation;
        var angle = AngleBetween(current, wanted);
        var maxStep = TurnSpeed * dt;
        Transform.Rotation = angle <= maxStep ? wanted : Quaternion.Slerp(current, wanted, maxStep / angle);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    internal static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
