namespace Busway.Platform;

/// <summary>The look a button or field is in.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Tints a button multiplies into its target graphic's colour per state, and how long (real seconds) a change
/// of tint takes.
/// </summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.9f, 0.9f, 0.9f, 1f),
        Pressed = new Color(0.74f, 0.74f, 0.74f, 1f),
        Selected = new Color(0.95f, 0.95f, 0.95f, 1f),
        Disabled = new Color(0.7f, 0.7f, 0.7f, 0.5f),
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the widgets the player works: buttons and input fields. The UI system hands it the pointer and
/// the keyboard. It responds only while it is enabled on an active object, <see cref="Interactable"/> is on,
/// every enclosing canvas group is interactable and the pointer actually reaches it (nothing that blocks
/// the pointer lies over it). Feedback, in real time: hovered and pressed tints multiplied into the
/// <see cref="TargetGraphic"/> (by default the image on the same object), a press that shrinks the widget to
/// <see cref="PressedScale"/> about its centre, and a ring while the keyboard has selected it.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _target;

    // feedback shown, fading from the previous state's look to the current one's
    internal Color CurrentTint = Color.White;
    internal float CurrentScale = 1f;
    internal Color FromTint = Color.White;
    internal float FromScale = 1f;
    internal float Progress = 1f;
    internal int SeenFrame = -1;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors = ColorBlock.Default;

    public float PressedScale { get; set; } = 0.96f;

    /// <summary>The graphic that shows the state; the image of this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : GetComponent<Image>();
        set => _target = value;
    }

    /// <summary>The state shown, as of the last UI frame.</summary>
    public SelectionState State { get; internal set; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>A click that got through, or Enter while the keyboard has selected it.</summary>
    internal abstract void Submit(UiSystem ui);

    internal override void OnAttached() => RectTransform.Of(GameObject).Selectable ??= this;

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.Selectable == this) rt.Selectable = null;
    }

    protected internal override void OnDisable()
    {
        ResetLook();
        if (Engine.HasCurrent) Engine.Current.FindSystem<UiSystem>()?.Forget(this);
    }

    internal void ResetLook()
    {
        State = SelectionState.Normal;
        CurrentTint = Color.White;
        CurrentScale = 1f;
        Progress = 1f;
        SeenFrame = -1;
        if (TargetGraphic is { } g)
        {
            g.Tint = Color.White;
            g.Ring = false;
        }
    }
}

/// <summary>
/// A button: a click (press and release over it) or Enter while it is selected runs <see cref="OnClick"/>'s
/// listeners once, in the order they were added.
/// </summary>
public sealed class Button : Selectable
{
    public Button() => OnClick.Owner = this;

    public UiEvent OnClick { get; } = new("OnClick");

    internal override void Submit(UiSystem ui) => OnClick.Invoke();
}
