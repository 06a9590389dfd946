using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using PTransform = nkast.Aether.Physics2D.Common.Transform;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// Exact overlap tests between the plane shapes colliders make (convex polygons and circles), for the
/// trigger bookkeeping and the overlap query. They allocate nothing (the engine's own overlap test builds
/// vertex lists on every call). Touching edges count as overlapping.
/// </summary>
internal static class ShapeOverlap
{
    private const int MaxVertices = 8;

    public static bool Fixtures(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out var xa);
        b.Body.GetTransform(out var xb);
        if (a.Shape is CircleShape ca)
        {
            var centre = Apply(xa, ca.Position);
            return b.Shape is CircleShape cb
                ? Circles(centre, ca.Radius, Apply(xb, cb.Position), cb.Radius)
                : PolygonCircle((PolygonShape)b.Shape, xb, centre, ca.Radius);
        }
        if (b.Shape is CircleShape c) return PolygonCircle((PolygonShape)a.Shape, xa, Apply(xb, c.Position), c.Radius);
        return Polygons((PolygonShape)a.Shape, xa, (PolygonShape)b.Shape, xb);
    }

    /// <summary>Does the fixture's shape reach within <paramref name="radius"/> of a plane point?</summary>
    public static bool FixtureCircle(Fixture f, PVec centre, float radius)
    {
        f.Body.GetTransform(out var xf);
        return f.Shape is CircleShape c
            ? Circles(Apply(xf, c.Position), c.Radius, centre, radius)
            : PolygonCircle((PolygonShape)f.Shape, xf, centre, radius);
    }

    private static PVec Apply(in PTransform xf, PVec v) =>
        new(xf.p.X + xf.q.R * v.X - xf.q.i * v.Y, xf.p.Y + xf.q.i * v.X + xf.q.R * v.Y);

    private static bool Circles(PVec a, float ra, PVec b, float rb)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var r = ra + rb;
        return dx * dx + dy * dy <= r * r;
    }

    private static int World(PolygonShape p, in PTransform xf, Span<PVec> into)
    {
        var verts = p.Vertices;
        var n = Math.Min(verts.Count, MaxVertices);
        for (var i = 0; i < n; i++) into[i] = Apply(xf, verts[i]);
        return n;
    }

    private static bool PolygonCircle(PolygonShape p, in PTransform xf, PVec c, float r)
    {
        Span<PVec> v = stackalloc PVec[MaxVertices];
        var n = World(p, xf, v);
        var inside = true;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % n];
            var ex = b.X - a.X;
            var ey = b.Y - a.Y;
            if (ey * (c.X - a.X) - ex * (c.Y - a.Y) > 0f) inside = false;   // outside this edge (counter-clockwise polygon)
            var len2 = ex * ex + ey * ey;
            var t = len2 > 0f ? Math.Clamp(((c.X - a.X) * ex + (c.Y - a.Y) * ey) / len2, 0f, 1f) : 0f;
            var dx = a.X + t * ex - c.X;
            var dy = a.Y + t * ey - c.Y;
            best = MathF.Min(best, dx * dx + dy * dy);
        }
        return inside || best <= r * r;
    }

    private static bool Polygons(PolygonShape pa, in PTransform xa, PolygonShape pb, in PTransform xb)
    {
        Span<PVec> a = stackalloc PVec[MaxVertices];
        Span<PVec> b = stackalloc PVec[MaxVertices];
        var na = World(pa, xa, a);
        var nb = World(pb, xb, b);
        return !Separates(a[..na], b[..nb]) && !Separates(b[..nb], a[..na]);
    }

    /// <summary>True when one edge of <paramref name="p"/> has all of <paramref name="q"/> strictly outside it.</summary>
    private static bool Separates(ReadOnlySpan<PVec> p, ReadOnlySpan<PVec> q)
    {
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            var nx = b.Y - a.Y;                 // outward normal of a counter-clockwise edge
            var ny = a.X - b.X;
            var min = float.MaxValue;
            foreach (var v in q) min = MathF.Min(min, nx * (v.X - a.X) + ny * (v.Y - a.Y));
            if (min > 0f) return true;
        }
        return false;
    }
}
