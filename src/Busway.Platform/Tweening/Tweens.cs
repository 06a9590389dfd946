using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// The front door of tweening for game code: value tweens on any getter and setter, delayed calls, and
/// control of running tweens by target or id. Everything goes to the current engine's
/// <see cref="TweenSystem"/>. Every tween made here counts real time unless set to game time.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of a new tween unless it sets its own.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The current engine's tween system.</summary>
    public static TweenSystem System => Engine.Current.GetSystem<TweenSystem>();

    /// <summary>Starts a tween of a float from its current value to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        System.Add(new ValueTween<float, FloatMath>(getter, setter, end, duration));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        System.Add(new ValueTween<Vector2, Vector2Math>(getter, setter, end, duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        System.Add(new ValueTween<Vector3, Vector3Math>(getter, setter, end, duration));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        System.Add(new ValueTween<Color, ColorMath>(getter, setter, end, duration));

    /// <summary>Starts a rotation tween that takes the shortest turn to <paramref name="end"/>.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        System.Add(new ValueTween<Quaternion, QuaternionMath>(getter, setter, end, duration));

    /// <summary>Starts a tween of a value from a fixed start to a fixed end, written through <paramref name="setter"/>.</summary>
    public static Tween FromTo(float start, float end, Action<float> setter, float duration)
    {
        var holder = new float[] { start };
        return To(() => holder[0], v => { holder[0] = v; setter(v); }, end, duration);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds: real time by default
    /// (also while paused), game time with <paramref name="realTime"/> false. Kill it like any tween; set a
    /// target (for example the calling behaviour) and the call is dropped when that object is destroyed.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return System.Add(new DelayedCallTween()).SetDelay(delay).SetUpdate(realTime).OnComplete(callback);
    }

    /// <summary>Kills the tweens of a target or id (a game object also covers its components' tweens).</summary>
    /// <returns>How many were killed.</returns>
    public static int Kill(object targetOrId, bool complete = false) => System.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>True when a tween of the target or id is active (paused ones count unless <paramref name="playingOnly"/>).</summary>
    public static bool IsTweening(object targetOrId, bool playingOnly = false) => System.IsTweening(targetOrId, playingOnly);

    /// <summary>Jumps the tweens of a target or id to their end, with their completion callbacks.</summary>
    public static int Complete(object targetOrId) => System.ForEach(targetOrId, static t => t.Complete());

    public static int Pause(object targetOrId) => System.ForEach(targetOrId, static t => t.Pause());
    public static int Play(object targetOrId) => System.ForEach(targetOrId, static t => t.Play());
    public static int Restart(object targetOrId, bool includeDelay = true) =>
        System.ForEach(targetOrId, t => t.Restart(includeDelay));

    public static int PauseAll() => System.ForEach(null, static t => t.Pause());
    public static int PlayAll() => System.ForEach(null, static t => t.Play());

    /// <summary>Restarts every tween from its beginning (delays included unless told otherwise).</summary>
    public static int RestartAll(bool includeDelay = true) => System.ForEach(null, t => t.Restart(includeDelay));

    /// <summary>Active tweens in the current engine.</summary>
    public static int ActiveCount => System.ActiveCount;

    /// <summary>A tween with nothing to animate: a delay, then its completion callback.</summary>
    private sealed class DelayedCallTween : Tween
    {
        public DelayedCallTween() : base(0f) => SetEase(Ease.Linear);
        protected override void CaptureStart() { }
        protected override void Apply(int cycle, float eased) { }
    }
}
