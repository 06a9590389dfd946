using System.Globalization;
using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// An axis-aligned rectangle: (<see cref="X"/>, <see cref="Y"/>) is its minimum corner. In canvas units the
/// minimum corner is the bottom-left (y up); in window pixels it is the top-left (y down).
/// </summary>
public struct UiRect : IEquatable<UiRect>
{
    public float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public UiRect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside; the minimum edges are inside, the maximum edges are not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public readonly UiRect Intersect(UiRect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The point at normalised coordinates (0,0 the minimum corner, 1,1 the maximum).</summary>
    public readonly Vector2 PointAt(float u, float v) => new(X + Width * u, Y + Height * v);

    public readonly bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>
/// Anchor presets: where a widget hangs in its parent. The point presets set the pivot to the same corner or
/// edge, so a position is the offset of that corner from the parent's (x right, y up). The fill presets
/// stretch along one or both axes; along a stretched axis the size is added to the parent's size (use a
/// negative size for an inset).
/// </summary>
public enum UiAnchor
{
    Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight,
    Fill, FillTop, FillBottom, FillLeft, FillRight, FillWidth, FillHeight,
}

/// <summary>Anchor, position and size of a widget in canvas units, for the scene builders.</summary>
public readonly record struct UiPlace(UiAnchor Anchor, Vector2 Position, Vector2 Size)
{
    public static UiPlace At(UiAnchor anchor, float x, float y, float width, float height) =>
        new(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Centred on the parent's centre, offset by (x, y).</summary>
    public static UiPlace Center(float x, float y, float width, float height) => At(UiAnchor.Center, x, y, width, height);

    /// <summary>Covers the parent, leaving <paramref name="inset"/> units free on every side.</summary>
    public static UiPlace Fill(float inset = 0f) => new(UiAnchor.Fill, Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>A full-width bar along the parent's top edge.</summary>
    public static UiPlace TopBar(float height, float inset = 0f) =>
        new(UiAnchor.FillTop, new Vector2(0f, -inset), new Vector2(-2f * inset, height));

    /// <summary>A full-width bar along the parent's bottom edge.</summary>
    public static UiPlace BottomBar(float height, float inset = 0f) =>
        new(UiAnchor.FillBottom, new Vector2(0f, inset), new Vector2(-2f * inset, height));
}

/// <summary>A 2D map p → Offset + Scale·p (scales about points, no rotation), used by the layout.</summary>
internal readonly struct UiAffine(Vector2 scale, Vector2 offset)
{
    public readonly Vector2 Scale = scale;
    public readonly Vector2 Offset = offset;

    public static UiAffine Identity => new(Vector2.One, Vector2.Zero);

    public static UiAffine ScaleAbout(Vector2 centre, Vector2 scale) => new(scale, centre - scale * centre);

    public bool IsIdentity => Scale == Vector2.One && Offset == Vector2.Zero;

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    /// <summary>This map after <paramref name="inner"/>: p → this(inner(p)).</summary>
    public UiAffine After(UiAffine inner) => new(Scale * inner.Scale, Offset + Scale * inner.Offset);

    /// <summary>The image of a rectangle, normalised so its size is never negative.</summary>
    public UiRect Apply(UiRect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new UiRect(min, max - min);
    }
}
