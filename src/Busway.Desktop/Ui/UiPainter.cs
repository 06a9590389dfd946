using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Busway.Platform.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Busway.Desktop.Ui;

/// <summary>
/// Draws the UI's flat command list in window pixels: rounded rectangles with inner outlines, images
/// (game textures are stored bottom row first, so they are drawn flipped back), horizontal, vertical and
/// radial fills, text in the TTF fonts with alignment, word wrap and outlines, rotation about the
/// centre, and clips as scissor rectangles. Reuses its buffers: drawing allocates nothing.
/// </summary>
public sealed class UiPainter
{
    private const int CornerSegments = 8;
    private const int PieSteps = 96;

    private readonly FontSet _fonts;
    private readonly GpuResources _res;
    private readonly List<(int Start, int End)> _lines = new();

    public UiPainter(FontSet fonts, GpuResources resources)
    {
        _fonts = fonts;
        _res = resources;
    }

    public FontSet Fonts => _fonts;

    /// <summary>What the UI model measures text with: regular face, lines of <see cref="FontSet.LineHeight"/>.</summary>
    public Vector2 MeasureText(string text, float size, int fontId) => _fonts.Measure(text, size, bold: false);

    public void Draw(List<UiDrawCommand> commands)
    {
        // flat shapes are wound both ways (pies run either direction): no face culling while they draw
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var clipped = false;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    clipped = true;
                    break;
                case UiDrawKind.PopClip:
                    if (c.Width < 0 || c.Height < 0)
                    {
                        EndScissorMode();
                        clipped = false;
                    }
                    else BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    break;
                default:
                    var rotated = c.Rotation != 0f;
                    if (rotated)
                    {
                        Rlgl.PushMatrix();
                        var cx = c.X + c.Width / 2;
                        var cy = c.Y + c.Height / 2;
                        Rlgl.Translatef(cx, cy, 0);
                        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
                        Rlgl.Translatef(-cx, -cy, 0);
                    }
                    if (c.Kind == UiDrawKind.Text) DrawText(in c);
                    else DrawBox(in c);
                    if (rotated) Rlgl.PopMatrix();
                    break;
            }
        }
        if (clipped) EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ----- rectangles and images -----

    private void DrawBox(in UiDrawCommand c)
    {
        if (c.Width <= 0 || c.Height <= 0) return;
        var rect = new Rectangle(c.X, c.Y, c.Width, c.Height);
        var color = GpuResources.ToRl(c.Color);
        var fill = Math.Clamp(float.IsNaN(c.FillAmount) ? 1f : c.FillAmount, 0f, 1f);
        var tex = c.Kind == UiDrawKind.Image ? _res.Texture(c.Texture) : _res.WhiteTexture;
        if (color.A > 0 && fill > 0f)
        {
            if (fill >= 1f || c.FillMethod != FillMethod.Radial360) DrawLinearFill(in c, rect, tex, color, fill);
            else DrawPie(rect, tex, color, fill, c.FillOrigin, c.FillClockwise, c.Kind == UiDrawKind.Image,
                round: c.CornerRadius >= 0.5f * MathF.Min(c.Width, c.Height) - 0.5f);
        }
        if (c.OutlineWidth > 0f && c.OutlineColor.a > 0f) DrawOutline(rect, c.CornerRadius, c.OutlineWidth, GpuResources.ToRl(c.OutlineColor));
    }

    private static void DrawLinearFill(in UiDrawCommand c, Rectangle rect, Texture2D tex, RlColor color, float fill)
    {
        var dest = rect;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // v = 0 is the bottom of the picture
        if (fill < 1f)
        {
            if (c.FillMethod == FillMethod.Horizontal)
            {
                dest.Width = rect.Width * fill;
                if (c.FillOrigin == 1)
                {
                    dest.X = rect.X + rect.Width - dest.Width;
                    u0 = 1 - fill;
                }
                else u1 = fill;
            }
            else
            {
                dest.Height = rect.Height * fill;
                if (c.FillOrigin == 1) v0 = 1 - fill;
                else
                {
                    dest.Y = rect.Y + rect.Height - dest.Height;
                    v1 = fill;
                }
            }
        }
        if (c.Kind == UiDrawKind.Rect)
        {
            DrawRounded(dest, c.CornerRadius, color);
            return;
        }
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, -(v1 - v0) * tex.Height);
        DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
    }

    private static void DrawRounded(Rectangle r, float radius, RlColor color)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortSide <= 1f) DrawRectangleRec(r, color);
        else DrawRectangleRounded(r, Math.Clamp(radius * 2f / shortSide, 0f, 1f), CornerSegments, color);
    }

    /// <summary>An outline lying inside the rectangle's edge, following its rounded corners.</summary>
    private static void DrawOutline(Rectangle r, float radius, float width, RlColor color)
    {
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2f);
        var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        var shortSide = MathF.Min(inner.Width, inner.Height);
        var innerRadius = radius - width;
        if (innerRadius <= 0.5f || shortSide <= 1f)
        {
            if (radius <= 0.5f) DrawRectangleLinesEx(r, width, color);
            else DrawRectangleRoundedLinesEx(inner, 0f, CornerSegments, width, color);
            return;
        }
        DrawRectangleRoundedLinesEx(inner, Math.Clamp(innerRadius * 2f / shortSide, 0f, 1f), CornerSegments, width, color);
    }

    /// <summary>A pie of <paramref name="fill"/> of a full turn about the centre, clipped to the rectangle, texture mapped.</summary>
    private static void DrawPie(Rectangle r, Texture2D tex, RlColor color, float fill, int origin, bool clockwise, bool flipV, bool round)
    {
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        // origin 0 starts at the bottom, 1 the right, 2 the top, 3 the left; angles on screen, y down
        var start = (origin & 3) switch { 0 => MathF.PI / 2, 1 => 0f, 2 => -MathF.PI / 2, _ => MathF.PI };
        var sweep = MathF.Tau * fill * (clockwise ? 1f : -1f); // with y down, growing angles turn clockwise
        var steps = Math.Max(2, (int)(PieSteps * fill));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = Edge(r, cx, cy, start, round);
        for (var i = 1; i <= steps; i++)
        {
            var p = Edge(r, cx, cy, start + sweep * i / steps, round);
            Vertex(r, cx, cy, flipV);
            Vertex(r, prev.X, prev.Y, flipV);
            Vertex(r, p.X, p.Y, flipV);
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre leaves the rectangle (or, for a round shape, its inscribed ellipse).</summary>
    private static Vector2 Edge(Rectangle r, float cx, float cy, float angle, bool round)
    {
        // y grows downwards on screen: an angle of +pi/2 points at the bottom edge
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var hx = r.Width / 2;
        var hy = r.Height / 2;
        if (round) return new Vector2(cx + dx * hx, cy + dy * hy);
        var tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static void Vertex(Rectangle r, float x, float y, bool flipV)
    {
        var u = (x - r.X) / r.Width;
        var v = (y - r.Y) / r.Height;
        Rlgl.TexCoord2f(u, flipV ? 1f - v : v);
        Rlgl.Vertex2f(x, y);
    }

    // ----- text -----

    private void DrawText(in UiDrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0f) return;
        var face = _fonts.For(c.Bold);
        var size = c.FontSize;
        BreakLines(face, text, size, c.Wrap ? c.Width : float.MaxValue);
        if (!c.Wrap && _lines.Count > 0 && c.Width > 0f)
        {
            // the layout measures the regular face; keep a bold line inside its box
            var widest = 0f;
            foreach (var (s, e) in _lines) widest = MathF.Max(widest, _fonts.Width(face, text, s, e, size));
            if (widest > c.Width && widest < c.Width * 1.25f) size *= c.Width / widest;
        }
        var lineH = FontSet.LineHeight(size);
        var total = lineH * _lines.Count;
        var row = (int)c.Alignment / 3;
        var column = (int)c.Alignment % 3;
        var y = row switch
        {
            0 => c.Y,
            1 => c.Y + (c.Height - total) / 2,
            _ => c.Y + c.Height - total,
        };
        var color = GpuResources.ToRl(c.Color);
        var outline = c.OutlineWidth > 0f && c.OutlineColor.a > 0f;
        var outlineColor = GpuResources.ToRl(c.OutlineColor);
        // the glyph box sits a little above the line's middle; centre the ink
        var inset = (lineH - size) / 2;
        foreach (var (s, e) in _lines)
        {
            var w = _fonts.Width(face, text, s, e, size);
            var x = column switch
            {
                0 => c.X,
                1 => c.X + (c.Width - w) / 2,
                _ => c.X + c.Width - w,
            };
            x = MathF.Round(x);
            var ly = MathF.Round(y + inset);
            if (outline)
            {
                var o = MathF.Max(1f, c.OutlineWidth);
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    _fonts.DrawRun(face, text, s, e, x + MathF.Cos(a) * o, ly + MathF.Sin(a) * o, size, outlineColor);
                }
            }
            _fonts.DrawRun(face, text, s, e, x, ly, size, color);
            y += lineH;
        }
    }

    /// <summary>Splits into lines at '\n' and, when <paramref name="maxWidth"/> is finite, at spaces before the width runs out.</summary>
    private void BreakLines(FontSet.Face face, string text, float size, float maxWidth)
    {
        _lines.Clear();
        var scale = size / face.Font.BaseSize;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, TrimEnd(text, lineStart, i)));
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (ch == ' ') lastSpace = i;
            width += FontSet.AdvanceOf(face, ch) * scale;
            if (width > maxWidth && i > lineStart)
            {
                int breakAt, next;
                if (lastSpace > lineStart)
                {
                    breakAt = lastSpace;
                    next = lastSpace + 1;
                }
                else
                {
                    breakAt = i; // a word longer than the line: cut it
                    next = i;
                }
                _lines.Add((lineStart, TrimEnd(text, lineStart, breakAt)));
                lineStart = next;
                lastSpace = -1;
                width = _fonts.Width(face, text, lineStart, i + 1, size);
            }
        }
        _lines.Add((lineStart, TrimEnd(text, lineStart, text.Length)));
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        return end;
    }

    /// <summary>
    /// Draws what each minimap screen's camera sees into the screen's rectangle, under the UI so its frame,
    /// markers and pop-ups draw over it. Render textures come out bottom row first, hence the flipped source.
    /// </summary>
    public void DrawMinimaps(IReadOnlyList<MinimapRenderer> minimaps, int w, int h)
    {
        for (var i = 0; i < minimaps.Count; i++)
        {
            var m = minimaps[i];
            if (m.IsDestroyed || !m.IsActiveAndEnabled) continue;
            var cam = m.SourceCamera;
            if (cam?.TargetTexture is null || !cam.IsActiveAndEnabled || !_res.TryGetTarget(cam.TargetTexture, out var rt)) continue;
            var rect = m.GameObject.GetComponent<RectTransform>();
            if (rect is null) continue;
            var r = rect.GetPixelRect(w, h);
            if (r.Width <= 0 || r.Height <= 0) continue;
            DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), new Rectangle(r.X, r.Y, r.Width, r.Height),
                Vector2.Zero, 0f, RlColor.White);
        }
    }

    /// <summary>Draws a label outside the UI model (the host's own overlays), in the same fonts.</summary>
    public void Label(string text, float x, float y, float w, float h, float size, PColor color, TextAlignment align = TextAlignment.MiddleLeft,
        bool bold = false, bool wrap = false)
    {
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Text, X = x, Y = y, Width = w, Height = h, Text = text, FontSize = size,
            Color = color, Alignment = align, Bold = bold, Wrap = wrap, FillAmount = 1f,
        };
        DrawText(in cmd);
    }

    /// <summary>A rounded panel for the host's own overlays.</summary>
    public static void Panel(float x, float y, float w, float h, float radius, PColor color, PColor outline, float outlineWidth = 2f)
    {
        var r = new Rectangle(x, y, w, h);
        DrawRounded(r, radius, GpuResources.ToRl(color));
        if (outlineWidth > 0f) DrawOutline(r, radius, outlineWidth, GpuResources.ToRl(outline));
    }
}
