using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Animates an interface element each time it is shown: a slide of its anchored position, a turn, a scale-in
/// (with a shake and a reward star each time a cycle ends), a fade of its image (or of every image and label
/// below it), a fill of its image, and a shake. Every tween is killed first, so a second showing starts afresh
/// from the designer's start values; all run on real time except the fill, which runs on game time.
/// <list type="bullet">
/// <item>At most one shake runs at a time: a looping scale-in ends a cycle now and then, and each of those
/// shows a star but leaves the shake already running alone (an endless shake per cycle would pile up
/// forever). A shake always starts from the element's resting place, the anchored position it had when it
/// was first shown.</item>
/// <item>Hiding the element kills its tweens, so a hidden element costs nothing and leaves no tween behind.</item>
/// <item>With <see cref="isChild"/> the element's own image is faded once, with the images below it.</item>
/// </list>
/// Every value is designer data; a missing image or layout rectangle skips the steps that need it.
/// </summary>
public sealed class TweenManager : Behaviour
{
    // scale
    public bool isScale;
    public bool isScaleLoop;
    public float startScale = 2f;
    public float endScale = 1f;
    public float delayDuration;
    public LoopType scaleLoopType = LoopType.Yoyo;

    // reward stars
    public GameObject? staroneparticle;
    public GameObject? startwoparticle;
    public GameObject? starthreeparticle;
    public bool isStaroneparticle;
    public bool isStartwoparticle;
    public bool isStarthreeparticle;

    // position
    public bool isPosition;
    public bool isLoopable;
    public float positionDelay;
    public LoopType PositionLoopType;
    public bool isX;
    public float startX;
    public float endX;
    public bool isY;
    public float startY;
    public float endY;

    // sound flags
    public bool playSound;
    public bool playSoundOnStart;

    // rotation
    public bool isRotation;
    public bool isRotationLoopable;
    public float RotationDelay;
    public RotateMode rotateMode;
    public LoopType rotateLooptype;
    public bool isRX;
    public float startRX;
    public float endRX;
    public float startRY;
    public bool isRY;
    public float endRY;
    public bool isRZ;
    public float startRZ;
    public float endRZ;

    // image fill
    public bool isImageFilled;
    private Image? Fillimage;
    public float startFillValue;
    public float EndFillValue;
    public Ease imageFillEase = Ease.Linear;
    public LoopType ImageFillLoopType;
    public int ImageFillLoopNubmer = 1;

    // shake
    public bool isShake;
    public float strength;
    public float shakeDuration;

    // fade
    public bool isFade;
    public bool isChild;
    public bool isLoop;
    public float fadeDaly;
    public LoopType fadeLoopType = LoopType.Yoyo;
    public float startFadeVal = 1f;
    public float endFadeVal;

    // common
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    private RectTransform? rect;

    private Tween? _shake;
    private Vector2? _rest;

    /// <summary>The shake running now, if any.</summary>
    public Tween? Shake => _shake is { IsActive: true } ? _shake : null;

    protected override void OnEnable()
    {
        playSoundOnStart = true;
        rect = GameObject.GetComponent<RectTransform>();
        Tweens.Kill(GameObject);
        _shake = null;
        if (rect is not null)
        {
            _rest ??= rect.AnchoredPosition;
            if (isShake && !isPosition) rect.AnchoredPosition = _rest.Value;
        }
        if (isPosition) StartPosition();
        if (isRotation) StartRotation();
        if (isScale) StartScale();
        if (isFade) StartFade();
        if (isShake) ShakeStep();
        if (isImageFilled) StartFill();
    }

    protected override void OnDisable()
    {
        if (IsAlive(GameObject)) Tweens.Kill(GameObject);
        _shake = null;
    }

    private void StartPosition()
    {
        if (rect is null) return;
        var now = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(isX ? startX : now.X, isY ? startY : now.Y);
        var end = new Vector2(isX ? endX : now.X, isY ? endY : now.Y);
        var t = rect.TweenAnchorPos(end, duration).SetEase(ease).SetUpdate(true).SetDelay(positionDelay);
        if (isLoopable) t.SetLoops(-1, PositionLoopType);
    }

    private void StartRotation()
    {
        var now = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(isRX ? startRX : now.X, isRY ? startRY : now.Y, isRZ ? startRZ : now.Z);
        var end = new Vector3(isRX ? endRX : now.X, isRY ? endRY : now.Y, isRZ ? endRZ : now.Z);
        var t = Transform.TweenLocalRotate(end, duration, rotateMode).SetEase(ease).SetUpdate(true).SetDelay(RotationDelay);
        if (isRotationLoopable) t.SetLoops(-1, rotateLooptype);
    }

    private void StartScale()
    {
        Transform.LocalScale = new Vector3(startScale);
        var t = Transform.TweenScale(endScale, duration).SetUpdate(true).SetDelay(delayDuration).OnStepComplete(ShakeStep);
        if (isScaleLoop) t.SetLoops(-1, scaleLoopType);
    }

    private void StartFade()
    {
        var own = GameObject.GetComponent<Image>();
        if (own is not null && !isChild)
        {
            own.Alpha = startFadeVal;
            var t = own.TweenFade(endFadeVal, duration).SetEase(ease).SetUpdate(true).SetDelay(fadeDaly);
            if (isLoop) t.SetLoops(-1, fadeLoopType);
        }
        if (!isChild) return;
        foreach (var image in GameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            image.Alpha = startFadeVal;
            var t = image.TweenFade(endFadeVal, duration).SetEase(ease).SetUpdate(true);
            if (isLoop) t.SetLoops(-1, fadeLoopType);
        }
        foreach (var text in GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            text.Alpha = startFadeVal;
            text.TweenFade(endFadeVal, duration).SetEase(ease).SetUpdate(true);
        }
    }

    private void StartFill()
    {
        Fillimage = GameObject.GetComponent<Image>();
        if (Fillimage is null) return;
        Fillimage.FillAmount = startFillValue;
        Fillimage.TweenFillAmount(EndFillValue, duration).SetEase(imageFillEase)
            .SetLoops(ImageFillLoopNubmer, ImageFillLoopType).SetGameTime();
    }

    /// <summary>Shakes the element unless a shake already runs, then shows the first flagged star.</summary>
    private void ShakeStep()
    {
        if (!isShake) return;
        if (rect is not null && Shake is null)
        {
            _shake = rect.TweenShakeAnchorPos(shakeDuration, strength, vibrato: 10, randomness: 90f, snapping: false, fadeOut: true)
                .SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        var star = isStaroneparticle ? staroneparticle : isStartwoparticle ? startwoparticle : isStarthreeparticle ? starthreeparticle : null;
        star?.SetActive(true);
    }
}
