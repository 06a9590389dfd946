/*
 * Checks the people built by PassengerTemplates: how many templates a family has, which parts a
 * new figure carries, how the families differ in look and size, and how the animator poses the
 * joints. Families feeds a family name and its expected count to the first test, and Family turns
 * that name into the list of templates. The motion test follows one figure through idle, walk, sit
 * and walk again, and each trigger starts from the pose the last one left. Pitch turns a joint's
 * rotation into degrees, so that the poses can be compared as angles.
 */
using System.Numerics;
using Busway.Content;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Passengers;

/// <summary>The passenger templates: enough of each family for the stops, and people that walk and sit.</summary>
public sealed class PassengerFigureTests
{
    /// <summary>
    /// The names must match the arms in Family, where anything but the first two yields the kids.
    /// The counts come from LevelModes, so raising a limit there without adding templates fails the
    /// test.
    /// </summary>
    public static TheoryData<string, int> Families() => new()
    {
        { "tourists", LevelModes.StopSpots },
        { "prisoners", LevelModes.PrisonerTemplates },
        { "kids", LevelModes.KidsTemplates },
    };

    private static List<Prefab> Family(string name) => name switch
    {
        "tourists" => PassengerTemplates.Tourists(),
        "prisoners" => PassengerTemplates.Prisoners(),
        _ => PassengerTemplates.Kids(),
    };

    /// <summary>
    /// Instantiates every template of the family, so one figure lacking a collider, a state or a
    /// head fails even when the others are complete.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_has_a_template_for_every_passenger_a_stop_may_hold(string family, int most)
    {
        _ = new HeadlessHost();
        var templates = Family(family);
        Assert.Equal(most, templates.Count);
        Assert.Equal(templates.Count, templates.Select(t => t.Name).Distinct().Count());
        foreach (var t in templates)
        {
            var p = t.Instantiate();
            Assert.Equal("Passenger", p.Tag);
            Assert.Equal(13, p.Layer);
            var box = p.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            var follower = p.GetComponent<WaypointFollower>()!;
            // A new figure does not walk by itself: its follower is disabled until something
            // enables it, though it is already set to move to its path.
            Assert.False(follower.Enabled);
            Assert.True(follower.MoveToPath);
            var animator = p.GetComponent<Animator>()!;
            Assert.NotNull(animator.FindState("walk"));
            Assert.NotNull(animator.FindState("sit"));
            Assert.Contains(p.GetComponentsInChildren<MeshRenderer>(), r => r.BlobShadow);
            Assert.NotNull(p.Transform.FindDeep("Head"));
        }
    }

    [Fact]
    public void Prisoners_wear_striped_orange_and_kids_are_smaller_than_the_adults()
    {
        _ = new HeadlessHost();
        var prisoner = PassengerTemplates.Prisoners()[0].Instantiate();
        var shirt = prisoner.Transform.FindDeep("Torso")!.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.True(shirt.r > 0.9f && shirt.g is > 0.3f and < 0.7f && shirt.b < 0.2f, $"not orange: {shirt}");
        var stripe = prisoner.Transform.FindDeep("Stripe0")!.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.True(stripe.r < 0.4f, $"stripes do not stand out: {stripe}");

        // The shortest adult is set against the tallest kid, so the margin holds for every pair:
        // with a shortest adult of 1.0, no kid may reach 0.8.
        var adult = PassengerTemplates.Tourists().Select(t => t.Instantiate().Transform.LocalScale.Y).Min();
        var kid = PassengerTemplates.Kids().Select(t => t.Instantiate().Transform.LocalScale.Y).Max();
        Assert.True(kid < adult * 0.8f, $"kids {kid} against adults {adult}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_swings_the_legs_and_arms_and_sitting_folds_them_onto_the_seat(bool kid)
    {
        var host = new HeadlessHost();
        var seat = new GameObject("Seat");
        seat.Transform.Position = new Vector3(0f, 1f, 0f);
        var p = (kid ? PassengerTemplates.Kids() : PassengerTemplates.Tourists())[0].Instantiate();
        var animator = p.GetComponent<Animator>()!;
        var hip = p.Transform.FindDeep("HipL")!;
        var arm = p.Transform.FindDeep("ShoulderL")!;
        host.RunFrames(2);
        Assert.Equal("idle", animator.CurrentStateName);

        animator.SetTrigger("walk");
        var hips = new List<float>();
        var arms = new List<float>();
        // Samples both joints after every step, because a single frame could catch a limb in
        // mid-swing near zero. The checks below need both a clear positive and a clear negative
        // angle, which a limb held stiffly to one side would not give.
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            hips.Add(Pitch(hip.LocalRotation));
            arms.Add(Pitch(arm.LocalRotation));
        }
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.True(hips.Max() > 20f && hips.Min() < -20f, $"legs swing {hips.Min()}..{hips.Max()}");
        Assert.True(arms.Max() > 15f && arms.Min() < -15f, $"arms swing {arms.Min()}..{arms.Max()}");

        // With worldPositionStays false the figure keeps its local values and so moves along to
        // the seat, which the height check below relies on.
        p.Transform.SetParent(seat.Transform, worldPositionStays: false);
        animator.SetTrigger("sit");
        host.RunFor(1f);
        Assert.Equal("sit", animator.CurrentStateName);
        // A quarter turn back about x has X = -0.707 and W = 0.707, which Pitch reads as 2 × -45 =
        // -90 degrees. The knee's opposite +90 cancels it, so the shin hangs straight down again.
        Assert.Equal(-90f, Pitch(hip.LocalRotation), 1);
        Assert.Equal(90f, Pitch(p.Transform.FindDeep("KneeL")!.LocalRotation), 1);
        // the hips rest just above the seat and the thighs point forward
        Assert.InRange(hip.Position.Y - seat.Transform.Position.Y, 0.03f, 0.15f);
        // The seat is not rotated, so forward is plain +Z in world space.
        var knee = p.Transform.FindDeep("KneeL")!.Position;
        Assert.True(knee.Z - hip.Position.Z > 0.2f, "thighs do not point forward");

        animator.SetTrigger("walk");
        host.RunFor(0.3f);
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.InRange(p.Transform.GetChild(0).LocalPosition.Y, 0f, 0.05f);   // stood up again
    }

    /// <summary>The turn about x of a joint, in degrees.</summary>
    private static float Pitch(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
}
