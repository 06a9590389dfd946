using System.Numerics;

namespace Busway.Platform;

/// <summary>How a rotation tween turns towards Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the end orientation (never more than 180°).</summary>
    Shortest,

    /// <summary>Blends the Euler angles themselves, so 0 → 720 spins twice (the start angles are read back, each in [0, 360)).</summary>
    Beyond360,

    /// <summary>Turns by the given angles about the object's own axes, as far as they say.</summary>
    LocalAxisAdd,

    /// <summary>Turns by the given angles about the world (or parent) axes, as far as they say.</summary>
    WorldAxisAdd,
}

/// <summary>
/// Tweens of a <see cref="Transform"/>: moves, turns, scales, punches and shakes. Each tween's target is the
/// transform, so <c>Tweens.Kill(transform)</c> (or the object) stops them and they end quietly when the
/// object is destroyed. All count real time unless set to game time, and start from the values the
/// transform has when their delay ends. Shakes and punches use a linear ease unless given another.
/// </summary>
public static class TransformTweens
{
    // ----- moves -----

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tween TweenMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, end, duration).SetTarget(t);

    public static Tween TweenMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration).SetTarget(t);

    public static Tween TweenMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, end, duration).SetTarget(t);

    /// <summary>Moves the local position (relative to the parent) to <paramref name="end"/>.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    // ----- turns -----

    /// <summary>Turns the world rotation to Euler degrees <paramref name="endEuler"/> (or by them, for the add modes).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotate(t, endEuler, duration, mode, local: false);

    /// <summary>Turns the local rotation to Euler degrees <paramref name="endEuler"/> (or by them, for the add modes).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotate(t, endEuler, duration, mode, local: true);

    /// <summary>Turns the world rotation to <paramref name="end"/> the shortest way.</summary>
    public static Tween TweenRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    public static Tween TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/> (as seen from where the transform is now), keeping +y up.</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration)
    {
        var dir = worldPoint - t.Position;
        var end = dir.LengthSquared() > 1e-10f ? Transform.LookRotation(dir, Vector3.UnitY) : t.Rotation;
        return t.TweenRotateQuaternion(end, duration);
    }

    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            case RotateMode.Beyond360:
                return local
                    ? Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration).SetTarget(t)
                    : Tweens.To(() => t.EulerAngles, v => t.EulerAngles = v, euler, duration).SetTarget(t);
            case RotateMode.LocalAxisAdd:
            case RotateMode.WorldAxisAdd:
                {
                    var start = Quaternion.Identity;
                    var own = mode == RotateMode.LocalAxisAdd;
                    return Tweens.System.Add(new OffsetTween(
                        OffsetPaths.Straight(euler),
                        () => start = local ? t.LocalRotation : t.Rotation,
                        o =>
                        {
                            var turn = EulerMath.FromEuler(o);
                            var q = own ? start * turn : turn * start;
                            if (local) t.LocalRotation = q; else t.Rotation = q;
                        },
                        duration)).SetTarget(t);
                }
            default:
                {
                    var end = EulerMath.FromEuler(euler);
                    return local
                        ? Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t)
                        : Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);
                }
        }
    }

    // ----- scale -----

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Scales the local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tween TweenScaleX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.X, v => { var s = t.LocalScale; s.X = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static Tween TweenScaleY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.Y, v => { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static Tween TweenScaleZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.Z, v => { var s = t.LocalScale; s.Z = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    // ----- punches and shakes -----

    /// <summary>Swings the local scale about its start towards start + <paramref name="punch"/> and settles back on it.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Vector3.One;
        return Offset(t, OffsetPaths.Punch(punch, vibrato, elasticity), () => start = t.LocalScale, o => t.LocalScale = start + o, duration);
    }

    /// <summary>Swings the local position about its start towards start + <paramref name="punch"/> and settles back on it.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Vector3.Zero;
        return Offset(t, OffsetPaths.Punch(punch, vibrato, elasticity), () => start = t.LocalPosition, o => t.LocalPosition = start + o, duration);
    }

    /// <summary>Swings the local rotation by up to <paramref name="punch"/> Euler degrees and settles back on it.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Quaternion.Identity;
        return Offset(t, OffsetPaths.Punch(punch, vibrato, elasticity), () => start = t.LocalRotation,
            o => t.LocalRotation = start * EulerMath.FromEuler(o), duration);
    }

    /// <summary>
    /// Shakes the local position about its start by up to <paramref name="strength"/> on each axis and ends
    /// exactly on the start (see <see cref="OffsetPaths.Shake"/>). The path is drawn when the shake is made.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var start = Vector3.Zero;
        return Offset(t, OffsetPaths.Shake(duration, strength, vibrato, randomness, fadeOut, planar: false),
            () => start = t.LocalPosition,
            o => t.LocalPosition = snapping ? Round(start + o) : start + o, duration);
    }

    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> Euler degrees on each axis and ends on the start.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var start = Quaternion.Identity;
        return Offset(t, OffsetPaths.Shake(duration, strength, vibrato, randomness, fadeOut, planar: false),
            () => start = t.LocalRotation, o => t.LocalRotation = start * EulerMath.FromEuler(o), duration);
    }

    public static Tween TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale about its start by up to <paramref name="strength"/> on each axis and ends on the start.</summary>
    public static Tween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var start = Vector3.One;
        return Offset(t, OffsetPaths.Shake(duration, strength, vibrato, randomness, fadeOut, planar: false),
            () => start = t.LocalScale, o => t.LocalScale = start + o, duration);
    }

    private static Tween Offset(Transform t, Func<float, Vector3> path, Action capture, Action<Vector3> apply, float duration) =>
        Tweens.System.Add(new OffsetTween(path, capture, apply, duration)).SetEase(Ease.Linear).SetTarget(t);

    internal static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
