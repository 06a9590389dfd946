using System.Globalization;
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>Which held control of <see cref="VehicleInputs"/> an on-screen button works.</summary>
public enum HeldControl { Gas, Brake, SteerLeft, SteerRight }

/// <summary>
/// Makes a button a held control (a pedal or a steering arrow): the control counts as pressed from the
/// moment the pointer goes down on the button until it comes up (or the button is hidden or made
/// non-interactable). A release done by the game meanwhile (<see cref="VehicleInputs.Release"/>) sticks
/// until the next press, so the level set-up really lets go of the pedals.
/// </summary>
public sealed class HeldButton : Behaviour
{
    public HeldControl control;

    private Button? _button;
    private bool _holding;

    /// <summary>True while the pointer holds this button down.</summary>
    public bool Holding => _holding;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        var ui = Engine.Current.FindSystem<UiSystem>();
        var held = ui is not null && _button is not null && ui.Pressed == _button && _button.Interactable;
        if (held == _holding) return;
        _holding = held;
        Control(VehicleInputs.Current).Pressed = held;
    }

    protected override void OnDisable()
    {
        if (!_holding) return;
        _holding = false;
        Control(VehicleInputs.Current).Pressed = false;
    }

    private PedalButton Control(VehicleInputs inputs) => control switch
    {
        HeldControl.Gas => inputs.Gas,
        HeldControl.Brake => inputs.Brake,
        HeldControl.SteerLeft => inputs.SteerLeft,
        _ => inputs.SteerRight,
    };
}

/// <summary>
/// The on-screen steering wheel: while the pointer holds the wheel, turning the pointer about the wheel's
/// centre turns the wheel (at most <see cref="MaxTurn"/> degrees either way) and the steering with it;
/// let go, and the wheel springs back to the centre at <see cref="ReturnSpeed"/> degrees a second of game time.
/// </summary>
public sealed class SteeringWheelControl : Behaviour
{
    public const float MaxTurn = 135f;
    public float ReturnSpeed = 420f;

    /// <summary>The picture that turns (a child, so the button's own rectangle stays put for the pointer).</summary>
    public Transform? wheel;

    private Button? _button;
    private bool _holding;
    private float _turn;
    private float _grabPointer;
    private float _grabTurn;

    /// <summary>Degrees clockwise the wheel is turned now.</summary>
    public float Turn => _turn;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        var ui = Engine.Current.FindSystem<UiSystem>();
        var held = ui is not null && _button is not null && ui.Pressed == _button;
        var inputs = VehicleInputs.Current;
        var before = _turn;
        if (held)
        {
            var angle = PointerAngle();
            if (!_holding)
            {
                _grabPointer = angle;
                _grabTurn = _turn;
            }
            _turn = Math.Clamp(_grabTurn + EulerMath.Signed(angle - _grabPointer), -MaxTurn, MaxTurn);
        }
        else if (_turn != 0f)
        {
            var step = ReturnSpeed * Time.deltaTime;
            _turn = MathF.Abs(_turn) <= step ? 0f : _turn - MathF.Sign(_turn) * step;
        }
        if (held || _holding || before != 0f) inputs.SteeringWheel = _turn / MaxTurn;
        _holding = held;
        if (wheel is not null) wheel.LocalEulerAngles = new Vector3(0f, 0f, -_turn);
    }

    protected override void OnDisable()
    {
        _holding = false;
        _turn = 0f;
        if (wheel is not null) wheel.LocalEulerAngles = Vector3.Zero;
        if (Engine.HasCurrent) VehicleInputs.Current.SteeringWheel = 0f;
    }

    /// <summary>Degrees clockwise from straight up of the pointer about the wheel's centre (window pixels, y down).</summary>
    private float PointerAngle()
    {
        var rect = RectTransform.Of(GameObject).GetPixelRect();
        var d = Engine.Current.Input.PointerPosition - rect.Center;
        return MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
    }
}

/// <summary>Shows the steering arrows or the steering wheel, whichever the control layout asks for.</summary>
public sealed class ControlLayoutView : Behaviour
{
    public GameObject? arrows;
    public GameObject? wheel;

    protected override void Update()
    {
        var useWheel = VehicleInputs.Current.Layout == ControlLayout.SteeringWheel;
        if (wheel is not null && wheel.ActiveSelf != useWheel) wheel.SetActive(useWheel);
        if (arrows is not null && arrows.ActiveSelf == useWheel) arrows.SetActive(!useWheel);
    }
}

/// <summary>
/// Keeps the driving screen's counters current: the hits so far, the fuel bill so far (the figure the level
/// report will charge, see <see cref="FuelBill"/>) and the fuel bar. Labels are rewritten only when their
/// value changes.
/// </summary>
public sealed class DrivingReadouts : Behaviour
{
    public Text? hitCountText;
    public Text? expenseText;
    public Image? fuelFill;

    private int _hits = -1;
    private int _expense = -1;

    protected override void Update()
    {
        var gc = GameplayController.instance;
        if (gc is null) return;
        if (hitCountText is not null && gc.hitCount != _hits && !gc.levelCompleted)
        {
            _hits = gc.hitCount;
            hitCountText.text = _hits.ToString(CultureInfo.InvariantCulture);
        }
        var vehicle = gc.BusVehicle;
        if (vehicle is null) return;
        var fuel = vehicle.FuelTank;
        if (fuelFill is not null) fuelFill.FillAmount = fuel / VehicleController.FullTank;
        var expense = FuelBill.Coins(vehicle);
        if (expenseText is not null && expense != _expense && GameConstants.FuelEngineSystem)
        {
            _expense = expense;
            expenseText.text = expense == 0 ? "0" : "-" + expense.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The seat-belt panel's last line: each time the panel comes up (the belt was just toggled) it says how
/// the belt is now, in green when fastened and in red, with the key that fastens it, when open.
/// </summary>
public sealed class SeatBeltPanelView : Behaviour
{
    public const string FastenedText = "Belt fastened";
    public const string OpenText = "Belt open: press B to fasten it";

    public Text? state;

    protected override void OnEnable()
    {
        if (state is null || Bus.BusManager.instance is not { } bus) return;
        state.text = bus.isSeatBeltOn ? FastenedText : OpenText;
        state.Color = bus.isSeatBeltOn ? UiStyle.PositiveColor : new Color(1f, 0.45f, 0.4f, 1f);
    }
}

/// <summary>Turns its object on screen at a steady rate of real time (a loading spinner).</summary>
public sealed class UiSpinner : Behaviour
{
    public float degreesPerSecond = 270f;
    private float _angle;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, -_angle);
    }
}

/// <summary>A coin that flies up and fades when it is created, then removes itself after a second of real time.</summary>
public sealed class FlyingCoin : Behaviour
{
    public float rise = 180f;
    public float seconds = 1f;

    protected override void Start()
    {
        var rt = RectTransform.Of(GameObject);
        var group = GetComponent<CanvasGroup>();
        var end = rt.AnchoredPosition + new Vector2(0f, rise);
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, seconds).SetTarget(GameObject);
        if (group is not null) Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, seconds).SetTarget(GameObject);
        var go = GameObject;
        Tweens.DelayedCall(seconds, () => Destroy(go)).SetTarget(go);
    }
}

/// <summary>Keeps the weather effects above whichever camera is drawing the world, so rain and wind surround the driver.</summary>
public sealed class WeatherRig : Behaviour
{
    public float height = 12f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        Transform.Position = cam.Transform.Position + new Vector3(0f, height, 0f);
    }
}

/// <summary>
/// Plans routes on a map's road graph, for the route line and the autopilot alike, so the bus is driven the
/// way the line shows: the shortest way along the roads, except that turning round where the bus stands
/// costs <see cref="TurnRoundMetres"/> of driving, and that a passenger stop is reached moving its own way
/// (pulling in beside its pavement) unless that is more than <see cref="ArriveDetourMetres"/> out of the way.
/// </summary>
public sealed class RoadRoutePlanner(RoadGraph roads) : IRoutePlanner
{
    /// <summary>What turning round on the road costs when choosing a route, in metres of driving (a three-point turn takes a while).</summary>
    public const float TurnRoundMetres = 120f;

    /// <summary>How much longer than the shortest a route may be to reach a stop in its own direction, metres.</summary>
    public const float ArriveDetourMetres = 600f;

    private readonly List<Vector3> _scratch = new();

    public RoadGraph Roads { get; } = roads;

    public bool TryPlan(Vector3 from, Vector3 to, List<Vector3> into) => Roads.ShortestPath(from, to, into);

    public bool TryPlan(Transform from, Transform to, List<Vector3> into) => Plan(from, to, into, 0f);

    /// <summary>The route from an object (facing its way) to a target, <paramref name="lane"/> metres right of the centre lines.</summary>
    public bool Plan(Transform from, Transform to, List<Vector3> into, float lane)
    {
        var heading = Flat(from.Forward);
        var arrive = to.GetComponent<Passengers.Parking>() is { isParking: false } ? Flat(to.Forward) : Vector3.Zero;
        if (arrive == Vector3.Zero) return Roads.ShortestPath(from.Position, heading, to.Position, into, lane, TurnRoundMetres);
        if (!Roads.ShortestPath(from.Position, heading, to.Position, Vector3.Zero, _scratch, lane, TurnRoundMetres)) return false;
        var shortest = RoadGraph.PathLength(_scratch);
        if (Roads.ShortestPath(from.Position, heading, to.Position, arrive, into, lane, TurnRoundMetres) && RoadGraph.PathLength(into) <= shortest + ArriveDetourMetres) return true;
        into.Clear();
        into.AddRange(_scratch);
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>
/// Shows the route line on the road whenever the player drives to a target: while the driving screen is up
/// and a route is shown. The stops, the pause and the level's end hide the line with the driving screen;
/// without this nothing would show it again, and the player would lose the way after the first stop.
/// </summary>
public sealed class RouteLineKeeper : Behaviour
{
    protected override void LateUpdate()
    {
        if (GameplayController.instance is not { Path: { } path } gc) return;
        var show = gc.busCanvas is { ActiveInHierarchy: true } && gc.map is { IsShowing: true } && !gc.levelCompleted;
        if (path.ActiveSelf != show) path.SetActive(show);
    }
}
