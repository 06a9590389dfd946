using System.Diagnostics;
using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Ui;

/// <summary>
/// The UI's fonts: DejaVu Sans, regular and bold, found at the usual Debian path or through fontconfig,
/// loaded once at a big base size with the Latin-1 glyphs plus a few typographic signs and arrows, with
/// smooth filtering and mipmaps so small sizes stay readable. A font that cannot be loaded falls back to
/// Raylib's built-in one (ASCII only), with a line in the log. Measuring and drawing go glyph by glyph
/// from tables made at load, so neither allocates.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 64;
    private const int TableSize = 0x2200;

    private static readonly int[] ExtraCodepoints =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x2605,
    ];

    private readonly Face _regular;
    private readonly Face _bold;

    /// <summary>A loaded font with its advance and glyph-index tables.</summary>
    public sealed class Face
    {
        public Font Font;
        public bool Owned;
        public readonly float[] Advance = new float[TableSize];
        public readonly int[] Index = new int[TableSize];
        public float FallbackAdvance;
    }

    public FontSet()
    {
        _regular = Load(Find("DejaVu Sans", "DejaVuSans.ttf"), "regular");
        _bold = Load(Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf"), "bold");
    }

    public Face For(bool bold) => bold ? _bold : _regular;

    /// <summary>Height of one line of text at a pixel size.</summary>
    public static float LineHeight(float size) => size * 1.2f;

    /// <summary>Width in pixels of text[start..end) on one line.</summary>
    public float Width(Face face, string text, int start, int end, float size)
    {
        var scale = size / face.Font.BaseSize;
        var w = 0f;
        for (var i = start; i < end; i++) w += AdvanceOf(face, text[i]) * scale;
        return w;
    }

    /// <summary>Size of a whole text (lines split at '\n'), for the UI's layout.</summary>
    public Vector2 Measure(string text, float size, bool bold)
    {
        var face = For(bold);
        float widest = 0f, line = 0f;
        var lines = 1;
        var scale = size / face.Font.BaseSize;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            line += AdvanceOf(face, c) * scale;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * LineHeight(size));
    }

    public static float AdvanceOf(Face face, char c)
    {
        var i = (int)c;
        return i < TableSize && face.Index[i] >= 0 ? face.Advance[i] : face.FallbackAdvance;
    }

    /// <summary>Draws text[start..end) from the top-left corner (x, y).</summary>
    public void DrawRun(Face face, string text, int start, int end, float x, float y, float size, RlColor color)
    {
        var scale = size / face.Font.BaseSize;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c != ' ' && c != '\t') DrawTextCodepoint(face.Font, c < TableSize && face.Index[c] >= 0 ? c : '?', new Vector2(x, y), size, color);
            x += AdvanceOf(face, c) * scale;
        }
    }

    private static Face Load(string? path, string what)
    {
        var face = new Face();
        if (path is not null)
        {
            var cps = new List<int>();
            for (var c = 32; c < 256; c++) if (c < 127 || c >= 160) cps.Add(c);
            cps.AddRange(ExtraCodepoints);
            var arr = cps.ToArray();
            face.Font = LoadFontEx(path, BaseSize, arr, arr.Length);
            if (IsFontValid(face.Font))
            {
                face.Owned = true;
                face.Font.Texture = GpuTexture.WithMipmaps(face.Font.Texture);
                SetTextureFilter(face.Font.Texture, TextureFilter.Trilinear);
            }
            else Log.Warning($"ui: the font {path} could not be loaded; using the built-in font");
        }
        else Log.Warning($"ui: no {what} DejaVu Sans font found (Debian package fonts-dejavu-core); using the built-in font");
        if (!face.Owned) face.Font = GetFontDefault();
        Array.Fill(face.Index, -1);
        for (var g = 0; g < face.Font.GlyphCount; g++)
        {
            var info = face.Font.Glyphs[g];
            if (info.Value < 0 || info.Value >= TableSize) continue;
            face.Index[info.Value] = g;
            face.Advance[info.Value] = info.AdvanceX != 0 ? info.AdvanceX : face.Font.Recs[g].Width;
        }
        var q = face.Index['?'];
        face.FallbackAdvance = q >= 0 ? face.Advance['?'] : face.Font.BaseSize * 0.5f;
        if (!face.Owned)
        {
            // the built-in font's advances leave no gap between glyphs; add the spacing Raylib uses
            for (var i = 0; i < TableSize; i++) if (face.Index[i] >= 0) face.Advance[i] += 1f;
        }
        return face;
    }

    /// <summary>The font at the Debian path, else the file fontconfig gives for the pattern, else null.</summary>
    private static string? Find(string pattern, string fileName)
    {
        // the usual place first: asking fontconfig costs a process start at every launch
        var standard = Path.Combine("/usr/share/fonts/truetype/dejavu", fileName);
        if (File.Exists(standard)) return standard;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (output.Length > 0 && File.Exists(output) && output.Contains("DejaVu", StringComparison.OrdinalIgnoreCase)) return output;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig either: the built-in font stands in
        }
        return null;
    }

    public void Dispose()
    {
        if (_regular.Owned) UnloadFont(_regular.Font);
        if (_bold.Owned) UnloadFont(_bold.Font);
    }
}
