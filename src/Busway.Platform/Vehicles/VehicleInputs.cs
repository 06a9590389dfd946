namespace Busway.Platform;

/// <summary>
/// Which on-screen steering the driving screen shows. The numbers are the ones the control-layout switch
/// stores: 0 the left and right arrow buttons, 2 the steering wheel (1 is the tilt layout of phones, which a
/// desktop has not got; it steers like the arrow buttons).
/// </summary>
public enum ControlLayout
{
    TouchButtons = 0,
    Tilt = 1,
    SteeringWheel = 2,
}

/// <summary>
/// One on-screen button that is held rather than clicked (a pedal, a steering arrow): <see cref="Pressed"/>
/// is set by the driving screen while a finger or the mouse holds it; <see cref="Input"/> rises towards 1
/// while pressed and falls back to 0 when released, at <see cref="RiseRate"/> and <see cref="FallRate"/> per
/// second of game time. <see cref="Release"/> lets go and zeroes the input at once.
/// </summary>
public sealed class PedalButton
{
    public PedalButton(string name) => Name = name;

    public string Name { get; }
    public bool Pressed { get; set; }

    /// <summary>The input value, 0–1.</summary>
    public float Input { get; set; }

    public float RiseRate { get; set; } = 4f;
    public float FallRate { get; set; } = 6f;

    public void Release()
    {
        Pressed = false;
        Input = 0f;
    }

    internal void Step(float dt)
    {
        Input = Pressed ? MathF.Min(1f, Input + RiseRate * dt) : MathF.Max(0f, Input - FallRate * dt);
    }

    public override string ToString() => $"{Name} {(Pressed ? "pressed" : "released")} {Input:0.##}";
}

/// <summary>
/// The keys that drive the player's vehicle: a direction counts as held while any key of its list is down.
/// The defaults are W or Up, S, Down or Space, A or Left, D or Right; the game hands in the player's own.
/// </summary>
public sealed class DrivingKeys
{
    public IReadOnlyList<Key> Throttle { get; init; } = [Key.W, Key.Up];
    public IReadOnlyList<Key> Brake { get; init; } = [Key.S, Key.Down, Key.Space];
    public IReadOnlyList<Key> Left { get; init; } = [Key.A, Key.Left];
    public IReadOnlyList<Key> Right { get; init; } = [Key.D, Key.Right];

    internal static bool AnyHeld(InputState input, IReadOnlyList<Key> keys)
    {
        for (var i = 0; i < keys.Count; i++)
            if (input.GetKey(keys[i])) return true;
        return false;
    }
}

/// <summary>
/// The driver's controls for the player's vehicle, one set per engine (<see cref="Current"/>): the on-screen
/// gas and brake pedals, the steering arrows or wheel of the chosen <see cref="Layout"/>, and the keyboard
/// and gamepad (fed by <see cref="ReadKeyboardAndPad"/>, which the game calls every frame while driving).
/// Every source adds into <see cref="ThrottleInput"/>, <see cref="BrakeInput"/> (0–1) and <see cref="SteerInput"/> (−1 left
/// … 1 right), which a <see cref="VehicleController"/> with <see cref="VehicleController.ReadPlayerInputs"/>
/// reads each physics step. The buttons and keys ease in and out in game time, once a frame.
/// </summary>
public sealed class VehicleInputs : IEngineSystem
{
    private float _keyThrottleTarget, _keyBrakeTarget, _keySteerTarget;
    private float _keyThrottle, _keyBrake, _keySteer;
    private float _padThrottle, _padBrake, _padSteer, _padSteerTarget;
    private float _wheel;

    /// <summary>The current engine's controls.</summary>
    public static VehicleInputs Current => Engine.Current.GetSystem<VehicleInputs>();

    public PedalButton Gas { get; } = new("Gas");
    public PedalButton Brake { get; } = new("Brake");
    public PedalButton SteerLeft { get; } = new("Left") { RiseRate = SteerBuildRate, FallRate = SteerReturnRate };
    public PedalButton SteerRight { get; } = new("Right") { RiseRate = SteerBuildRate, FallRate = SteerReturnRate };

    /// <summary>
    /// How fast held steering builds up, per second of game time: a key, an arrow button or a flicked pad
    /// stick reaches full steering in about 0.35 s, so a short tap makes a small correction rather than a swerve.
    /// </summary>
    public const float SteerBuildRate = 1f / 0.35f;

    /// <summary>How fast steering falls back when let go (or turned the other way): centred in an eighth of a second.</summary>
    public const float SteerReturnRate = 8f;

    public ControlLayout Layout { get; set; } = ControlLayout.TouchButtons;

    /// <summary>The keys <see cref="ReadKeyboardAndPad"/> drives by.</summary>
    public DrivingKeys Keys { get; set; } = new();

    /// <summary>Sets the layout from its stored number; an unknown number chooses the arrow buttons.</summary>
    public void SetLayout(int value) =>
        Layout = Enum.IsDefined(typeof(ControlLayout), value) ? (ControlLayout)value : ControlLayout.TouchButtons;

    /// <summary>The on-screen steering wheel's turn, −1 … 1 (used in the wheel layout only).</summary>
    public float SteeringWheel
    {
        get => _wheel;
        set => _wheel = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Throttle, 0–1: the gas pedal, the keys and the pad's right trigger, whichever is most.</summary>
    public float ThrottleInput => MathF.Max(Gas.Input, MathF.Max(_keyThrottle, _padThrottle));

    /// <summary>Brake, 0–1: the brake pedal, the keys and the pad's left trigger, whichever is most.</summary>
    public float BrakeInput => MathF.Max(Brake.Input, MathF.Max(_keyBrake, _padBrake));

    /// <summary>
    /// Steering, −1 … 1: the on-screen steering of the layout plus keys and pad, clamped. The held sources
    /// (keys, arrows, pad) count through a soft curve, so the first part of the build-up steers gently.
    /// </summary>
    public float SteerInput
    {
        get
        {
            var screen = Layout == ControlLayout.SteeringWheel ? _wheel : Soft(SteerRight.Input) - Soft(SteerLeft.Input);
            return Math.Clamp(screen + Soft(_keySteer) + Soft(_padSteer), -1f, 1f);
        }
    }

    /// <summary>Eases a held steering value in: 0.25 of the way counts 0.16, half counts half, full counts full.</summary>
    private static float Soft(float v)
    {
        var a = MathF.Abs(v);
        return MathF.Sign(v) * a * a * (3f - 2f * a);
    }

    /// <summary>Lets go of every button, key and pad input and centres the wheel; all values read 0.</summary>
    public void Release()
    {
        Gas.Release();
        Brake.Release();
        SteerLeft.Release();
        SteerRight.Release();
        _wheel = 0f;
        _keyThrottleTarget = _keyBrakeTarget = _keySteerTarget = 0f;
        _keyThrottle = _keyBrake = _keySteer = 0f;
        _padThrottle = _padBrake = _padSteer = _padSteerTarget = 0f;
    }

    /// <summary>
    /// Reads the driving keys of <see cref="Keys"/> and the pad: the throttle keys accelerate, the brake keys
    /// brake (and reverse from a standstill), the left and right keys steer; the pad's right and left triggers are throttle and brake,
    /// its left stick steers (with a small dead zone). The face buttons are left to the game's actions (the
    /// south one opens the doors and confirms), so none of them drives.
    /// </summary>
    public void ReadKeyboardAndPad(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var keys = Keys;
        _keyThrottleTarget = DrivingKeys.AnyHeld(input, keys.Throttle) ? 1f : 0f;
        _keyBrakeTarget = DrivingKeys.AnyHeld(input, keys.Brake) ? 1f : 0f;
        var left = DrivingKeys.AnyHeld(input, keys.Left);
        var right = DrivingKeys.AnyHeld(input, keys.Right);
        _keySteerTarget = (right ? 1f : 0f) - (left ? 1f : 0f);

        if (input.GamepadConnected)
        {
            _padThrottle = Math.Clamp(input.GetAxis(PadAxis.RightTrigger), 0f, 1f);
            _padBrake = Math.Clamp(input.GetAxis(PadAxis.LeftTrigger), 0f, 1f);
            var x = input.GetAxis(PadAxis.LeftX);
            _padSteerTarget = MathF.Abs(x) < 0.15f ? 0f : MathF.Sign(x) * (MathF.Abs(x) - 0.15f) / 0.85f;
        }
        else
        {
            _padThrottle = _padBrake = _padSteer = _padSteerTarget = 0f;
        }
    }

    void IEngineSystem.AfterRoutines(float realDelta, float gameDelta) => Advance(gameDelta);

    /// <summary>Eases the buttons and keys by <paramref name="dt"/> game seconds (the engine calls it once a frame).</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        Gas.Step(dt);
        Brake.Step(dt);
        SteerLeft.Step(dt);
        SteerRight.Step(dt);
        _keyThrottle = Approach(_keyThrottle, _keyThrottleTarget, 4f * dt, 6f * dt);
        _keyBrake = Approach(_keyBrake, _keyBrakeTarget, 5f * dt, 8f * dt);
        _keySteer = SteerTowards(_keySteer, _keySteerTarget, dt);
        _padSteer = SteerTowards(_padSteer, _padSteerTarget, dt);
    }

    /// <summary>Held steering builds up at <see cref="SteerBuildRate"/>; towards the centre it moves at <see cref="SteerReturnRate"/>.</summary>
    private static float SteerTowards(float value, float target, float dt)
    {
        var outward = MathF.Abs(target) > MathF.Abs(value) && (value == 0f || MathF.Sign(target) == MathF.Sign(value));
        return MoveTowards(value, target, (outward ? SteerBuildRate : SteerReturnRate) * dt);
    }

    private static float Approach(float value, float target, float up, float down) =>
        target > value ? MathF.Min(target, value + up) : MathF.Max(target, value - down);

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
