using System.Numerics;

namespace Busway.Platform;

/// <summary>The shapes the renderer knows without vertex data. Each fits a unit cube centred on the origin
/// (the plane and quad lie flat in x–z and x–y; the cone's point is at +y).</summary>
public enum PrimitiveShape { Custom, Box, Cylinder, Sphere, Plane, Cone, Quad, Capsule }

/// <summary>
/// Geometry for a renderer: either a primitive shape (scaled by the transform) or vertex data with
/// optional normals, texture coordinates and vertex colours. <see cref="Version"/> grows when the data
/// changes so the host re-uploads it. Meshes are shared: build once, use in many renderers.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    public Mesh(string name = "mesh") => Name = name;

    private Mesh(string name, PrimitiveShape shape) : this(name)
    {
        Shape = shape;
        BoundsMin = new Vector3(-0.5f);
        BoundsMax = new Vector3(0.5f);
    }

    public string Name { get; set; }
    public PrimitiveShape Shape { get; } = PrimitiveShape.Custom;
    public int Version { get; private set; }

    public Vector3[] Vertices => _vertices;
    public int[] Triangles => _triangles;
    public Vector3[]? Normals { get; private set; }
    public Vector2[]? Uvs { get; private set; }
    public Color[]? Colors { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public static readonly Mesh Box = new("box", PrimitiveShape.Box);
    public static readonly Mesh Cylinder = new("cylinder", PrimitiveShape.Cylinder);
    public static readonly Mesh Sphere = new("sphere", PrimitiveShape.Sphere);
    public static readonly Mesh Plane = new("plane", PrimitiveShape.Plane);
    public static readonly Mesh Cone = new("cone", PrimitiveShape.Cone);
    public static readonly Mesh Quad = new("quad", PrimitiveShape.Quad);
    public static readonly Mesh Capsule = new("capsule", PrimitiveShape.Capsule);

    public static Mesh For(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Plane => Plane,
        PrimitiveShape.Cone => Cone,
        PrimitiveShape.Quad => Quad,
        PrimitiveShape.Capsule => Capsule,
        _ => throw new ArgumentException("custom meshes have no shared instance", nameof(shape)),
    };

    /// <summary>Sets vertex data; triangles index the vertices three at a time.</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (Shape != PrimitiveShape.Custom) throw new InvalidOperationException("primitive meshes are fixed");
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var t in triangles)
            if ((uint)t >= (uint)vertices.Length) throw new ArgumentException($"triangle index {t} is outside {vertices.Length} vertices", nameof(triangles));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException("one uv per vertex", nameof(uvs));
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("one colour per vertex", nameof(colors));
        _vertices = vertices;
        _triangles = triangles;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : max;
        Version++;
    }
}
