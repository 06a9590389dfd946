using System.Numerics;
using Busway.Platform;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Turns line renderers (routes, arrow lines) into flat ribbons lying <see cref="Lift"/> (plus the line's
/// own <see cref="LineRenderer.Height"/>) above their points, <see cref="LineRenderer.Width"/> wide, the texture running along the line once per
/// <see cref="LineRenderer.TextureTile"/> metres (u along, v across). A ribbon is rebuilt only when its
/// points, width or tiling change; ribbons of lines that went away are freed.
/// </summary>
public sealed class LineRibbons : IDisposable
{
    public const float Lift = 0.06f;

    private sealed class Entry
    {
        public int Version = -1;
        public Vector3[]? Points;
        public float Width;
        public float Tile;
        public float Height;
        public GpuMesh? Mesh;
        public int SeenFrame;
    }

    private readonly Dictionary<LineRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineRenderer> _gone = new();
    private readonly MeshData _scratch = new();

    /// <summary>The ribbon of a line, or null when it has fewer than two distinct points.</summary>
    public GpuMesh? Ribbon(LineRenderer line, int frame)
    {
        if (!_entries.TryGetValue(line, out var e)) _entries[line] = e = new Entry();
        e.SeenFrame = frame;
        if (e.Version == line.Version && ReferenceEquals(e.Points, line.Points) && e.Width == line.Width && e.Tile == line.TextureTile && e.Height == line.Height)
            return e.Mesh;
        e.Version = line.Version;
        e.Points = line.Points;
        e.Width = line.Width;
        e.Tile = line.TextureTile;
        e.Height = line.Height;
        e.Mesh?.Dispose();
        e.Mesh = Build(line.Points, line.Width, line.TextureTile, Lift + line.Height);
        return e.Mesh;
    }

    private GpuMesh? Build(Vector3[] points, float width, float tile, float lift)
    {
        var d = _scratch;
        d.Clear();
        if (points.Length < 2 || !(width > 0f)) return null;
        var half = width * 0.5f;
        var perMetre = tile > 0.001f ? 1f / tile : 0.25f;
        var along = 0f;
        var prev = points[0];
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (i > 0) along += Vector3.Distance(prev, p);
            // the side direction averages the two segments that meet here, so bends keep their width
            var dir = Direction(points, i);
            var side = new Vector3(dir.Z, 0, -dir.X);
            var lifted = p + new Vector3(0, lift, 0);
            d.AddVertex(lifted - side * half, Vector3.UnitY, new Vector2(along * perMetre, 0));
            d.AddVertex(lifted + side * half, Vector3.UnitY, new Vector2(along * perMetre, 1));
            if (i > 0)
            {
                var b = d.VertexCount - 4;
                d.AddTriangle(b, b + 2, b + 3);
                d.AddTriangle(b, b + 3, b + 1);
            }
            prev = p;
        }
        var mesh = GpuMesh.Upload(d, twoSided: true);
        if (!mesh.IsEmpty) return mesh;
        mesh.Dispose();
        return null;
    }

    private static Vector3 Direction(Vector3[] pts, int i)
    {
        var a = pts[Math.Max(0, i - 1)];
        var b = pts[Math.Min(pts.Length - 1, i + 1)];
        var d = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        var len = d.Length();
        return len > 1e-5f ? d / len : Vector3.UnitZ;
    }

    /// <summary>Frees ribbons of lines not drawn since <paramref name="olderThan"/>.</summary>
    public void Prune(int olderThan)
    {
        _gone.Clear();
        foreach (var (line, e) in _entries)
            if (e.SeenFrame < olderThan) _gone.Add(line);
        foreach (var line in _gone)
        {
            _entries[line].Mesh?.Dispose();
            _entries.Remove(line);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Mesh?.Dispose();
        _entries.Clear();
    }
}
