namespace Busway.Platform;

/// <summary>The one look every screen shares: colours, corner radii and type sizes, in canvas units.</summary>
public static class UiStyle
{
    public static Color PanelColor => new(0.11f, 0.15f, 0.21f, 0.94f);
    public static Color PanelOutline => new(1f, 1f, 1f, 0.10f);
    public static Color BackdropColor => new(0f, 0f, 0f, 0.55f);
    public static Color AccentColor => new(0.15f, 0.55f, 0.96f, 1f);
    public static Color PositiveColor => new(0.20f, 0.72f, 0.36f, 1f);
    public static Color NegativeColor => new(0.88f, 0.27f, 0.24f, 1f);
    public static Color NeutralColor => new(0.36f, 0.41f, 0.49f, 1f);
    public static Color TextColor => Color.White;
    public static Color DarkTextColor => new(0.10f, 0.12f, 0.16f, 1f);
    public static Color FieldColor => new(0.96f, 0.97f, 0.98f, 1f);
    public static Color PlaceholderColor => new(0.45f, 0.49f, 0.55f, 1f);
    public static Color BarBackColor => new(0f, 0f, 0f, 0.45f);

    public const float PanelRadius = 28f;
    public const float ButtonRadius = 22f;
    public const float FieldRadius = 16f;
    public const float TitleSize = 64f;
    public const float BodySize = 40f;
    public const float ButtonTextSize = 44f;
    public const float Padding = 24f;
}

/// <summary>A pop-up made by <see cref="UiBuilder.Popup"/>: the dimming root (show and hide this), its panel and title.</summary>
public readonly record struct UiPopup(GameObject Root, Image Panel, Text Title);

/// <summary>
/// Builds widgets for the scene builders, each placed by a <see cref="UiPlace"/> in canvas units under any
/// component of the parent (its transform, a canvas, an image...), in the shared <see cref="UiStyle"/>, and
/// returns the widget so its fields can be wired. Children made here are named ("Text", "Icon",
/// "Placeholder", "Fill", "Panel", "Title") so screens can be addressed by name.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas over the window, drawn above canvases of lower sort order.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty container (groups widgets so they move, hide and lay out together).</summary>
    public static RectTransform Node(Component parent, string name, UiPlace place) =>
        RectTransform.Of(new GameObject(name, parent.Transform)).Place(place);

    /// <summary>A container whose whole subtree fades and can be made non-interactable at once.</summary>
    public static CanvasGroup Group(Component parent, string name, UiPlace place, float alpha = 1f)
    {
        var group = Node(parent, name, place).GameObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    /// <summary>A rounded, coloured panel; it takes the pointer, so what lies under it cannot be clicked.</summary>
    public static Image Panel(Component parent, string name, UiPlace place, Color? color = null, float cornerRadius = UiStyle.PanelRadius)
    {
        var image = Node(parent, name, place).GameObject.AddComponent<Image>();
        image.Color = color ?? UiStyle.PanelColor;
        image.CornerRadius = cornerRadius;
        if (color is null)
        {
            image.OutlineWidth = 2f;
            image.OutlineColor = UiStyle.PanelOutline;
        }
        return image;
    }

    /// <summary>A full-window dimming layer that catches the pointer (behind a pop-up).</summary>
    public static Image Backdrop(Component parent, string name, Color? color = null) =>
        Panel(parent, name, UiPlace.Fill(), color ?? UiStyle.BackdropColor, 0f);

    /// <summary>A label; it lets the pointer through.</summary>
    public static Text Label(Component parent, string name, string text, UiPlace place, float fontSize = UiStyle.BodySize,
        Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var label = Node(parent, name, place).GameObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiStyle.TextColor;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>A picture (or a plain coloured shape without a texture). Pictures keep their proportions unless told.</summary>
    public static Image Image(Component parent, string name, Texture2D? sprite, UiPlace place, Color? color = null,
        bool preserveAspect = true, bool raycastTarget = false)
    {
        var image = Node(parent, name, place).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.PreserveAspect = preserveAspect && sprite is not null;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>
    /// A rounded button with a bold label child "Text" and, when given, an icon child "Icon" (left of the
    /// label, or centred when there is no label). <paramref name="onClick"/> becomes its first listener.
    /// </summary>
    public static Button Button(Component parent, string name, string? label, UiPlace place, Action? onClick = null,
        Color? color = null, Texture2D? icon = null, float fontSize = UiStyle.ButtonTextSize)
    {
        var face = Panel(parent, name, place, color ?? UiStyle.AccentColor, UiStyle.ButtonRadius);
        var button = face.GameObject.AddComponent<Button>();
        var height = place.Size.Y;
        var textInset = UiStyle.Padding;
        if (icon is not null)
        {
            if (string.IsNullOrEmpty(label))
            {
                var side = MathF.Min(MathF.Abs(place.Size.X), MathF.Abs(height)) * 0.7f;
                Image(face, "Icon", icon, UiPlace.Center(0f, 0f, side, side));
            }
            else
            {
                var side = height * 0.62f;
                Image(face, "Icon", icon, UiPlace.At(UiAnchor.Left, UiStyle.Padding, 0f, side, side));
                textInset = UiStyle.Padding * 1.5f + side;
            }
        }
        if (!string.IsNullOrEmpty(label))
        {
            var text = Label(face, "Text", label, UiPlace.Fill(), fontSize, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
            text.WrapText = false;
            text.BestFit = true;
            text.MinSize = fontSize * 0.5f;
            text.MaxSize = fontSize;
            var rt = text.RectTransform;
            rt.AnchoredPosition = new System.Numerics.Vector2((textInset - UiStyle.Padding) * 0.5f, 0f);
            rt.SizeDelta = new System.Numerics.Vector2(-(textInset + UiStyle.Padding), -UiStyle.Padding * 0.5f);
        }
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A one-line text field with children "Text" and "Placeholder".</summary>
    public static InputField InputField(Component parent, string name, UiPlace place, string placeholder = "",
        int characterLimit = 0, float fontSize = UiStyle.BodySize)
    {
        var face = Panel(parent, name, place, UiStyle.FieldColor, UiStyle.FieldRadius);
        face.OutlineWidth = 2f;
        face.OutlineColor = new Color(0f, 0f, 0f, 0.18f);
        var field = face.GameObject.AddComponent<InputField>();
        var inset = new UiPlace(UiAnchor.Fill, default, new System.Numerics.Vector2(-2f * UiStyle.Padding, 0f));
        var text = Label(face, "Text", "", inset, fontSize, UiStyle.DarkTextColor, TextAlignment.MiddleLeft);
        text.WrapText = false;
        var hint = Label(face, "Placeholder", placeholder, inset, fontSize, UiStyle.PlaceholderColor, TextAlignment.MiddleLeft);
        hint.WrapText = false;
        field.TextComponent = text;
        field.PlaceholderComponent = hint;
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>A rounded bar (background plus a horizontally filled child "Fill"); returns the fill image.</summary>
    public static Image FillBar(Component parent, string name, UiPlace place, Color fill, float amount = 1f, Color? back = null)
    {
        var radius = MathF.Abs(place.Size.Y) * 0.5f;
        var bar = Panel(parent, name, place, back ?? UiStyle.BarBackColor, radius);
        bar.RaycastTarget = false;
        var image = Panel(bar, "Fill", UiPlace.Fill(4f), fill, MathF.Max(0f, radius - 4f));
        image.RaycastTarget = false;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = amount;
        return image;
    }

    /// <summary>
    /// A pop-up: a full-window backdrop named <paramref name="name"/> (show and hide this) holding a centred
    /// panel "Panel" with a title label "Title" along its top. Add the content to the panel.
    /// </summary>
    public static UiPopup Popup(Component parent, string name, string title, float width, float height)
    {
        var root = Backdrop(parent, name);
        var panel = Panel(root, "Panel", UiPlace.Center(0f, 0f, width, height));
        var heading = Label(panel, "Title", title, UiPlace.TopBar(UiStyle.TitleSize * 1.6f, UiStyle.Padding),
            UiStyle.TitleSize, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        return new UiPopup(root.GameObject, panel, heading);
    }
}
