/*
 * Checks ray casts, line casts and circle overlaps against one small street scene. Each test
 * builds the scene with Street and then queries it through the static Physics class, without
 * ticking the engine first, so colliders must be visible to queries as soon as they are created.
 * The expected numbers treat a query as flat: height affects neither a hit nor its distance.
 */
using System.Numerics;
using Busway.Platform;
using static Busway.Platform.Tests.Physics.Stage;
using Queries = Busway.Platform.Physics;

namespace Busway.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The solid and trigger boxes stand in line on +z, so mask and trigger flag alone decide which
    /// one a ray reports first. The car and the pole stand off that line.
    /// </summary>
    private static Engine Street()
    {
        var engine = new Engine();
        Box("near", new Vector3(0f, 0f, 10f), new Vector3(4f, 3f, 2f), layer: 9);            // face at z = 9
        Box("far", new Vector3(0f, 0f, 20f), new Vector3(4f, 3f, 2f));                        // face at z = 19
        Box("stop-zone", new Vector3(0f, 0f, 5f), new Vector3(4f, 3f, 2f), trigger: true);    // face at z = 4
        var pole = new GameObject("pole");
        pole.Transform.Position = new Vector3(5f, 0f, 2f);
        pole.AddComponent<SphereCollider>().Radius = 0.5f;
        Car("car", new Vector3(-8f, 0f, 0f));
        return engine;
    }

    [Theory]
    [InlineData(Queries.AllLayers, false, "near", 9f)]
    [InlineData(Queries.AllLayers, true, "stop-zone", 4f)]
    [InlineData(~(1 << 9), false, "far", 19f)]        // layer 9 masked out
    [InlineData(1 << 9, false, "near", 9f)]
    public void A_ray_along_the_plane_reports_the_nearest_accepted_collider(int mask, bool triggers, string expected, float distance)
    {
        Street();
        // The direction rises 0.3 per unit of z, yet the expected distance is 9, measured on the
        // plane. Along the sloped ray it would be 9 × √1.09, about 9.4.
        Assert.True(Queries.Raycast(new Vector3(0f, 1.2f, 0f), new Vector3(0f, 0.3f, 1f), out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        CollisionTests.AssertNear(new Vector3(0f, 1.2f, distance), hit.Point, 1e-3f);   // at the ray's height
        CollisionTests.AssertNear(new Vector3(0f, 0f, -1f), hit.Normal, 1e-4f);
    }

    [Fact]
    public void A_ray_stops_short_of_its_reach_and_sees_bodies()
    {
        Street();
        Assert.False(Queries.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitZ, 8.9f));
        Assert.True(Queries.Raycast(new Vector3(0f, 0f, 0f), -Vector3.UnitX, out var hit, 20f));
        Assert.Equal("car", hit.Collider.Name);
        Assert.NotNull(hit.Rigidbody);
        Assert.Equal(7f, hit.Distance, 3);                              // the car is 2 m wide around x = −8
        // Flattened onto the plane, this direction has no length left, so there is nothing to cast
        // along.
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitY, out _));   // nothing on the plane points straight up
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 30f, false, "near", 9f)]     // through a wall and past it: the nearer wall counts
    [InlineData(0f, 0f, 0f, 8.5f, false, null, 0f)]      // ends short of the wall; the stop zone on the way is a trigger
    [InlineData(-3f, 0f, -30f, 0f, false, "car", 4f)]    // meets the car's flank
    [InlineData(-3f, 0f, -30f, 0f, true, null, 0f)]      // the same line told to ignore the car's body
    public void A_line_between_two_points_finds_the_solid_collider_nearest_its_start(
        float fromX, float fromZ, float toX, float toZ, bool ignoreCar, string? expected, float distance)
    {
        Street();
        var car = Busway.Platform.GameObject.Find("car")!.GetComponent<Rigidbody>();
        // The end points differ in height by 2 to show that the slope does not lengthen the
        // distance.
        var hits = Queries.Linecast(new Vector3(fromX, 1f, fromZ), new Vector3(toX, 3f, toZ), out var hit, ignore: ignoreCar ? car : null);
        Assert.Equal(expected, hits ? hit.Collider.Name : null);
        if (hits) Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void An_overlap_finds_every_shape_that_reaches_into_the_circle()
    {
        Street();
        var found = new List<Collider>();
        // The pole's centre is 1.80 from the circle's centre, less its own 0.5 radius; the stop
        // zone's nearest corner (2, 4) is also 1.80 away. Both are within 2.
        Assert.Equal(2, Queries.OverlapSphere(new Vector3(3.5f, 0f, 3f), 2f, found));
        Assert.Equal(["pole", "stop-zone"], found.ConvertAll(c => c.Name).Order());

        found.Clear();
        Assert.Equal(1, Queries.OverlapSphere(new Vector3(3.5f, 0f, 3f), 2f, found, includeTriggers: false));
        Assert.Equal("pole", found[0].Name);

        Assert.Empty(Queries.OverlapSphere(new Vector3(3.5f, 0f, 3f), 0.5f));
        // The car's flank at x = −7 is inside the radius of 8. The predicate counts cars, so other
        // layer 0 shapes in the result do no harm.
        Assert.Single(Queries.OverlapSphere(new Vector3(0f, 0f, 0f), 8f, 1 << 0), c => c.Name == "car");
    }
}
