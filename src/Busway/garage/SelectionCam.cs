using System.Numerics;
using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// Turns the garage's orbit camera with the player's drag and fades the garage's interface while the view
/// moves. Every frame the orbit's horizontal input is the pointer's horizontal drag this frame ("Mouse X": window
/// pixels × <see cref="MouseXPerPixel"/>) × <see cref="CamSensitivity"/>; the orbit itself keeps only the
/// vertical drag (its pitch). A press becomes a drag once the pointer has moved <see cref="DragThreshold"/>
/// pixels, so a click on a button neither turns the view nor fades anything. When a drag starts,
/// <see cref="UIGroup"/> fades to alpha 0 over 0.5 s; when it ends it fades back to 1 over 1 s (real time). A
/// fade starts only when the dragging changes, never once per frame. A press that starts on an interface
/// element that takes the pointer (a button, a panel) is not a drag.
/// </summary>
public sealed class SelectionCam : Behaviour
{
    public const float MouseXPerPixel = 0.1f;
    public const float DragThreshold = 6f;
    public const float FadeOutSeconds = 0.5f;
    public const float FadeInSeconds = 1f;

    public CanvasGroup? UIGroup;
    public OrbitCamera? FreeLookCam;
    public float CamSensitivity = 1f;
    private bool isClicking;

    private bool _pressed;
    private bool _dragging;
    private Vector2 _pressAt;
    private Vector2 _last;

    /// <summary>True while the player drags the view.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Puts the behaviour on the orbit camera's object, feeding it and fading <paramref name="ui"/>.</summary>
    public static SelectionCam Attach(OrbitCamera orbit, CanvasGroup ui)
    {
        ArgumentNullException.ThrowIfNull(orbit);
        var cam = orbit.GameObject.AddComponent<SelectionCam>();
        cam.FreeLookCam = orbit;
        cam.UIGroup = ui;
        return cam;
    }

    protected override void Start()
    {
        // the horizontal turn comes from here; the orbit keeps the vertical drag for its pitch
        if (FreeLookCam is not null) FreeLookCam.DragSensitivity = 0f;
    }

    protected override void OnDisable()
    {
        if (_dragging) SetDragging(false);
        _pressed = false;
    }

    protected override void Update()
    {
        var input = Engine.Current.Input;
        var mouseX = 0f;
        if (input.PointerPressed)
        {
            _pressed = !Engine.Current.GetSystem<UiSystem>().IsPointerOverUi(input.PointerPosition);
            _pressAt = _last = input.PointerPosition;
        }
        else if (_pressed && input.PointerDown)
        {
            var p = input.PointerPosition;
            if (!_dragging && Vector2.Distance(p, _pressAt) >= DragThreshold) SetDragging(true);
            if (_dragging) mouseX = (p.X - _last.X) * MouseXPerPixel;
            _last = p;
        }
        else
        {
            _pressed = false;
            if (_dragging) SetDragging(false);
        }
        isClicking = _pressed;
        if (FreeLookCam is not null) FreeLookCam.HorizontalInput += mouseX * CamSensitivity;
    }

    private void SetDragging(bool dragging)
    {
        _dragging = dragging;
        if (UIGroup is null || !IsAlive(UIGroup)) return;
        Tweens.Kill(UIGroup);
        UIGroup.TweenFade(dragging ? 0f : 1f, dragging ? FadeOutSeconds : FadeInSeconds).SetUpdate(true);
    }
}
