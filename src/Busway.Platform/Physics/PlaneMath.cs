using System.Numerics;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// A position and heading on the physics plane. The plane's (x, y) is the world's (x, z); the angle is
/// counter-clockwise on the plane, which is the negative of the world yaw (a positive yaw turns +z towards +x).
/// </summary>
internal readonly struct Pose2D(PVec position, float angle)
{
    public readonly PVec P = position;
    public readonly float A = angle;

    public static readonly Pose2D Identity = new(PVec.Zero, 0f);

    /// <summary>A point of this pose's local frame in the parent frame.</summary>
    public PVec Apply(PVec local)
    {
        var c = MathF.Cos(A);
        var s = MathF.Sin(A);
        return new PVec(P.X + c * local.X - s * local.Y, P.Y + s * local.X + c * local.Y);
    }

    /// <summary><paramref name="child"/> expressed in this pose's frame.</summary>
    public Pose2D Relative(in Pose2D child)
    {
        var c = MathF.Cos(A);
        var s = MathF.Sin(A);
        var dx = child.P.X - P.X;
        var dy = child.P.Y - P.Y;
        return new Pose2D(new PVec(c * dx + s * dy, -s * dx + c * dy), PlaneMath.WrapAngle(child.A - A));
    }

    public bool SameAs(in Pose2D other, float distance = 1e-5f, float angle = 1e-5f)
    {
        var dx = other.P.X - P.X;
        var dy = other.P.Y - P.Y;
        return dx * dx + dy * dy <= distance * distance && MathF.Abs(PlaneMath.WrapAngle(other.A - A)) <= angle;
    }
}

/// <summary>Conversions between the y-up world and the physics plane (plane x, y = world x, z; angle = −yaw).</summary>
internal static class PlaneMath
{
    public static PVec ToPlane(Vector3 v) => new(v.X, v.Z);

    public static Vector3 ToWorld(PVec p, float height) => new(p.X, height, p.Y);

    /// <summary>Heading of a rotation in radians: the yaw of its forward axis, positive from +z towards +x.</summary>
    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    /// <summary>The world pose of a transform on the plane.</summary>
    public static Pose2D PoseOf(Transform t) => new(ToPlane(t.Position), -Yaw(t.Rotation));

    /// <summary>An angle in (−π, π].</summary>
    public static float WrapAngle(float a)
    {
        if (a > -MathF.PI && a <= MathF.PI) return a;
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }

    public static bool SameScale(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
