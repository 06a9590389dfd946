using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A tween that moves a value away from its start along an offset path: shakes, punches and added turns.
/// When the delay ends, <c>capture</c> remembers the start; each frame <c>apply</c> writes start + the
/// path's offset at the eased fraction. Shake and punch paths begin and end at a zero offset, so the value
/// comes back exactly to where it started. Incremental loops add the path's end offset once per cycle.
/// </summary>
public sealed class OffsetTween : Tween
{
    private readonly Func<float, Vector3> _offsetAt;
    private readonly Action _capture;
    private readonly Action<Vector3> _apply;

    public OffsetTween(Func<float, Vector3> offsetAt, Action capture, Action<Vector3> apply, float duration) : base(duration)
    {
        _offsetAt = offsetAt ?? throw new ArgumentNullException(nameof(offsetAt));
        _capture = capture ?? throw new ArgumentNullException(nameof(capture));
        _apply = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    protected override void CaptureStart() => _capture();

    protected override void Apply(int cycle, float eased)
    {
        var k = IncrementFor(cycle);
        var offset = _offsetAt(eased);
        if (k != 0) offset += _offsetAt(1f) * k;
        _apply(offset);
    }
}

/// <summary>Builds the offset paths of shakes and punches. Random draws come from <see cref="GameRandom.Current"/>.</summary>
public static class OffsetPaths
{
    /// <summary>
    /// A shake: from zero through max(1, round(vibrato × duration)) random points and back to zero, each a
    /// step of <paramref name="strength"/> (per axis) that turns away from the previous step's reverse by up
    /// to <paramref name="randomness"/> degrees, shrinking towards the end when <paramref name="fadeOut"/>.
    /// A <paramref name="planar"/> shake stays in the x–y plane (interface elements).
    /// </summary>
    public static Func<float, Vector3> Shake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool planar)
    {
        var random = GameRandom.Current;
        var points = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Math.Max(0f, duration)));
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f);
        var path = new Vector3[points + 2];          // path[0] and path[^1] stay zero
        var dir = RandomDirection(random, planar);
        for (var i = 1; i <= points; i++)
        {
            if (i > 1) dir = Turn(-dir, random.Range(-randomness, randomness), random, planar);
            var fade = fadeOut ? 1f - (i - 1f) / points : 1f;
            path[i] = dir * strength * fade;
        }
        return f => Along(path, f);
    }

    /// <summary>
    /// A punch: swings about zero towards <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// half-swings (at least one) that shrink to zero at the end; the swings away from the punch are scaled by
    /// <paramref name="elasticity"/> (0: never past the start, 1: as far as towards it).
    /// </summary>
    public static Func<float, Vector3> Punch(Vector3 punch, int vibrato, float elasticity)
    {
        var halfSwings = Math.Max(1, vibrato);
        var back = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 1f, 0f, 1f);
        return f =>
        {
            if (f <= 0f || f >= 1f) return Vector3.Zero;
            var w = MathF.Sin(MathF.PI * halfSwings * f);
            if (w < 0f) w *= back;
            return punch * ((1f - f) * w);
        };
    }

    /// <summary>A straight path from zero to <paramref name="change"/>.</summary>
    public static Func<float, Vector3> Straight(Vector3 change) => f => change * f;

    private static Vector3 Along(Vector3[] path, float f)
    {
        if (f <= 0f || f >= 1f || float.IsNaN(f)) return Vector3.Zero;
        var segments = path.Length - 1;
        var x = f * segments;
        var i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(path[i], path[i + 1], x - i);
    }

    private static Vector3 RandomDirection(GameRandom random, bool planar)
    {
        if (planar)
        {
            var a = random.Range(0f, 2f * MathF.PI);
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
        // uniform on the sphere
        var z = random.Range(-1f, 1f);
        var phi = random.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>Turns a unit direction by <paramref name="degrees"/> (in the plane, or about a random perpendicular axis).</summary>
    private static Vector3 Turn(Vector3 dir, float degrees, GameRandom random, bool planar)
    {
        var rad = degrees * MathF.PI / 180f;
        if (planar)
        {
            var c = MathF.Cos(rad);
            var s = MathF.Sin(rad);
            return new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, 0f);
        }
        var axis = Vector3.Cross(dir, RandomDirection(random, false));
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, rad)));
    }
}
