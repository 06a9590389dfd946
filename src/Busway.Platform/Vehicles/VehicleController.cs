using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// An arcade driving model for a heavy road vehicle, run on its object's <see cref="Rigidbody"/> every
/// physics step (FixedUpdate, game time). What the game can rely on:
/// <list type="bullet">
/// <item>Inputs: <see cref="ThrottleInput"/> and <see cref="BrakeInput"/> 0–1, <see cref="SteerInput"/> −1 (left)
/// … 1 (right). With <see cref="ReadPlayerInputs"/> they are copied from <see cref="VehicleInputs.Current"/>
/// each step. While <see cref="CanControl"/> is off every input counts as 0 (the vehicle rolls on).</item>
/// <item>Braking at a standstill for a moment engages reverse: the brake then drives backwards (up to
/// <see cref="ReverseMaxSpeed"/>) and the throttle brakes; throttle at a standstill goes forward again.</item>
/// <item>The gearbox is automatic (<see cref="Gear"/>: −1 reverse, 0 neutral, 1…<see cref="GearCount"/>);
/// <see cref="ChangeGear"/> puts it in a gear, from where it shifts by itself again.</item>
/// <item>Speed never exceeds <see cref="MaxSpeed"/> (km/h) under power; lowering it slows the vehicle
/// gently down to it. <see cref="MaxEngineTorque"/> sets the pull, <see cref="BrakeTorque"/> the brakes.</item>
/// <item>Steering turns the front wheels at most <see cref="SteerAngle"/> degrees at a standstill, narrowing
/// towards <see cref="HighSpeedSteerAngle"/> as the speed rises to <see cref="HighSpeedSteerAngleAtSpeed"/>;
/// the wheels turn out at <see cref="SteerSpeed"/> and run back at the faster <see cref="SteerReturnSpeed"/>.
/// On the ground the turn rate follows the wheel angle alone, so straight wheels mean no turn at all; sideways sliding is cancelled every step (tyre grip) and the turn rate is held to what the tyres can carry.</item>
/// <item>Surfaces: where the physics world says the ground under an axle drags (<see cref="PhysicsWorld.GroundDragAt"/>,
/// a pavement), the vehicle slows, more so the faster it goes, but is never held; where the ground height
/// under an axle steps (a kerb), the body's pitch takes a jolt.</item>
/// <item>Engine: no drive while <see cref="EngineRunning"/> is off. Fuel (when <see cref="UseFuel"/>) is used
/// only while driving, in proportion to the throttle, the speed and <see cref="FuelInput"/>; an empty tank
/// kills the engine and raises <see cref="OutOfFuel"/> once. An engine stopped that way starts again by
/// itself once the tank holds fuel, unless something else killed or started it meanwhile.</item>
/// <item>While the body is kinematic (the game has taken the vehicle over) nothing is driven.</item>
/// </list>
/// <see cref="Speed"/> is the forward speed in km/h without sign, <see cref="SignedSpeed"/> the same with
/// a sign (negative backwards). <see cref="BodyRoll"/> and <see cref="BodyPitch"/> are the visual lean of
/// the body in degrees, applied to <see cref="BodyVisual"/> when set.
/// </summary>
public sealed partial class VehicleController : Behaviour
{
    /// <summary>Fuel units of a full tank.</summary>
    public const float FullTank = 62f;

    private float _throttle, _brake, _steer;
    private float _maxSpeed = 100f;
    private float _brakeTorque = 6000f;
    private float _fuelTank = FullTank;
    private bool _stalledForFuel;
    private Rigidbody? _body;

    // ----- inputs -----

    /// <summary>Copy the inputs from <see cref="VehicleInputs.Current"/> every step (the player's vehicle).</summary>
    public bool ReadPlayerInputs;

    /// <summary>When off, every input counts as 0.</summary>
    public bool CanControl = true;

    public float ThrottleInput
    {
        get => _throttle;
        set => _throttle = Clamp01(value);
    }

    public float BrakeInput
    {
        get => _brake;
        set => _brake = Clamp01(value);
    }

    public float SteerInput
    {
        get => _steer;
        set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    // ----- engine and fuel -----

    /// <summary>The engine runs; setting it starts or kills the engine.</summary>
    public bool EngineRunning
    {
        get => _engineRunning;
        set
        {
            if (value) StartEngine();
            else KillEngine();
        }
    }

    private bool _engineRunning;

    /// <summary>Use fuel and stop when the tank is empty.</summary>
    public bool UseFuel = true;

    /// <summary>Fuel in the tank, 0 … <see cref="FullTank"/>.</summary>
    public float FuelTank
    {
        get => _fuelTank;
        set => _fuelTank = float.IsFinite(value) ? Math.Clamp(value, 0f, FullTank) : _fuelTank;
    }

    /// <summary>
    /// Fuel burnt by driving since this was last set (to 0 when a level's bill starts afresh); refuelling
    /// and setting the tank leave it alone.
    /// </summary>
    public float FuelUsed
    {
        get => _fuelUsed;
        set => _fuelUsed = float.IsFinite(value) ? MathF.Max(0f, value) : _fuelUsed;
    }

    private float _fuelUsed;

    /// <summary>The engine's fuel feed, 0–1: drive and consumption scale with it; starting the engine sets it to 1.</summary>
    public float FuelInput
    {
        get => _fuelInput;
        set => _fuelInput = Clamp01(value);
    }

    private float _fuelInput = 1f;

    /// <summary>Fuel units per second at full throttle and 50 km/h (more or less in proportion to both).</summary>
    public float FuelConsumption = 0.08f;

    /// <summary>Raised once each time the tank runs dry while the engine runs.</summary>
    public event Action? OutOfFuel;

    /// <summary>Starts the engine; with fuel in use and an empty tank it does not start.</summary>
    public void StartEngine()
    {
        if (UseFuel && _fuelTank <= 0f)
        {
            _engineRunning = false;
            _stalledForFuel = true;
            return;
        }
        _stalledForFuel = false;
        _engineRunning = true;
        _fuelInput = 1f;
    }

    /// <summary>Stops the engine: no more drive; the vehicle rolls and can still brake.</summary>
    public void KillEngine()
    {
        _stalledForFuel = false;
        _engineRunning = false;
    }

    // ----- limits and tuning -----

    /// <summary>Top speed in km/h (never negative).</summary>
    public float MaxSpeed
    {
        get => _maxSpeed;
        set => _maxSpeed = float.IsFinite(value) ? MathF.Max(0f, value) : _maxSpeed;
    }

    /// <summary>Sets the top speed in km/h (the garage's speed stat and cruise control).</summary>
    public void SetMaxSpeed(float kmh) => MaxSpeed = kmh;

    /// <summary>The engine's pull; the drive force at a standstill is this × <see cref="DriveForcePerTorque"/> newtons.</summary>
    public float MaxEngineTorque = 2000f;

    /// <summary>Brake strength; full braking decelerates by this × <see cref="BrakeForcePerTorque"/> / mass, up to tyre grip.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : _brakeTorque;
    }

    public void SetBrakeTorque(float torque) => BrakeTorque = torque;

    public float DriveForcePerTorque = 8.5f;
    public float BrakeForcePerTorque = 10f;

    /// <summary>Front-wheel angle in degrees at full lock at a standstill.</summary>
    public float SteerAngle = 38f;

    /// <summary>Front-wheel angle in degrees at full lock at <see cref="HighSpeedSteerAngleAtSpeed"/> and above.</summary>
    public float HighSpeedSteerAngle = 12f;

    /// <summary>Speed in km/h at which full lock has narrowed to <see cref="HighSpeedSteerAngle"/>.</summary>
    public float HighSpeedSteerAngleAtSpeed = 100f;

    /// <summary>How fast the front wheels turn away from straight ahead, in degrees per second.</summary>
    public float SteerSpeed = 90f;

    /// <summary>How fast the front wheels come back towards straight ahead, in degrees per second (faster than they turn out, as a wheel let go runs back).</summary>
    public float SteerReturnSpeed = 180f;

    /// <summary>Distance between the axles in metres (sets the turning circle).</summary>
    public float Wheelbase = 6.2f;

    /// <summary>Top speed backwards, in km/h.</summary>
    public float ReverseMaxSpeed = 18f;

    /// <summary>Sideways acceleration the tyres carry, m/s²; the turn rate is held below it.</summary>
    public float MaxLateralAcceleration = 4f;

    /// <summary>Share of the sideways speed cancelled each step (1: no sliding at all).</summary>
    public float LateralGrip = 1f;

    /// <summary>Body lean in degrees per m/s² of sideways and of forward acceleration.</summary>
    public float RollPerAcceleration = 0.9f;
    public float PitchPerAcceleration = 0.6f;

    /// <summary>The visual body that leans (a child of this object); optional.</summary>
    public Transform? BodyVisual;

    // ----- read-outs -----

    /// <summary>Forward speed in km/h, without sign.</summary>
    public float Speed => MathF.Abs(SignedSpeed);

    /// <summary>Forward speed in km/h, negative when rolling backwards.</summary>
    public float SignedSpeed { get; private set; }

    /// <summary>Sideways speed in m/s (positive to the right), as of the last step.</summary>
    public float LateralSpeed { get; private set; }

    /// <summary>Current front-wheel angle in degrees, positive to the right.</summary>
    public float CurrentSteerAngle { get; private set; }

    /// <summary>Full-lock wheel angle at the current speed.</summary>
    public float MaxSteerAngleNow => SteerLimitAt(Speed);

    /// <summary>Engine revolutions per minute (0 with the engine off), for the engine sound.</summary>
    public float Rpm { get; private set; }

    public float IdleRpm = 700f;
    public float MaxRpm = 2600f;

    public int GearCount = 6;

    /// <summary>−1 reverse, 0 neutral, 1…<see cref="GearCount"/> forward.</summary>
    public int Gear { get; private set; } = 1;

    public bool IsReversing => _reverse;

    /// <summary>Lean of the body in degrees about its forward axis; positive leans left (outwards in a right turn).</summary>
    public float BodyRoll { get; private set; }

    /// <summary>Pitch of the body in degrees; positive dips the nose (braking), negative lifts it (pulling away).</summary>
    public float BodyPitch { get; private set; }

    /// <summary>Metres rolled, signed (backwards counts down); wheels spin by it.</summary>
    public float DistanceTravelled { get; private set; }

    public Rigidbody? Body => _body is { IsDestroyed: false } ? _body : _body = GetComponent<Rigidbody>();

    /// <summary>
    /// Full-lock wheel angle at <paramref name="kmh"/>: from <see cref="SteerAngle"/> narrowing to the high-speed
    /// angle on a gentle ease-out curve: at half the speed five eighths of the narrowing is done, so a held key
    /// at town speed turns a street corner rather than a hairpin while a crawl still gets nearly full lock.
    /// </summary>
    public float SteerLimitAt(float kmh)
    {
        var at = HighSpeedSteerAngleAtSpeed;
        var t = at <= 0f ? 1f : Math.Clamp(MathF.Abs(kmh) / at, 0f, 1f);
        t *= 1.5f - 0.5f * t;
        return SteerAngle + (HighSpeedSteerAngle - SteerAngle) * t;
    }

    /// <summary>Puts the gearbox in a gear (−1 reverse, 0 neutral, 1…<see cref="GearCount"/>); it shifts by itself from there.</summary>
    public void ChangeGear(int gear)
    {
        Gear = Math.Clamp(gear, -1, Math.Max(1, GearCount));
        _reverse = Gear < 0;
        _standstillBrakeTime = 0f;
        _shiftLeft = ShiftTime;
    }

    /// <summary>
    /// Stops the vehicle dead and places it: zero velocity and turn, the given position, and the heading of
    /// <paramref name="rotation"/> (its tilt dropped: the vehicle stands level). Steering, lean and gearbox
    /// start afresh in first gear.
    /// </summary>
    public void ResetTo(Vector3 position, Quaternion rotation)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var level = MathF.Abs(fwd.X) + MathF.Abs(fwd.Z) < 1e-5f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z));
        var body = Body;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        // writing the transform teleports the body at the next physics step
        Transform.SetPositionAndRotation(position, level);
        body?.WakeUp();
        SignedSpeed = 0f;
        LateralSpeed = 0f;
        CurrentSteerAngle = 0f;
        BodyRoll = BodyPitch = 0f;
        _rollRate = _pitchRate = 0f;
        _frontGround = _rearGround = float.NaN;   // a placed bus feels no kerb on its first step
        _reverse = false;
        Gear = 1;
        _shiftLeft = 0f;
        _standstillBrakeTime = 0f;
        ApplyBodyLean();
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
