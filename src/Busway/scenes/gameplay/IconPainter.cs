using System.Numerics;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Draws a white icon on a clear square from simple shapes (discs, rings, arcs, strokes, rounded boxes,
/// polygons), each added to the picture or cut out of it, with smooth one-pixel edges. Coordinates are
/// in icon units: (0, 0) the bottom-left corner, (1, 1) the top-right; widths and radii in the same units.
/// The UI tints the finished picture with the image's colour.
/// </summary>
internal sealed class IconPainter
{
    private readonly int _size;
    private readonly float[] _alpha;

    public IconPainter(int size = 128)
    {
        _size = size;
        _alpha = new float[size * size];
    }

    public IconPainter Circle(float cx, float cy, float r, bool cut = false) =>
        Shape(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, cut);

    public IconPainter Ring(float cx, float cy, float r, float width, bool cut = false) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f, cut);

    /// <summary>A ring from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (counter-clockwise from +x), with round ends.</summary>
    public IconPainter Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg, bool cut = false)
    {
        var c = new Vector2(cx, cy);
        var a0 = fromDeg * MathF.PI / 180f;
        var a1 = toDeg * MathF.PI / 180f;
        var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return Shape(p =>
        {
            var d = p - c;
            var a = MathF.Atan2(d.Y, d.X);
            while (a < a0) a += MathF.Tau;
            if (a <= a1) return MathF.Abs(d.Length() - r) - width / 2f;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width / 2f;
        }, cut);
    }

    /// <summary>A stroke with round ends.</summary>
    public IconPainter Line(float x0, float y0, float x1, float y1, float width, bool cut = false)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        return Shape(p => SegmentDistance(p, a, b) - width / 2f, cut);
    }

    /// <summary>A box from (x0, y0) to (x1, y1) with rounded corners.</summary>
    public IconPainter Box(float x0, float y0, float x1, float y1, float radius = 0f, bool cut = false)
    {
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var half = new Vector2(MathF.Abs(x1 - x0) / 2f - radius, MathF.Abs(y1 - y0) / 2f - radius);
        return Shape(p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, cut);
    }

    /// <summary>A filled polygon (points in order, either winding).</summary>
    public IconPainter Polygon(bool cut, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Shape(p =>
        {
            var inside = false;
            var best = float.MaxValue;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[i];
                var b = pts[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                best = MathF.Min(best, SegmentDistance(p, a, b));
            }
            return inside ? -best : best;
        }, cut);
    }

    public IconPainter Polygon(params float[] xy) => Polygon(false, xy);

    /// <summary>The picture as a texture: white, with the drawn coverage as alpha.</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(_size, _size, name) { Wrap = TextureWrap.Clamp };
        for (var i = 0; i < _alpha.Length; i++)
            t.Pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(_alpha[i], 0f, 1f) * 255f));
        t.Apply();
        return t;
    }

    private IconPainter Shape(Func<Vector2, float> distance, bool cut)
    {
        var px = 1f / _size;
        for (var y = 0; y < _size; y++)
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var coverage = Math.Clamp(0.5f - distance(p) / px, 0f, 1f);
                if (coverage <= 0f) continue;
                ref var a = ref _alpha[y * _size + x];
                a = cut ? MathF.Min(a, 1f - coverage) : MathF.Max(a, coverage);
            }
        return this;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }
}
