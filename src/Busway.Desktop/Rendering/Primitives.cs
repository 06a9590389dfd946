using System.Numerics;
using Busway.Platform;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Builds the shapes renderers use without vertex data, each fitting a unit cube centred on the origin:
/// box, cylinder and cone (point at +y) with caps, sphere, capsule, the plane (x–z, facing +y) and the
/// quad (x–y, facing −z). Faces follow <see cref="MeshData"/>'s winding rule; textures read upright
/// when a face is seen from outside. Low segment counts keep the stylised look and the vertex load small.
/// </summary>
public static class Primitives
{
    private const int RoundSegments = 14;
    private const int SphereRings = 8;

    /// <summary>Levels of detail of the round shapes: segments around and sphere rings, finest first.</summary>
    private static readonly (int Segments, int Rings)[] Detail = [(RoundSegments, SphereRings), (10, 6), (7, 4)];

    /// <summary>How many levels of detail <see cref="Build"/> makes; level 0 is the full shape.</summary>
    public static int DetailLevels => Detail.Length;

    /// <summary>
    /// The level of detail for a round shape whose bounding sphere covers <paramref name="pixelRadius"/> pixels:
    /// coarser only where no edge moves by more than about a pixel (a walker's head or hand a street away).
    /// </summary>
    public static int DetailFor(float pixelRadius) => pixelRadius >= 20f ? 0 : pixelRadius >= 8f ? 1 : 2;

    /// <summary>Whether the shape has coarser levels at all (the round ones do; boxes and flat faces do not).</summary>
    public static bool HasDetailLevels(PrimitiveShape shape) =>
        shape is PrimitiveShape.Cylinder or PrimitiveShape.Cone or PrimitiveShape.Sphere or PrimitiveShape.Capsule;

    public static MeshData Build(PrimitiveShape shape, int level = 0)
    {
        var (segs, rings) = Detail[Math.Clamp(level, 0, Detail.Length - 1)];
        var d = shape switch
        {
            PrimitiveShape.Box => Box(),
            PrimitiveShape.Cylinder => Cylinder(0.5f, 0.5f, segs),
            PrimitiveShape.Cone => Cylinder(0.5f, 0f, segs),
            PrimitiveShape.Sphere => Sphere(0.5f, 0f, segs, rings),
            PrimitiveShape.Capsule => Sphere(0.25f, 0.25f, segs, rings),
            PrimitiveShape.Plane => Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f, 1f, new MeshData()),
            PrimitiveShape.Quad => Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1f, 1f, new MeshData()),
            _ => throw new ArgumentException("custom meshes carry their own data", nameof(shape)),
        };
        d.ComputeBounds();
        return d;
    }

    /// <summary>A flat disc of radius 0.5 in x–z facing +y, texture mapped across it (blob shadows).</summary>
    public static MeshData Disc(int segments = 20)
    {
        var d = new MeshData();
        var centre = d.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var p = new Vector3(0.5f * MathF.Sin(a), 0, 0.5f * MathF.Cos(a));
            d.AddVertex(p, Vector3.UnitY, new Vector2(p.X + 0.5f, p.Z + 0.5f));
        }
        for (var i = 0; i < segments; i++) d.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
        d.ComputeBounds();
        return d;
    }

    private static MeshData Box()
    {
        var d = new MeshData();
        var h = 0.5f;
        Face(new Vector3(0, 0, -h), -Vector3.UnitZ, Vector3.UnitY, 1, 1, d);
        Face(new Vector3(0, 0, h), Vector3.UnitZ, Vector3.UnitY, 1, 1, d);
        Face(new Vector3(-h, 0, 0), -Vector3.UnitX, Vector3.UnitY, 1, 1, d);
        Face(new Vector3(h, 0, 0), Vector3.UnitX, Vector3.UnitY, 1, 1, d);
        Face(new Vector3(0, h, 0), Vector3.UnitY, Vector3.UnitZ, 1, 1, d);
        Face(new Vector3(0, -h, 0), -Vector3.UnitY, -Vector3.UnitZ, 1, 1, d);
        return d;
    }

    /// <summary>A rectangle around <paramref name="centre"/> facing <paramref name="normal"/>, its texture's top towards <paramref name="up"/>.</summary>
    private static MeshData Face(Vector3 centre, Vector3 normal, Vector3 up, float width, float height, MeshData d)
    {
        // Seen from outside in the left-handed world, the viewer's right is normal × up.
        var right = Vector3.Cross(normal, up);
        var u = right * (width / 2);
        var v = up * (height / 2);
        var i0 = d.AddVertex(centre - u - v, normal, new Vector2(0, 0));
        var i1 = d.AddVertex(centre + u - v, normal, new Vector2(1, 0));
        var i2 = d.AddVertex(centre + u + v, normal, new Vector2(1, 1));
        var i3 = d.AddVertex(centre - u + v, normal, new Vector2(0, 1));
        // right × up = −normal, so the corners run the other way round to face outwards
        d.AddTriangle(i0, i2, i1);
        d.AddTriangle(i0, i3, i2);
        return d;
    }

    /// <summary>A cylinder (or a cone when <paramref name="topRadius"/> is 0) from y −0.5 to 0.5 with caps.</summary>
    private static MeshData Cylinder(float bottomRadius, float topRadius, int n)
    {
        var d = new MeshData();
        var slope = bottomRadius - topRadius; // over a height of 1
        for (var i = 0; i <= n; i++)
        {
            var a = MathF.Tau * i / n;
            var a2 = topRadius == 0f ? MathF.Tau * (i + 0.5f) / n : a;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(new Vector3(dir.X, slope, dir.Z));
            var dirTop = new Vector3(MathF.Sin(a2), 0, MathF.Cos(a2));
            var normalTop = Vector3.Normalize(new Vector3(dirTop.X, slope, dirTop.Z));
            d.AddVertex(dir * bottomRadius + new Vector3(0, -0.5f, 0), normal, new Vector2((float)i / n, 0));
            d.AddVertex(dirTop * topRadius + new Vector3(0, 0.5f, 0), normalTop, new Vector2((float)i / n, 1));
        }
        for (var i = 0; i < n; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            if (topRadius > 0f)
            {
                d.AddTriangle(b0, b1, t1);
                d.AddTriangle(b0, t1, t0);
            }
            else d.AddTriangle(b0, b1, t0); // the point's vertex of this segment carries the mid-segment normal
        }
        Cap(d, -0.5f, bottomRadius, -1, n);
        if (topRadius > 0f) Cap(d, 0.5f, topRadius, 1, n);
        return d;
    }

    private static void Cap(MeshData d, float y, float radius, int side, int n)
    {
        var normal = new Vector3(0, side, 0);
        var centre = d.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= n; i++)
        {
            var a = MathF.Tau * i / n;
            var p = new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a));
            d.AddVertex(p, normal, new Vector2(p.X + 0.5f, p.Z + 0.5f));
        }
        for (var i = 0; i < n; i++)
        {
            if (side > 0) d.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
            else d.AddTriangle(centre, centre + 2 + i, centre + 1 + i);
        }
    }

    /// <summary>A sphere of <paramref name="radius"/>, its halves pulled apart by <paramref name="halfBody"/> (a capsule).</summary>
    private static MeshData Sphere(float radius, float halfBody, int segs, int sphereRings)
    {
        var d = new MeshData();
        var rings = sphereRings + (halfBody > 0 ? 1 : 0);
        var cols = segs + 1;
        for (var r = 0; r <= rings; r++)
        {
            // with a body, the equator ring is doubled: one for each half
            var k = halfBody > 0 && r > sphereRings / 2 ? r - 1 : r;
            var lat = -MathF.PI / 2 + MathF.PI * k / sphereRings;
            var shift = halfBody > 0 ? (r > sphereRings / 2 ? halfBody : -halfBody) : 0f;
            for (var s = 0; s <= segs; s++)
            {
                var lon = MathF.Tau * s / segs;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                d.AddVertex(n * radius + new Vector3(0, shift, 0), n, new Vector2((float)s / segs, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segs; s++)
            {
                int p00 = r * cols + s, p01 = p00 + 1, p10 = p00 + cols, p11 = p10 + 1;
                d.AddTriangle(p00, p01, p11);
                d.AddTriangle(p00, p11, p10);
            }
        return d;
    }
}
