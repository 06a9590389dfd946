/*
 * Flattens the widget trees into UiDrawCommand entries in window pixels, so whoever draws them
 * needs only the list and its order. BuildDrawList lays out first, since the walk reads the pixel
 * rectangles, clips and alphas held on each RectTransform. DrawNode then recurses from each root
 * canvas and hands images, labels and the caret to the Emit methods, which scale sizes, fold in
 * group alpha and drop what would not show. The edited field and the blink start are shared with
 * the input half of the class, and the layout pass number tells current rectangles from stale
 * ones.
 */
using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// The draw list: root canvases in ascending sort order, each tree depth first (an object's image, then its
/// label, then its children in order). Invisible things (alpha 0, empty labels) are left out. The caret of
/// the field being edited blinks in real time.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// One full blink: the caret shows for the first 0.53 and is hidden for the other 0.53.
    /// </summary>
    private const float CaretPeriod = 1.06f;

    /// <summary>
    /// Lays the UI out for a window of that size and fills <paramref name="into"/> (cleared first) with the
    /// commands to draw it, in order. Reuses the list: no allocation while the UI does not change.
    /// </summary>
    public void BuildDrawList(int windowWidth, int windowHeight, List<UiDrawCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Layout(windowWidth, windowHeight);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A nested canvas is met while its root's tree is walked, so starting from it as well
            // would draw it twice.
            if (c.IsRootCanvas) DrawNode(c.Transform, into);
        }
    }

    private void DrawNode(Transform t, List<UiDrawCommand> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        var masked = false;
        if (rt is not null)
        {
            // Returning here drops the children too, so a stale pass or zero alpha hides the whole
            // subtree. An object without a RectTransform draws nothing itself, but its children
            // are still walked.
            if (rt.Pass != _pass || rt.Alpha <= 0f) return;
            if (rt.Clipped && (rt.Clip.Width <= 0f || rt.Clip.Height <= 0f)) return; // clipped away entirely
            if (rt.Image is { Enabled: true } image) EmitImage(image, rt, into);
            if (rt.Label is { Enabled: true } label) EmitText(label, rt, into);
            // Pushed after the object's own image and label, so the mask cuts only its children.
            // The flag guarantees one matching pop even if a listener-free walk below emits
            // nothing.
            if (rt.Mask is { Enabled: true })
            {
                var clip = rt.Clipped ? rt.Clip.Intersect(rt.PixelRect) : rt.PixelRect;
                into.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, X = clip.X, Y = clip.Y, Width = clip.Width, Height = clip.Height, Source = go });
                masked = true;
            }
        }
        for (var i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), into);
        if (rt is null) return;
        if (masked)
        {
            var outer = rt.Clipped ? rt.Clip : new UiRect(-1f, -1f, -1f, -1f);
            into.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, X = outer.X, Y = outer.Y, Width = outer.Width, Height = outer.Height, Source = go });
        }
        // Emitted after the children and the pop, so the caret lies over the field's text and is
        // not cut by the field's own mask.
        if (rt.Selectable is InputField field && field == _editing) EmitCaret(field, rt, into);
    }

    private void EmitImage(Image img, RectTransform rt, List<UiDrawCommand> into)
    {
        var color = Final(img.Color * img.Tint, rt.Alpha);
        var outline = img.OutlineWidth * rt.PixelScale;
        var outlineColor = Final(img.OutlineColor, rt.Alpha);
        // The selection ring takes over the outline's colour, but widens the outline only where it
        // is thinner than the ring.
        if (img.Ring)
        {
            outline = MathF.Max(outline, SelectionRingWidth);
            outlineColor = Final(SelectionColor, rt.Alpha);
        }
        // A transparent fill is still emitted when its outline shows; otherwise an invisible
        // button could not display its selection ring.
        if (color.a <= 0f && (outline <= 0f || outlineColor.a <= 0f)) return;
        var r = rt.PixelRect;
        if (img.PreserveAspect && img.Sprite is { } tex) r = FitAspect(r, tex.Width / (float)tex.Height);
        // Capped at half the shorter side: a radius of 30 on a 100 x 40 box becomes 20.
        var radius = MathF.Min(img.CornerRadius * rt.PixelScale, 0.5f * MathF.Min(r.Width, r.Height));
        into.Add(new UiDrawCommand
        {
            Kind = img.Sprite is null ? UiDrawKind.Rect : UiDrawKind.Image,
            X = r.X, Y = r.Y, Width = r.Width, Height = r.Height,
            Color = color,
            CornerRadius = MathF.Max(0f, radius),
            Texture = img.Sprite,
            FillAmount = img.FillAmount,
            FillMethod = img.FillMethod,
            FillOrigin = img.FillOrigin,
            FillClockwise = img.FillClockwise,
            OutlineWidth = outline,
            OutlineColor = outlineColor,
            Rotation = rt.Rotation,
            Source = img.GameObject,
        });
    }

    private void EmitText(Text label, RectTransform rt, List<UiDrawCommand> into)
    {
        var s = label.text;
        if (string.IsNullOrEmpty(s)) return;
        var color = Final(label.Color * label.Tint, rt.Alpha);
        if (color.a <= 0f) return;
        var r = rt.PixelRect;
        // BestFitSize already answers in window pixels, so only the fixed font size is scaled.
        var size = label.BestFit ? BestFitSize(label, rt) : label.FontSize * rt.PixelScale;
        if (size <= 0f) return;
        into.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            X = r.X, Y = r.Y, Width = r.Width, Height = r.Height,
            Color = color,
            Text = s,
            FontSize = size,
            Alignment = label.Alignment,
            Bold = label.Bold,
            FontId = label.FontId,
            Wrap = label.WrapText,
            OutlineWidth = label.OutlineWidth * rt.PixelScale,
            OutlineColor = Final(label.OutlineColor, rt.Alpha),
            Rotation = rt.Rotation,
            FillAmount = 1f,
            Source = label.GameObject,
        });
    }

    private void EmitCaret(InputField field, RectTransform fieldRt, List<UiDrawCommand> into)
    {
        // Counted from the moment editing began, so the caret is visible at once.
        var phase = (E.Time.UnscaledElapsed - _caretStart) % CaretPeriod;
        if (phase >= CaretPeriod / 2f) return;
        var label = field.TextComponent;
        var lrt = label?.GameObject.GetComponent<RectTransform>();
        // Without a usable label the caret falls back to the field's own rectangle, with size 36,
        // font 0 and middle-left alignment.
        if (label is null || lrt is null || lrt.Pass != _pass || !label.GameObject.ActiveInHierarchy)
        {
            label = null;
            lrt = fieldRt;
        }
        var r = lrt.PixelRect;
        var size = (label?.FontSize ?? 36f) * lrt.PixelScale;
        var width = MeasureText(field.Text, size, label?.FontId ?? 0).X;
        var align = label?.Alignment ?? TextAlignment.MiddleLeft;
        // The alignment is read as rows of three: value 5 gives column 2 and row 1, the right end
        // of the middle row.
        var column = (int)align % 3;
        var x = column switch
        {
            0 => r.X + width,
            1 => r.Center.X + width * 0.5f,
            _ => r.XMax,
        };
        // Text wider than its box would otherwise carry the caret far past the right edge.
        x = MathF.Min(x, r.XMax - 2f);
        var h = size * 1.15f;
        var y = ((int)align / 3) switch
        {
            0 => r.Y,
            1 => r.Center.Y - h * 0.5f,
            _ => r.YMax - h,
        };
        into.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            X = x + 1f, Y = y, Width = MathF.Max(2f, size * 0.08f), Height = h,
            Color = Final(label?.Color ?? Color.Black, lrt.Alpha),
            FillAmount = 1f,
            Source = field.GameObject,
        });
    }

    /// <summary>The largest whole pixel size from the label's minimum to its maximum at which its text fits.</summary>
    private float BestFitSize(Text label, RectTransform rt)
    {
        var r = rt.PixelRect;
        var min = MathF.Max(1f, MathF.Floor(label.MinSize * rt.PixelScale));
        var max = MathF.Max(min, MathF.Floor(label.MaxSize * rt.PixelScale));
        // The text is compared by reference, which is cheap on each frame; an equal string in a
        // new object merely measures again.
        if (ReferenceEquals(label.FitText, label.text) && label.FitWidth == r.Width && label.FitHeight == r.Height &&
            label.FitMin == min && label.FitMax == max && label.FitFont == label.FontId)
            return label.FitSize;
        float lo = min, hi = max;
        // With bounds 10 to 20 and 13 the largest fit, the search tries 15, 12, 13 and 14, then
        // returns 13. The minimum is returned even when it does not fit.
        if (!Fits(label, max, r))
        {
            // binary search on whole pixels: lo always fits (or is the minimum), hi never does
            while (hi - lo > 1f)
            {
                var mid = MathF.Floor((lo + hi) * 0.5f);
                if (Fits(label, mid, r)) lo = mid;
                else hi = mid;
            }
        }
        else
        {
            lo = max;
        }
        label.FitText = label.text;
        label.FitWidth = r.Width;
        label.FitHeight = r.Height;
        label.FitMin = min;
        label.FitMax = max;
        label.FitFont = label.FontId;
        label.FitSize = lo;
        return lo;
    }

    private bool Fits(Text label, float size, UiRect r)
    {
        var m = MeasureText(label.text, size, label.FontId);
        if (!label.WrapText) return m.X <= r.Width && m.Y <= r.Height;
        // Keeps the division by the width below from meeting zero.
        if (r.Width <= 0f) return false;
        // wrapped: the longest line decides how many rows each line needs (a little slack for word breaks)
        var lines = 1;
        foreach (var c in label.text) if (c == '\n') lines++;
        var lineHeight = m.Y / lines;
        // Two lines, the longest 300 wide, in a 200 wide box: 330 / 200 rounds up to 2 rows each,
        // 4 in all.
        var rows = lines * MathF.Max(1f, MathF.Ceiling(m.X * 1.1f / r.Width));
        return rows * lineHeight <= r.Height;
    }

    /// <summary>
    /// Fits the width first, then the height if that overflows, and centres the result: aspect 1 in
    /// a 200 x 100 box gives 100 x 100, moved 50 right.
    /// </summary>
    private static UiRect FitAspect(UiRect r, float aspect)
    {
        if (aspect <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// Only the alpha channel takes the group's alpha; clamping comes last because a tint can push
    /// a product above 1.
    /// </summary>
    private static Color Final(Color c, float alpha) =>
        new(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), Clamp01(c.a * alpha));

    /// <summary>
    /// Math.Clamp passes NaN through, so it is turned into 0 first.
    /// </summary>
    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
