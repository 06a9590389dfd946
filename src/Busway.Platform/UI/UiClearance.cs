namespace Busway.Platform;

/// <summary>
/// Keeping widgets clear of areas they must not overlap (the areas banners take): the part of a canvas left
/// free of some areas, and where a rectangle goes so that it lies in that part. Rectangles are in canvas units
/// (any origin, as long as all share it). Pure functions.
/// </summary>
public static class UiClearance
{
    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public static bool Overlaps(UiRect a, UiRect b) =>
        a.Width > 0f && a.Height > 0f && b.Width > 0f && b.Height > 0f &&
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The part of <paramref name="canvas"/> left when each area, grown by <paramref name="margin"/>, is cut away
    /// together with everything beside it on one side: the side that keeps the larger rectangle (a strip along
    /// the top edge costs the top strip; a rectangle in a corner costs the column or the row it stands in,
    /// whichever is smaller). Areas outside the canvas cost nothing.
    /// </summary>
    public static UiRect FreeArea(UiRect canvas, IReadOnlyList<UiRect> areas, float margin)
    {
        ArgumentNullException.ThrowIfNull(areas);
        var free = canvas;
        // on the stack: screens that keep clear of a banner ask this every frame
        Span<UiRect> keep = stackalloc UiRect[4];
        for (var i = 0; i < areas.Count; i++)
        {
            var a = Grow(areas[i], margin).Intersect(free);
            if (a.Width <= 0f || a.Height <= 0f) continue;
            keep[0] = new(free.X, a.YMax, free.Width, free.YMax - a.YMax);   // beyond its max-y edge
            keep[1] = new(free.X, free.Y, free.Width, a.Y - free.Y);         // before its min-y edge
            keep[2] = new(free.X, free.Y, a.X - free.X, free.Height);        // before its min-x edge
            keep[3] = new(a.XMax, free.Y, free.XMax - a.XMax, free.Height);  // beyond its max-x edge
            var best = keep[0];
            foreach (var k in keep)
                if (k.Width * k.Height > best.Width * best.Height) best = k;
            free = best;
        }
        return free;
    }

    /// <summary>
    /// Where <paramref name="rect"/> goes to keep clear of <paramref name="areas"/>: unchanged (offset 0, scale 1)
    /// when it overlaps none of them grown by <paramref name="margin"/>; otherwise moved as little as it takes to
    /// lie in their <see cref="FreeArea"/>, and shrunk about its centre (never grown) when it is larger than that.
    /// Returns the move of its centre and its scale.
    /// </summary>
    public static (System.Numerics.Vector2 Offset, float Scale) Fit(UiRect rect, UiRect canvas, IReadOnlyList<UiRect> areas, float margin)
    {
        ArgumentNullException.ThrowIfNull(areas);
        var clear = true;
        for (var i = 0; i < areas.Count; i++)
            if (Overlaps(rect, Grow(areas[i], margin))) clear = false;
        if (clear) return (System.Numerics.Vector2.Zero, 1f);
        var free = FreeArea(canvas, areas, margin);
        if (free.Width <= 0f || free.Height <= 0f) return (System.Numerics.Vector2.Zero, 1f);
        var scale = MathF.Min(1f, MathF.Min(free.Width / rect.Width, free.Height / rect.Height));
        var half = rect.Size * (scale / 2f);
        var c = rect.Center;
        var x = Math.Clamp(c.X, free.X + half.X, free.XMax - half.X);
        var y = Math.Clamp(c.Y, free.Y + half.Y, free.YMax - half.Y);
        return (new System.Numerics.Vector2(x, y) - c, scale);
    }

    private static UiRect Grow(UiRect r, float m) => new(r.X - m, r.Y - m, r.Width + 2f * m, r.Height + 2f * m);
}
