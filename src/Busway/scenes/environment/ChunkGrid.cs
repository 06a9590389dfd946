using System.Numerics;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Collects the static scenery of a map into square cells of <see cref="CellSize"/> metres, one mesh
/// builder per cell and surface, and turns each non-empty builder into one static renderer placed at
/// the cell's centre (so the host can cull and batch cell by cell). A piece of geometry belongs to the
/// cell of the point it is asked for with, and may reach a little into the next cell.
/// </summary>
internal sealed class ChunkGrid
{
    public const float CellSize = 200f;

    private readonly Dictionary<(int X, int Z, SurfaceKey Key), MeshBuilder> _builders = new();

    public MeshBuilder At(Vector3 anchor, SurfaceKey key) => At(anchor.X, anchor.Z, key);

    public MeshBuilder At(float x, float z, SurfaceKey key)
    {
        var cx = (int)MathF.Floor(x / CellSize);
        var cz = (int)MathF.Floor(z / CellSize);
        if (!_builders.TryGetValue((cx, cz, key), out var b))
        {
            b = new MeshBuilder(1024) { Origin = new Vector3((cx + 0.5f) * CellSize, 0f, (cz + 0.5f) * CellSize) };
            _builders[(cx, cz, key)] = b;
        }
        return b;
    }

    public int VertexCount => _builders.Values.Sum(b => b.VertexCount);

    /// <summary>One static renderer per non-empty cell and surface, under <paramref name="parent"/>; returns how many.</summary>
    public int Emit(Transform parent)
    {
        var count = 0;
        foreach (var ((x, z, key), builder) in _builders.OrderBy(e => e.Key.X).ThenBy(e => e.Key.Z).ThenBy(e => e.Key.Key.Kind).ThenBy(e => e.Key.Key.Variant))
        {
            if (builder.IsEmpty) continue;
            var go = new GameObject($"chunk {x},{z} {key}", parent);
            go.Transform.Position = builder.Origin;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = builder.ToMesh(go.Name);
            r.Material = WorldMaterials.For(key);
            r.IsStatic = true;
            count++;
        }
        return count;
    }
}
