using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A chase camera rig: keeps its object <see cref="FollowDistance"/> behind and <see cref="Height"/> above
/// its <see cref="Target"/>, swings round behind it with a lag, looks a little ahead of it (more at speed)
/// and leans with the vehicle's body roll. The rig's children (a pivot, then the camera) sit at local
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
    public float PositionDamping = 6f;

    /// <summary>How fast it swings round behind the target (per second).</summary>
    public float RotationDamping = 3f;

    /// <summary>Fraction of the vehicle's body roll the camera leans by.</summary>
    public float RollFactor = 0.35f;

    /// <summary>A target jump longer than this (metres in one frame) places the camera at once.</summary>
    public float SnapDistance = 25f;

    /// <summary>Places the camera behind the target at once on the next frame.</summary>
    public void Snap() => _placed = false;

    protected internal override void OnEnable() => _placed = false;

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
        }
        else
        {
            return; // paused: hold still
        }

        if (_position.Y < targetPos.Y + 0.5f) _position.Y = targetPos.Y + 0.5f;
        var ahead = new Vector3(MathF.Sin(targetYaw), 0f, MathF.Cos(targetYaw)) * (LookAhead * MathF.Min(kmh / 60f, 1f));
        var look = targetPos + new Vector3(0f, LookHeight, 0f) + ahead;
        Transform.Position = _position;
        var dir = look - _position;
        if (dir.LengthSquared() < 1e-6f) return;
        var rotation = Transform.LookRotation(dir, Vector3.UnitY);
        Transform.Rotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _roll * (MathF.PI / 180f));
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
