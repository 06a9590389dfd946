namespace Busway.Platform;

/// <summary>How an image is cut when its fill amount is below 1.</summary>
public enum FillMethod
{
    /// <summary>Origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,

    /// <summary>Origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,

    /// <summary>A pie about the centre; origin 0 starts at the bottom, 1 the right, 2 the top, 3 the left.</summary>
    Radial360,
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A widget that draws: a colour, an optional outline and whether it takes the pointer. What is drawn is the
/// colour times the tint of the button it serves, with the alpha of the enclosing groups multiplied in.
/// A disabled graphic neither draws nor takes the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    internal Color Tint = Color.White;   // set by the button whose target this is
    internal bool Ring;                  // selected by keyboard, or a field being edited

    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha alone (for fades).</summary>
    public float Alpha
    {
        get => Color.a;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>When on, this graphic takes the pointer and hides whatever lies beneath it.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public RectTransform RectTransform => RectTransform.Of(GameObject);
}

/// <summary>
/// A filled rectangle with rounded corners, or a picture when <see cref="Sprite"/> is set (tinted by the
/// colour). <see cref="FillAmount"/> below 1 shows only part of it, cut by <see cref="FillMethod"/> from
/// <see cref="FillOrigin"/>; the pointer still meets the whole rectangle. With <see cref="PreserveAspect"/>
/// a picture keeps its proportions and is centred in the rectangle. Takes the pointer by default.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Image() => RaycastTarget = true;

    public Texture2D? Sprite { get; set; }

    /// <summary>0–1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }

    /// <summary>Radial fills run clockwise from the origin when on.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public bool PreserveAspect { get; set; }

    internal override void OnAttached() => RectTransform.Of(GameObject).Image ??= this;

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.Image == this) rt.Image = null;
    }
}

/// <summary>
/// A label. <see cref="FontSize"/> is in canvas units; the host picks the face from <see cref="FontId"/>
/// (0 the regular face) and <see cref="Bold"/>. With <see cref="WrapText"/> long lines wrap at the
/// rectangle's width. With <see cref="BestFit"/> the size is the largest from <see cref="MinSize"/> to
/// <see cref="MaxSize"/> at which the text fits its rectangle. Labels let the pointer through unless
/// <see cref="Graphic.RaycastTarget"/> is turned on.
/// </summary>
public sealed class Text : Graphic
{
    // best-fit result of the last draw, kept while nothing it depends on changes
    internal string? FitText;
    internal float FitWidth, FitHeight, FitMin, FitMax, FitSize;
    internal int FitFont = -1;

    /// <summary>The words shown (null is shown as nothing).</summary>
    public string text { get; set; } = "";

    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    public int FontId { get; set; }
    public bool WrapText { get; set; } = true;
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 12f;
    public float MaxSize { get; set; } = 72f;

    internal override void OnAttached() => RectTransform.Of(GameObject).Label ??= this;

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.Label == this) rt.Label = null;
    }
}
