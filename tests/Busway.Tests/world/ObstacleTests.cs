/*
 * Drives a bus, or a cart that is not one, at 8 m/s towards a fence standing across its path and
 * reads back what became of both, then feeds the rival bus's collision handler contacts made by
 * hand. The fence tests share FenceAcross, which creates the rig before the fence, and move time
 * on through the rig's host until a condition holds or a limit runs out.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Platform;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>Breakable fences and the rival bus's sparks.</summary>
public class ObstacleTests
{
    private static (TrafficRig Rig, GameObject Fence) FenceAcross()
    {
        var rig = new TrafficRig();
        var fence = new GameObject("fence");
        fence.Transform.Position = new Vector3(0f, 0f, 10f);
        fence.AddComponent<Rigidbody>().IsKinematic = true;
        var box = fence.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 1.2f, 0.3f);
        // Half of the 1.2 m height, so the box reaches from y = 0 up to 1.2 and stands on the
        // fence's own position.
        box.Center = new Vector3(0f, 0.6f, 0f);
        fence.AddComponent<fenceDrop>();
        return (rig, fence);
    }

    [Fact]
    public void A_fence_hit_twice_falls_once_and_is_gone_three_seconds_after_the_first_hit()
    {
        var (rig, fence) = FenceAcross();
        var bus = rig.Bus(new Vector3(0f, 0f, 0f));
        var contacts = 0;
        fence.AddComponent<Counter>().Hit = () => contacts++;
        bus.Velocity = new Vector3(0f, 0f, 8f);
        Assert.True(rig.Host.RunUntil(() => fence.GetComponent<fenceDrop>()!.once, 3f));
        // Read as soon as the wait ends on the first hit, because the removal at the end is
        // measured from this moment.
        var firstHit = rig.Time;
        Assert.False(fence.GetComponent<Rigidbody>()!.IsKinematic);
        rig.Host.RunFor(1f);
        Assert.InRange(fence.GetComponent<fenceDrop>()!.Tilt, 80f, 90f);   // lying on the road by now

        // back off and hit it again while it is still there
        bus.Transform.Position = fence.Transform.Position - new Vector3(0f, 0f, 9f);
        bus.Velocity = new Vector3(0f, 0f, 8f);
        rig.Host.RunUntil(() => contacts >= 2 || fence.IsDestroyed, 2.5f);
        Assert.True(rig.Host.RunUntil(() => fence.IsDestroyed, 4f));
        // The second run-up starts about 1 s after the first hit, so a countdown restarted by a
        // second contact would end past 4 s and miss this range.
        Assert.InRange(rig.Time - firstHit, 2.95f, 3.1f);
    }

    [Fact]
    public void The_bus_breaks_through_a_fence_keeping_most_of_its_speed_and_knocks_it_over_the_way_it_was_going()
    {
        var (rig, fence) = FenceAcross();
        var bus = rig.Bus(new Vector3(0f, 0f, 0f));
        bus.Velocity = new Vector3(0f, 0f, 8f);
        Assert.True(rig.Host.RunUntil(() => fence.GetComponent<fenceDrop>()!.once, 3f));
        rig.Host.RunFor(0.1f);
        Assert.True(bus.Velocity.Z > 6f, $"the fence stopped the bus like a wall: {bus.Velocity.Z:0.0} m/s left of 8");
        rig.Host.RunFor(0.8f);
        Assert.True(fence.Transform.Position.Z > 10.5f, $"the fence was knocked back towards the bus, to z = {fence.Transform.Position.Z:0.00}");
        // The fence's own up axis in world space: (0, 1, 0) while upright, and with Z = sin(angle)
        // once tipped towards +Z, so 0.8 asks for a lean of about 53 degrees the way the bus was
        // going.
        var up = Vector3.Transform(Vector3.UnitY, fence.Transform.Rotation);
        Assert.True(up.Z > 0.8f, $"the fence does not lie away from the bus (its top points {up})");
    }

    [Fact]
    public void A_fence_ignores_what_is_not_the_bus()
    {
        var (rig, fence) = FenceAcross();
        var cart = new GameObject("cart");
        var body = cart.AddComponent<Rigidbody>();
        cart.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 2f);
        body.Velocity = new Vector3(0f, 0f, 8f);
        // The cart's front starts at z = 1 and the fence's near face is at 9.85, about 1.1 s away
        // at 8 m/s, so 4 s leaves ample time for the contact.
        rig.Host.RunFor(4f);
        Assert.False(fence.GetComponent<fenceDrop>()!.once);
        Assert.False(fence.IsDestroyed);
        Assert.True(fence.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Theory]
    [InlineData(9, 1, true)]
    [InlineData(9, 0, false)]   // a contact reported without points: no sparks, and no fault
    [InlineData(0, 1, false)]
    public void The_rival_throws_sparks_at_the_first_contact_with_the_sparks_layer(int layer, int points, bool sparks)
    {
        var rig = new TrafficRig();
        var rival = new GameObject("Rival Bus") { Tag = BusBuilder.RivalTag };
        var handler = rival.AddComponent<BusAIHandler>();
        handler.explosionParticle = BusAIHandler.MakeSparks(rig.Root.Transform);
        var wall = new GameObject("wall") { Layer = layer };
        var collider = wall.AddComponent<BoxCollider>();
        var at = new Vector3(3f, 1f, 7f);
        var contacts = points == 0 ? [] : new[] { new ContactPoint(at, Vector3.UnitZ) };

        // Calling the handler directly, without a physics step, lets a row supply an empty contact
        // list.
        handler.HandleCollision(new Collision { Collider = collider, Contacts = contacts });

        var ps = handler.explosionParticle.GetComponent<ParticleSystem>()!;
        Assert.Equal(sparks, ps.IsEmitting);
        if (sparks) Assert.Equal(at, handler.explosionParticle.Transform.Position);
    }

    /// <summary>
    /// Sits on the fence beside fenceDrop and counts collision starts by itself, since a flag such
    /// as once cannot tell a second hit from the first.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public Action? Hit;

        protected override void OnCollisionEnter(Collision collision) => Hit?.Invoke();
    }
}
