using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

/// <summary>
/// A path keeps its world points and lengths between calls; every way of changing it must show in the next
/// answer: a point edited in place, a point added, the path closed, its object (or a parent) moved or scaled.
/// </summary>
public class WaypointPathTests
{
    [Fact]
    public void Every_change_to_a_path_shows_in_its_next_length_and_point()
    {
        _ = new Engine();
        var carrier = new GameObject("carrier");
        var path = WaypointPath.Create("track", carrier.Transform, new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        Assert.Equal(10f, path.Length, 1e-4f);
        Assert.Equal(new Vector3(4, 0, 0), path.PointAtDistance(4f, out var dir));
        Assert.Equal(Vector3.UnitX, dir);

        path.Points[1] = new Vector3(0, 0, 6);   // edited in place: same count
        Assert.Equal(6f, path.Length, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 4), path.PointAtDistance(4f, out dir));
        Assert.Equal(Vector3.UnitZ, dir);

        path.Points.Add(new Vector3(8, 0, 6));
        Assert.Equal(14f, path.Length, 1e-4f);
        AssertNear(new Vector3(2, 0, 6), path.PointAtDistance(8f, out _));

        path.Closed = true;                       // back to the start: 10 more
        Assert.Equal(24f, path.Length, 1e-4f);
        AssertNear(new Vector3(4, 0, 3), path.PointAtDistance(19f, out _));
        AssertNear(new Vector3(0, 0, 1), path.PointAtDistance(25f, out _));   // wraps round

        carrier.Transform.Position = new Vector3(100, 0, 0);                   // the parent moves
        AssertNear(new Vector3(100, 0, 4), path.PointAtDistance(4f, out _));
        carrier.Transform.LocalScale = new Vector3(2, 2, 2);                   // and grows
        Assert.Equal(48f, path.Length, 1e-3f);
        AssertNear(new Vector3(100, 0, 8), path.PointAtDistance(8f, out _));
    }

    [Theory]
    [InlineData(-3f, 0f)]       // before the start: the first point
    [InlineData(0f, 0f)]
    [InlineData(5f, 5f)]        // across a zero-length segment
    [InlineData(9.5f, 9.5f)]
    [InlineData(40f, 10f)]      // past the end: the last point
    public void An_open_path_clamps_to_its_ends_and_steps_over_repeated_points(float distance, float x)
    {
        _ = new Engine();
        var path = WaypointPath.Create("track", null, new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 0), new Vector3(10, 0, 0));
        AssertNear(new Vector3(x, 0, 0), path.PointAtDistance(distance, out var dir));
        Assert.Equal(Vector3.UnitX, dir);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
