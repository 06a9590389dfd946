using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// The garage showroom's camera: circles its <see cref="Target"/> at <see cref="Distance"/> and
/// <see cref="Pitch"/>, turned by dragging the pointer across the window (when <see cref="ReadPointerDrag"/>
/// is set) and by <see cref="HorizontalInput"/>, which other behaviours set each frame and which is used up
/// by the frame that reads it. With <see cref="AutoRotate"/> it turns slowly by itself once nobody has
/// touched it for <see cref="AutoRotateDelay"/> seconds. It runs in real time (menus keep turning at any
/// time scale) in <see cref="LateUpdate"/>, and eases towards the wanted angle.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    private float _shownYaw;
    private bool _placed;
    private bool _dragging;
    private Vector2 _lastPointer;
    private float _idle;

    public Transform? Target;

    /// <summary>Offset from the target's origin of the point circled and looked at.</summary>
    public Vector3 TargetOffset = new(0f, 1.5f, 0f);

    public float Distance = 14f;

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch = 15f;

    public float MinPitch = 2f;
    public float MaxPitch = 60f;

    /// <summary>Wanted angle round the target in degrees (0: the camera in front of the target, on its +z side).</summary>
    public float Yaw = 30f;

    /// <summary>Degrees of turn per pixel of horizontal drag.</summary>
    public float DragSensitivity = 0.3f;

    /// <summary>Degrees of pitch per pixel of vertical drag (0 keeps the pitch fixed).</summary>
    public float PitchSensitivity = 0.1f;

    /// <summary>Degrees of turn per unit of <see cref="HorizontalInput"/>.</summary>
    public float InputDegrees = 3f;

    public bool ReadPointerDrag = true;

    /// <summary>This frame's turn input (an axis value); used up when read.</summary>
    public float HorizontalInput;

    public bool AutoRotate;

    /// <summary>Degrees per second of the automatic turn.</summary>
    public float AutoRotateSpeed = 12f;

    /// <summary>Real seconds without input before the automatic turn starts.</summary>
    public float AutoRotateDelay = 3f;

    /// <summary>How fast the shown angle follows the wanted one (per second; 0 follows at once).</summary>
    public float Damping = 8f;

    /// <summary>The user is turning the camera this frame (drag or input).</summary>
    public bool IsTurning { get; private set; }

    protected internal override void OnEnable()
    {
        _placed = false;
        _dragging = false;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.unscaledDeltaTime;
        var turn = HorizontalInput * InputDegrees;
        HorizontalInput = 0f;
        var pitchTurn = 0f;

        if (ReadPointerDrag)
        {
            var input = Engine.Current.Input;
            if (input.PointerDown)
            {
                var p = input.PointerPosition;
                if (_dragging && !input.PointerPressed)
                {
                    var d = p - _lastPointer;
                    turn += d.X * DragSensitivity;
                    pitchTurn += d.Y * PitchSensitivity;
                }
                _dragging = true;
                _lastPointer = p;
            }
            else
            {
                _dragging = false;
            }
        }

        IsTurning = turn != 0f || pitchTurn != 0f;
        if (IsTurning) _idle = 0f;
        else _idle += dt;
        Yaw += turn;
        Pitch = Math.Clamp(Pitch + pitchTurn, MinPitch, MaxPitch);
        if (AutoRotate && _idle >= AutoRotateDelay) Yaw += AutoRotateSpeed * dt;
        Yaw = EulerMath.Wrap(Yaw);

        if (!_placed || Damping <= 0f)
        {
            _shownYaw = Yaw;
            _placed = true;
        }
        else
        {
            var t = 1f - MathF.Exp(-Damping * dt);
            _shownYaw = FollowCamera.LerpAngle(_shownYaw * (MathF.PI / 180f), Yaw * (MathF.PI / 180f), t) * (180f / MathF.PI);
        }
        Place();
    }

    private void Place()
    {
        if (Target is null || Target.IsDestroyed) return;
        var centre = Target.Position + TargetOffset;
        var yaw = _shownYaw * (MathF.PI / 180f);
        var pitch = Pitch * (MathF.PI / 180f);
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * Distance;
        Transform.Position = centre + offset;
        Transform.LookAt(centre);
    }
}
