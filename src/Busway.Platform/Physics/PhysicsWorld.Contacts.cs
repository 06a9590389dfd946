using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// Contact bookkeeping. For solid pairs the engine's begin and end events only set a touching flag on a
/// record per pair of colliders and keep the contact points of the moment of impact. Trigger pairs never
/// become engine contacts (its sensor test allocates on every step): the broad phase reports them as
/// candidates, and after each step each candidate whose boxes still overlap is tested exactly here
/// (<see cref="ShapeOverlap"/>), skipping pairs where nothing is awake. After each step every changed pair
/// is compared with what its behaviours were told. A pair that touches and was not reported
/// sends trigger enter or collision enter; a reported trigger pair that no longer touches sends trigger
/// leave. So enter and leave come once each even when the engine drops and finds a contact again within a
/// step (a switch to kinematic, a teleport inside the volume), and a collider that is disabled or destroyed
/// while inside sends leave after the next step. Callbacks run with the engine unlocked; whatever they
/// change is queued and applied at the start of the next step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<PairKey, Pair> _pairs = new(64);
    private readonly Stack<Pair> _pairPool = new(32);
    private List<Pair> _pendingPairs = new(32);
    private List<Pair> _deliverPairs = new(32);
    private readonly List<Pair> _candidates = new(32);
    private bool _delivering;

    /// <summary>Collider pairs currently known to the contact bookkeeping (diagnostics).</summary>
    internal int PairCount => _pairs.Count;

    private readonly record struct PairKey(int Low, int High, bool Trigger);

    private sealed class Pair
    {
        public PairKey Key;
        public Collider A = null!;          // the lower id
        public Collider B = null!;
        public Rigidbody? BodyA, BodyB;     // their rigidbodies when the contact began
        public bool Trigger, Touching, Reported, Dirty;
        public bool Candidate, Tested;      // a trigger pair whose boxes overlap, tested after each step
        public Fixture? FixtureA, FixtureB;
        public int PointCount;
        public PVec Point0, Point1;
        public PVec Normal;                 // on the plane, from A towards B
        public Vector3 VelocityA, VelocityB;
    }

    // ----- engine callbacks (the engine is locked or mid-change here: record only) -----

    private bool AcceptPair(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return false;
        var ra = a.Attached;
        var rb = b.Attached;
        if (ra is not null && ra == rb) return false;            // parts of one body, its triggers included
        if (!fa.IsSensor && !fb.IsSensor) return true;
        if (ra is not null || rb is not null) AddCandidate(a, fa, b, fb);
        return false;                                            // triggers are tested here, never by the engine
    }

    private void AddCandidate(Collider a, Fixture fa, Collider b, Fixture fb)
    {
        var pair = FindPair(a, b, true) ?? NewPair(a, b, true);
        if (pair.Candidate) return;
        pair.Candidate = true;
        pair.Tested = false;
        pair.FixtureA = pair.A == a ? fa : fb;
        pair.FixtureB = pair.A == a ? fb : fa;
        pair.BodyA = pair.A.Attached;
        pair.BodyB = pair.B.Attached;
        _candidates.Add(pair);
    }

    /// <summary>Tests every trigger candidate against the bodies' poses after the step.</summary>
    private void TestCandidates()
    {
        var broadPhase = _world.ContactManager.BroadPhase;
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var p = _candidates[i];
            var fa = p.FixtureA!;
            var fb = p.FixtureB!;
            if (!broadPhase.TestOverlap(fa.Proxies[0].ProxyId, fb.Proxies[0].ProxyId) ||
                (fa.CollidesWith & fb.CollisionCategories) == 0 || (fb.CollidesWith & fa.CollisionCategories) == 0)
            {
                DropCandidate(i);
                continue;
            }
            if (p.Tested && !Moving(fa) && !Moving(fb)) continue;
            var touching = ShapeOverlap.Fixtures(fa, fb);
            p.Tested = true;
            if (touching == p.Touching) continue;
            p.Touching = touching;
            MarkPair(p);
        }
    }

    /// <summary>Did the fixture move in this step (a simulated awake body, or a carrier or mover placed now)?</summary>
    private bool Moving(Fixture f) =>
        f.Tag is Collider { OwnBody: not null } c ? c.MovedStep == _stepIndex : f.Body.Awake && f.Body.BodyType != BodyType.Static;

    /// <summary>Forgets the candidates of a collider whose fixture goes away; those inside will hear leave.</summary>
    private void DropCandidates(Collider c)
    {
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var p = _candidates[i];
            if (p.A == c || p.B == c) DropCandidate(i);
        }
    }

    private void DropCandidate(int index)
    {
        var p = _candidates[index];
        _candidates[index] = _candidates[^1];
        _candidates.RemoveAt(_candidates.Count - 1);
        p.Candidate = false;
        p.FixtureA = p.FixtureB = null;
        p.Touching = false;
        MarkPair(p);                                             // delivers leave, or frees the record
    }

    // Solid contacts only: sensor pairs never become engine contacts.
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || fa.IsSensor || fb.IsSensor) return true;
        var pair = FindPair(a, b, false) ?? NewPair(a, b, false);
        pair.Touching = true;
        pair.BodyA = pair.A.Attached;
        pair.BodyB = pair.B.Attached;
        Capture(pair, contact);
        MarkPair(pair);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return;
        var pair = FindPair(a, b, false);
        if (pair is null) return;
        pair.Touching = false;
        MarkPair(pair);
    }

    private static void Capture(Pair pair, Contact contact)
    {
        contact.GetWorldManifold(out var normal, out var points);
        pair.PointCount = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        pair.Point0 = points[0];
        pair.Point1 = points[1];
        pair.Normal = contact.FixtureA.Tag == pair.A ? normal : -normal;
        pair.VelocityA = VelocityOf(pair.A);
        pair.VelocityB = VelocityOf(pair.B);
    }

    private static Vector3 VelocityOf(Collider c)
    {
        var v = c.Fixture?.Body?.LinearVelocity ?? PVec.Zero;
        return new Vector3(v.X, c.Attached?.VerticalSpeed ?? 0f, v.Y);
    }

    private Pair? FindPair(Collider a, Collider b, bool trigger)
    {
        var key = a.Id < b.Id ? new PairKey(a.Id, b.Id, trigger) : new PairKey(b.Id, a.Id, trigger);
        return _pairs.TryGetValue(key, out var p) ? p : null;
    }

    private Pair NewPair(Collider a, Collider b, bool trigger)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.Key = new PairKey(a.Id, b.Id, trigger);
        p.A = a;
        p.B = b;
        p.Trigger = trigger;
        p.Touching = p.Reported = p.Dirty = p.Candidate = p.Tested = false;
        p.PointCount = 0;
        _pairs.Add(p.Key, p);
        return p;
    }

    private void MarkPair(Pair p)
    {
        if (p.Dirty) return;
        p.Dirty = true;
        _pendingPairs.Add(p);
    }

    private void Release(Pair p)
    {
        _pairs.Remove(p.Key);
        p.A = p.B = null!;
        p.BodyA = p.BodyB = null;
        p.FixtureA = p.FixtureB = null;
        _pairPool.Push(p);
    }

    // ----- delivery after the step -----

    public void AfterFixedStep()
    {
        if (_pendingPairs.Count == 0) return;
        (_pendingPairs, _deliverPairs) = (_deliverPairs, _pendingPairs);
        _delivering = true;
        try
        {
            for (var i = 0; i < _deliverPairs.Count; i++)
            {
                var p = _deliverPairs[i];
                p.Dirty = false;
                if (p.Touching && !p.Reported)
                {
                    if (p.A.IsDestroyed || p.B.IsDestroyed) continue;
                    p.Reported = true;
                    if (p.Trigger) SendTrigger(p, enter: true);
                    else SendCollision(p);
                }
                else if (!p.Touching && p.Reported)
                {
                    p.Reported = false;
                    if (p.Trigger) SendTrigger(p, enter: false);
                }
            }
            for (var i = 0; i < _deliverPairs.Count; i++)
            {
                var p = _deliverPairs[i];
                if (p.A is not null && !p.Touching && !p.Reported && !p.Dirty && !p.Candidate) Release(p);
            }
        }
        finally
        {
            _deliverPairs.Clear();
            _delivering = false;
        }
    }

    private static void SendTrigger(Pair p, bool enter)
    {
        SendTrigger(p.A, p.BodyA, p.B, enter);
        SendTrigger(p.B, p.BodyB, p.A, enter);
    }

    private static void SendTrigger(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        var go = self.GameObject;
        if (enter) go.SendTriggerEnter(other);
        else go.SendTriggerExit(other);
        if (body is null || body.GameObject == go) return;
        if (enter) body.GameObject.SendTriggerEnter(other);
        else body.GameObject.SendTriggerExit(other);
    }

    private static void SendCollision(Pair p)
    {
        var forA = MakeCollision(p.A, p.B, -p.Normal, p, p.VelocityB - p.VelocityA);
        var forB = MakeCollision(p.B, p.A, p.Normal, p, p.VelocityA - p.VelocityB);
        Send(p.A, p.BodyA, forA);
        Send(p.B, p.BodyB, forB);
    }

    private static Collision MakeCollision(Collider self, Collider other, PVec normal, Pair p, Vector3 relative)
    {
        var y = self.Transform.Position.Y;
        var n = new Vector3(normal.X, 0f, normal.Y);
        var contacts = new ContactPoint[p.PointCount];
        if (p.PointCount > 0) contacts[0] = new ContactPoint(PlaneMath.ToWorld(p.Point0, y), n);
        if (p.PointCount > 1) contacts[1] = new ContactPoint(PlaneMath.ToWorld(p.Point1, y), n);
        return new Collision { Collider = other, ThisCollider = self, Contacts = contacts, RelativeVelocity = relative };
    }

    private static void Send(Collider self, Rigidbody? body, Collision collision)
    {
        var go = self.GameObject;
        go.SendCollisionEnter(collision);
        if (body is not null && body.GameObject != go) body.GameObject.SendCollisionEnter(collision);
    }
}
