using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A chase camera rig: keeps its object <see cref="FollowDistance"/> behind and <see cref="Height"/> above
/// its <see cref="Target"/>, swings round behind it firmly, looks a little ahead of it (more at speed) and a
/// little into a bend (by the target's turn rate), and leans with the vehicle's body roll. It never looks
/// through a wall: when a solid collider on <see cref="ObstacleMask"/> stands on the line of sight from the
/// target to where the camera would be, the camera comes in along that line to just short of it at once,
/// and eases back out once the way is clear. Pulled in nearer than the vehicle's own body reaches (a bus
/// backed against a building), it never stands inside that body: it rises over the roof and looks down
/// over it, ahead past the front. The rig's children (a pivot, then the camera) sit at local
/// zero, so shakes and nudges applied to them come on top of the follow. Runs in <see cref="LateUpdate"/>
/// after the vehicle moved, smoothing in game time: while the time scale is 0 the camera holds still.
/// The first frame, and any frame where the target jumped further than <see cref="SnapDistance"/> (a
/// reset), places the camera at once instead of gliding.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private bool _placed;
    private float _yaw;
    private Vector3 _position;
    private Vector3 _lastTargetPosition;
    private float _roll;
    private float _lastTargetYaw;
    private float _turnRate;
    private float _pull = 1f;
    private Bounds _body;
    private bool _bodyKnown;

    public Transform? Target;

    /// <summary>The vehicle whose speed and body roll the camera uses; found on the target when not set.</summary>
    public VehicleController? Vehicle;

    /// <summary>Distance behind the target along the ground, in metres.</summary>
    public float FollowDistance = 13f;

    /// <summary>Height above the target's origin, in metres.</summary>
    public float Height = 5f;

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight = 2f;

    /// <summary>Metres ahead of the target the camera looks at full speed (scaled by speed / 60 km/h).</summary>
    public float LookAhead = 5f;

    /// <summary>Extra distance per km/h of speed, so the view opens up when fast.</summary>
    public float DistancePerKmh = 0.03f;

    /// <summary>How fast the camera closes on where it wants to be (per second; higher is stiffer).</summary>
    public float PositionDamping = 12f;

    /// <summary>How fast it swings round behind the target (per second): firm enough that a bend never turns the bus side-on in the picture.</summary>
    public float RotationDamping = 8f;

    /// <summary>Seconds of the target's turn rate the view aims ahead into a bend (0: straight behind).</summary>
    public float TurnLookSeconds = 0.35f;

    /// <summary>The most the view aims into a bend, in degrees.</summary>
    public float MaxTurnLook = 12f;

    /// <summary>Layers whose solid colliders the camera never looks through.</summary>
    public int ObstacleMask = Physics.AllLayers;

    /// <summary>Metres the camera keeps in front of an obstacle on its line of sight.</summary>
    public float ObstacleClearance = 0.6f;

    /// <summary>The closest, in metres along the ground, an obstacle can pull the camera to its target.</summary>
    public float MinPullDistance = 2.5f;

    /// <summary>The view aims this many degrees into the current bend (positive: to the right).</summary>
    public float TurnLookDegrees { get; private set; }

    /// <summary>True while an obstacle holds the camera in closer than it wants to be.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>
    /// The vehicle's body as a box in the target's own frame. Left empty, the camera measures it from the solid
    /// colliders of the vehicle's rigidbody.
    /// </summary>
    public Bounds BodyBox;

    /// <summary>Metres the camera keeps off the sides and ends of the body.</summary>
    public float BodyClearance = 0.8f;

    /// <summary>Metres above the roof the camera stands when it has to rise over the body: high enough to see the road past the front.</summary>
    public float RoofClearance = 1.5f;

    /// <summary>True while the camera stands raised over the vehicle's roof, pulled in nearer than its body reaches.</summary>
    public bool OverRoof { get; private set; }

    /// <summary>Fraction of the vehicle's body roll the camera leans by.</summary>
    public float RollFactor = 0.35f;

    /// <summary>A target jump longer than this (metres in one frame) places the camera at once.</summary>
    public float SnapDistance = 25f;

    /// <summary>Places the camera behind the target at once on the next frame.</summary>
    public void Snap()
    {
        _placed = false;
        _bodyKnown = false;
    }

    protected internal override void OnEnable() => Snap();

    protected internal override void LateUpdate()
    {
        if (Target is null || Target.IsDestroyed) return;
        var dt = Time.deltaTime;
        var targetPos = Target.Position;
        if (_placed && Vector3.Distance(targetPos, _lastTargetPosition) > SnapDistance) _placed = false;
        _lastTargetPosition = targetPos;
        Vehicle ??= Target.GetComponent<VehicleController>() ?? Target.GetComponentInParent<VehicleController>();

        var fwd = Target.Forward;
        var targetYaw = MathF.Atan2(fwd.X, fwd.Z);
        var signedKmh = Vehicle?.SignedSpeed ?? 0f;
        var kmh = MathF.Abs(signedKmh);

        if (!_placed)
        {
            _yaw = targetYaw;
            _roll = 0f;
            _turnRate = 0f;
            _pull = 1f;
            _position = Desired(targetPos, _yaw, kmh);
            _placed = true;
        }
        else if (dt > 0f)
        {
            // Reversing slowly keeps the view where it is rather than swinging to the front.
            if (signedKmh > -3f) _yaw = LerpAngle(_yaw, targetYaw, 1f - MathF.Exp(-RotationDamping * dt));
            var desired = Desired(targetPos, _yaw, kmh);
            _position = Vector3.Lerp(_position, desired, 1f - MathF.Exp(-PositionDamping * dt));
            var wantedRoll = (Vehicle?.BodyRoll ?? 0f) * RollFactor;
            _roll += (wantedRoll - _roll) * (1f - MathF.Exp(-4f * dt));
            var rate = LerpAngle(0f, targetYaw - _lastTargetYaw, 1f) / dt;
            _turnRate += (rate - _turnRate) * (1f - MathF.Exp(-5f * dt));
        }
        else
        {
            return; // paused: hold still
        }
        _lastTargetYaw = targetYaw;

        if (_position.Y < targetPos.Y + 0.5f) _position.Y = targetPos.Y + 0.5f;
        var pivot = targetPos + new Vector3(0f, LookHeight, 0f);
        var shown = OffBody(Unblocked(pivot, _position, dt), out var lift);
        var heading = new Vector3(MathF.Sin(targetYaw), 0f, MathF.Cos(targetYaw));
        var ahead = heading * (LookAhead * MathF.Min(kmh / 60f, 1f));
        // raised over the roof, the view looks past the front rather than down at the roof
        if (lift > 0f) ahead += heading * (MathF.Min(lift, 1f) * MathF.Max(_body.Max.Z, 0f));
        var look = pivot + ahead;
        Transform.Position = shown;
        var dir = look - shown;
        if (dir.LengthSquared() < 1e-6f) return;
        var limit = MaxTurnLook * (MathF.PI / 180f);
        var bend = signedKmh > 1f ? Math.Clamp(_turnRate * TurnLookSeconds, -limit, limit) : 0f;
        TurnLookDegrees = bend * (180f / MathF.PI);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bend) * Transform.LookRotation(dir, Vector3.UnitY);
        Transform.Rotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _roll * (MathF.PI / 180f));
    }

    /// <summary>
    /// Where the camera may stand on the way from <paramref name="pivot"/> to <paramref name="wanted"/>: short of
    /// the first solid obstacle at once, easing back out (never past an obstacle) once the line is clear.
    /// </summary>
    private Vector3 Unblocked(Vector3 pivot, Vector3 wanted, float dt)
    {
        var flat = new Vector3(wanted.X - pivot.X, 0f, wanted.Z - pivot.Z).Length();
        var allowed = 1f;
        var world = Engine.Current.FindSystem<PhysicsWorld>();
        if (flat > 1e-3f && world is not null
            && world.Linecast(pivot, wanted + (wanted - pivot) * (ObstacleClearance / flat), out var hit, ObstacleMask, Vehicle?.Body))
        {
            var keep = MathF.Max(MathF.Min(MinPullDistance, flat), hit.Distance - ObstacleClearance);
            allowed = Math.Clamp(keep / flat, 0f, 1f);
        }
        _pull = allowed < _pull ? allowed : MathF.Min(allowed, _pull + (1f - MathF.Exp(-3f * dt)) * (1f - _pull) + 0.2f * dt);
        PulledIn = _pull < 0.999f;
        return pivot + (wanted - pivot) * _pull;
    }

    /// <summary>
    /// Lifts <paramref name="at"/> out of the vehicle's body: over the body's footprint (grown by the clearance)
    /// the camera stands at least <see cref="RoofClearance"/> above the roof, and beside it under a 45-degree slope falling
    /// away from the roof's edge, so it rises smoothly as it comes near. <paramref name="lift"/> is how far it rose.
    /// </summary>
    private Vector3 OffBody(Vector3 at, out float lift)
    {
        lift = 0f;
        OverRoof = false;
        if (!_bodyKnown) _bodyKnown = MeasureBody();
        if (!_bodyKnown || Target is null) return at;
        var local = Target.InverseTransformPoint(at);
        var min = _body.Min;
        var max = _body.Max;
        var dx = MathF.Max(0f, MathF.Max(min.X - BodyClearance - local.X, local.X - max.X - BodyClearance));
        var dz = MathF.Max(0f, MathF.Max(min.Z - BodyClearance - local.Z, local.Z - max.Z - BodyClearance));
        var floor = max.Y + RoofClearance - MathF.Sqrt(dx * dx + dz * dz);
        if (!(local.Y < floor)) return at;
        lift = floor - local.Y;
        OverRoof = true;
        return Target.TransformPoint(local with { Y = floor });
    }

    /// <summary>Takes <see cref="BodyBox"/>, or the box round the vehicle's solid colliders; false while there is neither yet.</summary>
    private bool MeasureBody()
    {
        if (BodyBox.Size != Vector3.Zero)
        {
            _body = BodyBox;
            return true;
        }
        if (Target is null || Vehicle?.Body is not { } rb) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in rb.Parts)
        {
            if (part.Placement != Placement.BodyPart) continue;
            var (centre, half) = part switch
            {
                BoxCollider box => (box.Center, box.Size * 0.5f),
                SphereCollider ball => (ball.Center, new Vector3(ball.Radius)),
                _ => (Vector3.Zero, Vector3.Zero),
            };
            var toTarget = part.Transform.WorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = centre + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var local = Target.InverseTransformPoint(Vector3.Transform(p, toTarget));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        if (!(max.X >= min.X)) return false;
        _body = Bounds.FromMinMax(min, max);
        return true;
    }

    private Vector3 Desired(Vector3 target, float yaw, float kmh)
    {
        var distance = MathF.Max(0f, FollowDistance + DistancePerKmh * kmh);
        return target + new Vector3(-MathF.Sin(yaw) * distance, Height, -MathF.Cos(yaw) * distance);
    }

    /// <summary>Interpolates radians the short way round.</summary>
    internal static float LerpAngle(float from, float to, float t)
    {
        var delta = to - from;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        return from + delta * t;
    }
}
