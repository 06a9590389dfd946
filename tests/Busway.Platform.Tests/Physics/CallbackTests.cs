/*
 * Runs small simulated scenes in which a contact callback destroys, disables, moves, freezes or
 * creates objects, or throws, and checks what the scene looks like afterwards. Most tests start
 * from Drive, which sends a car through a trigger, plug their change into the OnEnter or OnHit
 * hook of a ContactLog, tick the engine with Run, then compare the recorded lines and the final
 * position. The Log is static and shared between tests, so it is cleared before a scene is built;
 * otherwise AssertNoFaults could report errors left by an earlier test.
 */
using System.Numerics;
using Busway.Platform;
using static Busway.Platform.Tests.Physics.Stage;

namespace Busway.Platform.Tests.Physics;

/// <summary>Changes made inside contact callbacks, where the physics engine itself would refuse them.</summary>
public class CallbackTests
{
    /// <summary>
    /// Throws a different message per callback, so the log shows whether the trigger path or the
    /// collision path raised the fault.
    /// </summary>
    private sealed class ThrowsOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("zone fault");

        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("wall fault");
    }

    /// <summary>A stop that finds its bus in Start and counts the bus only when it has one by then.</summary>
    private sealed class StopZone : Behaviour
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Stays null until Start has run. A contact delivered earlier would compare the car's
        /// rigidbody with null and be recorded as "enter:stranger", which is how the test notices a
        /// wrong order.
        /// </summary>
        private Rigidbody? _bus;

        protected internal override void Start()
        {
            _bus = GameObject.Find("car")?.GetComponent<Rigidbody>();
            Lines.Add("start");
        }

        protected internal override void OnTriggerEnter(Collider other) =>
            Lines.Add(other.AttachedRigidbody == _bus ? "enter:bus" : "enter:stranger");

        protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit:" + other.GameObject.Name);
    }

    [Fact]
    public void A_trigger_appearing_around_a_body_hears_it_only_after_its_start()
    {
        Log.Clear();
        var engine = new Engine();
        var rb = Car("car", Vector3.Zero);
        // Lets the car settle in the simulation first, so that the zone appears around a body that
        // is already there.
        Run(engine, 0.5f);

        // made between frames, as a stage's activation does: the next physics step finds the car inside
        var zone = Box("stop", Vector3.Zero, new Vector3(6f, 2f, 6f), trigger: true);
        var stop = zone.AddComponent<StopZone>();
        // a slow frame: several physics steps run before the frame's start step
        engine.Tick(0.1f);
        Run(engine, 0.5f);

        Assert.Equal(["start", "enter:bus"], stop.Lines);
        Assert.True(rb.GameObject.ActiveInHierarchy);
        AssertNoFaults();
    }

    /// <summary>
    /// Builds the common scene without running it. The zone spans z -2 to 2 and the car's front
    /// starts at z -8, so at 5 m/s it enters after about 1.2 s; its rear clears the zone when its
    /// centre passes z 4, at about 2.8 s. The run lengths in the tests rest on these times.
    /// </summary>
    private static (Engine Engine, GameObject Zone, ContactLog ZoneLog, Rigidbody Car, ContactLog CarLog) Drive()
    {
        Log.Clear();
        var engine = new Engine();
        var zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 4f), trigger: true);
        var rb = Car("car", new Vector3(0f, 0f, -10f));
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        return (engine, zone, zone.AddComponent<ContactLog>(), rb, rb.GameObject.AddComponent<ContactLog>());
    }

    private static void AssertNoFaults()
    {
        // Warnings and lower levels pass; the first entry at Error or above fails the test with
        // its own message.
        foreach (var e in Log.Entries) Assert.True(e.Level < LogLevel.Error, e.Message);
    }

    [Fact]
    public void Destroying_the_entering_object_from_enter_takes_effect_at_frame_end_and_the_trigger_hears_leave()
    {
        var (engine, _, zone, rb, _) = Drive();
        zone.OnEnter = other => EngineObject.Destroy(other.GameObject);

        Run(engine, 2f);
        Assert.True(rb.GameObject.IsDestroyed);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
        Assert.Equal(0, engine.GetSystem<PhysicsWorld>().RigidbodyCount);
        AssertNoFaults();
    }

    [Fact]
    public void Switching_the_trigger_off_from_enter_lets_the_body_drive_on_and_reports_leave()
    {
        var (engine, zoneGo, zone, rb, car) = Drive();
        // After 4 s the undisturbed car would be near z 10, so the check for more than 8 shows
        // that it was not held up.
        zone.OnEnter = _ => zoneGo.GetComponent<BoxCollider>()!.Enabled = false;

        Run(engine, 4f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
        Assert.Equal(["enter:zone", "exit:zone"], car.Lines);
        Assert.True(rb.Transform.Position.Z > 8f);
        AssertNoFaults();
    }

    [Fact]
    public void Teleporting_the_body_from_enter_moves_it_after_the_step_and_it_leaves_once()
    {
        var (engine, _, zone, rb, car) = Drive();
        // Entry comes with the car's centre near z -4. From z 0 the remaining 1.8 s or so carry it
        // to about z 9, and it can fall because Driver rewrites X and Z but keeps the vertical
        // speed.
        zone.OnEnter = other => other.AttachedRigidbody!.Position = new Vector3(50f, 4f, 0f);   // a reset, 4 up

        Run(engine, 3f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
        Assert.Equal(["enter:zone", "exit:zone"], car.Lines);
        Assert.Equal(50f, rb.Transform.Position.X, 2);
        Assert.True(rb.Transform.Position.Z > 5f, "it drives on from where it was put");
        Assert.Equal(0f, rb.Transform.Position.Y);                 // and fell back to the ground
        AssertNoFaults();
    }

    [Fact]
    public void Holding_the_body_from_enter_makes_it_kinematic_and_still_without_a_leave()
    {
        var (engine, _, zone, rb, _) = Drive();
        // Driver would set the speed again in every FixedUpdate, and the released body would drive
        // off. With it disabled, the single push below carries the car into the zone.
        rb.GameObject.GetComponent<Driver>()!.Enabled = false;
        rb.Velocity = new Vector3(0f, 0f, 5f);
        zone.OnEnter = other =>
        {
            var body = other.AttachedRigidbody!;
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        };

        Run(engine, 2f);
        var held = rb.Transform.Position;
        Run(engine, 2f);
        Assert.Equal(held, rb.Transform.Position);
        Assert.Equal(["enter:car"], zone.Lines);

        rb.IsKinematic = false;                                    // released: it stays at rest
        Run(engine, 1f);
        Assert.Equal(held.Z, rb.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        AssertNoFaults();
    }

    [Fact]
    public void Objects_created_from_enter_join_at_the_next_step()
    {
        var (engine, _, zone, _, car) = Drive();
        // The new box is centred on the car, so it overlaps from the start. The 1.6 s run ends
        // with the car near z -2, still inside both triggers, so no exit lines are expected.
        zone.OnEnter = other => Box("inner", other.Transform.Position, new Vector3(8f, 2f, 8f), trigger: true);

        Run(engine, 1.6f);
        Assert.Equal(["enter:zone", "enter:inner"], car.Lines);
        AssertNoFaults();
    }

    [Fact]
    public void Destroying_the_wall_from_a_collision_lets_the_body_through()
    {
        Log.Clear();
        var engine = new Engine();
        var wall = Box("wall", new Vector3(0f, 0f, 10f), new Vector3(20f, 3f, 1f)).AddComponent<ContactLog>();
        wall.OnHit = c => EngineObject.Destroy(wall.GameObject);
        var rb = Car("car", Vector3.Zero);
        // Driver restores the 5 m/s that the impact takes away, so the car can go on once the wall
        // is gone. It touches at z 7.5 after 1.5 s; 5 s leave ample time to pass z 15.
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);

        Run(engine, 5f);
        Assert.Equal(["hit:car"], wall.Lines);
        Assert.True(rb.Transform.Position.Z > 15f);
        AssertNoFaults();
    }

    [Fact]
    public void A_faulty_callback_is_logged_and_the_other_behaviours_still_hear_the_contact()
    {
        var (engine, zoneGo, zone, _, car) = Drive();
        zoneGo.AddComponent<ThrowsOnEnter>();
        var wall = Box("wall", new Vector3(0f, 0f, 20f), new Vector3(20f, 3f, 1f));
        // Here the throwing behaviour is added before the log, while on the zone it comes after
        // it, so both orders are covered.
        wall.AddComponent<ThrowsOnEnter>();
        var wallLog = wall.AddComponent<ContactLog>();

        // The car meets the wall face at z 19.5 with its centre at 17.5, about 5.5 s after the
        // start and well after it has left the zone. AssertNoFaults is not used because errors are
        // expected.
        Run(engine, 7f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
        Assert.Equal(["enter:zone", "exit:zone", "hit:wall"], car.Lines);
        Assert.Equal(["hit:car"], wallLog.Lines);
        Assert.True(Log.Contains("zone fault"));
        Assert.True(Log.Contains("wall fault"));
    }
}
