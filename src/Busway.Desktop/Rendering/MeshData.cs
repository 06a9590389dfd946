using System.Numerics;
using Busway.Platform;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Vertex data on the CPU side, ready to upload: positions, normals, texture coordinates, optional
/// vertex colours and triangle indices. Triangles follow one rule everywhere in the host: the cross
/// product (b − a) × (c − a) points out of the front face. Primitives are built here once; custom meshes
/// of the game are converted with <see cref="FromMesh"/>; static batches append transformed copies.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();

    /// <summary>Vertex colours, or null when every vertex is white.</summary>
    public List<Color32>? Colors { get; set; }

    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Uvs.Clear();
        Colors?.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors?.Add(new Color32(255, 255, 255));
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    public void ComputeBounds()
    {
        if (Positions.Count == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Appends <paramref name="src"/> moved by <paramref name="world"/> (normals by its inverse transpose).</summary>
    public void AppendTransformed(MeshData src, Matrix4x4 world, Color32? tint = null)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var baseIndex = Positions.Count;
        var needColors = src.Colors is not null || Colors is not null;
        if (needColors && Colors is null)
        {
            Colors = new List<Color32>(Positions.Capacity);
            for (var i = 0; i < Positions.Count; i++) Colors.Add(new Color32(255, 255, 255));
        }
        for (var i = 0; i < src.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(src.Positions[i], world));
            var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
            var len = n.Length();
            Normals.Add(len > 1e-8f ? n / len : Vector3.UnitY);
            Uvs.Add(src.Uvs[i]);
            if (Colors is not null) Colors.Add(src.Colors is not null ? src.Colors[i] : tint ?? new Color32(255, 255, 255));
        }
        foreach (var idx in src.Indices) Indices.Add(baseIndex + idx);
    }

    /// <summary>
    /// The triangles sorted into square cells of <paramref name="cell"/> metres across x–z by where their middle
    /// lies, one mesh per cell that has any (in no particular order); every triangle lands in exactly one.
    /// </summary>
    public List<MeshData> SplitIntoCells(float cell)
    {
        var cells = new Dictionary<long, (MeshData Part, Dictionary<int, int> Remap)>();
        for (var t = 0; t + 2 < Indices.Count; t += 3)
        {
            var a = Indices[t];
            var b = Indices[t + 1];
            var c = Indices[t + 2];
            var mid = (Positions[a] + Positions[b] + Positions[c]) / 3f;
            var key = ((long)(int)MathF.Floor(mid.X / cell) << 32) | (uint)(int)MathF.Floor(mid.Z / cell);
            if (!cells.TryGetValue(key, out var entry))
                cells[key] = entry = (new MeshData { Colors = Colors is null ? null : new List<Color32>() }, new Dictionary<int, int>());
            entry.Part.AddTriangle(CopyVertex(entry, a), CopyVertex(entry, b), CopyVertex(entry, c));
        }
        var parts = new List<MeshData>(cells.Count);
        foreach (var (part, _) in cells.Values) parts.Add(part);
        return parts;
    }

    private int CopyVertex((MeshData Part, Dictionary<int, int> Remap) entry, int source)
    {
        if (entry.Remap.TryGetValue(source, out var at)) return at;
        var part = entry.Part;
        at = part.Positions.Count;
        part.Positions.Add(Positions[source]);
        part.Normals.Add(Normals[source]);
        part.Uvs.Add(Uvs[source]);
        part.Colors?.Add(Colors![source]);
        entry.Remap[source] = at;
        return at;
    }

    /// <summary>Converts a game mesh; missing normals are computed from the faces, missing uvs are zero.</summary>
    public static MeshData FromMesh(Mesh mesh)
    {
        var d = new MeshData();
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        Vector3[]? computed = normals is null ? SmoothNormals(v, mesh.Triangles) : null;
        if (mesh.Colors is not null) d.Colors = new List<Color32>(v.Length);
        for (var i = 0; i < v.Length; i++)
        {
            d.Positions.Add(v[i]);
            d.Normals.Add(normals is not null ? normals[i] : computed![i]);
            d.Uvs.Add(uvs is not null ? uvs[i] : Vector2.Zero);
            if (mesh.Colors is not null) d.Colors!.Add(Color32.From(mesh.Colors[i]));
        }
        d.Indices.AddRange(mesh.Triangles);
        d.ComputeBounds();
        return d;
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-10f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }
}
