/*
 * Checks the transform hierarchy: how local and world poses combine, what reparenting keeps, and
 * when a change is counted. Each test creates an Engine just so that game objects have one to
 * join; no tick is needed, because poses can be read as soon as they are set.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, as rotation through angles leaves small float errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_position_follows_parent_move_rotation_and_scale()
    {
        _ = new Engine();
        var parent = new GameObject("bus");
        var seat = new GameObject("seat", parent.Transform);
        seat.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The seat's local offset (0, 0, 2) becomes (2, 0, 0) after the 90 degree turn, giving 10
        // + 2 = 12. Doubling the scale below doubles the offset to 4, giving 14.
        Near(new Vector3(12, 0, 0), seat.Transform.Position); // +z turned towards +x
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(14, 0, 0), seat.Transform.Position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        _ = new Engine();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = EulerMath.FromEuler(t.LocalEulerAngles);
        // Compares rotations instead of angles, since different Euler triples can describe one
        // rotation. The absolute value is needed because a quaternion and its negative are the
        // same rotation.
        var dot = MathF.Abs(Quaternion.Dot(back, t.LocalRotation));
        Assert.True(dot > 0.9999f, $"round trip of ({x},{y},{z}) gave {t.LocalEulerAngles}");
    }

    [Fact]
    public void Reparenting_keeps_world_pose_unless_told_otherwise()
    {
        _ = new Engine();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 5);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        var c = new GameObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // Without the world pose kept, the local (1, 0, 0) is read relative to the parent at (5,
        // 0, 5).
        Near(new Vector3(6, 0, 5), c.Transform.Position);
        // b is already a child of a, so this would close a loop in the hierarchy; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        _ = new Engine();
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(-10, 0, 0));
        // Forward has unit length, so the distance of 10 to the target drops out.
        Near(new Vector3(-1, 0, 0), t.Forward);
    }

    [Fact]
    public void Setting_the_value_a_transform_already_has_is_no_change_but_a_new_value_reaches_its_children()
    {
        _ = new Engine();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // Version stands for "something changed": writing back equal values must leave both
        // numbers as they are, and a real change to the parent must also alter the child's.
        var before = (parent.Version, child.Version);
        parent.LocalPosition = parent.LocalPosition;
        parent.LocalRotation = parent.LocalRotation;
        parent.LocalScale = parent.LocalScale;
        Assert.Equal(before, (parent.Version, child.Version));

        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.NotEqual(before.Item2, child.Version);
        // A quarter turn about y carries +x to -z, and the scale of 3 then stretches that offset
        // to -3.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), child.Position) < 1e-5f, child.Position.ToString());
        parent.LocalScale = new Vector3(3, 3, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -3), child.Position) < 1e-5f, child.Position.ToString());
    }
}
