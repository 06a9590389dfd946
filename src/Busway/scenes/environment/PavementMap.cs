using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Where a map's raised pavements are: the city blocks, each a slab <see cref="Block.Height"/> above the
/// road (the map checks keep blocks clear of the carriageways, so a point on a block is off the road), and
/// the raised plazas: a <see cref="Pad.Raised"/> pad, cut into <see cref="PlazaCell"/>-metre cells, of which
/// those off the roads running across it (with a little margin) stand <see cref="PlazaHeight"/> up. The
/// terrain mesher draws the plaza from the same cells, so what the bus feels is what the player sees.
/// The physics asks, under every axle every step, for the ground's height and drag, so a query is a look-up
/// in a grid of <see cref="Cell"/>-metre cells holding the few blocks that reach each cell, then in the
/// plazas' cells: no allocation, no search of the whole map. Not thread-safe (the physics runs on one thread).
/// </summary>
public sealed class PavementMap
{
    /// <summary>Extra rolling resistance on a pavement, as a share of the weight (the vehicle adds to it with speed).</summary>
    public const float Drag = 0.07f;

    /// <summary>Height of a raised plaza above the road, metres (a kerb, like the blocks' default).</summary>
    public const float PlazaHeight = 0.15f;

    /// <summary>Size of a plaza's cells, metres.</summary>
    public const float PlazaCell = 1f;

    /// <summary>How far from a road's edge a plaza cell's centre must be to stand raised, metres.</summary>
    private const float RoadMargin = 0.5f;

    private const float Cell = 32f;

    /// <summary>A raised plaza's cells, row by row (z), each true where the plaza stands raised.</summary>
    public sealed record Plaza(float X0, float Z0, int Nx, int Nz, bool[] Raised)
    {
        public bool IsRaised(int i, int j) => i >= 0 && j >= 0 && i < Nx && j < Nz && Raised[j * Nx + i];
    }

    private readonly Plaza[] _plazas;
    private readonly Block[] _blocks;
    private readonly int[][] _cells;
    private readonly float _x0, _z0;
    private readonly int _nx, _nz;

    /// <summary>The raised plazas, for the mesher.</summary>
    public IReadOnlyList<Plaza> Plazas => _plazas;

    public PavementMap(IReadOnlyList<Block> blocks) : this(blocks, [], null) { }

    public PavementMap(IReadOnlyList<Block> blocks, IReadOnlyList<Pad> pads, RoadGraph? roads)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        ArgumentNullException.ThrowIfNull(pads);
        _plazas = [.. pads.Where(p => p.Raised).Select(p => Cut(p, roads))];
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

    /// <summary>Height of the ground at (x, z): a pavement's or a plaza's top, or 0 on the road and open ground.</summary>
    public float HeightAt(float x, float z) => BlockAt(x, z) is { } b ? b.Height : OnPlaza(x, z) ? PlazaHeight : 0f;

    /// <summary>Drag of the ground at (x, z): <see cref="Drag"/> on a pavement or plaza, 0 elsewhere.</summary>
    public float DragAt(float x, float z) => BlockAt(x, z) is not null || OnPlaza(x, z) ? Drag : 0f;

    private bool OnPlaza(float x, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z)) return false;
        foreach (var p in _plazas)
        {
            var fx = (x - p.X0) / PlazaCell;
            var fz = (z - p.Z0) / PlazaCell;
            if (fx >= 0f && fz >= 0f && p.IsRaised((int)fx, (int)fz)) return true;
        }
        return false;
    }

    private static Plaza Cut(Pad pad, RoadGraph? roads)
    {
        var nx = Math.Max(1, (int)MathF.Round(pad.Width / PlazaCell));
        var nz = Math.Max(1, (int)MathF.Round(pad.Depth / PlazaCell));
        var x0 = pad.X - nx * PlazaCell * 0.5f;
        var z0 = pad.Z - nz * PlazaCell * 0.5f;
        var raised = new bool[nx * nz];
        for (var j = 0; j < nz; j++)
            for (var i = 0; i < nx; i++)
            {
                var centre = new Vector3(x0 + (i + 0.5f) * PlazaCell, 0f, z0 + (j + 0.5f) * PlazaCell);
                raised[j * nx + i] = roads is null || !roads.IsOnRoad(centre, RoadMargin);
            }
        return new Plaza(x0, z0, nx, nz, raised);
    }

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
