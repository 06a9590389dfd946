using System.Numerics;
using Busway.Platform;
using Busway.Passengers;
using Busway.Scenes;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// Drives a level by itself, as a patient player would: presses the objective's OK, the engine start,
/// the seat belt, the open-doors and the refreshment drive buttons, and a station's pay (or, short of coins, its video)
/// button when the game offers them (through the
/// UI, so the same rules apply as for a click), and steers the bus with pure pursuit along the route the
/// route line shows (the same planner: carry on rather than turn round, reach a stop in its own direction),
/// in the right-hand lane, its corners rounded, slowing for bends, for obstacles ahead and for the stop, and
/// in the last straight aiming at the stop's trigger itself. A bay that opens off an aisle is entered by a
/// swing from the aisle's far side; something solid half across the lane is passed at a sideways offset.
/// A target behind the bus is reached by a three-point turn (forward at full lock, back at the opposite
/// lock, again), and a bus that stops moving backs off and aims again; a station's bay is left backing
/// straight out. It keeps to the traffic rules (Autopilot.Rules.cs). Used by `--autoplay`, the playthrough
/// tests and the benchmark. Runs in game time; it does nothing while the bus is not under the player's
/// control, and allocates nothing per frame once its lists have grown.
/// </summary>
public sealed partial class Autopilot : Behaviour, IPlaythroughDriver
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

    /// <summary>
    /// The vehicle driven; null drives the player's bus (and presses the game's buttons as a player would).
    /// Set for the rival of a race, which drives to <see cref="FixedTarget"/> and presses nothing.
    /// </summary>
    public VehicleController? Vehicle;

    /// <summary>Where to drive, instead of the level's current target (the rival's finish line).</summary>
    public Transform? FixedTarget;

    private enum Manoeuvre { Drive, TurnForward, TurnReverse, BackOff, BackOut }

    /// <summary>The body being driven now: its own colliders are never obstacles.</summary>
    private Transform? _self;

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
    private bool _trafficAhead;
    private bool _backingFromTraffic;

    /// <summary>What the driver is heading for, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>What the driver is doing now (driving, or a leg of a turn), for traces.</summary>
    public string Doing => _state.ToString();

    /// <summary>Why the driver cannot finish the level by itself (a pop-up or a station it cannot serve), or null.</summary>
    public string? CannotHandle { get; private set; }

    protected override void Update()
    {
        var gc = GameplayController.instance;
        if (gc is null || Vehicle is not null) return;
        _sincePress += Time.deltaTime;
        _offerOpenFor = gc.payPopUp is { ActiveInHierarchy: true } ? _offerOpenFor + Time.deltaTime : 0f;
        if (_sincePress >= PressInterval && PressWhatIsOffered(gc)) _sincePress = 0f;
    }

    protected override void FixedUpdate()
    {
        var gc = GameplayController.instance;
        var v = Vehicle ?? gc?.BusVehicle;
        if (gc is null || v is null || !v.GameObject.ActiveInHierarchy) return;
        v.ReadPlayerInputs = false;
        _self = v.Transform;
        Target = FixedTarget ?? PickTarget(gc);
        // (the free modes have no stages to finish: between rides there is simply nothing to drive to)
        if (Target is null && Vehicle is null && !gc.levelCompleted && gc.currentMode is not (2 or 5) && LevelController.instance?.CurrentStage is { } stage && stage.parking is null && v.CanControl)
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
        if (PressStationOffer(gc)) return true;
        // it pays its way: the gate's fee, a fine, fuel (in coins where it can, else by video)
        if (gc.Toll is { ActiveInHierarchy: true } && (Press(gc.PayTollBtn?.GameObject) || PressNamed("WatchVideoTollButton"))) return true;
        if (gc.Challan is { ActiveInHierarchy: true } && PressNamed("PayChallanButton")) return true;
        if (gc.fuelPopUp is { ActiveInHierarchy: true } && (GameConstants.TotalCoins >= GameplayController.RefuelPrice ? PressNamed("RefuelButton") : PressNamed("WatchVideoFuelButton"))) return true;
        if (gc.failedRewardedAD is { ActiveInHierarchy: true } && PressNamed("FailedAdOkButton")) return true;
        if (gc.modeUnlockPopup is { ActiveInHierarchy: true })
        {
            gc.UnlockPopupOK();
            return true;
        }
        // a careful driver wears the belt
        if (Bus.BusManager.instance is { isSeatBeltOn: false, seatBeltButton: { } belt } && gc.BusVehicle is { EngineRunning: true } && Press(belt.GameObject)) return true;
        return false;
    }

    /// <summary>
    /// A station's pay pop-up: pay when the balance covers the price, else watch the video; with no video either
    /// (the notice shows), close the notice and the pop-up and say so.
    /// </summary>
    private bool PressStationOffer(GameplayController gc)
    {
        // (the offer is read first, as a person does)
        if (gc.payPopUp is not { ActiveInHierarchy: true } || _offerOpenFor < OfferReadSeconds) return false;
        if (gc.failedRewardedAD is { ActiveInHierarchy: true } notice)
        {
            notice.SetActive(false);
            CannotHandle ??= "a station's service could not be had: too few coins and no video";
            return gc.stationcloseBtn is { } close && Press(close.GameObject);
        }
        if (gc.payBtn is { Interactable: true } pay && Press(pay.GameObject))
        {
            StationsPaid++;
            return true;
        }
        return gc.stationWatchVideoBtn is { } video && Press(video.GameObject);
    }

    /// <summary>Seconds a station's pop-up is read before the driver answers it.</summary>
    public float OfferReadSeconds = 1.5f;

    private float _offerOpenFor;

    /// <summary>How many station services the driver has paid for.</summary>
    public int StationsPaid { get; private set; }

    private static bool Press(GameObject? buttonObject)
    {
        if (buttonObject is null || !buttonObject.ActiveInHierarchy) return false;
        var button = buttonObject.GetComponent<Button>() ?? buttonObject.GetComponentInChildren<Button>();
        if (button is null || !button.Interactable) return false;
        return Engine.Current.GetSystem<UiSystem>().Click(button.GameObject.Name);
    }

    /// <summary>Clicks a shown, clickable button by its name.</summary>
    private static bool PressNamed(string name)
    {
        var ui = Engine.Current.GetSystem<UiSystem>();
        return ui.FindButton(name) is { } b && b.GameObject.ActiveInHierarchy && b.Interactable && ui.Click(name);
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
            case Manoeuvre.BackOut:
                BackOut(v);
                return;
            case Manoeuvre.BackOff:
                v.ThrottleInput = 0f;
                v.BrakeInput = 1f;
                v.SteerInput = -Math.Sign(angle) * 0.6f;
                // away from a car that waits for the bus: far enough back to steer round it
                if (_stateFor > (_backingFromTraffic ? 5f : 2.5f) || (_stateFor > 1f && Blocked(bus, -1f, 5f))) Enter(Manoeuvre.Drive);
                return;
        }

        // the target is well behind: turn round, unless it is close enough to back onto, or the bus stands in a
        // station's bay (backed out of first)
        if (MathF.Abs(angle) > 1.9f && speed < 12f)
        {
            if (BayToLeave(gc, bus, target) is { } bay)
            {
                _backingOutOf = bay;
                Enter(Manoeuvre.BackOut);
                BackOut(v);
                return;
            }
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
        want = MathF.Min(want, RuleSpeedCap(pos));                                            // belt on, slow past check posts
        if (dodging)
        {
            // steering round something: carefully, and the further the bus still is from the lane it wants, the slower
            var lateral = Vector3.Dot(Flat(pos) - _onPath, new Vector3(_tangent.Z, 0f, -_tangent.X));
            want = MathF.Min(want, MathF.Max(6f, 25f - 9f * MathF.Abs(lateral - _offset)));
        }
        var clear = ClearAhead(bus, _intoBay && _progress >= _swingFrom - 1 ? bus.Position + bus.Forward * 20f : aim, 9f + speed * 0.7f, out var traffic);
        // round scenery the bus may brush close by; a car keeps its full distance (it may pull away, or be waiting for the bus)
        if (clear < float.MaxValue) want = MathF.Min(want, MathF.Max(0f, (clear - (dodging && !traffic ? 3f : 5.5f)) * 1.6f));
        _trafficAhead = traffic && clear < 12f;
        want = WalkerWatch.SpeedCap(bus, aim, speed, want);

        v.SteerInput = PursuitSteer(v, local, angle);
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
            _backingFromTraffic = _trafficAhead;
            Enter(Manoeuvre.BackOff);
        }
    }

    /// <summary>
    /// The steering input that turns the bus on the circle through the aim point (pure pursuit): the wheel angle
    /// that circle needs, as a share of the lock the bus has at its speed now (the lock narrows with speed, so the
    /// same share turns the wheels less when faster). An aim beside or behind the bus takes full lock.
    /// </summary>
    private static float PursuitSteer(VehicleController v, Vector3 local, float angle)
    {
        if (MathF.Abs(angle) >= MathF.PI * 0.5f) return Math.Sign(angle);
        var reach = MathF.Max(1f, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        var wheel = MathF.Atan(2f * v.Wheelbase * MathF.Sin(angle) / reach) * (180f / MathF.PI);
        return Math.Clamp(wheel / MathF.Max(1f, v.MaxSteerAngleNow), -1f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
