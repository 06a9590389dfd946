using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// A physics body for its object and the colliders on it and below it. The body moves on the ground plane
/// (x and z, turning about y); its height is kept here by a simple vertical model in game time: gravity
/// pulls it down to <see cref="GroundHeight"/> (or the world's ground sampler), and a stiff, damped ground
/// spring catches it, so a body reset 4 units up falls back and a downward impulse dips it briefly.
/// <para>A kinematic body is moved only by its transform (or <see cref="MovePosition"/>); it pushes
/// dynamic bodies and is never pushed. Writing the transform of a dynamic body teleports it at the next
/// step (it is woken, keeping its velocity). <see cref="Velocity"/> is the centre-of-mass velocity with
/// y the vertical speed; <see cref="AngularVelocity"/>.y is the yaw rate in radians per second (positive
/// turns +z towards +x). Forces act over the next physics step; impulses change the velocity at once.
/// Structural changes (enabling, kinematic flag) take effect at the next step.</para>
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _canSleep = true;
    private Vector3 _velocity;       // plane part used while there is no dynamic body
    private float _yawRate;          // used while there is no dynamic body

    // ----- state kept by the physics world -----
    internal PhysicsWorld? World;
    internal Body? Body;
    internal int Slot = -1;
    internal bool Dirty;
    internal readonly List<Collider> Parts = new(2);
    internal float Height;
    internal float VerticalSpeed;
    internal bool Resting;
    internal Vector3 PendingForce;   // world force for the next step (N)
    internal float PendingTorque;    // plane torque for the next step (N·m, counter-clockwise on the plane)
    internal int SyncedVersion;
    internal Pose2D SyncedPose;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MoveTarget;
    internal Quaternion MoveRotationTarget;

    /// <summary>Moved only by its transform; pushes others, is not pushed, ignores forces and gravity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value)
            {
                var v = Velocity;
                var w = AngularVelocity.Y;
                _isKinematic = true;
                _velocity = v;
                _yawRate = w;
            }
            else
            {
                _isKinematic = false;
                if (Body is { BodyType: BodyType.Dynamic } b)
                {
                    // switched back before the step: hand the kept velocity back to the body
                    b.LinearVelocity = new PVec(_velocity.X, _velocity.Z);
                    b.AngularVelocity = -_yawRate;
                }
            }
            World?.MarkDirty(this);
        }
    }

    /// <summary>Kilograms (at least 0.0001).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? Math.Max(value, 1e-4f) : 1f;
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second (plane and vertical speed).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            if (Body is not null) Body.LinearDamping = _drag;
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            if (Body is not null) Body.AngularDamping = _angularDrag;
        }
    }

    /// <summary>Gravity pulls the body down to the ground.</summary>
    public bool UseGravity = true;

    /// <summary>Height of the ground under this body, unless the world has a ground sampler.</summary>
    public float GroundHeight;

    /// <summary>The body never turns.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>An idle body may fall asleep (costs nothing until something touches or moves it).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Body is not null) Body.SleepingAllowed = value;
        }
    }

    public Vector3 Velocity
    {
        get
        {
            if (!_isKinematic && Body is { BodyType: BodyType.Dynamic } b)
            {
                var v = b.LinearVelocity;
                return new Vector3(v.X, VerticalSpeed, v.Y);
            }
            return new Vector3(_velocity.X, VerticalSpeed, _velocity.Z);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            VerticalSpeed = value.Y;
            if (value.Y != 0f) Resting = false;
            if (!_isKinematic && Body is { BodyType: BodyType.Dynamic } b) b.LinearVelocity = new PVec(value.X, value.Z);
            else _velocity = value;
        }
    }

    /// <summary>Radians per second; only y (the yaw rate) is used on the plane.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (!_isKinematic && Body is { BodyType: BodyType.Dynamic } b) return new Vector3(0f, -b.AngularVelocity, 0f);
            return new Vector3(0f, _yawRate, 0f);
        }
        set
        {
            if (!float.IsFinite(value.Y)) return;
            if (!_isKinematic && Body is { BodyType: BodyType.Dynamic } b) b.AngularVelocity = _freezeRotation ? 0f : -value.Y;
            else _yawRate = value.Y;
        }
    }

    /// <summary>World position (the transform's); writing it teleports the body at the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>World rotation (the transform's); writing it turns the body at the next step.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Rotational inertia about the yaw axis (kg·m²).</summary>
    public float Inertia => Body is { BodyType: BodyType.Dynamic } b && b.Inertia > 0f ? b.Inertia : _mass * 0.125f;

    /// <summary>The centre of mass in world space (at the body's height).</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? PlaneMath.ToWorld(Body.WorldCenter, Transform.Position.Y) : Transform.Position;

    /// <summary>True while the body rests on the ground (height model).</summary>
    public bool IsGrounded => Resting;

    public bool IsSleeping => Body is not null && !Body.Awake;

    public void Sleep()
    {
        if (Body is not null) Body.Awake = false;
    }

    public void WakeUp()
    {
        if (Body is not null) Body.Awake = true;
    }

    /// <summary>Moves the body to a world position at the next step: a kinematic body travels there (pushing what is in the way), a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTarget = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation at the next step (like <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = rotation;
        HasMoveRotation = true;
    }

    /// <summary>Adds a world-space force (see <see cref="ForceMode"/>); ignored while kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a force at a world point: off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var c = WorldCenterOfMass;
        var rx = position.X - c.X;
        var rz = position.Z - c.Z;
        var planeTorque = rx * force.Z - rz * force.X;   // counter-clockwise on the plane
        AddTorque(new Vector3(0f, -planeTorque, 0f), mode);
    }

    /// <summary>Adds a torque about the world axes; only y (yaw, positive turns +z towards +x) acts on the plane.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || _freezeRotation || !float.IsFinite(torque.Y)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque -= torque.Y; break;
            case ForceMode.Acceleration: PendingTorque -= torque.Y * Inertia; break;
            case ForceMode.Impulse: AngularVelocity += new Vector3(0f, torque.Y / Inertia, 0f); break;
            case ForceMode.VelocityChange: AngularVelocity += new Vector3(0f, torque.Y, 0f); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (!_isKinematic && Body is { BodyType: BodyType.Dynamic } b)
        {
            var v = b.GetLinearVelocityFromWorldPoint(PlaneMath.ToPlane(worldPoint));
            return new Vector3(v.X, VerticalSpeed, v.Y);
        }
        return Velocity;
    }

    protected internal override void OnEnable()
    {
        World ??= Engine.Current.GetSystem<PhysicsWorld>();
        World.MarkDirty(this);
    }

    protected internal override void OnDisable() => World?.MarkDirty(this);

    internal override void OnAttached() => GameObject.RigidbodyCount++;

    internal override void OnDetached()
    {
        GameObject.RigidbodyCount--;
        World?.MarkDirty(this);
    }

    // ----- plumbing for the physics world -----

    internal bool WantsBody => IsActiveAndEnabled && !IsDestroyed;

    /// <summary>Velocities to hand to a body being created (or turned dynamic).</summary>
    internal PVec StoredPlaneVelocity => new(_velocity.X, _velocity.Z);

    internal float StoredYawRate => _yawRate;

    /// <summary>Clears the kept motion when the body leaves the world (an object shown again starts at rest).</summary>
    internal void ResetMotion()
    {
        _velocity = Vector3.Zero;
        _yawRate = 0f;
        VerticalSpeed = 0f;
        PendingForce = Vector3.Zero;
        PendingTorque = 0f;
    }

    /// <summary>Sets the body's mass to <see cref="Mass"/>, spread like the solid colliders' areas.</summary>
    internal void ApplyMass()
    {
        if (Body is not { BodyType: BodyType.Dynamic } b || b.World is { IsLocked: true }) return;
        b.ResetMassData();
        var area = b.Mass;
        var inertia = b.Inertia;
        var hasArea = false;
        foreach (var part in Parts)
            if (part.Placement == Placement.BodyPart) { hasArea = true; break; }
        b.Mass = _mass;
        if (_freezeRotation) return;
        b.Inertia = hasArea && area > 0f && inertia > 0f ? inertia * (_mass / area) : _mass * 0.125f;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
