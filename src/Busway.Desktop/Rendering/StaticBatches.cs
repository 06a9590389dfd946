using System.Numerics;
using Busway.Platform;
using PMaterial = Busway.Platform.Material;
using PMesh = Busway.Platform.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>One merged mesh: every static renderer of a chunk that shares a material and a layer, or one cell of them when that is big.</summary>
public sealed class StaticBatch
{
    public required PMaterial Material { get; init; }
    public required GpuMesh Mesh { get; init; }
    public required int Layer { get; init; }
    public required int Members { get; init; }
}

/// <summary>
/// Merges static renderers (scenery that never moves) into a few meshes per map chunk of
/// <see cref="ChunkSize"/> metres, so the busy city draws in hundreds of calls instead of thousands.
/// Every static renderer is drawn through a batch, never on its own. The member lists are rescanned
/// when the render world's version changes (renderers joined or left) or the count of static
/// renderers changes. A merged mesh of many triangles (a map block built as one mesh) is cut into cells, so
/// a camera that sees a corner of it (the minimap above all) draws that corner only. Each frame the members are checked for a new material, mesh, layer or a move,
/// and only the chunks touched are rebuilt. Materials stay live: a batch draws with its material each
/// frame, so colour and texture-offset changes show at once.
/// </summary>
public sealed class StaticBatches : IDisposable
{
    public const float ChunkSize = 96f;

    /// <summary>A merged mesh of more triangles than this is drawn as cells of <see cref="CellSize"/> metres.</summary>
    public const int SplitAboveTriangles = 1500;
    public const float CellSize = 64f;

    private sealed class Member
    {
        public required MeshRenderer Renderer;
        public PMaterial? Material;
        public required PMesh Mesh;
        public int MeshVersion;
        public int TransformVersion;
        public int Layer;

        public bool Changed() =>
            !Renderer.IsStatic || Renderer.Material != Material || Renderer.Mesh != Mesh || Mesh.Version != MeshVersion ||
            Renderer.Transform.Version != TransformVersion || Renderer.GameObject.Layer != Layer;
    }

    private sealed class Chunk
    {
        public List<Member> Members = new();
        public List<StaticBatch> Batches = new();
        public bool Dirty = true;
    }

    private readonly Dictionary<long, Chunk> _chunks = new();
    private readonly Dictionary<long, List<MeshRenderer>> _scan = new();
    private readonly List<long> _gone = new();
    private readonly List<StaticBatch> _all = new();
    private readonly Dictionary<(PMaterial, int), (MeshData Data, int Count)> _groups = new();
    private int _worldVersion = -1;
    private int _memberCount;
    private bool _listDirty = true;

    /// <summary>Every batch, for drawing.</summary>
    public IReadOnlyList<StaticBatch> All => _all;

    public int MemberCount => _memberCount;

    /// <summary>Brings the batches up to date; <paramref name="staticSeen"/> is how many static renderers are registered now.</summary>
    public void Update(RenderWorld world, GpuResources res, int staticSeen)
    {
        if (world.Version != _worldVersion || staticSeen != _memberCount)
        {
            _worldVersion = world.Version;
            Rescan(world);
        }
        foreach (var chunk in _chunks.Values)
        {
            if (chunk.Dirty) continue;
            foreach (var m in chunk.Members)
                if (m.Changed())
                {
                    chunk.Dirty = true;
                    break;
                }
        }
        foreach (var chunk in _chunks.Values)
            if (chunk.Dirty)
            {
                Rebuild(chunk, res);
                _listDirty = true;
            }
        if (_listDirty)
        {
            _listDirty = false;
            _all.Clear();
            foreach (var chunk in _chunks.Values) _all.AddRange(chunk.Batches);
        }
    }

    private static long KeyOf(Vector3 p)
    {
        var cx = (int)MathF.Floor(p.X / ChunkSize);
        var cz = (int)MathF.Floor(p.Z / ChunkSize);
        return ((long)cx << 32) | (uint)cz;
    }

    private void Rescan(RenderWorld world)
    {
        foreach (var list in _scan.Values) list.Clear();
        var count = 0;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is null || !r.IsStatic) continue;
            count++;
            var key = KeyOf(r.Transform.Position);
            if (!_scan.TryGetValue(key, out var list)) _scan[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        _memberCount = count;

        _gone.Clear();
        foreach (var (key, chunk) in _chunks)
            if (!_scan.TryGetValue(key, out var now) || now.Count == 0) _gone.Add(key);
        foreach (var key in _gone)
        {
            Dispose(_chunks[key]);
            _chunks.Remove(key);
            _listDirty = true;
        }

        foreach (var (key, now) in _scan)
        {
            if (now.Count == 0) continue;
            if (!_chunks.TryGetValue(key, out var chunk)) _chunks[key] = chunk = new Chunk();
            if (SameMembers(chunk.Members, now)) continue;
            chunk.Members.Clear();
            foreach (var r in now) chunk.Members.Add(new Member { Renderer = r, Mesh = r.Mesh });
            chunk.Dirty = true;
        }
    }

    private static bool SameMembers(List<Member> had, List<MeshRenderer> now)
    {
        if (had.Count != now.Count) return false;
        for (var i = 0; i < had.Count; i++)
            if (had[i].Renderer != now[i]) return false;
        return true;
    }

    private void Rebuild(Chunk chunk, GpuResources res)
    {
        Dispose(chunk);
        chunk.Dirty = false;
        _groups.Clear();
        foreach (var m in chunk.Members)
        {
            var r = m.Renderer;
            m.Material = r.Material;
            m.Mesh = r.Mesh;
            m.MeshVersion = r.Mesh.Version;
            m.TransformVersion = r.Transform.Version;
            m.Layer = r.GameObject.Layer;
            var material = r.Material ?? res.DefaultMaterial;
            var key = (material, m.Layer);
            if (!_groups.TryGetValue(key, out var g)) g = (new MeshData(), 0);
            g.Data.AppendTransformed(res.Data(r.Mesh), r.Transform.WorldMatrix);
            _groups[key] = (g.Data, g.Count + 1);
        }
        foreach (var ((material, layer), g) in _groups)
        {
            // a big merged mesh is cut into cells, so the parts out of view or beyond the fog are left out
            var pieces = g.Data.Indices.Count / 3 > SplitAboveTriangles ? g.Data.SplitIntoCells(CellSize) : [g.Data];
            foreach (var piece in pieces)
            {
                var mesh = GpuMesh.Upload(piece, twoSided: false);
                if (mesh.IsEmpty)
                {
                    mesh.Dispose();
                    continue;
                }
                chunk.Batches.Add(new StaticBatch { Material = material, Mesh = mesh, Layer = layer, Members = g.Count });
            }
        }
        _groups.Clear();
    }

    private static void Dispose(Chunk chunk)
    {
        foreach (var b in chunk.Batches) b.Mesh.Dispose();
        chunk.Batches.Clear();
    }

    public void Dispose()
    {
        foreach (var c in _chunks.Values) Dispose(c);
        _chunks.Clear();
        _all.Clear();
    }
}
