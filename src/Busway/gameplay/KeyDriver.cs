using System.Numerics;
using Busway.Platform;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>What a driver of the playthroughs is doing, for traces: its target, its state, how far it is off its route.</summary>
public interface IPlaythroughDriver
{
    Transform? Target { get; }
    string Doing { get; }
    float Offset { get; }
}

/// <summary>
/// A test driver that plays as a person at a keyboard does: it only presses and releases the README's keys
/// (W, Space, A, D, and E, B, O, Enter, R for the buttons, or the keys the player bound in their place), feeding them into the engine's input before each
/// frame exactly as the window's keyboard does, so the keys go through the same path. It changes at most one key
/// every <see cref="MinChangeSeconds"/> (ten changes a second) and acts on what it saw
/// <see cref="ReactionSeconds"/> earlier: the bearing and distance of a point a little ahead on the route line,
/// the next corner of the line, the distance to the target and the speedometer, and the buttons on screen.
/// Steering is bang-bang with a dead band (a key is held while the aim point is off to its side); the speed is
/// held between two marks with W and Space, eased off before a corner, for people on the road ahead and crept
/// into a stop. A bus that has
/// not moved for a while although it should is reset with R. Runs in real time (a person's reactions do not
/// pause); it allocates nothing per frame once its queue has grown.
/// </summary>
public sealed class KeyDriver : IPlaythroughDriver
{
    /// <summary>How late the driver reacts to what it sees, seconds.</summary>
    public const float ReactionSeconds = 0.2f;

    /// <summary>The least time between two key changes, seconds (at most ten a second).</summary>
    public const float MinChangeSeconds = 0.1f;

    /// <summary>Speed on open road, km/h.</summary>
    public float CruiseKmh = 40f;

    /// <summary>How far right of the route line (drawn along the centre of the road) the driver keeps, metres.</summary>
    public float LaneOffset = 2.5f;

    /// <summary>Radius the driver takes a corner of the route round, metres.</summary>
    public float CornerRadius = 12f;

    /// <summary>Within this distance of the target the driver heads for the target itself and creeps in, metres.</summary>
    public float ApproachMetres = 30f;

    /// <summary>Angle off the aim point (radians) beyond which a steering key goes down, and within which it comes up.</summary>
    public float SteerOn = 0.07f, SteerOff = 0.025f;

    /// <summary>How far ahead the driver judges where the aim point swings to, seconds.</summary>
    public float AnticipateSeconds = 0.25f;

    /// <summary>Km/h the driver allows per metre of room short of a walker ahead (see <see cref="WalkerWatch"/>).</summary>
    public float WalkerKmhPerMetre = 1.1f;

    private readonly struct Seen
    {
        public readonly double At;
        public readonly bool Driving;
        public readonly float Bearing, Speed, Want;
        public readonly Key Tap;

        public Seen(double at, bool driving, float bearing, float speed, float want, Key tap)
        {
            At = at;
            Driving = driving;
            Bearing = bearing;
            Speed = speed;
            Want = want;
            Tap = tap;
        }
    }

    private readonly Queue<Seen> _seen = new();
    private readonly List<Vector3> _lane = new();
    private readonly List<Vector3> _scratch = new();
    private Seen _now;
    private Seen _before;
    private double _clock;
    private double _lastChange = double.NegativeInfinity;
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly double[] _lastTap = new double[(int)Key.Count];
    private Key _tapping;
    private float _stillFor;

    /// <summary>Key changes made so far (each press and each release counts one).</summary>
    public int KeyChanges { get; private set; }

    /// <summary>The most key changes made within any one second so far.</summary>
    public int MostChangesInASecond { get; private set; }

    private readonly Queue<double> _recentChanges = new();

    public Transform? Target { get; private set; }

    public float Offset { get; private set; }

    public string Doing => (_held[(int)Key.W] ? "W" : "-") + (_held[(int)Key.Space] ? "Space" : "-") + (_held[(int)Key.A] ? "A" : "-") + (_held[(int)Key.D] ? "D" : "-");

    /// <summary>Looks at the game, then presses or releases at most one key in <paramref name="input"/>; call before each frame with the real seconds since the last call.</summary>
    public void Feed(InputState input, float realSeconds)
    {
        ArgumentNullException.ThrowIfNull(input);
        _clock += realSeconds;
        _seen.Enqueue(Look());
        while (_seen.Count > 0 && _seen.Peek().At <= _clock - ReactionSeconds)
        {
            _before = _now;
            _now = _seen.Dequeue();
        }
        if (_clock - _lastChange < MinChangeSeconds) return;
        Act(input, _now, realSeconds);
    }

    // ----- seeing -----

    private Seen Look()
    {
        var gc = GameplayController.instance;
        var v = gc?.BusVehicle;
        if (gc is null || v is null || !v.GameObject.ActiveInHierarchy) return new Seen(_clock, false, 0f, 0f, 0f, Key.None);
        var tap = ButtonOnScreen(gc, v);
        var route = gc.map;
        Target = route is { IsShowing: true, Destination: { } d } && d.GameObject.ActiveInHierarchy ? d : null;
        if (gc.levelCompleted || !v.CanControl || !v.EngineRunning || Target is null || route!.Points.Count < 2)
            return new Seen(_clock, false, 0f, v.Speed, 0f, tap);

        var bus = v.Transform;
        var pos = Flat(bus.Position);
        var speed = v.Speed;
        // the line runs along the middle of the road: the driver keeps to the lane right of it
        _lane.Clear();
        for (var i = 0; i < route.Points.Count; i++) _lane.Add(route.Points[i]);
        // where the line starts on the crossing road of a junction the bus stands in, its first few metres run
        // sideways; a driver looks past them
        while (_lane.Count > 2 && Vector3.Distance(Flat(_lane[0]), Flat(_lane[1])) < 8f && TurnDegrees(_lane[0], _lane[1], _lane[2]) > 45f) _lane.RemoveAt(0);
        RoadGraph.OffsetToTheRight(_lane, LaneOffset);
        // and takes the corners round, turning in before them
        var (rawSeg, rawAlong, _) = Nearest(_lane, pos);
        var (cornerAt, cornerAngle) = NextCorner(_lane, rawSeg, rawAlong, 70f);
        RouteCorners.Round(_lane, _scratch, CornerRadius);
        var points = _lane;
        var (seg, along, off) = Nearest(points, pos);
        Offset = off;
        // the nearer a sharp corner, the nearer the driver looks (looking far ahead cuts the corner)
        var ahead = Math.Clamp(7f + speed * 0.22f, 8f, 16f);
        if (cornerAngle > 45f && cornerAt < CornerRadius + 12f) ahead = MathF.Min(ahead, 7f);
        var aim = PointAlong(points, seg, along, ahead, out _);
        var goal = Flat(Target.Position);
        var toGoal = Vector3.Distance(pos, goal);
        if (toGoal < ApproachMetres && (cornerAt > toGoal || cornerAngle < 25f)) aim = goal;

        var local = bus.InverseTransformDirection(aim - pos);
        var bearing = MathF.Atan2(local.X, local.Z);
        var want = CruiseKmh;
        if (cornerAngle > 25f)
        {
            // ease off before a corner: the sharper, the slower; slow enough by a few metres before it
            var cornerKmh = MathF.Max(11f, CruiseKmh - 30f * Math.Clamp(cornerAngle / 90f, 0f, 1.3f));
            want = MathF.Min(want, cornerKmh + MathF.Max(0f, cornerAt - CornerRadius - 6f) * 0.6f);
        }
        if (toGoal < ApproachMetres + 20f) want = MathF.Min(want, MathF.Max(6f, (toGoal - 4f) * 0.8f));
        if (MathF.Abs(bearing) > 0.7f) want = MathF.Min(want, 8f);
        // someone on the road ahead: slow down to stop short of them, braking earlier than the autopilot (it reacts late)
        want = WalkerWatch.SpeedCap(bus, aim, speed, want, WalkerKmhPerMetre);
        return new Seen(_clock, true, bearing, speed, want, tap);
    }

    /// <summary>The button a person would press now, by its key: the objective's OK, the engine, the belt, the doors.</summary>
    private static Key ButtonOnScreen(GameplayController gc, VehicleController v)
    {
        if (Showing(gc.objectiveOkButton)) return Key.Enter;
        if (Showing(GameplayPorts.Bus?.startButton)) return Key.E;
        if (Showing(gc.openDoorsBtn)) return Key.O;
        if (Bus.BusManager.instance is { isSeatBeltOn: false, seatBeltButton: { } belt } && v.EngineRunning && Showing(belt.GameObject)) return Key.B;
        return Key.None;
    }

    private static bool Showing(GameObject? o)
    {
        if (o is null || !o.ActiveInHierarchy) return false;
        var button = o.GetComponent<Button>() ?? o.GetComponentInChildren<Button>();
        return button is { Interactable: true };
    }

    // ----- acting -----

    private void Act(InputState input, Seen s, float dt)
    {
        // a tap is a press and, at the next chance, its release
        if (_tapping != Key.None)
        {
            Change(input, _tapping, false);
            _tapping = Key.None;
            return;
        }

        var steer = 0;   // -1 A, +1 D
        var gas = false;
        var brake = false;
        if (s.Driving)
        {
            // where the aim point is drifting to, as a driver sees it swing across the windscreen
            var rate = _before.Driving && s.At > _before.At ? (s.Bearing - _before.Bearing) / (float)(s.At - _before.At) : 0f;
            var bearing = s.Bearing + Math.Clamp(rate, -2f, 2f) * AnticipateSeconds;
            var holding = _held[(int)Key.D] ? 1 : _held[(int)Key.A] ? -1 : 0;
            var off = MathF.Abs(bearing);
            steer = off > SteerOn || (holding == MathF.Sign(bearing) && off > SteerOff) ? MathF.Sign(bearing) : 0;
            gas = s.Speed < s.Want - 1.5f || (_held[(int)Key.W] && s.Speed < s.Want);
            brake = s.Speed > 1.5f && (s.Speed > s.Want + 6f || (_held[(int)Key.Space] && s.Speed > s.Want + 2f));
            // not moving although it should: back to the road with R
            _stillFor = s.Speed < 1f && s.Want > 4f ? _stillFor + dt : 0f;
        }
        else
        {
            // no control (a stop, a pop-up): let go, and brake a bus that still rolls
            brake = s.Speed > 1.5f && GameplayController.instance?.BusVehicle is { CanControl: true };
            _stillFor = 0f;
        }

        // steering first, then the pedals, then the buttons: one change per chance
        if (Want(input, Key.A, steer < 0)) return;
        if (Want(input, Key.D, steer > 0)) return;
        if (Want(input, Key.Space, brake)) return;
        if (Want(input, Key.W, gas)) return;
        if (_stillFor > 4f && Tap(input, Key.R)) { _stillFor = 0f; return; }
        if (s.Tap != Key.None) Tap(input, s.Tap);
    }

    private bool Want(InputState input, Key key, bool down)
    {
        if (_held[(int)key] == down) return false;
        Change(input, key, down);
        return true;
    }

    private bool Tap(InputState input, Key key)
    {
        if (_clock - _lastTap[(int)key] < 0.6) return false;
        _lastTap[(int)key] = _clock;
        Change(input, key, true);
        _tapping = key;
        return true;
    }

    private void Change(InputState input, Key key, bool down)
    {
        _held[(int)key] = down;
        input.SetKey(Bound(key), down);
        _lastChange = _clock;
        KeyChanges++;
        _recentChanges.Enqueue(_clock);
        while (_recentChanges.Peek() <= _clock - 1.0 + 1e-9) _recentChanges.Dequeue();
        MostChangesInASecond = Math.Max(MostChangesInASecond, _recentChanges.Count);
    }

    /// <summary>The key the player's bindings give the README key the driver thinks in (W is the accelerator's key, and so on).</summary>
    private static Key Bound(Key key) => key switch
    {
        Key.W => KeyBindings.KeyFor(GameAction.Accelerate, key),
        Key.Space => KeyBindings.KeyFor(GameAction.Brake, key),
        Key.A => KeyBindings.KeyFor(GameAction.SteerLeft, key),
        Key.D => KeyBindings.KeyFor(GameAction.SteerRight, key),
        Key.E => KeyBindings.KeyFor(GameAction.StartEngine, key),
        Key.B => KeyBindings.KeyFor(GameAction.SeatBelt, key),
        Key.O => KeyBindings.KeyFor(GameAction.Doors, key),
        Key.R => KeyBindings.KeyFor(GameAction.ResetBus, key),
        _ => key,
    };

    // ----- the route line -----

    private static (int Segment, float Along, float Distance) Nearest(IReadOnlyList<Vector3> points, Vector3 p)
    {
        var best = 0;
        var bestAlong = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = Flat(points[i]);
            var ab = Flat(points[i + 1]) - a;
            var len = ab.Length();
            if (len < 1e-3f) continue;
            var t = Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * t, p);
            if (d < bestD) { bestD = d; best = i; bestAlong = t * len; }
        }
        return (best, bestAlong, MathF.Sqrt(bestD));
    }

    /// <summary>The point <paramref name="distance"/> metres on along the line from <paramref name="along"/> metres into segment <paramref name="seg"/>, and the line's direction there.</summary>
    private static Vector3 PointAlong(IReadOnlyList<Vector3> points, int seg, float along, float distance, out Vector3 dir)
    {
        var left = along + distance;
        dir = Vector3.UnitZ;
        for (var i = seg; i + 1 < points.Count; i++)
        {
            var a = Flat(points[i]);
            var ab = Flat(points[i + 1]) - a;
            var len = ab.Length();
            if (len < 1e-3f) continue;
            dir = ab / len;
            if (left <= len || i + 2 == points.Count) return a + dir * MathF.Min(left, len);
            left -= len;
        }
        return Flat(points[^1]);
    }

    /// <summary>How far on the line's next corner (turning by more than 20°) lies, and by how many degrees it turns; (∞, 0) with none within <paramref name="within"/> metres.</summary>
    private static (float At, float Degrees) NextCorner(IReadOnlyList<Vector3> points, int seg, float along, float within)
    {
        var travelled = -along;
        for (var i = seg + 1; i + 1 < points.Count; i++)
        {
            var a = Flat(points[i]) - Flat(points[i - 1]);
            var b = Flat(points[i + 1]) - Flat(points[i]);
            travelled += a.Length();
            if (travelled > within) break;
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            var deg = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
            if (deg > 20f) return (MathF.Max(0f, travelled), deg);
        }
        return (float.PositiveInfinity, 0f);
    }

    private static float TurnDegrees(Vector3 a, Vector3 b, Vector3 c)
    {
        var u = Flat(b) - Flat(a);
        var v = Flat(c) - Flat(b);
        if (u.LengthSquared() < 1e-6f || v.LengthSquared() < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v)), -1f, 1f)) * 180f / MathF.PI;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
