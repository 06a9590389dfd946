using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// The physics of the ground plane, on Aether.Physics2D with zero gravity: plane (x, y) = world (x, z) and
/// body angle = −yaw. One fixed step of game time (0.02 s, only while the time scale is above 0) runs:
/// <list type="number">
/// <item>structural changes queued since the last step are applied (colliders and bodies added, removed,
/// switched between kinematic and dynamic, layers), so nothing ever touches the engine while it is locked;</item>
/// <item>transforms are pushed into bodies: a moved dynamic body is teleported (and woken), a kinematic body
/// travels to its transform with a velocity (so it pushes), moved scenery and triggers are placed;</item>
/// <item>the world steps, then dynamic bodies are written back to their transforms (x, z and yaw; the tilt
/// of the transform is kept), their height advances by the rigidbody's vertical model, and triggers are
/// tested against the new poses;</item>
/// <item>after the step (<see cref="AfterFixedStep"/>), trigger enter/leave and collision enter reach the
/// behaviours of both objects.</item>
/// </list>
/// Static colliders without a rigidbody are fixtures of one shared static body baked in world space (the
/// broad phase partitions them), so scenery costs nothing while nothing moves near it; one that is moved
/// later gets a kinematic body of its own and is placed where its transform is. Idle bodies sleep and are
/// woken by teleports. Every trigger lives on a sleeping body of its own that is only ever placed, so that
/// kinematic bodies and static triggers meet too, at no cost to the solver.
/// <para>Layers map to collision categories: layer n is bit n (layer 31 takes the sign bit, so all 32
/// layers have one), and each fixture's mask holds the layers its layer meets; the matrix is kept symmetric,
/// so both masks always agree. Steady-state steps allocate nothing; only bodies faster than
/// <see cref="BulletSpeed"/> get continuous collision, whose engine code allocates while they are near
/// something.</para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    /// <summary>A body faster than this (m/s) gets continuous collision so it cannot pass through thin walls.</summary>
    public const float BulletSpeed = 20f;

    private const float GroundOmega = 2f * MathF.PI * 2f;   // ground spring: 2 Hz, critically damped
    private const float SettleDistance = 1e-3f;
    private const float SettleSpeed = 0.05f;
    private const float MaxFollowStep = 1.5f;              // farther in one step is a teleport

    private readonly World _world;
    private readonly Body _static;
    private readonly Body _poke;
    private readonly int[] _masks = new int[32];
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Collider> _live = new(256);

    /// <summary>The live colliders looked at on every step: triggers, movers and body parts (settled static ones wait for their transform to move).</summary>
    private readonly List<Collider> _followed = new(64);
    private readonly List<Rigidbody> _dirtyBodies = new(16);
    private readonly List<Collider> _dirtyColliders = new(64);
    private readonly List<Rigidbody> _massDirty = new(16);
    private readonly List<Collider> _moved = new(8);
    private readonly List<Collider> _scratch = new(16);
    private bool _findPairs;
    private int _stepIndex;

    public PhysicsWorld()
    {
        _world = new World(PVec.Zero);
        _static = _world.CreateBody(PVec.Zero, 0f, BodyType.Static);
        _static.IgnoreCCD = true;
        _poke = _world.CreateBody(PVec.Zero, 0f, BodyType.Static);
        _poke.IgnoreCCD = true;
        Array.Fill(_masks, -1);
        var cm = _world.ContactManager;
        cm.ContactFilter = AcceptPair;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        _rayCallback = OnRayHit;
        _queryCallback = OnQueryFixture;
    }

    public int Order => -100;

    /// <summary>Vertical acceleration of the height model (m/s²).</summary>
    public float Gravity { get; set; } = -9.81f;

    /// <summary>Optional ground height at a world (x, z); when set it replaces <see cref="Rigidbody.GroundHeight"/>.</summary>
    public Func<float, float, float>? GroundHeightAt { get; set; }

    /// <summary>
    /// Optional extra rolling resistance of the surface at a world (x, z), as a share of the weight: 0 on a
    /// carriageway, more on a pavement or a verge. Vehicles read it under their axles (see <see cref="VehicleController"/>).
    /// </summary>
    public Func<float, float, float>? GroundDragAt { get; set; }

    public int RigidbodyCount => _bodies.Count;
    public int ColliderCount => _live.Count;

    /// <summary>Solid static colliders merged into the shared static body.</summary>
    public int StaticColliderCount => _static.FixtureList.Count;

    /// <summary>Number of bodies in the underlying engine (rigidbodies, triggers, moved statics, the static body).</summary>
    public int EngineBodyCount => _world.BodyList.Count;

    internal World Engine2D => _world;

    // ----- layer matrix -----

    /// <summary>Says whether objects on the two layers meet (triggers included). All layers meet by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (GetLayerCollision(layerA, layerB) == collide) return;
        if (collide)
        {
            _masks[layerA] |= 1 << layerB;
            _masks[layerB] |= 1 << layerA;
        }
        else
        {
            _masks[layerA] &= ~(1 << layerB);
            _masks[layerB] &= ~(1 << layerA);
        }
        foreach (var c in _live)
            if (c.Fixture is not null && c.GameObject.Layer is var l && (l == layerA || l == layerB)) ApplyFilter(c);
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_masks[layerA] & (1 << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0–31");
    }

    private void ApplyFilter(Collider c)
    {
        var layer = c.GameObject.Layer;
        c.Fixture!.CollisionCategories = (Category)(1 << layer);
        c.Fixture.CollidesWith = (Category)_masks[layer];
    }

    // ----- the step -----

    public void FixedStep(float dt)
    {
        _stepIndex++;
        Flush();
        PushBodies(dt);
        PushColliders();
        if (_findPairs)
        {
            Poke();
            _findPairs = false;
        }
        _world.Step(dt);
        PullBodies(dt);
        TestCandidates();
    }
}
