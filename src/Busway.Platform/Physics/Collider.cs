using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// Base of the colliders: a shape on the ground plane, solid or a trigger, on its object's layer.
/// A collider belongs to the body of the nearest enabled <see cref="Rigidbody"/> on its object or a parent
/// (<see cref="AttachedRigidbody"/>); without one it is static scenery. It takes part while it is enabled on
/// an active object. Changes (enabling, <see cref="IsTrigger"/>, size, layer) take effect at the next physics
/// step, so they are safe at any time, contact callbacks included. Static colliders that are moved later
/// follow their transform from then on (and push bodies but are not pushed). The height of the shape is
/// ignored by the physics: everything on the plane meets everything else the layer matrix allows.
/// Trigger messages need a rigidbody (kinematic or not) on at least one side; collision messages need a
/// non-kinematic one. Messages go to the collider's object and, when it differs, to its rigidbody's object.
/// </summary>
public abstract class Collider : Behaviour, ILayerAware
{
    private static int _nextId;
    private bool _isTrigger;
    private float _friction = 0.2f;

    // ----- state kept by the physics world -----
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal Fixture? Fixture;
    internal Body? OwnBody;
    internal Rigidbody? Attached;
    internal Placement Placement;
    internal int Slot = -1;

    /// <summary>Index in the physics world's list of colliders it follows every step (all but settled static ones), or -1.</summary>
    internal int FollowSlot = -1;
    internal bool Dirty;
    internal bool ShapeDirty;
    internal bool HasMoved;
    internal int SyncedVersion;
    internal int MovedStep;
    internal Pose2D SyncedPose;
    internal Vector3 SyncedScale;

    /// <summary>A trigger reports enter and leave and lets bodies pass; a solid collider blocks and reports collisions.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.MarkDirty(this);
        }
    }

    /// <summary>Surface friction of solid contacts (0 = ice).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            if (Fixture is not null) Fixture.Friction = _friction;
        }
    }

    /// <summary>The rigidbody whose body this collider is part of, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => Fixture is not null ? Attached : FindRigidbody();

    /// <summary>The shape's box in world space (axis aligned), height included.</summary>
    public abstract Bounds Bounds { get; }

    protected internal sealed override void OnEnable()
    {
        World ??= Engine.Current.GetSystem<PhysicsWorld>();
        World.MarkDirty(this);
    }

    protected internal sealed override void OnDisable() => World?.MarkDirty(this);

    internal override void OnDetached() => World?.MarkDirty(this);

    void ILayerAware.LayerChanged() => World?.MarkDirty(this);

    /// <summary>Asks for the shape to be rebuilt at the next step (size or centre changed).</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.MarkDirty(this);
    }

    /// <summary>Nearest enabled rigidbody on this object or a parent.</summary>
    internal Rigidbody? FindRigidbody()
    {
        if (IsDestroyed) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // most objects carry no rigidbody; skipping them keeps an object with a thousand colliders cheap
            if (t.GameObject.RigidbodyCount == 0) continue;
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { IsActiveAndEnabled: true, IsDestroyed: false } rb) return rb;
        }
        return null;
    }

    /// <summary>
    /// Builds the plane shape placed at <paramref name="placement"/> in its body's frame. Shapes always get a
    /// density: the engine works out a polygon's centroid only then, and its collision code uses it (a
    /// zero-density box far from its body's origin lets bodies drive through). The rigidbody sets the mass.
    /// </summary>
    internal abstract Shape CreateShape(in Pose2D placement, Vector3 lossyScale);

    internal const float Density = 1f;

    internal const float MinHalfExtent = 0.005f;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>Where a collider's fixture lives.</summary>
internal enum Placement
{
    None,

    /// <summary>A solid part of its rigidbody's body, placed relative to the rigidbody.</summary>
    BodyPart,

    /// <summary>A solid part of the world's one static body, baked in world space.</summary>
    Static,

    /// <summary>A trigger on a body of its own that follows the collider's transform.</summary>
    Carrier,

    /// <summary>A static solid that has moved: a kinematic body of its own that follows its transform.</summary>
    Mover,
}

/// <summary>A box collider: <see cref="Size"/> metres around <see cref="Center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var c = Vector3.Transform(_center, m);
            var e = _size * 0.5f;
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    internal override Shape CreateShape(in Pose2D placement, Vector3 lossyScale)
    {
        var hx = MathF.Max(MathF.Abs(_size.X * lossyScale.X) * 0.5f, MinHalfExtent);
        var hz = MathF.Max(MathF.Abs(_size.Z * lossyScale.Z) * 0.5f, MinHalfExtent);
        var cx = _center.X * lossyScale.X;
        var cz = _center.Z * lossyScale.Z;
        var corners = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            placement.Apply(new PVec(cx - hx, cz - hz)),
            placement.Apply(new PVec(cx + hx, cz - hz)),
            placement.Apply(new PVec(cx + hx, cz + hz)),
            placement.Apply(new PVec(cx - hx, cz + hz)),
        };
        return new PolygonShape(corners, Density);
    }
}

/// <summary>A sphere collider; on the plane it is a circle of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(0f, value); ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var r = _radius * MaxAbs(Transform.LossyScale);
            return new Bounds(Transform.TransformPoint(_center), new Vector3(2f * r));
        }
    }

    internal override Shape CreateShape(in Pose2D placement, Vector3 lossyScale)
    {
        var r = MathF.Max(_radius * MaxAbs(lossyScale), MinHalfExtent);
        return new CircleShape(r, Density)
        {
            Position = placement.Apply(new PVec(_center.X * lossyScale.X, _center.Z * lossyScale.Z)),
        };
    }
}

/// <summary>
/// One contact of a collision, in world space: <see cref="Point"/> on the plane at the receiving object's
/// height, and <see cref="Normal"/> on the plane pointing from the other object towards the receiver.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// What a behaviour hears about a solid contact that has just begun. <see cref="Collider"/> is the other
/// object's collider; <see cref="RelativeVelocity"/> is the other object's velocity minus the receiver's
/// at the moment of impact.
/// </summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The receiver's own collider that was hit.</summary>
    public Collider? ThisCollider { get; init; }

    public ContactPoint[] Contacts { get; init; } = [];
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];
    public Vector3 RelativeVelocity { get; init; }
}
