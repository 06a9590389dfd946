/*
 * Drives boxes into walls, triggers and each other and checks who is stopped, who is pushed and
 * which contact messages arrive. Each test builds its own Engine, sets up objects with Box and
 * Car, gives them motion through a starting velocity, a Driver or a Walker, and ticks the engine
 * with Run. ContactLog records what was heard, while the expected stopping places follow from box
 * sizes: a car reaches 2 m ahead of its centre, so a wall face at z 9.5 stops it near z 7.5.
 * Changes to layers or transforms come after a short run, so that they act on objects already
 * simulated.
 */
using System.Numerics;
using Busway.Platform;
using static Busway.Platform.Tests.Physics.Stage;

namespace Busway.Platform.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_head_on_hit_reports_its_contact_points_on_the_wall_face_to_both_objects()
    {
        var engine = new Engine();
        // wall face towards the car at z = 9.5; the wall stands 1.5 m up, the car on the ground
        var wall = Box("wall", new Vector3(0f, 1.5f, 10f), new Vector3(20f, 3f, 1f)).AddComponent<ContactLog>();
        var rb = Car("car", new Vector3(0.5f, 0f, 0f));
        // The speed is set once, with no Driver, so the car is not pushed into the wall again
        // after the impact and a single hit can be expected.
        rb.Velocity = new Vector3(0f, 0f, 5f);
        var car = rb.GameObject.AddComponent<ContactLog>();

        Run(engine, 3f);
        // Assert.Single both checks that there is exactly one hit and returns it.
        var hit = Assert.Single(car.Hits);
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(2, hit.ContactCount);                                    // face to face
        foreach (var c in hit.Contacts)
        {
            Assert.InRange(c.Point.Z, 9.4f, 9.55f);
            // The car is centred on x 0.5 and is 2 m wide, so its front spans -0.5 to 1.5; the
            // limits add 0.05 on each side.
            Assert.InRange(c.Point.X, -0.55f, 1.55f);                          // across the car's 2 m front
            Assert.Equal(0f, c.Point.Y);                                       // the car's height
            AssertNear(new Vector3(0f, 0f, -1f), c.Normal);                    // from the wall towards the car
        }
        AssertNear(new Vector3(0f, 0f, -5f), hit.RelativeVelocity, 0.3f);      // the wall as the car sees it

        // The wall's report mirrors the car's: normal and relative velocity change sign, and the
        // contact height is that of the object receiving the message.
        var back = Assert.Single(wall.Hits);
        Assert.Same(rb.GetComponent<BoxCollider>(), back.Collider);
        Assert.Same(rb, back.Rigidbody);
        foreach (var c in back.Contacts)
        {
            Assert.Equal(1.5f, c.Point.Y);                                     // the wall's height
            AssertNear(new Vector3(0f, 0f, 1f), c.Normal);
        }
        AssertNear(new Vector3(0f, 0f, 5f), back.RelativeVelocity, 0.3f);
        Assert.InRange(rb.Transform.Position.Z, 7.3f, 7.6f);                   // stopped at the face (half length 2)
    }

    [Fact]
    public void Pushing_against_a_wall_reports_one_enter_not_one_per_step()
    {
        var engine = new Engine();
        Box("wall", new Vector3(0f, 0f, 10f), new Vector3(20f, 3f, 1f));
        var rb = Car("car", Vector3.Zero);
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 4f);   // keeps pushing
        var car = rb.GameObject.AddComponent<ContactLog>();

        // Contact comes after about 1.9 s (7.5 m at 4 m/s), which leaves some 3 s of steady
        // pushing in which a repeated message would show up.
        Run(engine, 5f);
        Assert.Equal(["hit:wall"], car.Lines);
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_parent_body_and_both_objects_hear_the_hit()
    {
        var engine = new Engine();
        var wall = Box("wall", new Vector3(0f, 0f, 10f), new Vector3(20f, 3f, 1f)).AddComponent<ContactLog>();
        var root = new GameObject("bus");
        // The rigidbody sits on the root and the collider on the child, so the contact has to find
        // its body through the parent.
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 5000f;
        var rootLog = root.AddComponent<ContactLog>();
        var body = new GameObject("bus-body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0f, 3f);                  // the shell sits 3 m ahead of the origin
        var shell = body.AddComponent<BoxCollider>();
        shell.Size = new Vector3(2.5f, 3f, 10f);
        var bodyLog = body.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0f, 0f, 3f);

        Run(engine, 4f);
        Assert.Same(rb, shell.AttachedRigidbody);
        Assert.Equal(["hit:wall"], rootLog.Lines);
        Assert.Equal(["hit:wall"], bodyLog.Lines);
        // The wall hears the name of the object that carries the collider, not that of the one
        // that carries the rigidbody.
        Assert.Equal(["hit:bus-body"], wall.Lines);
        Assert.InRange(root.Transform.Position.Z, 1.3f, 1.6f);                   // shell front (origin + 3 + 5) at the face 9.5
        // The child must still be 3 m ahead of the root, which shows that the body moved the whole
        // hierarchy and not just the collider.
        AssertNear(new Vector3(0f, 0f, 3f) + root.Transform.Position, body.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(8, 9, true, false)]
    [InlineData(8, 9, false, false)]
    [InlineData(0, 31, false, false)]
    [InlineData(31, 31, false, false)]
    [InlineData(31, 31, true, false)]
    [InlineData(8, 9, false, true)]                 // the matrix changes after both exist
    public void The_layer_matrix_decides_whether_a_body_is_stopped(int carLayer, int wallLayer, bool meet, bool changeLater)
    {
        var engine = new Engine();
        var physics = engine.GetSystem<PhysicsWorld>();
        if (!changeLater) physics.SetLayerCollision(carLayer, wallLayer, meet);
        Box("wall", new Vector3(0f, 0f, 10f), new Vector3(20f, 3f, 1f), layer: wallLayer);
        var zone = Box("zone", new Vector3(0f, 0f, 3f), new Vector3(20f, 3f, 1f), trigger: true, layer: wallLayer).AddComponent<ContactLog>();
        var rb = Car("car", new Vector3(0f, 0f, -5f), layer: carLayer);
        var car = rb.GameObject.AddComponent<ContactLog>();
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        Run(engine, 0.1f);
        if (changeLater) physics.SetLayerCollision(carLayer, wallLayer, meet);

        Run(engine, 5f);
        // Read with the layers in swapped order, so this also checks that the matrix is symmetric.
        Assert.Equal(meet, physics.GetLayerCollision(wallLayer, carLayer));
        if (meet)
        {
            // The order is fixed by distance: the car's rear leaves the zone at z 3.5 with its
            // centre at 5.5, before its front reaches the wall with its centre at 7.5.
            Assert.Equal(["enter:zone", "exit:zone", "hit:wall"], car.Lines);
            Assert.True(rb.Transform.Position.Z < 8f, "stopped by the wall");
        }
        else
        {
            Assert.Empty(car.Lines);
            Assert.Empty(zone.Lines);
            // Unhindered, the car covers about 25 m from z -5 and ends near z 20.
            Assert.True(rb.Transform.Position.Z > 15f, "passed through the wall");
        }
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_keeps_to_its_own_path()
    {
        var engine = new Engine();
        var pusher = Car("pusher", Vector3.Zero, kinematic: true);
        // Walker writes the transform in Update, so the physics has to follow a position set by
        // script; 3 m/s for 3 s ends at z 9.
        pusher.GameObject.AddComponent<Walker>().Velocity = new Vector3(0f, 0f, 3f);
        var crate = Box("crate", new Vector3(0f, 0f, 5f), new Vector3(1f, 1f, 1f)).AddComponent<Rigidbody>();
        crate.Mass = 50f;
        var log = crate.GameObject.AddComponent<ContactLog>();

        Run(engine, 3f);
        Assert.InRange(pusher.Transform.Position.Z, 8.95f, 9.05f);              // exactly where its script put it
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        // The pusher's front ends at z 11, so a crate resting against it has its centre at 11.5;
        // the limit allows 0.2 m of overlap.
        Assert.True(crate.Transform.Position.Z > 11.3f, $"the crate was pushed ahead (z = {crate.Transform.Position.Z})");
        // Only the first line is checked, because a pushed crate may bounce off and be hit again.
        Assert.Equal("hit:pusher", log.Lines[0]);
    }

    [Fact]
    public void A_dynamic_body_does_not_move_a_kinematic_one()
    {
        var engine = new Engine();
        var block = Car("block", new Vector3(0f, 0f, 10f), kinematic: true);
        var blockLog = block.GameObject.AddComponent<ContactLog>();
        var rb = Car("car", Vector3.Zero);
        rb.Mass = 20000f;
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 8f);

        Run(engine, 3f);
        // Compared exactly, without tolerance: even a car of 20000 kg must not shift the block at
        // all.
        Assert.Equal(new Vector3(0f, 0f, 10f), block.Transform.Position);
        Assert.Equal(0f, PlaneAngle(block.Transform));
        Assert.True(rb.Transform.Position.Z < 6.1f);
        Assert.Equal(["hit:car"], blockLog.Lines);
    }

    [Fact]
    public void A_static_collider_that_is_moved_blocks_at_its_new_place()
    {
        var engine = new Engine();
        var wall = Box("wall", new Vector3(0f, 0f, 40f), new Vector3(20f, 3f, 1f));
        var rb = Car("car", Vector3.Zero);
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        var car = rb.GameObject.AddComponent<ContactLog>();
        // Gets the wall simulated at its first place before it is moved. Left at z 40 it would be
        // out of reach, as the car covers only about 21 m in the whole test.
        Run(engine, 0.2f);

        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        Run(engine, 4f);
        Assert.Equal(["hit:wall"], car.Lines);
        Assert.InRange(rb.Transform.Position.Z, 7.3f, 7.6f);
    }

    /// <summary>Settled static colliders are looked at only when their transform moves: moving a parent must count too.</summary>
    [Fact]
    public void A_static_collider_whose_parent_is_moved_blocks_and_is_hit_by_rays_at_its_new_place()
    {
        var engine = new Engine();
        var holder = new GameObject("holder");
        var wall = Box("wall", new Vector3(0f, 0f, 40f), new Vector3(20f, 3f, 1f));
        // The holder is at the origin, so the wall keeps z 40 as its local position, and moving
        // the holder to -30 puts it at z 10.
        wall.Transform.SetParent(holder.Transform, worldPositionStays: true);
        var rb = Car("car", Vector3.Zero);
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        var car = rb.GameObject.AddComponent<ContactLog>();
        Run(engine, 0.2f);

        holder.Transform.Position = new Vector3(0f, 0f, -30f);      // the wall now stands at z = 10
        Run(engine, 0.1f);
        // The name is written in full because a bare Physics would mean this test namespace. The
        // ray starts behind the wall and runs back towards the car, so it meets the face at z 10.5
        // after 9.5 m.
        Assert.True(Busway.Platform.Physics.Raycast(new Vector3(0f, 1f, 20f), -Vector3.UnitZ, out var hit, 30f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(10.5f, 20f - hit.Distance, 2);   // its near face
        Run(engine, 4f);
        Assert.Equal(["hit:wall"], car.Lines);
        Assert.InRange(rb.Transform.Position.Z, 7.3f, 7.6f);
    }

    [Fact]
    public void A_walker_without_a_rigidbody_pushes_a_sleeping_body_aside_and_keeps_its_path()
    {
        var engine = new Engine();
        var parked = Car("parked", new Vector3(0f, 0f, 6f));
        var log = parked.GameObject.AddComponent<ContactLog>();
        // Leaves the car undisturbed until it falls asleep; the assertion below makes sure the
        // walker really meets a sleeping body.
        Run(engine, 1.5f);
        Assert.True(parked.IsSleeping);

        // Set 0.5 m off the car's centre line, with no rigidbody. At 1.5 m/s its front reaches the
        // car's rear face at z 4 after about 2.5 s, and it ends at z 6.
        var walker = Box("walker", new Vector3(0.5f, 0f, 0f), new Vector3(0.6f, 1.8f, 0.6f));
        walker.AddComponent<Walker>().Velocity = new Vector3(0f, 0f, 1.5f);
        Run(engine, 4f);
        Assert.Equal(new Vector3(0.5f, 0f, 6f), walker.Transform.Position, new Vector3Near(1e-3f));
        Assert.True(parked.Transform.Position.Z > 6.5f, $"the parked car was pushed (z = {parked.Transform.Position.Z})");
        Assert.Equal("hit:walker", log.Lines[0]);
    }

    [Fact]
    public void Changing_an_object_layer_at_run_time_changes_what_it_meets()
    {
        var engine = new Engine();
        engine.GetSystem<PhysicsWorld>().SetLayerCollision(13, 9, false);
        Box("wall", new Vector3(0f, 0f, 10f), new Vector3(20f, 3f, 1f), layer: 9);
        var rb = Car("car", Vector3.Zero);
        rb.GameObject.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        // The car starts on the default layer 0 and is near z 2.5 when its layer changes, still
        // short of the wall.
        Run(engine, 0.5f);

        rb.GameObject.Layer = 13;
        Run(engine, 4f);
        Assert.True(rb.Transform.Position.Z > 15f, "passed through on the ignoring layer");
    }

    /// <summary>
    /// Lets Assert.Equal compare positions by distance instead of exactly.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant, because two vectors that count as equal within the tolerance must not have
        /// different hash codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Static_scenery_is_merged_into_one_static_body()
    {
        var engine = new Engine();
        // Lays out 20 rows of 30 houses, 12 m apart, so the 6 m boxes do not touch. House 31, for
        // example, stands at x 12, z 42.
        for (var i = 0; i < 600; i++)
            Box($"house{i}", new Vector3(i % 30 * 12f, 0f, i / 30 * 12f + 30f), new Vector3(6f, 8f, 6f));
        Run(engine, 0.1f);
        var physics = engine.GetSystem<PhysicsWorld>();
        Assert.Equal(600, physics.StaticColliderCount);
        Assert.Equal(600, physics.ColliderCount);
        // The colliders are still counted one by one above, while the engine's own body count must
        // not grow with them.
        Assert.True(physics.EngineBodyCount <= 2, $"{physics.EngineBodyCount} engine bodies for static scenery");

        Assert.True(global::Busway.Platform.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        // A merged body must still report the individual collider. House 0 at z 30 has its near
        // face at 27, and house 30 stands behind it on the same line.
        Assert.Equal("house0", hit.Collider.Name);
        Assert.Equal(27f, hit.Distance, 2);
    }

    internal static float PlaneAngle(Transform t) => PlaneMath.Yaw(t.Rotation);

    /// <summary>
    /// Measures the length of the difference vector, not each axis, and a distance equal to the
    /// tolerance passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
