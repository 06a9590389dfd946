/*
 * Hands out the gameplay scene's textures by name, drawing each on first use and keeping it for
 * the rest of the process. An icon property calls Get with a name and a chain of IconPainter
 * shapes; Title and RouteArrow look in the same Cache but build their textures themselves. Shapes
 * use coordinates from 0 to 1 with y going up, and they apply in the order written: a shape with
 * cut clears what earlier ones painted, and a later one can paint inside the hole. Callers receive
 * the cached texture itself, so changing or destroying one affects all its users.
 */
using Busway.Bus;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The gameplay scene's pictures, drawn once per process from simple shapes: white on clear, so each
/// image tints them with its own colour. Also the route line's arrow texture (white chevrons on clear,
/// pointing along the line). Textures are plain data and are shared by every gameplay scene.
/// </summary>
public static class GameplayIcons
{
    /// <summary>
    /// One key space serves three kinds of entry: bare icon names, "title " plus the text, and
    /// "route arrow". A new icon name must differ from all of them.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// On a hit the draw function isn't run, so two properties with the same name would both show
    /// whichever was asked for first. If drawing throws, nothing is stored and the next call tries
    /// again.
    /// </summary>
    private static Texture2D Get(string name, Func<IconPainter, IconPainter> draw)
    {
        if (Cache.TryGetValue(name, out var t)) return t;
        t = draw(new IconPainter()).ToTexture("icon " + name);
        Cache[name] = t;
        return t;
    }

    public static Texture2D Coin => Get("coin", p => p
        .Circle(0.5f, 0.5f, 0.44f)
        .Ring(0.5f, 0.5f, 0.33f, 0.05f, cut: true)
        .Box(0.44f, 0.3f, 0.56f, 0.7f, 0.05f, cut: true));

    public static Texture2D Pause => Get("pause", p => p
        .Box(0.24f, 0.18f, 0.42f, 0.82f, 0.05f)
        .Box(0.58f, 0.18f, 0.76f, 0.82f, 0.05f));

    public static Texture2D Play => Get("play", p => p.Polygon(0.28f, 0.16f, 0.28f, 0.84f, 0.84f, 0.5f));

    public static Texture2D Home => Get("home", p => p
        .Polygon(0.5f, 0.88f, 0.1f, 0.5f, 0.9f, 0.5f)
        .Box(0.2f, 0.12f, 0.8f, 0.56f, 0.03f)
        .Box(0.42f, 0.12f, 0.58f, 0.38f, 0.02f, cut: true));

    /// <summary>
    /// The arc runs from 70 to 380 degrees, a sweep of 310, so 50 degrees stay open. The arrowhead
    /// belongs to the 70-degree end: its flat side is at x 0.5 and its tip at x 0.28. Changing the
    /// start angle means moving the arrowhead with it.
    /// </summary>
    public static Texture2D Restart => Get("restart", p => p
        .Arc(0.5f, 0.48f, 0.3f, 0.1f, 70f, 380f)
        .Polygon(0.5f, 0.96f, 0.5f, 0.6f, 0.28f, 0.78f));

    /// <summary>
    /// The hose is three strokes that share the end points (0.76, 0.62) and (0.8, 0.3); move a
    /// shared point in both strokes or the hose breaks.
    /// </summary>
    public static Texture2D Fuel => Get("fuel", p => p
        .Box(0.16f, 0.1f, 0.6f, 0.86f, 0.06f)
        .Box(0.24f, 0.56f, 0.52f, 0.76f, 0.03f, cut: true)
        .Line(0.6f, 0.62f, 0.76f, 0.62f, 0.07f)
        .Line(0.76f, 0.62f, 0.8f, 0.3f, 0.07f)
        .Line(0.8f, 0.3f, 0.72f, 0.2f, 0.07f)
        .Box(0.7f, 0.66f, 0.86f, 0.8f, 0.03f));

    public static Texture2D Engine => Get("engine", p => p
        .Box(0.22f, 0.2f, 0.78f, 0.66f, 0.05f)
        .Box(0.34f, 0.66f, 0.66f, 0.78f, 0.02f)
        .Box(0.44f, 0.78f, 0.56f, 0.88f)
        .Box(0.08f, 0.36f, 0.22f, 0.52f)
        .Box(0.78f, 0.32f, 0.92f, 0.56f)
        .Line(0.38f, 0.36f, 0.62f, 0.5f, 0.06f, cut: true));

    /// <summary>
    /// The jaw is a triangle cut out of the round head. Polygon takes its cut flag first, before
    /// the x, y pairs, where the other shapes take it by name at the end.
    /// </summary>
    public static Texture2D Wrench => Get("wrench", p => p
        .Line(0.26f, 0.22f, 0.62f, 0.58f, 0.13f)
        .Circle(0.68f, 0.66f, 0.18f)
        .Polygon(true, 0.7f, 0.64f, 0.92f, 0.7f, 0.76f, 0.92f));

    /// <summary>
    /// The belt needs both strokes in this order: the 0.09 stroke cuts a channel across the body,
    /// then the 0.04 stroke paints the strap inside it. The clear rim on both sides keeps the strap
    /// apart from a body of the same white.
    /// </summary>
    public static Texture2D SeatBelt => Get("seatbelt", p => p
        .Circle(0.5f, 0.78f, 0.13f)
        .Box(0.26f, 0.1f, 0.74f, 0.6f, 0.16f)
        .Line(0.3f, 0.58f, 0.7f, 0.14f, 0.09f, cut: true)
        .Line(0.33f, 0.55f, 0.67f, 0.17f, 0.04f));

    public static Texture2D Horn => Get("horn", p => p
        .Polygon(0.08f, 0.4f, 0.08f, 0.6f, 0.3f, 0.6f, 0.58f, 0.86f, 0.58f, 0.14f, 0.3f, 0.4f)
        .Arc(0.58f, 0.5f, 0.16f, 0.06f, -45f, 45f)
        .Arc(0.58f, 0.5f, 0.3f, 0.06f, -45f, 45f));

    /// <summary>
    /// The lens is a hole of radius 0.19 with a disc of radius 0.11 painted back into it, which
    /// leaves a clear ring 0.08 wide. With the two circles swapped, the disc would be cut away.
    /// </summary>
    public static Texture2D Camera => Get("camera", p => p
        .Box(0.1f, 0.22f, 0.9f, 0.74f, 0.08f)
        .Box(0.34f, 0.74f, 0.62f, 0.84f, 0.03f)
        .Circle(0.5f, 0.48f, 0.19f, cut: true)
        .Circle(0.5f, 0.48f, 0.11f));

    public static Texture2D SteeringWheel => Get("wheel", p => p
        .Ring(0.5f, 0.5f, 0.38f, 0.1f)
        .Circle(0.5f, 0.5f, 0.11f)
        .Line(0.5f, 0.5f, 0.14f, 0.56f, 0.08f)
        .Line(0.5f, 0.5f, 0.86f, 0.56f, 0.08f)
        .Line(0.5f, 0.5f, 0.5f, 0.14f, 0.08f));

    public static Texture2D ArrowLeft => Get("left", p => p.Polygon(0.12f, 0.5f, 0.62f, 0.88f, 0.62f, 0.64f, 0.88f, 0.64f, 0.88f, 0.36f, 0.62f, 0.36f, 0.62f, 0.12f));

    /// <summary>
    /// ArrowLeft after a half turn: each point (x, y) becomes (1 - x, 1 - y), so (0.62, 0.88) turns
    /// into (0.38, 0.12). Carry a change to one arrow over to the other, or the pair stops
    /// matching.
    /// </summary>
    public static Texture2D ArrowRight => Get("right", p => p.Polygon(0.88f, 0.5f, 0.38f, 0.12f, 0.38f, 0.36f, 0.12f, 0.36f, 0.12f, 0.64f, 0.38f, 0.64f, 0.38f, 0.88f));

    /// <summary>Two small steering arrows side by side (the arrow-button layout).</summary>
    public static Texture2D ArrowsPair => Get("arrowspair", p => p
        .Polygon(0.04f, 0.5f, 0.42f, 0.82f, 0.42f, 0.18f)
        .Polygon(0.96f, 0.5f, 0.58f, 0.18f, 0.58f, 0.82f));

    /// <summary>An arrow pointing up (the destination pointer; turned on screen towards the target).</summary>
    public static Texture2D ArrowUp => Get("up", p => p.Polygon(0.5f, 0.94f, 0.12f, 0.42f, 0.36f, 0.42f, 0.36f, 0.08f, 0.64f, 0.08f, 0.64f, 0.42f, 0.88f, 0.42f));

    /// <summary>
    /// ArrowUp after a half turn, point by point: its corner (0.12, 0.42) is (0.88, 0.58) here.
    /// </summary>
    public static Texture2D ArrowDown => Get("down", p => p.Polygon(0.5f, 0.06f, 0.88f, 0.58f, 0.64f, 0.58f, 0.64f, 0.92f, 0.36f, 0.92f, 0.36f, 0.58f, 0.12f, 0.58f));

    public static Texture2D Pedal => Get("pedal", p => p
        .Box(0.2f, 0.06f, 0.8f, 0.94f, 0.12f)
        .Box(0.3f, 0.72f, 0.7f, 0.78f, 0.03f, cut: true)
        .Box(0.3f, 0.56f, 0.7f, 0.62f, 0.03f, cut: true)
        .Box(0.3f, 0.4f, 0.7f, 0.46f, 0.03f, cut: true)
        .Box(0.3f, 0.24f, 0.7f, 0.3f, 0.03f, cut: true));

    public static Texture2D BrakePedal => Get("brake", p => p
        .Box(0.08f, 0.2f, 0.92f, 0.8f, 0.12f)
        .Box(0.2f, 0.56f, 0.8f, 0.62f, 0.03f, cut: true)
        .Box(0.2f, 0.38f, 0.8f, 0.44f, 0.03f, cut: true));

    /// <summary>
    /// The shoulders come from a box with corner radius 0.2, which rounds the lower corners as
    /// well; the square box after it fills those in, so the bust ends in a flat edge. Driver does
    /// the same.
    /// </summary>
    public static Texture2D Passenger => Get("passenger", p => p
        .Circle(0.5f, 0.72f, 0.16f)
        .Box(0.2f, 0.1f, 0.8f, 0.5f, 0.2f)
        .Box(0.2f, 0.08f, 0.8f, 0.24f));

    public static Texture2D Hit => Get("hit", p => p.Polygon(
        0.5f, 0.96f, 0.6f, 0.66f, 0.9f, 0.78f, 0.72f, 0.52f, 0.96f, 0.34f, 0.66f, 0.34f,
        0.68f, 0.04f, 0.48f, 0.28f, 0.24f, 0.06f, 0.3f, 0.36f, 0.04f, 0.42f, 0.3f, 0.58f, 0.14f, 0.86f, 0.42f, 0.7f));

    public static Texture2D Clock => Get("clock", p => p
        .Ring(0.5f, 0.5f, 0.38f, 0.09f)
        .Line(0.5f, 0.5f, 0.5f, 0.74f, 0.08f)
        .Line(0.5f, 0.5f, 0.68f, 0.42f, 0.08f));

    public static Texture2D Cruise => Get("cruise", p => p
        .Arc(0.5f, 0.42f, 0.36f, 0.09f, 0f, 180f)
        .Line(0.5f, 0.42f, 0.72f, 0.64f, 0.08f)
        .Circle(0.5f, 0.42f, 0.08f));

    public static Texture2D Radio => Get("radio", p => p
        .Box(0.1f, 0.14f, 0.9f, 0.66f, 0.08f)
        .Circle(0.34f, 0.4f, 0.14f, cut: true)
        .Circle(0.34f, 0.4f, 0.06f)
        .Box(0.56f, 0.44f, 0.8f, 0.52f, 0.02f, cut: true)
        .Box(0.56f, 0.28f, 0.8f, 0.36f, 0.02f, cut: true)
        .Line(0.3f, 0.66f, 0.74f, 0.9f, 0.05f));

    public static Texture2D Door => Get("door", p => p
        .Box(0.22f, 0.06f, 0.78f, 0.94f, 0.05f)
        .Box(0.32f, 0.54f, 0.68f, 0.84f, 0.03f, cut: true)
        .Box(0.32f, 0.16f, 0.68f, 0.46f, 0.03f, cut: true)
        .Circle(0.7f, 0.5f, 0.04f, cut: true));

    public static Texture2D Skip => Get("skip", p => p
        .Polygon(0.08f, 0.18f, 0.08f, 0.82f, 0.48f, 0.5f)
        .Polygon(0.46f, 0.18f, 0.46f, 0.82f, 0.86f, 0.5f)
        .Box(0.84f, 0.18f, 0.94f, 0.82f, 0.02f));

    /// <summary>
    /// The ribbon is a gap: the cut box clears a strip 0.12 wide through box and lid together, so
    /// it has to come after both.
    /// </summary>
    public static Texture2D Gift => Get("gift", p => p
        .Box(0.14f, 0.08f, 0.86f, 0.56f, 0.04f)
        .Box(0.08f, 0.56f, 0.92f, 0.72f, 0.04f)
        .Box(0.44f, 0.08f, 0.56f, 0.72f, cut: true)
        .Ring(0.36f, 0.82f, 0.1f, 0.06f)
        .Ring(0.64f, 0.82f, 0.1f, 0.06f));

    public static Texture2D License => Get("license", p => p
        .Box(0.04f, 0.18f, 0.96f, 0.82f, 0.08f)
        .Box(0.12f, 0.3f, 0.4f, 0.7f, 0.04f, cut: true)
        .Box(0.48f, 0.58f, 0.86f, 0.66f, 0.02f, cut: true)
        .Box(0.48f, 0.44f, 0.86f, 0.5f, 0.02f, cut: true)
        .Box(0.48f, 0.3f, 0.74f, 0.36f, 0.02f, cut: true));

    /// <summary>
    /// The letter is cut from the plate in pieces that must meet. The arc, radius 0.13 about y
    /// 0.62, ends at y 0.75 and 0.49, the middles of the two bars (0.7 to 0.8 and 0.44 to 0.54), so
    /// the bowl runs on into them.
    /// </summary>
    public static Texture2D Parking => Get("parking", p => p
        .Box(0.06f, 0.06f, 0.94f, 0.94f, 0.16f)
        .Box(0.32f, 0.2f, 0.44f, 0.8f, 0.02f, cut: true)
        .Arc(0.5f, 0.62f, 0.13f, 0.11f, -90f, 90f, cut: true)
        .Box(0.32f, 0.7f, 0.5f, 0.8f, cut: true)
        .Box(0.32f, 0.44f, 0.5f, 0.54f, cut: true));

    public static Texture2D Star => Get("star", p => p.Polygon(
        0.5f, 0.95f, 0.61f, 0.63f, 0.95f, 0.63f, 0.68f, 0.42f, 0.78f, 0.08f, 0.5f, 0.28f, 0.22f, 0.08f, 0.32f, 0.42f, 0.05f, 0.63f, 0.39f, 0.63f));

    /// <summary>
    /// The drop is a triangle resting on a circle. At the triangle's base, y 0.5, the circle
    /// reaches about 0.258 to each side against the triangle's 0.26, so the outlines meet nearly
    /// flush.
    /// </summary>
    public static Texture2D Wash => Get("wash", p => p
        .Polygon(0.5f, 0.94f, 0.24f, 0.5f, 0.76f, 0.5f)
        .Circle(0.5f, 0.42f, 0.27f)
        .Circle(0.42f, 0.38f, 0.08f, cut: true)
        .Circle(0.84f, 0.78f, 0.08f)
        .Circle(0.16f, 0.8f, 0.06f));

    public static Texture2D Check => Get("check", p => p
        .Line(0.14f, 0.52f, 0.4f, 0.24f, 0.14f)
        .Line(0.4f, 0.24f, 0.86f, 0.78f, 0.14f));

    public static Texture2D Warning => Get("warning", p => p
        .Polygon(0.5f, 0.94f, 0.04f, 0.08f, 0.96f, 0.08f)
        .Line(0.5f, 0.66f, 0.5f, 0.4f, 0.09f, cut: true)
        .Circle(0.5f, 0.24f, 0.055f, cut: true));

    /// <summary>
    /// The leading true cuts the play triangle out of the box; painted, it would be white on white
    /// and vanish.
    /// </summary>
    public static Texture2D Video => Get("video", p => p
        .Box(0.06f, 0.18f, 0.94f, 0.82f, 0.14f)
        .Polygon(true, 0.4f, 0.32f, 0.4f, 0.68f, 0.68f, 0.5f));

    public static Texture2D Close => Get("close", p => p
        .Line(0.22f, 0.22f, 0.78f, 0.78f, 0.13f)
        .Line(0.22f, 0.78f, 0.78f, 0.22f, 0.13f));

    public static Texture2D Disc => Get("disc", p => p.Circle(0.5f, 0.5f, 0.46f));

    public static Texture2D SignRing => Get("signring", p => p.Ring(0.5f, 0.5f, 0.4f, 0.12f));

    public static Texture2D Driver => Get("driver", p => p
        .Circle(0.5f, 0.7f, 0.18f)
        .Box(0.3f, 0.86f, 0.7f, 0.94f, 0.03f)
        .Box(0.16f, 0.06f, 0.84f, 0.46f, 0.2f)
        .Box(0.16f, 0.04f, 0.84f, 0.2f));

    /// <summary>
    /// A title in chunky block letters (white on clear, 12 pixels to a dot of the bus display's 5×7 font),
    /// for pictures that carry their own words, such as the report's "ROUTE COMPLETE" heading.
    /// </summary>
    public static Texture2D Title(string text)
    {
        // The key keeps the text as given while the drawing uses capitals, so "Go" and "GO" make
        // two textures with the same picture.
        var key = "title " + text;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        const int cell = 12, margin = 6, rows = 7;
        var upper = text.ToUpperInvariant();
        // the display font renders one lit pixel per dot at this size: read the glyphs back from it
        var dots = BusDisplayFont.Render(upper, 2, Color.White);
        // A glyph is 5 dots wide plus 1 dot of space, and the last space is dropped. "ROUTE
        // COMPLETE" has 14 characters: 14 * 6 - 1 = 83 columns, and a texture of 83 * 12 + 12 =
        // 1008 by 7 * 12 + 12 = 96 pixels. The text needs at least one character, since none gives
        // -1 columns and a width of 0.
        var cols = upper.Length * 6 - 1;
        var t = new Texture2D(cols * cell + 2 * margin, rows * cell + 2 * margin, key) { Wrap = TextureWrap.Clamp };
        // Glyph rows count from the top and texture rows from the bottom, so reading uses rows -
        // gy on a 2-pixel grid: gy 0 reads y 14 and gy 6 reads y 2.
        for (var gy = 0; gy < rows; gy++)
            for (var gx = 0; gx < cols; gx++)
            {
                // the display puts glyph row 0 (the top) at texture row 7 of its 9
                var lit = dots.GetPixel(gx * 2, (rows - gy) * 2).r > 0.5f;
                if (!lit) continue;
                var x0 = margin + gx * cell;
                // Flips the row for writing too: the top row, gy 0, fills y 6 + 6 * 12 = 78 to 89,
                // which leaves the 6-pixel margin under the height of 96.
                var y0 = margin + (rows - 1 - gy) * cell;
                for (var y = 0; y < cell; y++)
                    for (var x = 0; x < cell; x++) t.SetPixel(x0 + x, y0 + y, Color.White);
            }
        // Apply follows the last SetPixel, and caching follows Apply, so a cache hit is a finished
        // picture.
        t.Apply();
        Cache[key] = t;
        return t;
    }

    /// <summary>The route line's texture: a white chevron on clear pixels, pointing along the line (+v), repeating.</summary>
    public static Texture2D RouteArrow
    {
        get
        {
            // Get can't build this one: it uses a painter without arguments and leaves the wrap
            // mode alone.
            if (Cache.TryGetValue("route arrow", out var t)) return t;
            t = new IconPainter(64)
                .Polygon(0.86f, 0.5f, 0.46f, 0.9f, 0.24f, 0.9f, 0.64f, 0.5f, 0.24f, 0.1f, 0.46f, 0.1f) // points along +u, the way the line runs
                .ToTexture("route arrow");
            // Repeat lets u run past 1 to lay chevron after chevron: a tip at 0.86 is followed by
            // the next tail at 1.24, a gap of 0.38 of a tile.
            t.Wrap = TextureWrap.Repeat;
            Cache["route arrow"] = t;
            return t;
        }
    }
}
