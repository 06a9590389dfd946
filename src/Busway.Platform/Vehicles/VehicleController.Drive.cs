using System.Numerics;

namespace Busway.Platform;

/// <summary>The physics step of <see cref="VehicleController"/>: drive, brakes, grip, steering, gears, fuel and lean.</summary>
public sealed partial class VehicleController
{
    private const float Gravity = 9.81f;

    /// <summary>Top speed of each forward gear in km/h, before the box shifts up.</summary>
    private static readonly float[] GearTops = [16f, 30f, 46f, 64f, 86f, 1000f];

    private bool _reverse;
    private float _standstillBrakeTime;
    private float _shiftLeft;
    private float _rollRate, _pitchRate;
    private float _rpmTarget;
    private float _frontGround = float.NaN, _rearGround = float.NaN;

    /// <summary>Nose pitch rate in degrees per second given by a step of one metre under an axle at 5 m/s (a kerb's jolt).</summary>
    public float KerbJolt = 240f;

    /// <summary>The surface drag under the axles this step, as a share of the weight (0 on the road).</summary>
    public float SurfaceDrag { get; private set; }

    /// <summary>Seconds a shift cuts the drive.</summary>
    public float ShiftTime = 0.3f;

    /// <summary>Rolling resistance as a share of the weight.</summary>
    public float RollingResistance = 0.012f;

    /// <summary>Air drag in newtons per (m/s)².</summary>
    public float AirDrag = 2f;

    /// <summary>Speed in m/s at which the pull has fallen to half (the engine's power runs out).</summary>
    public float PowerFadeSpeed = 20f;

    /// <summary>Deceleration in m/s² of the engine holding back when the throttle is off in gear.</summary>
    public float EngineBraking = 0.2f;

    /// <summary>Deceleration in m/s² when above a lowered top speed.</summary>
    public float OverspeedBraking = 1.5f;

    /// <summary>The strongest braking the tyres allow, m/s².</summary>
    public float MaxBrakeDeceleration = 7.5f;

    protected internal override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        var body = Body;
        if (ReadPlayerInputs)
        {
            var inputs = VehicleInputs.Current;
            ThrottleInput = inputs.ThrottleInput;
            BrakeInput = inputs.BrakeInput;
            SteerInput = inputs.SteerInput;
        }
        if (_stalledForFuel && _fuelTank > 0f) StartEngine();

        if (body is null || body.IsKinematic)
        {
            SignedSpeed = 0f;
            LateralSpeed = 0f;
            _frontGround = float.NaN;
            UpdateRpm(0f, dt);
            SettleLean(0f, 0f, dt);
            return;
        }

        var throttle = CanControl ? _throttle : 0f;
        var brake = CanControl ? _brake : 0f;
        var steer = CanControl ? _steer : 0f;

        var rotation = Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var velocity = body.Velocity;
        var vF = Vector3.Dot(velocity, fwd);
        var vL = Vector3.Dot(velocity, right);
        var grounded = IsOnGround(body);

        // direction: hold the brake at a standstill to reverse, the throttle to go forward again
        var still = MathF.Abs(vF) < 0.4f;
        if (!_reverse)
        {
            if (still && brake > 0.1f && throttle < 0.05f) _standstillBrakeTime += dt;
            else _standstillBrakeTime = 0f;
            if (_standstillBrakeTime >= 0.35f) SetReverse(true);
        }
        else if (still && throttle > 0.1f && brake < 0.05f)
        {
            SetReverse(false);
        }
        var drive = _reverse ? brake : throttle;
        var braking = _reverse ? throttle : brake;
        var dir = _reverse ? -1f : 1f;
        if (Gear == 0 && drive > 0.05f) Gear = _reverse ? -1 : 1;

        var mass = MathF.Max(1f, body.Mass);
        var accel = 0f;
        var engineOn = _engineRunning && _fuelInput > 0f;
        var along = vF * dir;               // speed in the drive direction
        var limit = (_reverse ? MathF.Min(ReverseMaxSpeed, _maxSpeed) : _maxSpeed) / 3.6f;

        // resistances (never push the vehicle the other way); a pavement drags more the faster it is taken
        SampleSurface(fwd, vF, grounded);
        var resist = (RollingResistance + SurfaceDrag * (1f + MathF.Abs(vF) / 10f)) * Gravity + AirDrag * vF * vF / mass;
        if (engineOn && drive <= 0.01f && Gear != 0) resist += EngineBraking;
        if (MathF.Abs(vF) < 0.01f) resist = 0f;

        var driveUsed = 0f;
        if (grounded && engineOn && drive > 0f && Gear != 0)
        {
            var power = 1f / (1f + MathF.Max(along, 0f) / MathF.Max(0.1f, PowerFadeSpeed));
            var shiftCut = _shiftLeft > 0f ? 0.3f : 1f;
            var force = drive * _fuelInput * MaxEngineTorque * DriveForcePerTorque * power * shiftCut;
            // governor: never more than brings the vehicle to its limit this step
            var resistAlong = along > 0f ? resist * mass : 0f;
            var cap = MathF.Max(0f, mass * (limit - along) / dt + resistAlong);
            force = MathF.Min(force, cap);
            accel += dir * force / mass;
            driveUsed = force > 0f ? drive : 0f;
        }

        var slow = 0f;   // deceleration towards a standstill, m/s²
        if (grounded)
        {
            slow += resist;
            if (braking > 0f) slow += MathF.Min(braking * _brakeTorque * BrakeForcePerTorque / mass, MaxBrakeDeceleration);
            if (MathF.Abs(vF) > limit + 0.05f) slow += OverspeedBraking;
        }
        var newVF = vF + accel * dt;
        if (slow > 0f && newVF != 0f)
        {
            var s = MathF.Sign(newVF);
            var reduced = newVF - s * slow * dt;
            // braking and drag stop the vehicle; they never drive it backwards
            newVF = MathF.Sign(reduced) != s ? 0f : reduced;
            if (MathF.Abs(vF) > limit + 0.05f && MathF.Abs(newVF) < limit && braking <= 0f && accel == 0f) newVF = s * limit;
        }

        // steering: wheels turn towards the wanted angle; the turn rate follows the wheel angle
        var kmhNow = MathF.Abs(newVF) * 3.6f;
        var wanted = steer * SteerLimitAt(kmhNow);
        var outward = MathF.Abs(wanted) > MathF.Abs(CurrentSteerAngle) && MathF.Sign(wanted) != -MathF.Sign(CurrentSteerAngle);
        CurrentSteerAngle = MoveTowards(CurrentSteerAngle, wanted, (outward ? SteerSpeed : SteerReturnSpeed) * dt);
        var yawRate = 0f;
        if (grounded)
        {
            yawRate = newVF * MathF.Tan(CurrentSteerAngle * (MathF.PI / 180f)) / MathF.Max(0.5f, Wheelbase);
            var speedAbs = MathF.Abs(newVF);
            if (speedAbs > 0.1f)
            {
                var maxYaw = MaxLateralAcceleration / speedAbs;
                yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);
            }
        }

        // grip: cancel sliding; aim the velocity along the heading at mid-step so the turn leaves no slip
        var newVL = grounded ? vL * (1f - Math.Clamp(LateralGrip, 0f, 1f)) : vL;
        var mid = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * dt * 0.5f);
        var fwdMid = Vector3.Transform(fwd, mid);
        var rightMid = new Vector3(fwdMid.Z, 0f, -fwdMid.X);
        var horizontal = grounded ? fwdMid * newVF + rightMid * newVL : fwd * newVF + right * newVL;
        body.Velocity = new Vector3(horizontal.X, velocity.Y, horizontal.Z);
        if (grounded)
        {
            var w = body.AngularVelocity;
            body.AngularVelocity = new Vector3(w.X, yawRate, w.Z);
        }

        SignedSpeed = newVF * 3.6f;
        LateralSpeed = newVL;
        DistanceTravelled += newVF * dt;

        UseFuelFor(driveUsed, dt);
        UpdateGears(dt);
        UpdateRpm(drive, dt);
        var longAccel = (newVF - vF) / dt * MathF.Sign(newVF == 0f ? vF : newVF);
        SettleLean(newVF * yawRate, longAccel, dt);
    }

    /// <summary>The wheels touch the road: the body rests, or hangs within a few centimetres of the ground while the height model settles.</summary>
    private bool IsOnGround(Rigidbody body)
    {
        if (body.IsGrounded) return true;
        var p = Transform.Position;
        var sampler = Engine.Current.FindSystem<PhysicsWorld>()?.GroundHeightAt;
        var ground = sampler?.Invoke(p.X, p.Z) ?? body.GroundHeight;
        return p.Y - ground < 0.15f;
    }

    /// <summary>
    /// Reads the ground under both axles: the surface drag (each axle counts half) and, where the ground
    /// height under an axle steps (a kerb), a jolt of the body's pitch: the nose lifts as the front wheels
    /// climb and dips as the rear ones do, the other way round coming down.
    /// </summary>
    private void SampleSurface(Vector3 fwd, float vF, bool grounded)
    {
        var world = Engine.Current.FindSystem<PhysicsWorld>();
        var p = Transform.Position;
        var half = fwd * (MathF.Max(0.5f, Wheelbase) * 0.5f);
        float fx = p.X + half.X, fz = p.Z + half.Z, rx = p.X - half.X, rz = p.Z - half.Z;
        var drag = world?.GroundDragAt;
        SurfaceDrag = drag is null ? 0f : MathF.Max(0f, (drag(fx, fz) + drag(rx, rz)) * 0.5f);
        var height = world?.GroundHeightAt;
        if (height is null) return;
        float front = height(fx, fz), rear = height(rx, rz);
        if (grounded && float.IsFinite(_frontGround))
        {
            var pace = Math.Clamp(MathF.Abs(vF) / 5f, 0.3f, 1.5f);
            var stepFront = front - _frontGround;
            var stepRear = rear - _rearGround;
            if (MathF.Abs(stepFront) > 0.02f) _pitchRate -= stepFront * KerbJolt * pace;
            if (MathF.Abs(stepRear) > 0.02f) _pitchRate += stepRear * KerbJolt * pace;
        }
        _frontGround = front;
        _rearGround = rear;
    }

    private void SetReverse(bool on)
    {
        _reverse = on;
        _standstillBrakeTime = 0f;
        Gear = on ? -1 : 1;
        _shiftLeft = ShiftTime;
    }

    private void UseFuelFor(float drive, float dt)
    {
        if (!UseFuel || !_engineRunning || drive <= 0f) return;
        var use = FuelConsumption * _fuelInput * drive * (Speed / 50f) * dt;
        if (use <= 0f) return;
        _fuelUsed += MathF.Min(use, _fuelTank);
        _fuelTank = MathF.Max(0f, _fuelTank - use);
        if (_fuelTank > 0f) return;
        _engineRunning = false;
        _stalledForFuel = true;
        OutOfFuel?.Invoke();
    }

    private void UpdateGears(float dt)
    {
        if (_shiftLeft > 0f) _shiftLeft = MathF.Max(0f, _shiftLeft - dt);
        if (_reverse || Gear <= 0) return;
        var kmh = Speed;
        var top = Math.Min(GearCount, GearTops.Length);
        if (Gear > top) Gear = top;
        if (Gear < top && kmh > GearTops[Gear - 1])
        {
            Gear++;
            _shiftLeft = ShiftTime;
        }
        else if (Gear > 1 && kmh < GearTops[Gear - 2] * 0.8f)
        {
            Gear--;
            _shiftLeft = ShiftTime * 0.5f;
        }
    }

    private void UpdateRpm(float drive, float dt)
    {
        if (!_engineRunning)
        {
            _rpmTarget = 0f;
        }
        else
        {
            var kmh = Speed;
            float band;
            if (Gear < 0) band = MathF.Max(1f, ReverseMaxSpeed);
            else if (Gear == 0) band = 0f;
            else
            {
                band = GearTops[Math.Min(Gear, GearTops.Length) - 1];
                if (Gear >= Math.Min(GearCount, GearTops.Length)) band = MathF.Max(GearTops[^2] + 20f, _maxSpeed);
            }
            var fromSpeed = band <= 0f ? 0f : Math.Clamp(kmh / band, 0f, 1f);
            var rev = MathF.Max(fromSpeed, drive * 0.35f);
            _rpmTarget = IdleRpm + (MaxRpm - IdleRpm) * rev;
        }
        // the needle follows quickly upwards and falls back a little slower
        var rate = _rpmTarget > Rpm ? 6f : 3f;
        Rpm += (_rpmTarget - Rpm) * (1f - MathF.Exp(-rate * dt));
        if (!_engineRunning && Rpm < 5f) Rpm = 0f;
    }

    /// <summary>Springs the lean towards what the accelerations ask for, with a little overshoot.</summary>
    private void SettleLean(float lateralAccel, float longAccel, float dt)
    {
        var targetRoll = Math.Clamp(lateralAccel * RollPerAcceleration, -6f, 6f);
        var targetPitch = Math.Clamp(-longAccel * PitchPerAcceleration, -4f, 4f);
        const float stiffness = 45f, damping = 10f;
        _rollRate += ((targetRoll - BodyRoll) * stiffness - _rollRate * damping) * dt;
        _pitchRate += ((targetPitch - BodyPitch) * stiffness - _pitchRate * damping) * dt;
        BodyRoll += _rollRate * dt;
        BodyPitch += _pitchRate * dt;
        ApplyBodyLean();
    }

    private void ApplyBodyLean()
    {
        if (BodyVisual is null || BodyVisual.IsDestroyed) return;
        BodyVisual.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, BodyPitch * (MathF.PI / 180f), BodyRoll * (MathF.PI / 180f));
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
