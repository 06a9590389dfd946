using Busway.Bus;
using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// The pictures of the catalogue, drawn by code once and shared: body textures (light patterns the body paint
/// colours, so a pattern goes with every paint), tyre and rim faces in their own colours, and the paint shop's
/// colour chart. Row 0 of a texture is its bottom. Main thread only (the caches are plain dictionaries).
/// </summary>
public static class CatalogueArt
{
    private static readonly Dictionary<BodyPattern, Texture2D> Bodies = new();
    private static readonly Dictionary<(TyrePattern, Color), Texture2D> Tyres = new();
    private static readonly Dictionary<(RimPattern, Color), Texture2D> Rims = new();
    private static readonly Dictionary<BusDecalDesign, Texture2D> Decals = new();
    private static Texture2D? _chart;

    /// <summary>The body texture of a pattern (plain is white: the paint alone).</summary>
    public static Texture2D Body(BodyPattern pattern)
    {
        if (Bodies.TryGetValue(pattern, out var t)) return t;
        t = Paint($"body {pattern}", 128, 64, (u, v) => new Color(BodyShade(pattern, u, v), BodyShade(pattern, u, v), BodyShade(pattern, u, v)));
        Bodies[pattern] = t;
        return t;
    }

    /// <summary>How light the body is at (u, v) under a pattern: 1 shows the paint as it is.</summary>
    private static float BodyShade(BodyPattern pattern, float u, float v)
    {
        switch (pattern)
        {
            case BodyPattern.TwoTone:
                return v < 0.42f ? 0.5f : v < 0.46f ? 0.95f : 1f;
            case BodyPattern.Fade:
                return 0.42f + 0.58f * Smooth(0.05f, 0.95f, v);
            case BodyPattern.Pinstripe:
                return Frac(v * 7f) < 0.2f ? 0.45f : 1f;
            case BodyPattern.CheckerBand:
                if (v < 0.2f || v > 0.36f) return 1f;
                return ((int)(u * 24f) + (int)((v - 0.2f) * 12.5f)) % 2 == 0 ? 0.2f : 1f;
            case BodyPattern.Camo:
                {
                    var n = MathF.Sin(u * 23f + MathF.Sin(v * 9f) * 2f) + MathF.Sin(v * 17f + MathF.Cos(u * 13f) * 2.5f);
                    return n > 0.9f ? 0.48f : n > -0.2f ? 0.72f : 1f;
                }
            case BodyPattern.Waves:
                {
                    var crest = 0.3f + 0.06f * MathF.Sin(u * MathF.PI * 8f);
                    return v < crest ? 0.55f : v < crest + 0.05f ? 0.8f : 1f;
                }
            case BodyPattern.Sunburst:
                {
                    var a = MathF.Atan2(v - 0.1f, u - 0.5f);
                    return v > 0.1f && Frac(a * 3f / MathF.PI) < 0.5f ? 0.7f : 1f;
                }
            default:
                return 1f;
        }
    }

    /// <summary>A tyre in its rubber colour: a plain side wall, a white wall ring, a red line, or chunky tread blocks.</summary>
    public static Texture2D Tyre(TyrePattern pattern, Color rubber)
    {
        if (Tyres.TryGetValue((pattern, rubber), out var t)) return t;
        var white = new Color(0.94f, 0.94f, 0.92f);
        var red = new Color(0.85f, 0.12f, 0.1f);
        t = Paint($"tyre {pattern}", 64, 64, (u, v) =>
        {
            var r = Radius(u, v);
            var angle = MathF.Atan2(v - 0.5f, u - 0.5f);
            return pattern switch
            {
                TyrePattern.Whitewall when r > 0.3f && r < 0.42f => white,
                TyrePattern.RedLine when r > 0.38f && r < 0.42f => red,
                TyrePattern.Tread when r > 0.4f && Frac(angle * 8f / MathF.PI) < 0.5f => Color.Lerp(rubber, Color.Black, 0.6f),
                TyrePattern.Tread when r <= 0.4f && Frac(u * 8f) < 0.5f != Frac(v * 8f) < 0.5f => Color.Lerp(rubber, Color.White, 0.12f),
                _ => rubber,
            };
        });
        Tyres[(pattern, rubber)] = t;
        return t;
    }

    /// <summary>A rim face in its metal colour: plain, with five spokes, a ring, or a star.</summary>
    public static Texture2D Rim(RimPattern pattern, Color metal)
    {
        if (Rims.TryGetValue((pattern, metal), out var t)) return t;
        var dark = Color.Lerp(metal, Color.Black, 0.55f);
        var shine = Color.Lerp(metal, Color.White, 0.35f);
        t = Paint($"rim {pattern}", 64, 64, (u, v) =>
        {
            var r = Radius(u, v);
            var angle = MathF.Atan2(v - 0.5f, u - 0.5f);
            if (r < 0.08f) return shine; // the hub cap
            return pattern switch
            {
                RimPattern.Spokes => Frac(angle * 5f / (2f * MathF.PI)) < 0.22f || r > 0.42f ? metal : dark,
                RimPattern.Ring => r > 0.26f && r < 0.36f ? shine : r > 0.42f ? metal : dark,
                RimPattern.Star => r < 0.12f + 0.3f * MathF.Abs(MathF.Cos(angle * 2.5f)) ? metal : dark,
                _ => r > 0.44f ? shine : metal,
            };
        });
        Rims[(pattern, metal)] = t;
        return t;
    }

    /// <summary>
    /// A decal design as a side view: a pale bus body with its windows and wheels, the design in dark paint on it
    /// (the picture of an offer, in a bright paint so the design stands out; the bus itself wears it in its decal paint).
    /// </summary>
    public static Texture2D Decal(BusDecalDesign design)
    {
        if (Decals.TryGetValue(design, out var t)) return t;
        var clear = new Color(0f, 0f, 0f, 0f);
        var body = new Color(0.93f, 0.93f, 0.9f);
        var glass = new Color(0.42f, 0.6f, 0.74f);
        var ink = new Color(0.93f, 0.32f, 0.12f);
        var tyre = new Color(0.1f, 0.1f, 0.1f);
        t = Paint($"decal {design}", 128, 64, (u, v) =>
        {
            // wheels under the body
            foreach (var wx in new[] { 0.24f, 0.78f })
                if ((u - wx) * (u - wx) * 4f + (v - 0.2f) * (v - 0.2f) < 0.012f) return tyre;
            if (u < 0.04f || u > 0.96f || v < 0.2f || v > 0.86f) return clear;
            var mark = design switch
            {
                BusDecalDesign.Racing => v > 0.3f && v < 0.4f || v > 0.44f && v < 0.5f,
                BusDecalDesign.Waistband => v > 0.42f && v < 0.54f,
                BusDecalDesign.Chevrons => v < 0.52f && Frac(u * 6f + MathF.Abs(v - 0.36f) * 4f) < 0.3f,
                BusDecalDesign.Dots => v < 0.55f && Radius(Frac(u * 8f), Frac(v * 8f)) < 0.28f,
                BusDecalDesign.Roofline => v > 0.78f,
                _ => v > 0.28f && v < 0.38f,
            };
            if (mark) return ink;
            if (v > 0.6f && v < 0.76f && Frac(u * 7f) > 0.18f) return glass;
            return body;
        });
        Decals[design] = t;
        return t;
    }

    /// <summary>
    /// The paint shop's chart, 256 × 128: hue from left to right; from the bottom up each hue runs from near black
    /// through the full colour to a pale tint, with a strip of greys along the bottom. Clamped at its edges.
    /// </summary>
    public static Texture2D Chart => _chart ??= MakeChart();

    private static Texture2D MakeChart()
    {
        const int w = 256, h = 128;
        var tex = new Texture2D(w, h, "paint chart") { Wrap = TextureWrap.Clamp, Smooth = false };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var u = (x + 0.5f) / w;
            var v = (y + 0.5f) / h;
            Color c;
            if (v < 0.12f) c = Grey(u);
            else
            {
                var t = (v - 0.12f) / 0.88f;
                var hue = Hue(u);
                c = t < 0.5f ? Color.Lerp(Color.Lerp(hue, Color.Black, 0.85f), hue, t * 2f) : Color.Lerp(hue, Color.White, (t - 0.5f) * 1.7f);
            }
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    private static Color Grey(float u)
    {
        var g = MathF.Round(u * 7f) / 7f;
        return new Color(g, g, g);
    }

    /// <summary>A fully saturated colour of hue <paramref name="u"/> (0..1 round the colour wheel).</summary>
    public static Color Hue(float u)
    {
        var h = Frac(u) * 6f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1f, x, 0f),
            1 => new Color(x, 1f, 0f),
            2 => new Color(0f, 1f, x),
            3 => new Color(0f, x, 1f),
            4 => new Color(x, 0f, 1f),
            _ => new Color(1f, 0f, x),
        };
    }

    // ----- helpers -----

    private static float Radius(float u, float v) => MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Texture2D Paint(string name, int width, int height, Func<float, float, Color> at)
    {
        var tex = new Texture2D(width, height, name) { Wrap = TextureWrap.Repeat };
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            tex.SetPixel(x, y, at((x + 0.5f) / width, (y + 0.5f) / height));
        tex.Apply();
        return tex;
    }
}
