/*
 * Checks when triggers report enter and exit, and that each change is reported once. The tests
 * place a zone and a mover, attach ContactLog components that record what each object hears as
 * lines such as "enter:car", run the engine, and compare the whole log, so a repeated or extra
 * message fails as well as a missing one. Logs are attached before the first step so that no enter
 * is missed. Contacts change through movement, through colliders being switched off or destroyed,
 * and through teleports.
 */
using System.Numerics;
using Busway.Platform;
using static Busway.Platform.Tests.Physics.Stage;

namespace Busway.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The pairings of body and trigger that must report. In each, exactly one side has a rigidbody
    /// and exactly one side is a trigger.
    /// </summary>
    public enum Pass
    {
        DynamicBodyThroughStaticTrigger,
        KinematicBodyThroughStaticTrigger,
        StaticColliderIntoTriggerOnKinematicBody,
        TriggerOnDynamicBodyPastStaticCollider,
    }

    /// <summary>
    /// A mover starts at z = −10 and travels +z at 5 m/s through a 4 m long zone at the origin. With its
    /// 4 m length the overlap runs from z = −4 to z = +4, that is from t = 1.2 s to t = 2.8 s.
    /// </summary>
    private static (Engine Engine, ContactLog Mover, ContactLog Zone) Build(Pass pass)
    {
        var engine = new Engine();
        var start = new Vector3(0f, 0f, -10f);
        var speed = new Vector3(0f, 0f, 5f);
        GameObject mover, zone;
        // The mover is named "car" and the other object "zone" in each case, so one set of
        // expected lines fits all pairings.
        switch (pass)
        {
            case Pass.DynamicBodyThroughStaticTrigger:
                zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 4f), trigger: true);
                mover = Car("car", start).GameObject;
                mover.AddComponent<Driver>().Velocity = speed;
                break;
            case Pass.KinematicBodyThroughStaticTrigger:
                zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 4f), trigger: true);
                mover = Car("car", start, kinematic: true).GameObject;
                mover.AddComponent<Walker>().Velocity = speed;
                break;
            case Pass.StaticColliderIntoTriggerOnKinematicBody:
                zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 4f), trigger: true);
                zone.AddComponent<Rigidbody>().IsKinematic = true;       // the bus standing at a stop
                mover = Box("car", start, new Vector3(2f, 1.5f, 4f));   // a walker without a rigidbody
                mover.AddComponent<Walker>().Velocity = speed;
                break;
            default:
                // The zone is solid here, but the mover's own collider is a trigger, so it is
                // reported and not blocked.
                zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 4f));               // a static solid
                mover = Box("car", start, new Vector3(2f, 1.5f, 4f), trigger: true);    // a sensor on a body
                mover.AddComponent<Rigidbody>();
                mover.AddComponent<Driver>().Velocity = speed;
                break;
        }
        return (engine, mover.AddComponent<ContactLog>(), zone.AddComponent<ContactLog>());
    }

    [Theory]
    [InlineData(Pass.DynamicBodyThroughStaticTrigger)]
    [InlineData(Pass.KinematicBodyThroughStaticTrigger)]
    [InlineData(Pass.StaticColliderIntoTriggerOnKinematicBody)]
    [InlineData(Pass.TriggerOnDynamicBodyPastStaticCollider)]
    public void Passing_through_reports_enter_once_and_leave_once_to_both_objects(Pass pass)
    {
        var (engine, mover, zone) = Build(pass);

        // After 2 s the mover is at the zone's centre, in the middle of the overlap, so an enter
        // and no exit is due.
        Run(engine, 2f);
        Assert.Equal(["enter:car"], zone.Lines);
        Assert.Equal(["enter:zone"], mover.Lines);
        Assert.InRange(zone.EnterTimes[0], 1.15, 1.3);            // when the overlap began, not a step or two later

        // At 5 s the mover is near z = 15, long past the end of the overlap at z = 4.
        Run(engine, 3f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
        Assert.Equal(["enter:zone", "exit:zone"], mover.Lines);
        Assert.True(mover.Transform.Position.Z > 10f, "the mover passed through");
    }

    /// <summary>
    /// At least one side needs a rigidbody for a report; a trigger and a moving collider without
    /// one stay silent.
    /// </summary>
    [Fact]
    public void Two_colliders_without_a_rigidbody_never_report()
    {
        var engine = new Engine();
        var zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 4f), trigger: true).AddComponent<ContactLog>();
        var walker = Box("walker", new Vector3(0f, 0f, -10f), new Vector3(1f, 2f, 1f));
        walker.AddComponent<Walker>().Velocity = new Vector3(0f, 0f, 5f);

        Run(engine, 4f);
        Assert.Empty(zone.Lines);
        // Proves that the silence means something: the zone ends at z = 2, so the walker did cross
        // it.
        Assert.True(walker.Transform.Position.Z > 5f);
    }

    [Fact]
    public void A_body_created_inside_a_trigger_reports_enter_on_the_first_step()
    {
        var engine = new Engine();
        var zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 12f), trigger: true).AddComponent<ContactLog>();
        var car = Car("car", new Vector3(1f, 0f, 2f)).GameObject.AddComponent<ContactLog>();

        // A tick can pass without a fixed step while time is still building up. The loop ends at
        // the first tick that stepped, and until then the log must stay empty.
        while (engine.StepsLastFrame == 0)
        {
            Assert.Empty(zone.Lines);
            engine.Tick(Frame);
        }
        Assert.Equal(["enter:car"], zone.Lines);
        Assert.Equal(["enter:zone"], car.Lines);
    }

    [Theory]
    [InlineData("disable the body's collider")]
    [InlineData("disable the trigger")]
    [InlineData("deactivate the body")]
    [InlineData("destroy the body")]
    [InlineData("destroy the trigger's collider")]
    public void Leave_is_reported_after_the_next_step_when_a_collider_inside_goes_away(string action)
    {
        var engine = new Engine();
        var zoneGo = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 12f), trigger: true);
        // The log sits on the zone's object, which outlives all five actions, so it can still hear
        // the exit when only the collider is destroyed.
        var zone = zoneGo.AddComponent<ContactLog>();
        var rb = Car("car", new Vector3(1f, 0f, 2f));
        Run(engine, 0.5f);
        Assert.Equal(["enter:car"], zone.Lines);

        // The collider goes away between steps without moving, so the exit cannot come from a
        // change of position.
        switch (action)
        {
            case "disable the body's collider": rb.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "disable the trigger": zoneGo.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate the body": rb.GameObject.SetActive(false); break;
            case "destroy the body": EngineObject.Destroy(rb.GameObject); break;
            case "destroy the trigger's collider": EngineObject.Destroy(zoneGo.GetComponent<BoxCollider>()); break;
        }
        Assert.Equal(["enter:car"], zone.Lines);                // nothing until a step has run
        // A single step must deliver the exit, even if the body that left has been destroyed.
        Steps(engine, 1);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);

        Run(engine, 1f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);    // and only once
    }

    [Fact]
    public void Enabling_a_collider_again_inside_a_trigger_reports_enter_again()
    {
        var engine = new Engine();
        var zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 12f), trigger: true).AddComponent<ContactLog>();
        // Only the collider is switched off and on; the car itself stays in place, so the second
        // enter comes from enabling alone.
        var box = Car("car", new Vector3(1f, 0f, 2f)).GetComponent<BoxCollider>()!;
        Run(engine, 0.5f);
        box.Enabled = false;
        // The exit must be logged during this run; otherwise enabling the box would look like one
        // unbroken contact.
        Run(engine, 0.5f);
        box.Enabled = true;
        Run(engine, 0.5f);
        Assert.Equal(["enter:car", "exit:car", "enter:car"], zone.Lines);
    }

    [Fact]
    public void Switching_a_body_inside_a_trigger_to_kinematic_and_back_sends_nothing()
    {
        var engine = new Engine();
        var zone = Box("gate", Vector3.Zero, new Vector3(6f, 2f, 12f), trigger: true).AddComponent<ContactLog>();
        var rb = Car("car", new Vector3(1f, 0f, 2f));
        var car = rb.GameObject.AddComponent<ContactLog>();
        Run(engine, 0.5f);

        rb.IsKinematic = true;                                    // held at the gate
        // Running in the kinematic state shows that the contact survives whole steps there, not
        // just the switch itself.
        Run(engine, 1f);
        rb.IsKinematic = false;                                   // paid: drive on
        Run(engine, 0.5f);
        // Here the body goes to kinematic and back with no step in between, and its velocities are
        // cleared while it is held.
        rb.IsKinematic = true;                                    // stop arrival: kinematic, still, dynamic again
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = false;
        Run(engine, 1f);

        Assert.Equal(["enter:car"], zone.Lines);
        Assert.Equal(["enter:gate"], car.Lines);
    }

    [Fact]
    public void A_sleeping_body_teleported_out_of_a_trigger_wakes_and_reports_leave()
    {
        var engine = new Engine();
        var zone = Box("zone", Vector3.Zero, new Vector3(6f, 2f, 12f), trigger: true).AddComponent<ContactLog>();
        var rb = Car("car", new Vector3(1f, 0f, 2f));
        // The car rests inside the zone long enough to fall asleep, which sets up the case that
        // matters: a sleeping body whose transform is changed from outside.
        Run(engine, 2f);
        Assert.True(rb.IsSleeping, "an idle body falls asleep");

        // Writing the transform must wake the body; if it slept on, its old contact would remain
        // and no exit would come.
        rb.Transform.Position = new Vector3(40f, 0f, 40f);
        Run(engine, 0.1f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
        Assert.False(rb.IsSleeping);

        rb.Transform.Position = new Vector3(0f, 0f, 0f);          // and back in
        Run(engine, 0.1f);
        Assert.Equal(["enter:car", "exit:car", "enter:car"], zone.Lines);
    }

    [Fact]
    public void A_trigger_moved_onto_a_body_reports_enter_and_leaves_when_moved_away()
    {
        var engine = new Engine();
        // The zone has no rigidbody of its own, so moving its transform must be noticed without
        // any body on that side moving.
        var zoneGo = Box("zone", new Vector3(30f, 0f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zone = zoneGo.AddComponent<ContactLog>();
        Car("car", Vector3.Zero);
        Run(engine, 1f);
        Assert.Empty(zone.Lines);

        // The zone now spans x = −1 to 3 and covers the car, which stands still at the origin.
        zoneGo.Transform.Position = new Vector3(1f, 0f, 0f);
        Run(engine, 0.1f);
        Assert.Equal(["enter:car"], zone.Lines);
        // The jump goes straight to the far side, so the exit has to come from the contact ending,
        // not from a gradual departure.
        zoneGo.Transform.Position = new Vector3(-30f, 0f, 0f);
        Run(engine, 0.1f);
        Assert.Equal(["enter:car", "exit:car"], zone.Lines);
    }
}
