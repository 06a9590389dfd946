using Busway.Content;

namespace Busway.Scenes;

/// <summary>
/// Where a map's raised pavements are: the city blocks, each a slab <see cref="Block.Height"/> above the
/// road (the map checks keep blocks clear of the carriageways, so a point on a block is off the road).
/// The physics asks it, under every axle every step, for the ground's height and drag, so a query is a
/// look-up in a grid of <see cref="Cell"/>-metre cells holding the few blocks that reach each cell: no
/// allocation, no search of the whole map. Not thread-safe (nor need it be: the physics runs on one thread).
/// </summary>
public sealed class PavementMap
{
    /// <summary>Extra rolling resistance on a pavement, as a share of the weight (the vehicle adds to it with speed).</summary>
    public const float Drag = 0.07f;

    private const float Cell = 32f;

    private readonly Block[] _blocks;
    private readonly int[][] _cells;
    private readonly float _x0, _z0;
    private readonly int _nx, _nz;

    public PavementMap(IReadOnlyList<Block> blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        _blocks = [.. blocks];
        if (_blocks.Length == 0)
        {
            _cells = [];
            return;
        }
        var x0 = float.MaxValue; var z0 = float.MaxValue; var x1 = float.MinValue; var z1 = float.MinValue;
        foreach (var b in _blocks)
        {
            x0 = MathF.Min(x0, b.X - b.Width * 0.5f);
            z0 = MathF.Min(z0, b.Z - b.Depth * 0.5f);
            x1 = MathF.Max(x1, b.X + b.Width * 0.5f);
            z1 = MathF.Max(z1, b.Z + b.Depth * 0.5f);
        }
        (_x0, _z0) = (x0, z0);
        _nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / Cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / Cell));
        var lists = new List<int>[_nx * _nz];
        for (var i = 0; i < _blocks.Length; i++)
        {
            var b = _blocks[i];
            var (ia, ja) = CellOf(b.X - b.Width * 0.5f, b.Z - b.Depth * 0.5f);
            var (ib, jb) = CellOf(b.X + b.Width * 0.5f, b.Z + b.Depth * 0.5f);
            for (var ci = ia; ci <= ib; ci++)
                for (var cj = ja; cj <= jb; cj++)
                    (lists[cj * _nx + ci] ??= []).Add(i);
        }
        _cells = Array.ConvertAll(lists, l => l is null ? [] : l.ToArray());
    }

    /// <summary>Height of the ground at (x, z): a pavement's top, or 0 on the road and open ground.</summary>
    public float HeightAt(float x, float z) => BlockAt(x, z) is { } b ? b.Height : 0f;

    /// <summary>Drag of the ground at (x, z): <see cref="Drag"/> on a pavement, 0 elsewhere.</summary>
    public float DragAt(float x, float z) => BlockAt(x, z) is null ? 0f : Drag;

    private Block? BlockAt(float x, float z)
    {
        if (_cells.Length == 0 || !float.IsFinite(x) || !float.IsFinite(z)) return null;
        var (i, j) = CellOf(x, z);
        if (x < _x0 || z < _z0 || i >= _nx || j >= _nz) return null;
        foreach (var index in _cells[j * _nx + i])
        {
            var b = _blocks[index];
            if (MathF.Abs(x - b.X) * 2f <= b.Width && MathF.Abs(z - b.Z) * 2f <= b.Depth) return b;
        }
        return null;
    }

    private (int I, int J) CellOf(float x, float z) =>
        (Math.Clamp((int)((x - _x0) / Cell), 0, _nx - 1), Math.Clamp((int)((z - _z0) / Cell), 0, _nz - 1));
}
