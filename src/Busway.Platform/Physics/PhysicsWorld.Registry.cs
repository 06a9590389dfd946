using nkast.Aether.Physics2D.Dynamics;

namespace Busway.Platform;

/// <summary>
/// The queue of structural changes. Colliders and rigidbodies only mark themselves here when they are
/// enabled, disabled, destroyed or changed; the changes are applied together at the start of the next step
/// (or before a query), never while the engine is locked and never in the middle of contact callbacks.
/// A rigidbody's colliders (on its object and below, down to the next rigidbody) become fixtures of its
/// body; a rigidbody that goes away hands its colliders back, to a rigidbody further up or to the scenery.
/// </summary>
public sealed partial class PhysicsWorld
{
    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Applies queued changes now (not while the engine is stepping or callbacks are being delivered).</summary>
    internal void Flush()
    {
        if (_delivering || _world.IsLocked) return;
        for (var i = 0; i < _dirtyBodies.Count; i++) SyncRigidbody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        for (var i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        for (var i = 0; i < _massDirty.Count; i++) _massDirty[i].ApplyMass();
        _massDirty.Clear();
    }

    private void SyncRigidbody(Rigidbody rb)
    {
        rb.Dirty = false;
        if (!rb.WantsBody)
        {
            if (rb.Body is not null) RemoveBody(rb);
            return;
        }
        if (rb.Body is null)
        {
            CreateBody(rb);
            // colliders below may now belong to this body
            _scratch.Clear();
            rb.GameObject.GetComponentsInChildren(_scratch);
            foreach (var c in _scratch) MarkDirty(c);
            _scratch.Clear();
            return;
        }
        var body = rb.Body;
        var type = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (body.BodyType == type) return;
        body.BodyType = type;                       // drops the contacts; they are found again before the step
        body.IgnoreCCD = rb.IsKinematic;
        body.IsBullet = false;
        if (!rb.IsKinematic)
        {
            body.LinearVelocity = rb.StoredPlaneVelocity;
            body.AngularVelocity = rb.FreezeRotation ? 0f : -rb.StoredYawRate;
            rb.Resting = false;
            MarkMass(rb);
        }
        _findPairs = true;
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var pose = PlaneMath.PoseOf(t);
        var body = _world.CreateBody(pose.P, pose.A, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Tag = rb;
        body.IgnoreCCD = rb.IsKinematic;
        body.LinearDamping = rb.Drag;
        body.AngularDamping = rb.AngularDrag;
        body.FixedRotation = rb.FreezeRotation;
        body.SleepingAllowed = rb.CanSleep;
        if (!rb.IsKinematic)
        {
            body.LinearVelocity = rb.StoredPlaneVelocity;
            body.AngularVelocity = rb.FreezeRotation ? 0f : -rb.StoredYawRate;
        }
        rb.Body = body;
        rb.Height = t.Position.Y;
        rb.Resting = MathF.Abs(rb.Height - GroundFor(rb, pose.P)) <= SettleDistance && rb.VerticalSpeed == 0f;
        rb.SyncedPose = pose;
        rb.SyncedVersion = t.Version;
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
        MarkMass(rb);
    }

    private void RemoveBody(Rigidbody rb)
    {
        while (rb.Parts.Count > 0)
        {
            var c = rb.Parts[^1];
            RemoveFixture(c);
            MarkDirty(c);                            // it may belong to a body further up, or become static
        }
        _world.Remove(rb.Body!);
        rb.Body = null;
        rb.ResetMotion();
        var last = _bodies[^1];
        _bodies[rb.Slot] = last;
        last.Slot = rb.Slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.Slot = -1;
    }

    private void MarkMass(Rigidbody rb)
    {
        if (!_massDirty.Contains(rb)) _massDirty.Add(rb);
    }

    private void SyncCollider(Collider c)
    {
        c.Dirty = false;
        if (!c.IsActiveAndEnabled || c.IsDestroyed)
        {
            RemoveFixture(c);
            c.HasMoved = false;
            return;
        }
        var rb = c.FindRigidbody();
        if (rb is not null && rb.Body is null) CreateBody(rb);
        var placement = c.IsTrigger ? Placement.Carrier
            : rb is not null ? Placement.BodyPart
            : c.HasMoved ? Placement.Mover : Placement.Static;
        if (c.Fixture is not null && c.Placement == placement && c.Attached == rb && !c.ShapeDirty)
        {
            ApplyFilter(c);
            return;
        }
        RemoveFixture(c);
        AddFixture(c, rb, placement);
    }

    private void AddFixture(Collider c, Rigidbody? rb, Placement placement)
    {
        var t = c.Transform;
        var pose = PlaneMath.PoseOf(t);
        var scale = t.LossyScale;
        Fixture fixture;
        switch (placement)
        {
            case Placement.BodyPart:
            {
                var rel = PlaneMath.PoseOf(rb!.Transform).Relative(pose);
                fixture = rb.Body!.CreateFixture(c.CreateShape(rel, scale));
                c.SyncedPose = rel;
                MarkMass(rb);
                break;
            }
            case Placement.Static:
            {
                // no density on the shared static body: the engine would otherwise add up the mass of all
                // its fixtures for every one added, which made a map's thousand colliders cost seconds squared
                var shape = c.CreateShape(pose, scale);
                shape.Density = 0f;
                fixture = _static.CreateFixture(shape);
                c.SyncedPose = pose;
                break;
            }
            default:
            {
                // A trigger's carrier is dynamic, so that the broad phase pairs it with kinematic and static
                // bodies too; a moved static solid is kinematic. Both sleep for good: they are placed, never
                // simulated, and cost the solver nothing.
                var own = _world.CreateBody(pose.P, pose.A, placement == Placement.Carrier ? BodyType.Dynamic : BodyType.Kinematic);
                own.Tag = c;
                own.IgnoreCCD = true;
                if (placement == Placement.Carrier) own.FixedRotation = true;
                fixture = own.CreateFixture(c.CreateShape(Pose2D.Identity, scale));
                own.Awake = false;
                c.OwnBody = own;
                c.SyncedPose = pose;
                c.MovedStep = _stepIndex;
                break;
            }
        }
        fixture.Tag = c;
        fixture.IsSensor = c.IsTrigger;
        fixture.Friction = c.Friction;
        fixture.Restitution = 0f;
        c.Fixture = fixture;
        c.Attached = rb;
        c.Placement = placement;
        c.ShapeDirty = false;
        c.SyncedVersion = t.Version;
        c.SyncedScale = scale;
        ApplyFilter(c);
        rb?.Parts.Add(c);
        c.Slot = _live.Count;
        _live.Add(c);
        if (placement == Placement.Static) t.PhysicsWatchers++;
        else
        {
            c.FollowSlot = _followed.Count;
            _followed.Add(c);
        }
        _findPairs = true;
    }

    private void RemoveFixture(Collider c)
    {
        if (c.Fixture is null) return;
        if (_candidates.Count > 0) DropCandidates(c);
        switch (c.Placement)
        {
            case Placement.BodyPart:
                if (c.Attached?.Body is { } body && c.Fixture.Body == body)
                {
                    body.Remove(c.Fixture);
                    MarkMass(c.Attached);
                }
                break;
            case Placement.Static:
                _static.Remove(c.Fixture);
                break;
            default:
                if (c.OwnBody is not null) _world.Remove(c.OwnBody);
                break;
        }
        c.Attached?.Parts.Remove(c);
        if (c.Placement == Placement.Static) c.Transform.PhysicsWatchers--;
        else if (c.FollowSlot >= 0)
        {
            var lastFollowed = _followed[^1];
            _followed[c.FollowSlot] = lastFollowed;
            lastFollowed.FollowSlot = c.FollowSlot;
            _followed.RemoveAt(_followed.Count - 1);
            c.FollowSlot = -1;
        }
        c.Fixture = null;
        c.OwnBody = null;
        c.Attached = null;
        c.Placement = Placement.None;
        var last = _live[^1];
        _live[c.Slot] = last;
        last.Slot = c.Slot;
        _live.RemoveAt(_live.Count - 1);
        c.Slot = -1;
    }
}
