using System.Numerics;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// Drives a level by itself, as a patient player would: presses the objective's OK, the engine start,
/// the open-doors and the refreshment drive buttons when the game offers them (through the UI, so the
/// same rules apply as for a click), and steers the bus with pure pursuit along its own road route to
/// the current target, in the right-hand lane, slowing for bends, for obstacles ahead and for the stop,
/// and in the last stretch aiming at the stop's trigger itself. A target behind the bus is reached by a
/// three-point turn (forward at full lock, back at the opposite lock, again), and a bus that stops
/// moving backs off and aims again. Used by `--autoplay`, the playthrough tests and the benchmark.
/// Runs in game time; it does nothing while the bus is not under the player's control, and allocates
/// nothing per frame once its lists have grown.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Cruising speed on open road, km/h.</summary>
    public float CruiseKmh = 42f;

    /// <summary>How far ahead along the route the driver aims at cruising speed, metres.</summary>
    public float LookAhead = 12f;

    /// <summary>How far right of the road's centre line the driver keeps, metres (none in the parking arena).</summary>
    public float LaneOffset = 2.5f;

    /// <summary>Within this distance of the stop the driver aims at the stop's trigger and creeps in.</summary>
    public float ApproachMetres = 30f;

    /// <summary>Seconds between two presses of the same button (a press needs a frame to take effect).</summary>
    public float PressInterval = 0.4f;

    /// <summary>Seconds of game time between two route plans.</summary>
    public float ReplanSeconds = 0.5f;

    private enum Manoeuvre { Drive, TurnForward, TurnReverse, BackOff }

    private readonly List<Vector3> _route = new();
    private readonly List<Vector3> _path = new();
    private float _sincePress;
    private float _sinceReplan = float.MaxValue;
    private Transform? _plannedFor;
    private Manoeuvre _state;
    private float _stateFor;
    private float _slowFor;
    private int _turnSide;
    private int _turnLegs;

    /// <summary>What the driver is heading for, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>Why the driver cannot finish the level by itself (a pop-up or a station it cannot serve), or null.</summary>
    public string? CannotHandle { get; private set; }

    protected override void Update()
    {
        var gc = GameplayController.instance;
        if (gc is null) return;
        _sincePress += Time.deltaTime;
        if (_sincePress >= PressInterval && PressWhatIsOffered(gc)) _sincePress = 0f;
    }

    protected override void FixedUpdate()
    {
        var gc = GameplayController.instance;
        var v = gc?.BusVehicle;
        if (gc is null || v is null || !v.GameObject.ActiveInHierarchy) return;
        v.ReadPlayerInputs = false;
        Target = PickTarget(gc);
        if (Target is null && !gc.levelCompleted && LevelController.instance?.CurrentStage is { } stage && stage.parking is null && v.CanControl)
            CannotHandle ??= "the stage has a target the driver cannot find (a station the scene does not have?)";
        if (gc.levelCompleted || !v.CanControl || !v.EngineRunning || Target is null)
        {
            v.ThrottleInput = 0f;
            v.BrakeInput = v.Speed > 0.5f && !v.IsReversing ? 1f : 0f;
            v.SteerInput = 0f;
            _state = Manoeuvre.Drive;
            return;
        }
        Drive(gc, v, Target);
    }

    private bool PressWhatIsOffered(GameplayController gc)
    {
        if (Press(gc.objectiveOkButton)) return true;
        if (GameplayPorts.Bus?.startButton is { } start && Press(start)) return true;
        if (Press(gc.openDoorsBtn)) return true;
        if (gc.refreshmentPopUp is { ActiveInHierarchy: true } && gc.refreshmentDriveBtn is { Interactable: true } drive && Press(drive.GameObject)) return true;
        if (gc.modeUnlockPopup is { ActiveInHierarchy: true })
        {
            gc.UnlockPopupOK();
            return true;
        }
        return false;
    }

    private static bool Press(GameObject? buttonObject)
    {
        if (buttonObject is null || !buttonObject.ActiveInHierarchy) return false;
        var button = buttonObject.GetComponent<Button>() ?? buttonObject.GetComponentInChildren<Button>();
        if (button is null || !button.Interactable) return false;
        return Engine.Current.GetSystem<UiSystem>().Click(button.GameObject.Name);
    }

    private static Transform? PickTarget(GameplayController gc)
    {
        if (gc.map is { IsShowing: true, Destination: { } d } && d.GameObject.ActiveInHierarchy) return d;
        var stage = LevelController.instance?.CurrentStage;
        if (stage?.parking is { ActiveInHierarchy: true } p) return p.Transform;
        // free modes: the drop-off of the riders aboard, else the nearest pick-up on show
        var bus = gc.bus?.Transform.Position ?? Vector3.Zero;
        return Nearest(gc.allDropOffPoints, bus) ?? Nearest(gc.allPickUpPoints, bus);
    }

    private static Transform? Nearest(List<GameObject> points, Vector3 from)
    {
        Transform? best = null;
        var bestD = float.MaxValue;
        foreach (var point in points)
        {
            if (!point.ActiveInHierarchy) continue;
            var d2 = Vector3.DistanceSquared(point.Transform.Position, from);
            if (d2 < bestD) { bestD = d2; best = point.Transform; }
        }
        return best;
    }

    // ----- route -----

    private void Plan(GameplayController gc, Vector3 pos, Transform target)
    {
        _sinceReplan = 0f;
        _plannedFor = target;
        _path.Clear();
        var goal = target.Position;
        var roads = (gc.map?.Planner as RoadRoutePlanner)?.Roads;
        var lane = Prefs.GetInt(GameConstants.currentMode, 0) == 1 ? 0f : LaneOffset;
        if (roads is not null && roads.ShortestPath(pos, goal, _route, lane) && _route.Count >= 2)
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
    }

    // ----- driving -----

    private void Drive(GameplayController gc, VehicleController v, Transform target)
    {
        var bus = v.Transform;
        var pos = bus.Position;
        _sinceReplan += Time.deltaTime;
        if (_plannedFor != target || _sinceReplan >= ReplanSeconds) Plan(gc, pos, target);

        var goal = target.Position;
        var toGoal = Vector3.Distance(Flat(pos), Flat(goal));
        var speed = v.Speed;
        var ahead = Math.Clamp(6f + speed * 0.2f, 6f, LookAhead + 4f);
        Vector3 aim;
        float bend;
        if (toGoal < ApproachMetres)
        {
            aim = goal;   // the stop's trigger itself
            bend = 0f;
        }
        else aim = PointAhead(pos, ahead, out bend);
        var local = bus.InverseTransformDirection(aim - pos);
        var angle = MathF.Atan2(local.X, local.Z);               // positive: to the right
        _stateFor += Time.deltaTime;

        switch (_state)
        {
            case Manoeuvre.TurnForward:
                TurnLeg(v, forward: true, angle);
                return;
            case Manoeuvre.TurnReverse:
                TurnLeg(v, forward: false, angle);
                return;
            case Manoeuvre.BackOff:
                v.ThrottleInput = 0f;
                v.BrakeInput = 1f;
                v.SteerInput = -Math.Sign(angle) * 0.6f;
                if (_stateFor > 2.5f || (_stateFor > 1f && Blocked(bus, -1f, 5f))) Enter(Manoeuvre.Drive);
                return;
        }

        // the target is well behind: turn round, unless it is close enough to back onto
        if (MathF.Abs(angle) > 1.9f && speed < 12f)
        {
            if (toGoal < 12f) { BackOnto(v, local); return; }
            _turnSide = Math.Sign(angle);
            _turnLegs = 0;
            Enter(Manoeuvre.TurnForward);
            TurnLeg(v, forward: true, angle);
            return;
        }

        var want = CruiseKmh * (1f - 0.7f * Math.Clamp(bend / 75f, 0f, 1f));
        if (toGoal < ApproachMetres) want = MathF.Min(want, MathF.Max(4f, toGoal * 0.9f));   // creep into the stop
        if (MathF.Abs(angle) > 0.8f) want = MathF.Min(want, 9f);                              // sharp turn: crawl
        var clear = ClearAhead(bus, 9f + speed * 0.7f);
        if (clear < float.MaxValue) want = MathF.Min(want, MathF.Max(0f, (clear - 5.5f) * 1.6f));

        v.SteerInput = Math.Clamp(angle / 0.5f, -1f, 1f);
        var err = want - speed;
        if (v.IsReversing && speed > 0.3f)
        {
            v.ThrottleInput = 1f;          // throttle brakes a reversing bus
            v.BrakeInput = 0f;
        }
        else if (err >= 0f)
        {
            v.ThrottleInput = Math.Clamp(0.25f + err / 12f, 0f, 1f);
            v.BrakeInput = 0f;
        }
        else
        {
            v.ThrottleInput = 0f;
            v.BrakeInput = speed > 1f ? Math.Clamp(-err / 10f, 0.1f, 1f) : 0f;   // never hold the brake at a standstill: that engages reverse
        }

        // not moving although it should (or held up by something in front): back off and aim again
        if (speed < 1f && toGoal > 3f) _slowFor += Time.deltaTime;
        else _slowFor = 0f;
        if (_slowFor > (want > 3f ? 2.5f : 4f))
        {
            _slowFor = 0f;
            Enter(Manoeuvre.BackOff);
        }
    }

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
        _state = state;
        _stateFor = 0f;
        _slowFor = 0f;
    }

    /// <summary>Where the obstacle rays start, ahead of (or behind) the bus's centre, inside its body.</summary>
    private const float NoseMetres = 3f;

    private static bool OnRoadAt(Vector3 p)
    {
        if (Prefs.GetInt(GameConstants.currentMode, 0) == 1) return true;   // the arena is all paved
        var roads = (GameplayController.instance?.map?.Planner as RoadRoutePlanner)?.Roads;
        return roads is null || roads.DistanceFromRoad(p) <= 0.5f;
    }

    /// <summary>The distance to the nearest solid thing straight ahead of the bus's nose (three rays), or MaxValue.</summary>
    private static float ClearAhead(Transform bus, float range)
    {
        var best = float.MaxValue;
        var fwd = Flat(bus.Forward);
        if (fwd.LengthSquared() < 1e-4f) return best;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var nose = bus.Position + fwd * NoseMetres + Vector3.UnitY * 1.2f;
        for (var i = -1; i <= 1; i++)
        {
            if (Physics.Raycast(nose + right * (i * 1.1f), fwd, out var hit, range) && !IsIgnorable(hit.Collider) && hit.Distance < best)
                best = hit.Distance;
        }
        return best;
    }

    private static bool Blocked(Transform bus, float direction, float range)
    {
        var fwd = Flat(bus.Forward);
        if (fwd.LengthSquared() < 1e-4f) return false;
        fwd = Vector3.Normalize(fwd) * direction;
        var origin = bus.Position + fwd * NoseMetres + Vector3.UnitY * 1.2f;
        return Physics.Raycast(origin, fwd, out var hit, range) && !IsIgnorable(hit.Collider);
    }

    private static bool IsIgnorable(Collider? c)
    {
        if (c is null || c.IsTrigger || c.CompareTag(Bus.BusBuilder.PlayerTag)) return true;
        var bus = GameplayController.instance?.bus?.Transform;
        return bus is not null && c.Transform.IsChildOf(bus);
    }

    /// <summary>The point <paramref name="ahead"/> metres along the path from the point nearest the bus, and how much the path bends (degrees) over the next stretch.</summary>
    private Vector3 PointAhead(Vector3 from, float ahead, out float bend)
    {
        var best = 0;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = Flat(_path[i]);
            var b = Flat(_path[i + 1]);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(from) - a, ab) / len2, 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * t, Flat(from));
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        var p = Vector3.Lerp(Flat(_path[best]), Flat(_path[Math.Min(best + 1, _path.Count - 1)]), bestT);
        var left = ahead;
        var seg = best;
        var aim = p;
        while (seg + 1 < _path.Count)
        {
            var next = Flat(_path[seg + 1]);
            var d = Vector3.Distance(aim, next);
            if (d >= left)
            {
                aim += (next - aim) / MathF.Max(d, 1e-4f) * left;
                break;
            }
            left -= d;
            aim = next;
            seg++;
        }
        bend = BendAfter(best, 30f);
        return aim;
    }

    private float BendAfter(int start, float distance)
    {
        var total = 0f;
        var travelled = 0f;
        for (var i = start + 1; i + 1 < _path.Count && travelled < distance; i++)
        {
            var a = Flat(_path[i]) - Flat(_path[i - 1]);
            var b = Flat(_path[i + 1]) - Flat(_path[i]);
            travelled += a.Length();
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            total += MathF.Acos(cos) * 180f / MathF.PI;
        }
        return total;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
