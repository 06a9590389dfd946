namespace Busway.Platform;

/// <summary>What one UI draw command asks the host to draw.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle with rounded corners (<see cref="UiDrawCommand.CornerRadius"/>), cut by the fill fields.</summary>
    Rect,

    /// <summary>A texture stretched over the rectangle, tinted by the colour, cut by the fill fields.</summary>
    Image,

    /// <summary>Text laid out in the rectangle by alignment, wrapping at its width when <see cref="UiDrawCommand.Wrap"/> is on.</summary>
    Text,

    /// <summary>From here on draw only inside the command's rectangle (already intersected with any enclosing clip).</summary>
    PushClip,

    /// <summary>
    /// Ends the innermost clip. The rectangle is the clip that applies again (the enclosing one), or
    /// Width = Height = -1 when no clip remains.
    /// </summary>
    PopClip,
}

/// <summary>
/// One flat UI draw command, in draw order (later commands over earlier ones). Positions and sizes are
/// window pixels with the origin at the top-left; colours already carry the enclosing groups' alpha and the
/// buttons' tints, clamped to 0–1. An outline of <see cref="OutlineWidth"/> pixels is drawn inside the
/// rectangle's edge (for text: around the glyphs). <see cref="Rotation"/> turns a rectangle about its centre.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public float X, Y, Width, Height;
    public Color Color;
    public float CornerRadius;
    public Texture2D? Texture;
    public float FillAmount;
    public FillMethod FillMethod;
    public int FillOrigin;
    public bool FillClockwise;
    public string? Text;
    public float FontSize;
    public TextAlignment Alignment;
    public bool Bold;
    public int FontId;
    public bool Wrap;
    public float OutlineWidth;
    public Color OutlineColor;

    /// <summary>Degrees clockwise on screen, about the rectangle's centre.</summary>
    public float Rotation;

    /// <summary>The object that asked for this command (for the host's diagnostics), or null.</summary>
    public GameObject? Source;
}
