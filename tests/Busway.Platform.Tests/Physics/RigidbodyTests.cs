/*
 * Checks how a rigidbody moves: falling and resting, following the ground, reacting to forces and
 * drag, turning, being placed, and taking over colliders. Each test builds its own engine, sets up
 * a body, advances time with Run, Steps or Tick, and compares the result with hand-worked physics.
 * Fifty fixed steps make one second of game time, which the expected values rely on. Resting
 * heights are compared exactly, because a landed body must sit on its ground height and not merely
 * near it.
 */
using System.Numerics;
using Busway.Platform;
using static Busway.Platform.Tests.Physics.Stage;

namespace Busway.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Applies a force from inside the fixed step, so that a continuous force acts once per step,
    /// for a set number of steps.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force;
        public ForceMode Mode;
        public int Steps;

        protected internal override void FixedUpdate()
        {
            // The counter drops on each fixed step, so a start value of 50 gives exactly 50 pushes
            // and then none.
            if (Steps-- > 0) GetComponent<Rigidbody>()!.AddForce(Force, Mode);
        }
    }

    [Fact]
    public void A_body_put_4_units_up_falls_back_and_rests_on_the_ground()
    {
        var engine = new Engine();
        var rb = Car("bus", new Vector3(0f, 4f, 0f));
        // With g near 9.81 the drop after 0.5 s is about 1.23, which leaves y near 2.77 and a
        // speed near −4.9. The ranges leave room for the step size.
        Run(engine, 0.5f);
        var y = rb.Transform.Position.Y;
        Assert.InRange(y, 2.3f, 3.2f);                              // about 4 − g t²/2
        Assert.True(rb.Velocity.Y < -3f);

        // The fall takes about 0.9 s in all, so after 2 s the body has had about a second to
        // settle.
        Run(engine, 1.5f);
        Assert.Equal(0f, rb.Transform.Position.Y);
        Assert.Equal(0f, rb.Velocity.Y);
        Assert.True(rb.IsGrounded);

        // The body is grounded and still here, so a plain transform write must be enough to make
        // it fall again.
        rb.Transform.Position = new Vector3(3f, 4f, 3f);            // a reset 4 units up, once more
        Run(engine, 2f);
        Assert.Equal(new Vector3(3f, 0f, 3f), rb.Transform.Position);
    }

    [Fact]
    public void A_body_on_its_ground_height_stays_there()
    {
        var engine = new Engine();
        var rb = Car("bus", new Vector3(0f, 2f, 0f));
        // Without this the bus would fall to 0, as a body put at height 4 does in the falling
        // test.
        rb.GroundHeight = 2f;                                       // placed on a deck
        var walker = Car("still", new Vector3(10f, 0f, 0f));
        // Checking after every tick catches a brief sag or bounce that a single check at the end
        // would miss.
        for (var i = 0; i < 120; i++)
        {
            engine.Tick(Frame);
            Assert.Equal(2f, rb.Transform.Position.Y);
            Assert.Equal(0f, walker.Transform.Position.Y);
        }
    }

    [Fact]
    public void A_resting_body_follows_the_ground_sampler_up_a_slope()
    {
        var engine = new Engine();
        // The ground is flat for x below 0 and then climbs 1 in 10, so x = 9 lies at height 0.9.
        engine.GetSystem<PhysicsWorld>().GroundHeightAt = (x, _) => MathF.Max(0f, x * 0.1f);
        var rb = Car("bus", Vector3.Zero);
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(3f, 0f, 0f);
        Run(engine, 3f);
        var p = rb.Transform.Position;
        Assert.InRange(p.X, 8.5f, 9.5f);
        // The height is compared with the body's own x, so a small difference in distance driven
        // does not matter.
        Assert.Equal(p.X * 0.1f, p.Y, 2);
    }

    [Fact]
    public void A_downward_impulse_dips_the_body_and_it_springs_back()
    {
        var engine = new Engine();
        var rb = Car("bus", Vector3.Zero);
        // Lets the body settle on the ground first, so the dip measured later comes from the
        // impulse alone.
        Run(engine, 0.2f);
        rb.AddForce(Vector3.UnitY * -3000f, ForceMode.Impulse);    // 3 m/s down on 1000 kg
        // The impulse changes the velocity at once; no step has run since the call.
        Assert.Equal(-3f, rb.Velocity.Y, 3);

        // The dip is short, so the lowest point is sampled every frame. The body may sink 4 to 20
        // cm below its ground height but must end exactly on it.
        var lowest = 0f;
        for (var i = 0; i < 60; i++)
        {
            engine.Tick(Frame);
            lowest = MathF.Min(lowest, rb.Transform.Position.Y);
        }
        Assert.InRange(lowest, -0.2f, -0.04f);
        Assert.Equal(0f, rb.Transform.Position.Y);
    }

    [Fact]
    public void Nothing_steps_while_the_time_scale_is_zero()
    {
        var engine = new Engine();
        var zone = Box("zone", new Vector3(0f, 0f, 6f), new Vector3(6f, 2f, 4f), trigger: true).AddComponent<ContactLog>();
        var rb = Car("bus", new Vector3(0f, 4f, 0f));
        rb.Velocity = new Vector3(0f, 0f, 5f);
        rb.AngularVelocity = new Vector3(0f, 0.2f, 0f);
        // At 5 m/s the bus covers about 1.5 m, which puts its front near z = 3.5, just short of
        // the zone's edge at 4. No enter can be logged before the pause.
        Run(engine, 0.3f);                                          // moving, turning and falling
        var position = rb.Transform.Position;
        var rotation = rb.Transform.Rotation;
        var velocity = rb.Velocity;
        Assert.True(position.Z > 1f && position.Y < 4f);

        Time.timeScale = 0f;
        Run(engine, 3f);
        Assert.Equal(position, rb.Transform.Position);
        Assert.Equal(rotation, rb.Transform.Rotation);
        // An unchanged velocity shows that gravity does not build up during the pause either.
        Assert.Equal(velocity, rb.Velocity);
        Assert.Empty(zone.Lines);
        Assert.Equal(0, engine.StepsLastFrame);

        Time.timeScale = 1f;
        // The paused 3 s must not be caught up: at 5 m/s that would carry the bus some 15 m
        // further, through the zone, and add an exit line.
        Run(engine, 1f);
        Assert.True(rb.Transform.Position.Z > position.Z + 4f);
        Assert.Equal(["enter:bus"], zone.Lines);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1, 5f)]            // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 1, 10f)]
    [InlineData(ForceMode.Force, 50, 5f)]             // 10 N for one second on 2 kg
    [InlineData(ForceMode.Acceleration, 50, 10f)]     // 10 m/s² for one second
    public void Force_modes_change_the_velocity_by_the_expected_amount(ForceMode mode, int steps, float expected)
    {
        var engine = new Engine();
        var go = Box("puck", Vector3.Zero, new Vector3(1f, 1f, 1f));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.AngularDrag = 0f;
        var pusher = go.AddComponent<Pusher>();
        pusher.Force = new Vector3(10f, 0f, 0f);
        pusher.Mode = mode;
        pusher.Steps = steps;

        // Sixty steps outlast the longest push of 50, so the body coasts at the end and must keep
        // its speed.
        Steps(engine, 60);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void A_positive_yaw_rate_turns_forward_towards_plus_x_and_keeps_the_tilt()
    {
        var engine = new Engine();
        var rb = Car("bus", Vector3.Zero);
        rb.AngularDrag = 0f;
        rb.Transform.Rotation = EulerMath.FromEuler(10f, 0f, 0f);   // nose tilted down 10°
        rb.AngularVelocity = new Vector3(0f, 0.5f, 0f);

        Steps(engine, 50);                                          // one second of game time
        var euler = rb.Transform.EulerAngles;
        // 0.5 rad/s for one second is 0.5 rad, about 28.6°.
        Assert.Equal(0.5f * 180f / MathF.PI, euler.Y, 1);
        Assert.Equal(10f, euler.X, 1);
        Assert.Equal(0.5f, rb.AngularVelocity.Y, 3);

        var f = rb.Transform.Forward;
        // The tilt scales the x and z parts of forward equally, so their ratio is still the
        // tangent of the yaw.
        Assert.Equal(MathF.Tan(0.5f), f.X / f.Z, 3);                // the nose points between +z and +x

        rb.AngularVelocity = Vector3.Zero;
        // The vertical part is dropped before normalising, so the full 4 m/s goes along the ground
        // despite the tilt. One second then gives about x = 1.92 and z = 3.51.
        rb.Velocity = Vector3.Normalize(new Vector3(f.X, 0f, f.Z)) * 4f;   // drive along the heading
        Steps(engine, 50);
        var p = rb.Transform.Position;
        Assert.Equal(4f * MathF.Sin(0.5f), p.X, 2);
        Assert.Equal(4f * MathF.Cos(0.5f), p.Z, 2);
    }

    [Fact]
    public void Drag_slows_the_body_down()
    {
        var engine = new Engine();
        var rb = Car("bus", Vector3.Zero);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(0f, 0f, 10f);
        Steps(engine, 50);
        // 10 × e^−1 is 3.68, and 50 steps that each lose 2% give 3.64; the range accepts either
        // way of applying drag.
        Assert.InRange(rb.Velocity.Z, 3.4f, 3.9f);                  // about e^−1
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_and_places_a_dynamic_one()
    {
        var engine = new Engine();
        var kin = Car("kin", Vector3.Zero, kinematic: true);
        var dyn = Car("dyn", new Vector3(20f, 0f, 0f));
        kin.MovePosition(new Vector3(0f, 0f, 1f));
        dyn.MovePosition(new Vector3(20f, 0f, 5f));
        dyn.MoveRotation(EulerMath.FromEuler(0f, 90f, 0f));
        // One step must be enough for both bodies to arrive exactly at the requested place.
        Steps(engine, 1);
        Assert.Equal(new Vector3(0f, 0f, 1f), kin.Position);
        Assert.Equal(new Vector3(20f, 0f, 5f), dyn.Position);
        Assert.Equal(90f, dyn.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_rigidbody_added_later_takes_over_its_static_colliders()
    {
        var engine = new Engine();
        var go = Box("crate", Vector3.Zero, new Vector3(1f, 1f, 1f));
        Run(engine, 0.1f);
        var physics = engine.GetSystem<PhysicsWorld>();
        Assert.Equal(1, physics.StaticColliderCount);

        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(2f, 0f, 0f);
        // The collider is counted as static until the new body claims it. The counts are read
        // after a run, so the physics world has stepped since the change.
        Run(engine, 1f);
        Assert.Equal(0, physics.StaticColliderCount);
        Assert.Same(rb, go.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.InRange(go.Transform.Position.X, 1.8f, 2.1f);

        rb.Enabled = false;                                        // gone again: the crate is scenery
        Run(engine, 0.1f);
        Assert.Equal(1, physics.StaticColliderCount);
        Assert.Null(go.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }
}
