/*
 * Checks the values that tweens write to variables, transforms and materials as time passes, and
 * the ease curves behind them. The curve tests call EaseCurves.Evaluate directly. The others
 * create an Engine first, start tweens, step time in fixed frames, then read the property at a
 * moment where the right value can be worked out by hand. Linear easing is set where a plain
 * fraction of the way is expected, since another ease would bend it.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Tweening;

/// <summary>Eases, turns, shakes, punches and material tweens.</summary>
public class TransformTweenTests
{
    /// <summary>
    /// 1/16 is exact in binary, so frame times add up without rounding: 8 frames are exactly 0.5 s.
    /// </summary>
    private const float Frame = 1f / 16f;

    /// <summary>
    /// Time is rounded to whole frames, so pass multiples of 1/16 s: 0.375 gives 6 frames, while
    /// 0.02 would give none.
    /// </summary>
    private static void Run(Engine e, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) e.Tick(Frame);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is held at the nearer end, and NaN counts as the start, so a bad
        // time still gives a usable number.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 2f));
        Assert.Equal(0f, EaseCurves.Evaluate(ease, float.NaN));

        // no jumps: neighbouring samples stay close (bounce and elastic curves are the steepest)
        var previous = 0f;
        for (var i = 1; i <= 1000; i++)
        {
            var v = EaseCurves.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps from {previous} to {v} at {i / 1000f}");
            previous = v;
        }
    }

    /// <summary>
    /// The expected values follow from the curves' formulas: OutQuad at 0.5 is 1 - 0.5² = 0.75,
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutSine at 1/3 is sin 30° = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    public void Eases_have_their_shape_at_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    public void Back_and_elastic_eases_overshoot(Ease ease, bool above)
    {
        // Starts at the far end of the float range so that the first sample replaces it. The Out
        // curves must rise above 1, InBack must fall below 0.
        var extreme = above ? float.MinValue : float.MaxValue;
        for (var i = 1; i < 100; i++)
        {
            var v = EaseCurves.Evaluate(ease, i / 100f);
            extreme = above ? MathF.Max(extreme, v) : MathF.Min(extreme, v);
        }
        if (above) Assert.True(extreme > 1.05f, $"{ease} peaks at {extreme}");
        else Assert.True(extreme < -0.05f, $"{ease} dips to {extreme}");
    }

    [Fact]
    public void Default_ease_applies_to_a_tween_that_sets_none()
    {
        var e = new Engine();
        var x = 0f;
        Tweens.To(() => x, v => x = v, 1f, 1f);
        Run(e, 0.5f);
        Assert.Equal(EaseCurves.Evaluate(Tweens.DefaultEase, 0.5f), x, 4);
    }

    /// <summary>
    /// Linear over one second, so outside Shortest the yaw is 720 × time, folded into one turn:
    /// 0.375 gives 270, 0.625 gives 450, which reads as 90, and 1 gives 720, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Beyond360, 0.125f, 90f)]
    [InlineData(RotateMode.Beyond360, 0.375f, 270f)]
    [InlineData(RotateMode.Beyond360, 0.625f, 90f)]     // second turn
    [InlineData(RotateMode.Beyond360, 1f, 0f)]
    [InlineData(RotateMode.Shortest, 0.5f, 0f)]         // 720° is no turn at all the short way
    [InlineData(RotateMode.LocalAxisAdd, 0.375f, 270f)]
    [InlineData(RotateMode.WorldAxisAdd, 0.625f, 90f)]
    public void Spin_of_720_degrees_turns_twice_unless_it_takes_the_short_way(RotateMode mode, float time, float expectedYaw)
    {
        var e = new Engine();
        var wheel = new GameObject("wheel").Transform;
        wheel.TweenLocalRotate(new Vector3(0, 720, 0), 1f, mode).SetEase(Ease.Linear);

        Run(e, time);

        AssertAngle(expectedYaw, wheel.LocalEulerAngles.Y);
    }

    [Fact]
    public void Shortest_turn_goes_the_near_way_round_and_relative_turns_add_to_the_start()
    {
        var e = new Engine();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        // From 350 to 10 the near way is +20, so halfway is 360, read as 0; the long way would be
        // at 180. The relative turn ends at 30 + 90 = 120, and halfway is 30 + 45 = 75.
        a.LocalEulerAngles = new Vector3(0, 350, 0);
        b.LocalEulerAngles = new Vector3(0, 30, 0);
        a.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        b.TweenLocalRotate(new Vector3(0, 90, 0), 1f, RotateMode.Beyond360).SetRelative().SetEase(Ease.Linear);

        Run(e, 0.5f);

        AssertAngle(0f, a.LocalEulerAngles.Y);
        AssertAngle(75f, b.LocalEulerAngles.Y);
    }

    [Fact]
    public void World_moves_follow_world_positions_under_a_parent()
    {
        var e = new Engine();
        var parent = new GameObject("bus").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var door = new GameObject("door", parent).Transform;
        // The target is in world space: under a parent at 100 the door goes from 100 to 110, so
        // halfway it is at 105, or 5 locally. The Z move runs alongside, and its 2 has to survive
        // the world move, whose own target has Z 0.
        door.TweenMove(new Vector3(110, 0, 0), 1f).SetEase(Ease.Linear);
        door.TweenLocalMoveZ(4f, 1f).SetEase(Ease.Linear);

        Run(e, 0.5f);

        Assert.Equal(5f, door.LocalPosition.X, 3);
        Assert.Equal(2f, door.LocalPosition.Z, 3);
        Assert.Equal(105f, door.Position.X, 3);
    }

    [Fact]
    public void Shake_wanders_off_and_returns_exactly_to_its_start_the_same_way_for_the_same_seed()
    {
        var first = ShakeTrace(seed: 7);
        var again = ShakeTrace(seed: 7);
        var other = ShakeTrace(seed: 8);

        Assert.Equal(first.Trace, again.Trace);
        Assert.NotEqual(first.Trace, other.Trace);
        Assert.True(first.Farthest > 0.5f, $"the shake only reached {first.Farthest}");
        // Strength 2 bounds each axis, so the farthest corner is √(2² + 2² + 2²) = 2√3, about
        // 3.46, plus a little for rounding.
        Assert.True(first.Farthest <= 2f * MathF.Sqrt(3f) + 1e-3f);
        Assert.Equal(new Vector3(3, 1, -2), first.End);
    }

    private static (List<Vector3> Trace, float Farthest, Vector3 End) ShakeTrace(int seed)
    {
        var e = new Engine();
        var saved = GameRandom.Current;
        GameRandom.Current = new GameRandom(seed);
        var cam = new GameObject("cam").Transform;
        var start = new Vector3(3, 1, -2);
        cam.LocalPosition = start;
        cam.TweenShakePosition(1f, strength: 2f, vibrato: 10, randomness: 90f).SetLoops(2, LoopType.Yoyo);
        GameRandom.Current = saved;               // the path was drawn when the shake was made
        var trace = new List<Vector3>();
        var farthest = 0f;
        // 40 frames are 2.5 s, past the end of two loops of 1 s, so the last position is the
        // resting one.
        for (var i = 0; i < 40; i++)
        {
            e.Tick(Frame);
            trace.Add(cam.LocalPosition);
            farthest = MathF.Max(farthest, Vector3.Distance(start, cam.LocalPosition));
        }
        return (trace, farthest, cam.LocalPosition);
    }

    [Fact]
    public void Rotation_shake_and_scale_punch_settle_back_on_their_start()
    {
        var e = new Engine();
        var sign = new GameObject("sign").Transform;
        sign.LocalEulerAngles = new Vector3(0, 45, 0);
        sign.LocalScale = new Vector3(2, 2, 2);
        var startRotation = sign.LocalRotation;
        sign.TweenShakeRotation(0.5f, new Vector3(0, 0, 40));
        sign.TweenPunchScale(new Vector3(1, 1, 1), 0.5f, vibrato: 4);
        var maxScale = 0f;
        var minScale = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            e.Tick(Frame);
            maxScale = MathF.Max(maxScale, sign.LocalScale.X);
            minScale = MathF.Min(minScale, sign.LocalScale.X);
        }
        Run(e, 0.25f);

        Assert.True(maxScale > 2.3f);
        Assert.True(minScale < 1.9f);              // elasticity 1 swings past the start
        Assert.Equal(new Vector3(2, 2, 2), sign.LocalScale);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(startRotation, sign.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Material_colour_alpha_and_texture_offset_tweens_write_their_named_properties()
    {
        var e = new Engine();
        var mat = new Material("body", Color.White);
        mat.SetColor("_Tint", new Color(0, 0, 0, 1));
        mat.TweenColor("_Tint", new Color(1, 0.5f, 0, 1), 1f).SetEase(Ease.Linear);
        mat.TweenFade(0f, 1f).SetEase(Ease.Linear);
        mat.TweenTextureOffset(new Vector2(-1, 0), 1f, "_BaseMap").SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // At 1.5 s the two one-second tweens are finished and hold their ends. The offset loops
        // without end, adding -1 per loop: -1 after the first and -0.5 from half of the second
        // make -1.5.
        Run(e, 1.5f);

        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_Tint"));
        Assert.Equal(new Color(1, 1, 1, 0), mat.Color);
        Assert.Equal(-1.5f, mat.GetTextureOffset("_BaseMap").X, 3);
        Assert.Equal(Vector2.Zero, mat.MainTextureOffset);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // The difference is folded before its size is taken, so a yaw of 359.99 passes for an
        // expected 0.
        var d = MathF.Abs(EulerMath.Signed(expected - actual));
        Assert.True(d < 0.05f, $"expected {expected}°, got {actual}°");
    }
}
