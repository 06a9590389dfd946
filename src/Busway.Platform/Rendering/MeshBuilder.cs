using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// Collects flat-shaded geometry with vertex colours, texture coordinates and normals, and turns it into
/// a <see cref="Mesh"/>: the way scenery is merged into a few meshes per map chunk. Positions are given
/// in world space and stored relative to <see cref="Origin"/> (put the renderer's object there). Faces
/// follow the host's rule: (b − a) × (c − a) points out of the front face; the quad and triangle helpers
/// wind their corners to match the normal they are given or compute. Angles are yaw degrees about +y;
/// a positive yaw turns +z towards +x. A builder can be cleared and reused.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Vector2> _uvs;
    private readonly List<Color> _colors;
    private readonly List<int> _indices;

    public MeshBuilder(int capacity = 256)
    {
        _positions = new(capacity);
        _normals = new(capacity);
        _uvs = new(capacity);
        _colors = new(capacity);
        _indices = new(capacity * 2);
    }

    /// <summary>Subtracted from every position given (the chunk's centre).</summary>
    public Vector3 Origin { get; set; }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;
    public bool IsEmpty => _indices.Count == 0;

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    /// <summary>Adds one vertex (world position) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position - Origin);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, in the order given.</summary>
    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat triangle facing along its own (b − a) × (c − a); returns false for a degenerate one.</summary>
    public bool AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-9f) return false;
        n /= len;
        var i = Vertex(a, n, uvA, color);
        Vertex(b, n, uvB, color);
        Vertex(c, n, uvC, color);
        Triangle(i, i + 1, i + 2);
        return true;
    }

    /// <summary>
    /// A flat quad a-b-c-d (corners in order round the edge) facing <paramref name="normal"/>; the corners are
    /// wound to match it. With a zero normal the quad faces along (b − a) × (c − a).
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        var own = Vector3.Cross(b - a, c - a);
        if (own.LengthSquared() < 1e-12f) own = Vector3.Cross(c - a, d - a);
        if (normal == Vector3.Zero) normal = own;
        var len = normal.Length();
        if (len < 1e-9f) return;
        normal /= len;
        var i = Vertex(a, normal, uvA, color);
        Vertex(b, normal, uvB, color);
        Vertex(c, normal, uvC, color);
        Vertex(d, normal, uvD, color);
        if (Vector3.Dot(own, normal) >= 0f)
        {
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }
        else
        {
            Triangle(i, i + 2, i + 1);
            Triangle(i, i + 3, i + 2);
        }
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on <paramref name="centre"/>, turned by yaw degrees. Each face
    /// gets texture coordinates in metres × <paramref name="uvPerMetre"/> (its own width and height; the top and
    /// bottom take x and z), or the constant <paramref name="uvConst"/> when the scale is zero.
    /// </summary>
    public void AddBox(Vector3 centre, Vector3 size, float yaw, Color color, float uvPerMetre = 0f, Vector2 uvConst = default,
        bool top = true, bool bottom = false)
    {
        var (right, forward) = Axes(yaw);
        var h = size * 0.5f;
        var up = Vector3.UnitY;
        Vector3 P(float x, float y, float z) => centre + right * (x * h.X) + up * (y * h.Y) + forward * (z * h.Z);

        // four sides: +x, -x, +z, -z
        Side(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), right, size.Z, size.Y);
        Side(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), -right, size.Z, size.Y);
        Side(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), forward, size.X, size.Y);
        Side(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -forward, size.X, size.Y);
        if (top) Side(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), up, size.X, size.Z);
        if (bottom) Side(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -up, size.X, size.Z);

        void Side(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float w, float hgt)
        {
            if (uvPerMetre == 0f)
            {
                AddQuad(a, b, c, d, n, color, uvConst, uvConst, uvConst, uvConst);
                return;
            }
            var u = w * uvPerMetre;
            var v = hgt * uvPerMetre;
            AddQuad(a, b, c, d, n, color, new(0, 0), new(u, 0), new(u, v), new(0, v));
        }
    }

    /// <summary>
    /// An upright frustum (cylinder when the radii match, cone when the top radius is 0) standing on
    /// <paramref name="baseCentre"/>, with flat sides and caps.
    /// </summary>
    public void AddCylinder(Vector3 baseCentre, float bottomRadius, float topRadius, float height, int sides, Color color,
        bool caps = true, float yaw = 0f, Vector2 uv = default)
    {
        sides = Math.Max(3, sides);
        var top = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = Ring(i, sides, yaw);
            var a1 = Ring(i + 1, sides, yaw);
            var b0 = baseCentre + a0 * bottomRadius;
            var b1 = baseCentre + a1 * bottomRadius;
            var t0 = top + a0 * topRadius;
            var t1 = top + a1 * topRadius;
            var mid = Vector3.Normalize(a0 + a1);
            var slope = (bottomRadius - topRadius) / Math.Max(height, 1e-4f);
            var n = Vector3.Normalize(mid + new Vector3(0, slope, 0));
            if (topRadius <= 1e-4f) AddTriangleFacing(b0, b1, top, n, color, uv);
            else AddQuad(b0, b1, t1, t0, n, color, uv, uv, uv, uv);
            if (caps)
            {
                AddTriangleFacing(baseCentre, b1, b0, -Vector3.UnitY, color, uv);
                if (topRadius > 1e-4f) AddTriangleFacing(top, t0, t1, Vector3.UnitY, color, uv);
            }
        }
    }

    public void AddCone(Vector3 baseCentre, float radius, float height, int sides, Color color, float yaw = 0f) =>
        AddCylinder(baseCentre, radius, 0f, height, sides, color, true, yaw);

    /// <summary>
    /// A low dome (half ellipsoid) on the ground: radii across x and z before the yaw, and a height; flat
    /// faces, <paramref name="rings"/> bands from the rim to the top. <paramref name="shade"/> may darken a
    /// face by its band and sector for a faceted look (null keeps <paramref name="color"/>).
    /// </summary>
    public void AddDome(Vector3 centre, float radiusX, float radiusZ, float height, int sides, int rings, Color color,
        float yaw = 0f, Func<int, int, Color>? shade = null)
    {
        sides = Math.Max(3, sides);
        rings = Math.Max(1, rings);
        var (right, forward) = Axes(yaw);
        Vector3 P(int ring, int sector)
        {
            var phi = ring / (float)rings * MathF.PI * 0.5f;      // 0 at the rim, pi/2 at the top
            var theta = sector / (float)sides * MathF.PI * 2f;
            var (s, c) = MathF.SinCos(theta);
            var r = MathF.Cos(phi);
            return centre + right * (s * r * radiusX) + forward * (c * r * radiusZ) + new Vector3(0, MathF.Sin(phi) * height, 0);
        }
        for (var ring = 0; ring < rings; ring++)
            for (var k = 0; k < sides; k++)
            {
                var col = shade?.Invoke(ring, k) ?? color;
                var a = P(ring, k);
                var b = P(ring, k + 1);
                var c = P(ring + 1, k + 1);
                var d = P(ring + 1, k);
                var outward = (a + b + c + d) * 0.25f - centre;
                if (ring == rings - 1) AddTriangleFacing(a, b, c, outward, col);
                else AddQuad(a, b, c, d, outward, col);
            }
    }

    /// <summary>A flat ellipse (fan of triangles) at the centre's height, facing up.</summary>
    public void AddDisc(Vector3 centre, float radiusX, float radiusZ, float yaw, int sides, Color color, float uvPerMetre = 0f)
    {
        sides = Math.Max(3, sides);
        var (right, forward) = Axes(yaw);
        var c = Vertex(centre, Vector3.UnitY, Uv(centre), color);
        var first = _positions.Count;
        for (var i = 0; i <= sides; i++)
        {
            var (s, co) = MathF.SinCos(i / (float)sides * MathF.PI * 2f);
            var p = centre + right * (s * radiusX) + forward * (co * radiusZ);
            Vertex(p, Vector3.UnitY, Uv(p), color);
        }
        for (var i = 0; i < sides; i++) WindUp(c, first + i, first + i + 1);

        Vector2 Uv(Vector3 p) => uvPerMetre == 0f ? Vector2.Zero : new Vector2(p.X, p.Z) * uvPerMetre;
    }

    /// <summary>A flat rectangle on the ground (centre, width across x, depth along z, yaw), facing up, uv in metres × scale.</summary>
    public void AddGroundRect(Vector3 centre, float width, float depth, float yaw, Color color, float uvPerMetre = 0f, Vector2 uvConst = default)
    {
        var (right, forward) = Axes(yaw);
        var hw = right * (width * 0.5f);
        var hd = forward * (depth * 0.5f);
        var a = centre - hw - hd;
        var b = centre + hw - hd;
        var c = centre + hw + hd;
        var d = centre - hw + hd;
        Vector2 Uv(Vector3 p) => uvPerMetre == 0f ? uvConst : new Vector2(p.X, p.Z) * uvPerMetre;
        AddQuad(a, b, c, d, Vector3.UnitY, color, Uv(a), Uv(b), Uv(c), Uv(d));
    }

    /// <summary>Adds a triangle of existing vertices wound so that its front faces up (+y).</summary>
    public void WindUp(int a, int b, int c)
    {
        var pa = _positions[a];
        var n = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (n.Y >= 0f) Triangle(a, b, c);
        else Triangle(a, c, b);
    }

    /// <summary>The geometry as a new mesh (the builder keeps its data).</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(_positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray());
        return mesh;
    }

    /// <summary>Right (+x turned) and forward (+z turned) of a yaw in degrees.</summary>
    public static (Vector3 Right, Vector3 Forward) Axes(float yaw)
    {
        var (s, c) = MathF.SinCos(yaw * MathF.PI / 180f);
        return (new Vector3(c, 0, -s), new Vector3(s, 0, c));
    }

    /// <summary>A flat triangle wound so that its front faces along <paramref name="facing"/>.</summary>
    public void AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color, Vector2 uv = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        var i = Vertex(a, n, uv, color);
        Vertex(b, n, uv, color);
        Vertex(c, n, uv, color);
        Triangle(i, i + 1, i + 2);
    }

    private static Vector3 Ring(int i, int sides, float yaw)
    {
        var (s, c) = MathF.SinCos(i / (float)sides * MathF.PI * 2f + yaw * MathF.PI / 180f);
        return new Vector3(s, 0, c);
    }
}
