using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// Moving things between the scene and the engine around each step: transforms into bodies before it
/// (teleports, kinematic travel, moved scenery and triggers), bodies back into transforms after it, and the
/// rigidbodies' vertical model. All of it in game time, one fixed step at a time.
/// </summary>
public sealed partial class PhysicsWorld
{
    private void PushBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                if (rb.HasMovePosition) t.Position = rb.MoveTarget;
                if (rb.HasMoveRotation) t.Rotation = rb.MoveRotationTarget;
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }
            var moved = t.Version != rb.SyncedVersion;
            if (body.BodyType == BodyType.Kinematic)
            {
                var target = moved ? PlaneMath.PoseOf(t) : rb.SyncedPose;
                Follow(body, target, dt);
                rb.PendingForce = Vector3.Zero;
                rb.PendingTorque = 0f;
                rb.SyncedPose = target;
                rb.Height = t.Position.Y;
                rb.SyncedVersion = t.Version;
                continue;
            }
            if (moved)
            {
                var pose = PlaneMath.PoseOf(t);
                if (!pose.SameAs(rb.SyncedPose))
                {
                    var p = pose.P;
                    body.SetTransformIgnoreContacts(ref p, pose.A);
                    body.Awake = true;
                    _findPairs = true;
                }
                rb.SyncedPose = pose;
                var y = t.Position.Y;
                if (y != rb.Height)
                {
                    rb.Height = y;
                    rb.Resting = false;
                }
                rb.SyncedVersion = t.Version;
            }
            var f = rb.PendingForce;
            if (f.X != 0f || f.Z != 0f)
            {
                var force = new PVec(f.X, f.Z);
                var at = body.WorldCenter;
                body.ApplyForce(ref force, ref at);
            }
            if (rb.PendingTorque != 0f) body.ApplyTorque(rb.PendingTorque);
            rb.PendingForce = new Vector3(0f, f.Y, 0f);     // the vertical part is spent by the height model
            rb.PendingTorque = 0f;
            var v = body.LinearVelocity;
            body.IsBullet = v.LengthSquared() > BulletSpeed * BulletSpeed;
        }
    }

    private void PushColliders()
    {
        // settled static colliders: only those whose transform moved since the last step
        var queued = Engine.Current.MovedWatchedTransforms;
        for (var q = 0; q < queued.Count; q++)
        {
            var moved = queued[q];
            moved.PhysicsMoveQueued = false;
            if (moved.GameObject.IsDestroyed) continue;
            var comps = moved.GameObject.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { Placement: Placement.Static, Fixture: not null } settled) CheckSettled(settled);
        }
        queued.Clear();

        for (var i = 0; i < _followed.Count; i++)
        {
            var c = _followed[i];
            var t = c.Transform;
            var changed = t.Version != c.SyncedVersion;
            switch (c.Placement)
            {
                case Placement.Carrier:
                case Placement.Mover:
                    if (!changed) break;
                    c.SyncedVersion = t.Version;
                    if (!PlaneMath.SameScale(t.LossyScale, c.SyncedScale)) { _moved.Add(c); break; }
                    var pose = PlaneMath.PoseOf(t);
                    if (pose.SameAs(c.SyncedPose)) break;
                    var p = pose.P;
                    var own = c.OwnBody!;
                    own.SetTransformIgnoreContacts(ref p, pose.A);   // the broad phase pairs it at the end of the step
                    c.SyncedPose = pose;
                    c.MovedStep = _stepIndex;
                    if (c.Placement == Placement.Mover) WakeTouched(own);
                    break;
                case Placement.BodyPart:
                    if (!changed || c.Attached is not { } rb || rb.GameObject == c.GameObject) break;
                    c.SyncedVersion = t.Version;
                    var rel = PlaneMath.PoseOf(rb.Transform).Relative(PlaneMath.PoseOf(t));
                    if (!rel.SameAs(c.SyncedPose, 1e-4f, 1e-4f) || !PlaneMath.SameScale(t.LossyScale, c.SyncedScale)) _moved.Add(c);
                    break;
            }
        }
        if (_moved.Count == 0) return;
        foreach (var c in _moved)
        {
            if (c.Placement == Placement.Static) c.HasMoved = true;   // from now on it follows its transform
            c.ShapeDirty = true;
            SyncCollider(c);
        }
        _moved.Clear();
        for (var i = 0; i < _massDirty.Count; i++) _massDirty[i].ApplyMass();
        _massDirty.Clear();
    }

    private void CheckSettled(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        if (!PlaneMath.SameScale(t.LossyScale, c.SyncedScale)) c.ShapeDirty = true;
        if (c.ShapeDirty || !PlaneMath.PoseOf(t).SameAs(c.SyncedPose)) _moved.Add(c);
    }

    /// <summary>A moved static solid wakes the sleeping bodies it may now push.</summary>
    private static void WakeTouched(Body mover)
    {
        for (var e = mover.ContactList; e is not null; e = e.Next)
            if (e.Other is { BodyType: BodyType.Dynamic, Awake: false } other) other.Awake = true;
    }

    /// <summary>Sends a kinematic body towards a pose over one step, or places it there when it is too far.</summary>
    private void Follow(Body body, in Pose2D target, float dt)
    {
        var pos = body.Position;
        var dx = target.P.X - pos.X;
        var dy = target.P.Y - pos.Y;
        var da = PlaneMath.WrapAngle(target.A - body.Rotation);
        if (dx * dx + dy * dy > MaxFollowStep * MaxFollowStep || MathF.Abs(da) > 1.2f)
        {
            var p = target.P;
            body.SetTransformIgnoreContacts(ref p, target.A);
            body.LinearVelocity = PVec.Zero;
            body.AngularVelocity = 0f;
            body.Awake = true;
            _findPairs = true;
            return;
        }
        if (dx == 0f && dy == 0f && da == 0f)
        {
            if (body.LinearVelocity != PVec.Zero) body.LinearVelocity = PVec.Zero;
            if (body.AngularVelocity != 0f) body.AngularVelocity = 0f;
            return;
        }
        body.LinearVelocity = new PVec(dx / dt, dy / dt);
        body.AngularVelocity = da / dt;
    }

    private void PullBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType != BodyType.Dynamic) continue;
            var t = rb.Transform;
            var heightMoved = StepHeight(rb, body.Position, dt);
            if (!body.Awake && !heightMoved) continue;
            var pose = new Pose2D(body.Position, body.Rotation);
            var turn = PlaneMath.WrapAngle(pose.A - rb.SyncedPose.A);
            var slid = !pose.SameAs(rb.SyncedPose, 1e-6f, 1e-7f);
            if (!slid && !heightMoved) continue;
            if (turn != 0f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn) * t.Rotation;
            t.Position = PlaneMath.ToWorld(pose.P, rb.Height);
            rb.SyncedPose = pose;
            rb.SyncedVersion = t.Version;
            if (slid) CarryTriggers(rb);
        }
        if (_findPairs)
        {
            Poke();
            _findPairs = false;
        }
    }

    /// <summary>Brings a moved body's triggers along at once, so they are tested where the body now is.</summary>
    private void CarryTriggers(Rigidbody rb)
    {
        foreach (var c in rb.Parts)
        {
            if (c.Placement != Placement.Carrier) continue;
            var t = c.Transform;
            c.SyncedVersion = t.Version;
            var pose = PlaneMath.PoseOf(t);
            if (pose.SameAs(c.SyncedPose)) continue;
            var p = pose.P;
            c.OwnBody!.SetTransformIgnoreContacts(ref p, pose.A);
            c.SyncedPose = pose;
            c.MovedStep = _stepIndex;
            _findPairs = true;
        }
    }

    /// <summary>
    /// Moving a body without fixtures makes the broad phase pair up every proxy that moved or was touched,
    /// so contacts dropped by a switch to kinematic or a teleport are found again before they are evaluated.
    /// </summary>
    private void Poke()
    {
        var zero = PVec.Zero;
        _poke.SetTransform(ref zero, 0f);
    }

    private float GroundFor(Rigidbody rb, PVec p) => GroundHeightAt?.Invoke(p.X, p.Y) ?? rb.GroundHeight;

    /// <summary>Advances the height model one step; true when the height changed.</summary>
    private bool StepHeight(Rigidbody rb, PVec p, float dt)
    {
        var ground = GroundFor(rb, p);
        var fy = rb.PendingForce.Y;
        rb.PendingForce = Vector3.Zero;
        var vy = rb.VerticalSpeed + fy / rb.Mass * dt;
        var h = rb.Height;
        if (rb.Resting && vy == 0f)
        {
            if (h == ground) return false;
            rb.Height = ground;                            // resting bodies follow the ground
            return true;
        }
        if (h >= ground)
        {
            if (rb.UseGravity) vy += Gravity * dt;
        }
        else
        {
            vy += (GroundOmega * GroundOmega * (ground - h) - 2f * GroundOmega * vy) * dt;
        }
        if (rb.Drag > 0f) vy /= 1f + dt * rb.Drag;
        h += vy * dt;
        if (MathF.Abs(h - ground) <= SettleDistance && MathF.Abs(vy) <= SettleSpeed)
        {
            h = ground;
            vy = 0f;
            rb.Resting = true;
        }
        else
        {
            rb.Resting = false;
        }
        rb.VerticalSpeed = vy;
        var changed = h != rb.Height;
        rb.Height = h;
        return changed;
    }
}
