using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// The arithmetic a value tween needs for its value type: a blend between two values, and "change" values
/// (the difference of two values, a change applied to a value, a change repeated k times) for relative ends
/// and incremental loops.
/// </summary>
public interface ITweenMath<T>
{
    static abstract T Lerp(T from, T to, float t);
    static abstract T Add(T value, T change);
    static abstract T Difference(T to, T from);
    static abstract T Repeat(T change, int times);
}

/// <summary>
/// A tween of one value read with a getter and written with a setter. The start value is read when the
/// delay ends; with <see cref="Tween.SetRelative"/> the end is the start plus the given end. Cycle k of an
/// incremental loop runs from start + k × change to start + (k + 1) × change.
/// </summary>
public sealed class ValueTween<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _endGiven;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        _get = getter ?? throw new ArgumentNullException(nameof(getter));
        _set = setter ?? throw new ArgumentNullException(nameof(setter));
        _endGiven = end;
    }

    /// <summary>The start value, once read.</summary>
    public T StartValue => _start;

    /// <summary>The end value of the first cycle (the given end, or start + end when relative), once read.</summary>
    public T EndValue => HasStarted ? _end : _endGiven;

    protected override void CaptureStart()
    {
        _start = _get();
        _end = IsRelative ? TMath.Add(_start, _endGiven) : _endGiven;
        _change = TMath.Difference(_end, _start);
    }

    protected override void Apply(int cycle, float eased)
    {
        var k = IncrementFor(cycle);
        if (k == 0)
        {
            _set(TMath.Lerp(_start, _end, eased));
            return;
        }
        var from = TMath.Add(_start, TMath.Repeat(_change, k));
        var to = TMath.Add(_start, TMath.Repeat(_change, k + 1));
        _set(TMath.Lerp(from, to, eased));
    }
}

/// <summary>Arithmetic of float tweens.</summary>
public readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + (to - from) * t;
    public static float Add(float value, float change) => value + change;
    public static float Difference(float to, float from) => to - from;
    public static float Repeat(float change, int times) => change * times;
}

/// <summary>Arithmetic of 2-vector tweens.</summary>
public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
    public static Vector2 Add(Vector2 value, Vector2 change) => value + change;
    public static Vector2 Difference(Vector2 to, Vector2 from) => to - from;
    public static Vector2 Repeat(Vector2 change, int times) => change * times;
}

/// <summary>Arithmetic of 3-vector tweens (positions, scales, Euler angles).</summary>
public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
    public static Vector3 Add(Vector3 value, Vector3 change) => value + change;
    public static Vector3 Difference(Vector3 to, Vector3 from) => to - from;
    public static Vector3 Repeat(Vector3 change, int times) => change * times;
}

/// <summary>Arithmetic of colour tweens (component-wise, not clamped).</summary>
public readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
    public static Color Add(Color value, Color change) => value + change;
    public static Color Difference(Color to, Color from) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);
    public static Color Repeat(Color change, int times) => change * times;
}

/// <summary>
/// Arithmetic of rotation tweens: the blend is the shortest turn (spherical); a change is the turn that
/// takes one rotation to another, applied after it (start × change = end).
/// </summary>
public readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    public static Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);
    public static Quaternion Difference(Quaternion to, Quaternion from) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public static Quaternion Repeat(Quaternion change, int times)
    {
        var q = Quaternion.Normalize(change);
        if (q.W < 0f) q = -q;
        var sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf < 1e-7f) return Quaternion.Identity;
        var angle = 2f * MathF.Atan2(sinHalf, q.W);
        var axis = new Vector3(q.X, q.Y, q.Z) / sinHalf;
        return Quaternion.CreateFromAxisAngle(axis, angle * times);
    }
}
