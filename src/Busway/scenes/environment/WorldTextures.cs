/*
 * Builds the ground, road and wall pictures texel by texel in code and hands them out through
 * three lookups, which WorldMaterials calls when it makes a material. A lookup takes the shared
 * lock, returns the cached texture if there is one, and otherwise runs the matching Make method
 * and stores the result. The Make methods work in fractions of the picture, mix in noise from
 * ProcNoise, and call Apply once after the last pixel is set. The metre constants give the real
 * size of one repeat, so they and the painted proportions have to change together.
 */
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The world's procedural pictures, each made once on first use and shared by every map build:
/// ground textures (neutral in hue, tinted by vertex colour, tiling every <see cref="GroundTile"/>
/// metres), road textures with their markings baked in (edge lines, centre and lane dashes, or the
/// wheel ruts of a dirt track; across the road's width and repeating every <see cref="RoadTile"/>
/// metres), and the window patterns of building walls (one window bay of
/// <see cref="WindowBayWidth"/> × <see cref="WindowBayHeight"/> metres per repeat).
/// </summary>
internal static class WorldTextures
{
    /// <summary>
    /// The ground picture is 128 texels wide, so 8 m gives 16 texels per metre; the 32-texel slab
    /// joints in MakeGround rely on this.
    /// </summary>
    public const float GroundTile = 8f;
    public const float RoadTile = 9f;
    public const float WindowBayWidth = 3f;
    public const float WindowBayHeight = 3.2f;
    public const float HouseBayWidth = 4f;

    /// <summary>A texel of plain wall in every window picture (roofs and gable ends sample it).</summary>
    public static readonly System.Numerics.Vector2 WallTexel = new(0.03f, 0.06f);

    /// <summary>Texels of plain surface in the road pictures (junction patches sample them).</summary>
    public static readonly System.Numerics.Vector2 AsphaltTexel = new(0.2f, 0.5f);
    /// <summary>
    /// Lies between the grassy shoulder, which ends at 0.07, and the first rut, which starts at 0.2
    /// - 0.035 = 0.165. Moving a rut or widening the shoulder means checking this point again.
    /// </summary>
    public static readonly System.Numerics.Vector2 DirtTexel = new(0.16f, 0.5f);

    private static readonly Dictionary<GroundKind, Texture2D> _ground = new();
    private static readonly Dictionary<(RoadSurface, int), Texture2D> _roads = new();
    private static readonly Dictionary<WindowPattern, Texture2D> _windows = new();
    /// <summary>
    /// Guards all three dictionaries. Pictures are made while it is held, so two threads asking for
    /// the same one cannot both build it. WorldMaterials.For calls in with its own lock held;
    /// nothing here calls back, which keeps the lock order one-way.
    /// </summary>
    private static readonly object _gate = new();

    public static Texture2D Ground(GroundKind kind)
    {
        lock (_gate)
        {
            if (!_ground.TryGetValue(kind, out var t)) _ground[kind] = t = MakeGround(kind);
            return t;
        }
    }

    public static Texture2D Road(RoadSurface surface, int lanes)
    {
        // Dirt has one picture whatever the lane count, so the count is zeroed before it becomes
        // part of the key; otherwise each count would store its own identical copy.
        if (surface == RoadSurface.Dirt) lanes = 0;
        lock (_gate)
        {
            if (!_roads.TryGetValue((surface, lanes), out var t)) _roads[(surface, lanes)] = t = surface == RoadSurface.Dirt ? MakeDirtRoad() : MakeAsphaltRoad(lanes);
            return t;
        }
    }

    public static Texture2D Windows(WindowPattern pattern)
    {
        lock (_gate)
        {
            if (!_windows.TryGetValue(pattern, out var t)) _windows[pattern] = t = MakeWindows(pattern);
            return t;
        }
    }

    // ----- ground -----

    private static Texture2D MakeGround(GroundKind kind)
    {
        const int size = 128;
        var t = new Texture2D(size, size, "ground " + ContentMap.EnumName(kind));
        var seed = (int)kind + 11;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var coarse = ProcNoise.Smooth(x, y, 32, seed, size / 32);
                var mid = ProcNoise.Smooth(x, y, 8, seed + 1, size / 8);
                var fine = ProcNoise.Hash(x, y, seed + 2);
                // Thresholds on the per-texel noise add specks on top of the smooth variation: in
                // grass, above 0.94 brightens by 0.06 and below 0.05 darkens by 0.07. Kinds not
                // listed take the last arm, where the fine grain dominates.
                float v = kind switch
                {
                    GroundKind.Grass => 0.86f + 0.03f * coarse + 0.05f * mid + 0.05f * fine + (fine > 0.94f ? 0.06f : 0f) - (fine < 0.05f ? 0.07f : 0f),
                    GroundKind.Sand => 0.90f + 0.05f * coarse + 0.05f * fine,
                    GroundKind.Dirt => 0.84f + 0.04f * coarse + 0.06f * mid + (fine > 0.96f ? -0.18f : 0.05f * fine),
                    GroundKind.Asphalt => 0.86f + 0.06f * mid + 0.08f * fine,
                    GroundKind.Concrete => 0.90f + 0.05f * coarse + 0.05f * fine,
                    _ => 0.68f + 0.30f * fine + 0.02f * mid,
                };
                if (kind == GroundKind.Concrete && (x % 32 == 0 || y % 32 == 0)) v *= 0.82f; // slab joints every 2 m
                // Shifts red and blue in opposite directions so grass varies slightly in hue: mid
                // = 1 gives red +0.015 and blue -0.015, and mid = 0 the reverse.
                var warm = kind == GroundKind.Grass ? 0.03f * (mid - 0.5f) : 0f;
                t.SetPixel(x, y, new Color(v + warm, v, v - warm));
            }
        t.Apply();
        return t;
    }

    // ----- roads -----

    private static readonly Color LineWhite = new(0.93f, 0.93f, 0.9f);
    private static readonly Color LineYellow = new(0.95f, 0.78f, 0.2f);

    private static Texture2D MakeAsphaltRoad(int lanes)
    {
        const int w = 128, h = 96; // across × along; 9 m along
        var t = new Texture2D(w, h, $"road asphalt {lanes} lanes");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // One factor scales all three channels, so the grain changes brightness and leaves
                // the grey's hue alone.
                var n = 0.85f + 0.1f * ProcNoise.Smooth(x, y, 8, 5, 0) + 0.08f * ProcNoise.Hash(x, y, 6);
                // wear in the wheel paths of each lane
                t.SetPixel(x, y, new Color(0.27f * n, 0.275f * n, 0.29f * n));
            }
        // edge lines
        Stripe(t, 0.035f, 0.055f, 0f, 1f, LineWhite);
        Stripe(t, 0.945f, 0.965f, 0f, 1f, LineWhite);
        // Even counts from 4 up get a solid yellow centre in place of the middle dash: 4 lanes put
        // dashes at 0.25 and 0.75 and skip k = 2. Other counts dash every boundary, so 2 lanes
        // give one at 0.5, 3 give two, and 1 gives none.
        if (lanes >= 4 && lanes % 2 == 0)
        {
            Stripe(t, 0.488f, 0.496f, 0f, 1f, LineYellow);
            Stripe(t, 0.504f, 0.512f, 0f, 1f, LineYellow);
            for (var k = 1; k < lanes; k++)
                if (k * 2 != lanes) Dash(t, k / (float)lanes);
        }
        else
        {
            for (var k = 1; k < lanes; k++) Dash(t, k / (float)lanes);
        }
        t.Apply();
        return t;

        // Covers the first third of the repeat: 32 of 96 rows, or 3 m of paint followed by a 6 m
        // gap.
        static void Dash(Texture2D t, float u) => Stripe(t, u - 0.008f, u + 0.008f, 0f, 1f / 3f, LineWhite);
    }

    private static Texture2D MakeDirtRoad()
    {
        const int w = 128, h = 96;
        var t = new Texture2D(w, h, "road dirt");
        var dirt = new Color(0.55f, 0.43f, 0.30f);
        var grass = new Color(0.42f, 0.56f, 0.28f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                var n = 0.85f + 0.12f * ProcNoise.Smooth(x, y, 6, 21, 0) + 0.1f * ProcNoise.Hash(x, y, 22);
                var c = dirt * n;
                // two wheel ruts per direction: darker, packed
                foreach (var rut in (ReadOnlySpan<float>)[0.2f, 0.34f, 0.66f, 0.8f])
                {
                    var d = MathF.Abs(u - rut);
                    // Darkest at the rut's centre (factor 0.86), rising to about 0.93 at its rim.
                    // Rut centres are at least 0.14 apart, twice this reach, so no texel is
                    // darkened by two.
                    if (d < 0.035f) c *= 0.86f + d * 2f;
                }
                // grassy shoulders fading into the track
                var edge = MathF.Min(u, 1f - u);
                if (edge < 0.07f)
                {
                    // Runs from 1 at the road's border to 0 at the shoulder's inner end. Halfway
                    // in, g = 0.5: texels whose noise is below 0.5 become full grass, the others
                    // mix in 0.4 × 0.5 = 20 %.
                    var g = 1f - edge / 0.07f;
                    var tuft = ProcNoise.Hash(x, y, 23) < g ? 1f : 0.4f * g;
                    c = Color.Lerp(c, grass * n, tuft);
                }
                if (ProcNoise.Hash(x, y, 24) > 0.985f) c *= 0.7f; // pebbles
                c.a = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Paints u0..u1 across and v0..v1 along (fractions) in a colour.</summary>
    private static void Stripe(Texture2D t, float u0, float u1, float v0, float v1, Color c)
    {
        var x0 = (int)MathF.Floor(u0 * t.Width);
        // Rounding outwards, with a minimum of one column, keeps a thin line from vanishing. The
        // left edge line, 0.035 to 0.055 of 128, becomes columns 4 to 7. Nothing is clamped, so
        // callers pass fractions within 0 to 1.
        var x1 = Math.Max(x0 + 1, (int)MathF.Ceiling(u1 * t.Width));
        var y0 = (int)MathF.Floor(v0 * t.Height);
        var y1 = (int)MathF.Ceiling(v1 * t.Height);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var n = 0.93f + 0.07f * ProcNoise.Hash(x, y, 31);
                // Replaces the surface texel instead of blending, so stripes must be painted after
                // the asphalt and before the caller's Apply.
                t.SetPixel(x, y, (c * n) with { a = 1f });
            }
    }

    // ----- windows -----

    private static Texture2D MakeWindows(WindowPattern pattern)
    {
        const int size = 64;
        var t = new Texture2D(size, size, "windows " + ContentMap.EnumName(pattern));
        var glassLow = new Color(0.16f, 0.22f, 0.32f);
        var glassHigh = new Color(0.42f, 0.55f, 0.68f);
        var frame = new Color(0.78f, 0.78f, 0.76f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var wall = 0.94f + 0.06f * ProcNoise.Hash(x, y, 41);
                var c = new Color(wall, wall, wall);
                // The frame test covers the whole outer rectangle, and glass is tested first, so
                // the frame shows where glass is excluded: the rim and the bars. The 0.012 margin
                // leaves columns 31 and 32 as the upright bar, and in House row 36 as the
                // crossbar. Bands has no horizontal limit, so its strip runs on into the next bay.
                var (inWindow, inFrame) = pattern switch
                {
                    WindowPattern.Bands => (v is > 0.36f and < 0.80f && MathF.Abs(u - 0.5f) > 0.012f, v is > 0.33f and < 0.83f),
                    WindowPattern.House => (u is > 0.36f and < 0.64f && v is > 0.38f and < 0.76f
                                            && MathF.Abs(u - 0.5f) > 0.012f && MathF.Abs(v - 0.57f) > 0.012f,
                                            u is > 0.33f and < 0.67f && v is > 0.35f and < 0.79f),
                    WindowPattern.Grid => (u is > 0.24f and < 0.76f && v is > 0.30f and < 0.80f, u is > 0.21f and < 0.79f && v is > 0.27f and < 0.83f),
                    _ => (false, false),
                };
                if (inWindow)
                {
                    // sky reflected in the upper part of the glass, a diagonal glint
                    var g = Color.Lerp(glassLow, glassHigh, MathF.Pow(v, 1.5f) * 0.8f + ((u + v) % 0.5f < 0.05f ? 0.2f : 0f));
                    c = g;
                }
                else if (inFrame)
                {
                    c = frame;
                }
                // Drawn after the wall colour because it lies below the frame, on plain wall. At
                // 64 texels the range catches the single row 19, and it reaches slightly past the
                // frame on both sides.
                if (pattern == WindowPattern.House && v < 0.32f && v > 0.29f && u > 0.3f && u < 0.7f) c = frame; // sill
                c.a = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
