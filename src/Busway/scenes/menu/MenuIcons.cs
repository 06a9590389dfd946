/*
 * Draws the menu's pictures on first use and hands out the same texture on later reads. Each
 * property passes Get a name and a recipe; Get runs the recipe on a fresh painter only when the
 * name is not in the cache yet. Recipes place shapes in fractions of the picture, with y growing
 * upwards. Their order matters: a cut clears what earlier shapes laid down, so holes follow the
 * body they pierce, and details inside a hole follow the cut.
 */
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The menu's own pictures, white on clear (each image tints them), drawn once per process from simple shapes:
/// the padlock, the mode pictures (city blocks, hills and road, parking sign, steering wheel, sightseeing
/// camera), the more-games tiles and the bus of the title. The shared ones (coin, play, star, video, driver,
/// check, arrows) come from <see cref="GameplayIcons"/>.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// Every access goes through the lock in Get. The textures are shared, so altering one changes
    /// it everywhere it is shown.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The name alone decides a hit: a second picture under a used name would get the first one's
    /// texture, and its own recipe would not run.
    /// </summary>
    private static Texture2D Get(string name, Func<IconPainter, IconPainter> draw)
    {
        // The lock is held while drawing too, so two threads asking for a new picture cannot both
        // draw it.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            t = draw(new IconPainter()).ToTexture("menu icon " + name);
            // Stored only after drawing succeeds; if the recipe throws, nothing is kept and the
            // next read tries again.
            Cache[name] = t;
            return t;
        }
    }

    /// <summary>
    /// The legs start where the arc ends, at x = 0.5 ± 0.2, and run down to 0.48, just inside the
    /// body's top edge at 0.5, so no gap shows.
    /// </summary>
    public static Texture2D Padlock => Get("padlock", p => p
        .Arc(0.5f, 0.56f, 0.2f, 0.09f, 0f, 180f)
        .Line(0.3f, 0.56f, 0.3f, 0.48f, 0.09f)
        .Line(0.7f, 0.56f, 0.7f, 0.48f, 0.09f)
        .Box(0.2f, 0.1f, 0.8f, 0.5f, 0.07f)
        .Circle(0.5f, 0.33f, 0.06f, cut: true)
        .Box(0.475f, 0.18f, 0.525f, 0.32f, 0f, cut: true));

    public static Texture2D City => Get("city", p => p
        .Box(0.08f, 0.1f, 0.3f, 0.62f, 0.02f)
        .Box(0.34f, 0.1f, 0.6f, 0.9f, 0.02f)
        .Box(0.64f, 0.1f, 0.92f, 0.48f, 0.02f)
        .Box(0.4f, 0.72f, 0.46f, 0.8f, 0f, cut: true)
        .Box(0.48f, 0.72f, 0.54f, 0.8f, 0f, cut: true)
        .Box(0.4f, 0.56f, 0.46f, 0.64f, 0f, cut: true)
        .Box(0.48f, 0.56f, 0.54f, 0.64f, 0f, cut: true)
        .Box(0.4f, 0.4f, 0.46f, 0.48f, 0f, cut: true)
        .Box(0.48f, 0.4f, 0.54f, 0.48f, 0f, cut: true)
        .Box(0.13f, 0.46f, 0.25f, 0.52f, 0f, cut: true)
        .Box(0.13f, 0.32f, 0.25f, 0.38f, 0f, cut: true)
        .Box(0.7f, 0.3f, 0.86f, 0.36f, 0f, cut: true)
        .Box(0.04f, 0.04f, 0.96f, 0.1f, 0.02f));

    public static Texture2D Hills => Get("hills", p => p
        .Polygon(0.02f, 0.3f, 0.36f, 0.82f, 0.62f, 0.42f, 0.74f, 0.6f, 0.98f, 0.3f)
        .Polygon(true, 0.28f, 0.7f, 0.36f, 0.82f, 0.44f, 0.7f)
        .Polygon(0.38f, 0.04f, 0.62f, 0.04f, 0.54f, 0.3f, 0.46f, 0.3f)
        .Box(0.02f, 0.26f, 0.98f, 0.3f)
        .Line(0.5f, 0.08f, 0.5f, 0.13f, 0.025f, cut: true)
        .Line(0.5f, 0.18f, 0.5f, 0.22f, 0.02f, cut: true));

    /// <summary>
    /// The letter is made of cuts alone, so whatever lies behind the image shows through it.
    /// </summary>
    public static Texture2D Parking => Get("parking", p => p
        .Box(0.14f, 0.14f, 0.86f, 0.86f, 0.14f)
        .Box(0.34f, 0.24f, 0.46f, 0.76f, 0f, cut: true)
        .Arc(0.52f, 0.6f, 0.12f, 0.12f, -90f, 90f, cut: true)
        .Box(0.4f, 0.66f, 0.52f, 0.76f, 0f, cut: true)
        .Box(0.4f, 0.44f, 0.52f, 0.54f, 0f, cut: true));

    public static Texture2D Wheel => Get("wheel", p => p
        .Ring(0.5f, 0.5f, 0.36f, 0.1f)
        .Circle(0.5f, 0.5f, 0.1f)
        .Line(0.5f, 0.5f, 0.18f, 0.44f, 0.08f)
        .Line(0.5f, 0.5f, 0.82f, 0.44f, 0.08f)
        .Line(0.5f, 0.5f, 0.5f, 0.16f, 0.08f));

    /// <summary>
    /// Cutting radius 0.17 and then filling radius 0.1 leaves a clear ring 0.07 wide; in the other
    /// order the lens would vanish.
    /// </summary>
    public static Texture2D Sights => Get("sights", p => p
        .Box(0.1f, 0.22f, 0.9f, 0.72f, 0.08f)
        .Box(0.34f, 0.68f, 0.62f, 0.8f, 0.04f)
        .Circle(0.5f, 0.47f, 0.17f, cut: true)
        .Circle(0.5f, 0.47f, 0.1f)
        .Circle(0.78f, 0.64f, 0.035f, cut: true));

    public static Texture2D Tiles => Get("tiles", p => p
        .Box(0.12f, 0.54f, 0.46f, 0.88f, 0.08f)
        .Box(0.54f, 0.54f, 0.88f, 0.88f, 0.08f)
        .Box(0.12f, 0.12f, 0.46f, 0.46f, 0.08f)
        .Box(0.54f, 0.12f, 0.88f, 0.46f, 0.08f));

    /// <summary>
    /// The door's slats come after the opening is cut, or the cut would remove them.
    /// </summary>
    public static Texture2D Garage => Get("garage", p => p
        .Polygon(0.06f, 0.56f, 0.5f, 0.9f, 0.94f, 0.56f, 0.86f, 0.5f, 0.5f, 0.78f, 0.14f, 0.5f)
        .Box(0.18f, 0.08f, 0.82f, 0.52f, 0.03f)
        .Box(0.26f, 0.08f, 0.74f, 0.42f, 0f, cut: true)
        .Box(0.26f, 0.34f, 0.74f, 0.36f)
        .Box(0.26f, 0.26f, 0.74f, 0.28f)
        .Box(0.26f, 0.18f, 0.74f, 0.2f));

    /// <summary>
    /// Each wheel is a disc of radius 0.075 in a cut of 0.11, which leaves a clear gap of 0.035
    /// against the body.
    /// </summary>
    public static Texture2D Bus => Get("bus", p => p
        .Box(0.06f, 0.22f, 0.94f, 0.8f, 0.1f)
        .Box(0.14f, 0.5f, 0.32f, 0.7f, 0.03f, cut: true)
        .Box(0.38f, 0.5f, 0.56f, 0.7f, 0.03f, cut: true)
        .Box(0.62f, 0.5f, 0.86f, 0.7f, 0.03f, cut: true)
        .Circle(0.26f, 0.2f, 0.11f, cut: true)
        .Circle(0.74f, 0.2f, 0.11f, cut: true)
        .Circle(0.26f, 0.2f, 0.075f)
        .Circle(0.74f, 0.2f, 0.075f));

    public static Texture2D Back => Get("back", p => p
        .Line(0.62f, 0.2f, 0.3f, 0.5f, 0.12f)
        .Line(0.3f, 0.5f, 0.62f, 0.8f, 0.12f));
}
