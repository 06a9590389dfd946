using System.Numerics;
using Busway.Platform;
using Busway.Passengers;
using Busway.Scenes;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// Drives a level by itself, as a patient player would: presses the objective's OK, the engine start,
/// the seat belt, the open-doors and the refreshment drive buttons when the game offers them (through the UI, so the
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

    /// <summary>
    /// Seconds of game time between two route plans while the bus keeps to its route. A plan is followed
    /// rather than redone every moment, so two equally short ways cannot take turns and make the bus swerve.
    /// </summary>
    public float ReplanSeconds = 5f;

    /// <summary>Metres off its route after which the driver plans afresh at once.</summary>
    public float StrayMetres = 6f;

    private enum Manoeuvre { Drive, TurnForward, TurnReverse, BackOff }

    private readonly List<Vector3> _route = new();
    private readonly List<Vector3> _path = new();
    private readonly List<Vector3> _scratch = new();
    private float _sincePress;
    private float _sinceReplan = float.MaxValue;
    private Transform? _plannedFor;
    private Manoeuvre _state;
    private float _stateFor;
    private float _slowFor;
    private int _turnSide;
    private int _turnLegs;
    private bool _intoBay;
    private bool _replanAfterManoeuvre;
    private int _swingFrom;
    private int _progress;
    private Transform? _bayFor;
    private Vector3 _bayComesIn;

    /// <summary>What the driver is heading for, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>What the driver is doing now (driving, or a leg of a turn), for traces.</summary>
    public string Doing => _state.ToString();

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
        // a careful driver wears the belt
        if (Bus.BusManager.instance is { isSeatBeltOn: false, seatBeltButton: { } belt } && gc.BusVehicle is { EngineRunning: true } && Press(belt.GameObject)) return true;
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

    /// <summary>Radius the corners of a route are rounded to, metres (where its segments leave room).</summary>
    private const float CornerRadius = 10f;

    /// <summary>
    /// Replaces each corner of the path that turns by more than 20° (and less than 150°) with a circular arc
    /// tangent to both its segments, of <see cref="CornerRadius"/> or smaller where a segment is short, so the
    /// pursuit starts turning before the corner instead of running wide past it.
    /// </summary>
    private void RoundCorners(List<Vector3> path)
    {
        if (path.Count < 3) return;
        _scratch.Clear();
        _scratch.Add(path[0]);
        var cornerFrom = path[0];   // where the previous corner's arc ended: the current segment starts there
        for (var i = 1; i + 1 < path.Count; i++)
        {
            var p = path[i];
            var inSeg = Flat(p) - Flat(cornerFrom);
            var outSeg = Flat(path[i + 1]) - Flat(p);
            var inLen = inSeg.Length();
            var outLen = outSeg.Length();
            if (inLen < 0.5f || outLen < 0.5f) { _scratch.Add(p); cornerFrom = p; continue; }
            var u = inSeg / inLen;
            var v = outSeg / outLen;
            var theta = MathF.Acos(Math.Clamp(Vector3.Dot(u, v), -1f, 1f));
            if (theta < 20f * MathF.PI / 180f || theta > 150f * MathF.PI / 180f) { _scratch.Add(p); cornerFrom = p; continue; }
            var half = MathF.Tan(theta * 0.5f);
            var c = MathF.Min(CornerRadius * half, MathF.Min(inLen, outLen * 0.5f));
            var r = c / half;
            var w = v - Vector3.Dot(v, u) * u;
            w = Vector3.Normalize(w);
            var a = p - u * c;
            var steps = Math.Max(2, (int)MathF.Ceiling(theta / (15f * MathF.PI / 180f)));
            for (var k = 0; k <= steps; k++)
            {
                var phi = theta * k / steps;
                _scratch.Add(a + u * (r * MathF.Sin(phi)) + w * (r * (1f - MathF.Cos(phi))));
            }
            cornerFrom = p + v * c;
        }
        _scratch.Add(path[^1]);
        path.Clear();
        for (var i = 0; i < _scratch.Count; i++) path.Add(_scratch[i]);
    }

    /// <summary>Radius of the swing from the aisle into a bay, metres (well above a bus's tightest turn).</summary>
    private const float BayTurnRadius = 11f;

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
        RoundCorners(_path);
        _swingFrom = _path.Count;
        var start = e - d * BayTurnRadius - f * BaySwingOffset;
        var centre = start + f * BayTurnRadius;
        _path.Add(runUp - f * BaySwingOffset);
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

    // ----- driving -----

    private void Drive(GameplayController gc, VehicleController v, Transform target)
    {
        var bus = v.Transform;
        var pos = bus.Position;
        _sinceReplan += Time.deltaTime;
        // a swing into a bay is planned once and followed; an ordinary route is planned afresh now and then
        var strayed = _path.Count > 0 && Vector3.DistanceSquared(Flat(pos), _onPath) > StrayMetres * StrayMetres;
        if (_plannedFor != target || (!_intoBay && (_sinceReplan >= ReplanSeconds || strayed || _replanAfterManoeuvre))) Plan(gc, bus, target);

        var goal = target.Position;
        var toGoal = Vector3.Distance(Flat(pos), Flat(goal));
        var speed = v.Speed;
        var ahead = Math.Clamp(6f + speed * 0.2f, 6f, LookAhead + 4f);
        Vector3 aim;
        float bend;
        if (_intoBay) aim = PointAhead(pos, MathF.Min(ahead, 5f), out bend);   // the swing into the bay, followed closely
        else
        {
            aim = PointAhead(pos, ahead, out bend);
            // near the stop, and with no corner left on the way to it: aim at the stop's trigger itself
            if (toGoal < ApproachMetres && bend < 25f)
            {
                aim = goal;
                bend = 0f;
            }
        }
        var dodging = _state == Manoeuvre.Drive && (!_intoBay || _progress < _swingFrom) && toGoal > 15f && Dodge(speed, ref aim);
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

        var want = CruiseKmh * (1f - 0.7f * Math.Clamp(bend / 110f, 0f, 1f));
        if (_intoBay) { if (_progress >= _swingFrom - 1) want = MathF.Min(want, 9f); }       // the swing into a bay at a walking pace
        else if (toGoal < ApproachMetres) want = MathF.Min(want, MathF.Max(4f, toGoal * 0.9f));   // creep into the stop
        if (MathF.Abs(angle) > 0.8f) want = MathF.Min(want, 9f);                              // sharp turn: crawl
        if (dodging)
        {
            // steering round something: carefully, and the further the bus still is from the lane it wants, the slower
            var lateral = Vector3.Dot(Flat(pos) - _onPath, new Vector3(_tangent.Z, 0f, -_tangent.X));
            want = MathF.Min(want, MathF.Max(6f, 25f - 9f * MathF.Abs(lateral - _offset)));
        }
        var clear = ClearAhead(bus, _intoBay && _progress >= _swingFrom - 1 ? bus.Position + bus.Forward * 20f : aim, 9f + speed * 0.7f);
        if (clear < float.MaxValue) want = MathF.Min(want, MathF.Max(0f, (clear - (dodging ? 3f : 5.5f)) * 1.6f));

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
    /// half across the road (three rays a bus's width apart on each stretch). When the lane at the current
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
            for (var r = -1; r <= 1; r++)
            {
                var origin = from + right * (offset + r * halfWidth) + Vector3.UnitY * 1.2f;
                if (Physics.Raycast(origin, dir, out var hit, cast) && !IsIgnorable(hit.Collider)) return false;
            }
            left -= len;
            from = to;
        }
        return true;
    }

    /// <summary>True when a bus keeping <paramref name="offset"/> metres right of the route a little ahead stays on the road surface.</summary>
    private bool LaneOnRoad(float offset)
    {
        var roads = GameplayController.instance is { } gc ? RoadsOf(gc) : null;
        if (roads is null) return true;
        var right = new Vector3(_tangent.Z, 0f, -_tangent.X);
        var at = _onPath + _tangent * 8f + right * offset;
        return roads.DistanceFromRoad(at + right * 1.3f) <= 0f && roads.DistanceFromRoad(at - right * 1.3f) <= 0f;
    }

    /// <summary>Where the obstacle rays start, ahead of (or behind) the bus's centre, inside its body.</summary>
    private const float NoseMetres = 3f;

    private static bool OnRoadAt(Vector3 p)
    {
        if (Prefs.GetInt(GameConstants.currentMode, 0) == 1) return true;   // the arena is all paved
        var roads = (GameplayController.instance?.map?.Planner as RoadRoutePlanner)?.Roads;
        return roads is null || roads.DistanceFromRoad(p) <= 0.5f;
    }

    /// <summary>
    /// The distance to the nearest solid thing ahead of the bus's nose (three rays), or MaxValue. The rays run
    /// halfway between where the bus points and where it steers (its aim), which is where it is about to go.
    /// </summary>
    private static float ClearAhead(Transform bus, Vector3 aim, float range)
    {
        var best = float.MaxValue;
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

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
