/*
 * Measures that physics steps and queries allocate no managed memory on a crowded street. Street
 * builds the scene in its constructor, and its Step method moves the actors and runs the physics
 * world directly, without ticking the engine, so the count covers little besides physics. Each
 * test first warms up, so that buffers, pools and compiled code exist, then compares the thread's
 * allocation counter before and after a measured stretch.
 */
using System.Numerics;
using Busway.Platform;
using static Busway.Platform.Tests.Physics.Stage;

namespace Busway.Platform.Tests.Physics;

/// <summary>A city street in steady state: the physics step must not allocate (the frame budget allows no garbage).</summary>
public class SteadyStateTests
{
    internal sealed class Street
    {
        public readonly Engine Engine = new();
        public readonly PhysicsWorld World;
        public readonly List<Transform> Walkers = new();
        public readonly List<Transform> Traffic = new();
        public readonly Rigidbody Bus;
        public readonly Rigidbody Patrol;

        public Street()
        {
            World = Engine.GetSystem<PhysicsWorld>();
            for (var i = 0; i < 600; i++)
                Box($"house{i}", new Vector3(-20f - i % 20 * 15f, 0f, i / 20 * 15f), new Vector3(8f, 10f, 8f));
            Box("kerb", new Vector3(0f, 0f, 30f), new Vector3(30f, 1f, 1f));
            Box("stop", new Vector3(20f, 0f, 0f), new Vector3(8f, 2f, 14f), trigger: true);

            Bus = Car("bus", new Vector3(0f, 0f, 25f));                  // pushed against the kerb, in contact
            Bus.Mass = 12000f;
            // A sleeping bus could drop out of the work being measured.
            Bus.CanSleep = false;
            var door = new GameObject("door", Bus.Transform);
            door.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
            var sensor = door.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            Car("parked", new Vector3(20f, 0f, 0f));                     // resting inside the stop
            Box("lane", new Vector3(400f, 0f, 0f), new Vector3(8f, 2f, 400f), trigger: true);
            // From z = −150 it stays well inside the trigger, which spans −200 to 200, during the
            // whole test.
            Patrol = Car("patrol", new Vector3(400f, 0f, -150f));          // drives along inside the lane trigger
            Patrol.Velocity = new Vector3(0f, 0f, 3f);

            for (var i = 0; i < 40; i++)
            {
                // dynamic cars and kinematic traffic in lanes of their own, 4 m apart
                var car = Car($"car{i}", new Vector3(60f + i * 4f, 0f, -200f), kinematic: i % 2 == 1);
                var front = new GameObject("front", car.Transform);
                // The sensor covers 2 to 6 m ahead of the car's centre, so it begins where the 4 m
                // long body ends.
                front.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
                var eye = front.AddComponent<BoxCollider>();
                eye.Size = new Vector3(2f, 1f, 4f);
                eye.IsTrigger = true;
                // Dynamic cars keep going on their starting velocity; kinematic ones are moved by
                // Step through their transforms.
                if (i % 2 == 0) car.Velocity = new Vector3(0f, 0f, 8f);
                else Traffic.Add(car.Transform);
            }
            for (var i = 0; i < 60; i++)
            {
                var walker = Box($"walker{i}", new Vector3(250f + i % 10 * 4f, 0f, i / 10 * 4f), new Vector3(0.5f, 1.8f, 0.5f));
                var volume = new GameObject("volume", walker.Transform);
                volume.AddComponent<SphereCollider>().IsTrigger = true;
                Walkers.Add(walker.Transform);
            }
        }

        /// <summary>One physics step of the street: walkers and kinematic traffic move, the bus pushes the kerb.</summary>
        public void Step()
        {
            // Transforms and forces must be set before FixedStep for this step to see them, and
            // AfterFixedStep closes the step. The foreach loops add no garbage, since List has a
            // struct enumerator.
            var dt = TimeState.FixedStep;
            foreach (var w in Walkers) w.Position += new Vector3(0f, 0f, 1.2f * dt);
            foreach (var t in Traffic) t.Position += new Vector3(0f, 0f, 6f * dt);
            // 20000 N on 12000 kg is about 1.67 m/s², which keeps the bus pressing on the kerb.
            Bus.AddForce(new Vector3(0f, 0f, 20000f));
            World.FixedStep(dt);
            World.AfterFixedStep();
        }
    }

    [Fact]
    public void A_busy_street_steps_without_allocating()
    {
        var street = new Street();
        for (var i = 0; i < 300; i++) street.Step();                  // warm up: walkers become movers, pairs pooled
        Assert.Equal(807, street.World.ColliderCount);                 // 603 scenery, bus and door, 2 cars, 40 × 2, 60 × 2
        var pairs = street.World.PairCount;

        // The counter belongs to the current thread, so tests running on other threads do not
        // disturb it. It is read again before the asserts, which may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) street.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Bus on kerb, parked car in the stop and patrol in the lane make the three lasting
        // contacts.
        Assert.True(pairs >= 3, "the scene keeps live contacts while it is measured");
        Assert.Equal(pairs, street.World.PairCount);
        // 500 steps of 0.02 s at 3 m/s are 30 m.
        Assert.InRange(street.Patrol.Transform.Position.Z, -150f + 29f, -150f + 31f);
        Assert.True(street.Walkers[0].Position.Z > 11f);
    }

    [Fact]
    public void Ray_casts_and_overlaps_allocate_nothing()
    {
        var street = new Street();
        for (var i = 0; i < 10; i++) street.Step();
        // The capacity is reserved up front, because growing the list during the measured pass
        // would count as an allocation.
        var found = new List<Collider>(64);
        var hits = 0;
        void Query()
        {
            for (var i = 0; i < 20; i++)
            {
                // Each ray runs along one row of houses and meets the first one's face at x = −16,
                // 6 m away, so all 20 rays hit.
                if (global::Busway.Platform.Physics.Raycast(new Vector3(-10f, 1f, i * 15f), -Vector3.UnitX, out _, 50f)) hits++;
                found.Clear();
                // The circle is centred on a house of the first row. The next house's wall is 11 m
                // away, so the list is left holding one house.
                global::Busway.Platform.Physics.OverlapSphere(new Vector3(-20f - i * 15f, 0f, 0f), 6f, found);
            }
        }
        // The first pass is the warm-up; its hits are then discarded so that the measured pass
        // alone must give 20.
        Query();
        hits = 0;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Query();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, hits);
        Assert.NotEmpty(found);
    }
}
