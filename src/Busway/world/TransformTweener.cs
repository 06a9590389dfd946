using System.Numerics;
using Busway.Platform;

namespace Busway.TweenLibraries;

/// <summary>
/// Animates its object's scale, local position or local rotation each time the object is shown: every tween
/// of the object is killed, the value jumps to <see cref="startVector"/> and tweens to <see cref="endVector"/>
/// over <see cref="duration"/> seconds of real time after <see cref="delay"/>, once or (with
/// <see cref="isLoop"/>) forever with <see cref="loopType"/>. A scale tween keeps the library's default ease;
/// moves and turns use <see cref="ease"/>. <see cref="Stop"/> stops this object's tweens and no others.
/// </summary>
public sealed class TransformTweener : Behaviour
{
    public enum TweenType
    {
        Scale = 0,
        Position = 1,
        Rotation = 2,
    }

    public TweenType tweenType;
    public bool isLoop;
    public bool isSound;
    public float delay;
    public float duration = 1f;
    public Vector3 startVector;
    public Vector3 endVector;
    public LoopType loopType;
    public Ease ease = Ease.Linear;

    protected override void OnEnable()
    {
        Tweens.Kill(GameObject);
        Tween t;
        switch (tweenType)
        {
            case TweenType.Scale:
                Transform.LocalScale = startVector;
                t = Transform.TweenScale(endVector, duration);
                break;
            case TweenType.Position:
                Transform.LocalPosition = startVector;
                t = Transform.TweenLocalMove(endVector, duration).SetEase(ease);
                break;
            default:
                Transform.LocalEulerAngles = startVector;
                t = Transform.TweenLocalRotate(endVector, duration).SetEase(ease);
                break;
        }
        t.SetUpdate(true).SetLoops(isLoop ? -1 : 1, loopType).SetDelay(delay);
    }

    /// <summary>
    /// Stops this object's tweens where they are. (Restarting and pausing every tween of the game from one
    /// prop would freeze the whole interface; a prop answers for its own object only.)
    /// </summary>
    public void Stop()
    {
        if (IsAlive(GameObject)) Tweens.Pause(GameObject);
    }
}
