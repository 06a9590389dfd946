/*
 * Turns a map's terrain and flat scenery into geometry, adding vertices to the ChunkGrid it is
 * given and creating no scene objects itself. Build is the entry point and hands each map item to
 * a helper, which picks a mesh builder by world position and surface key. Large rectangles go
 * through TiledRect so that their pieces land in the chunks they lie in, while raised plazas go
 * through Runs to merge neighbouring cells. WorldBuilder calls it before ChunkGrid.Emit, since
 * Emit turns the gathered geometry into the static renderers. The helpers share nothing but the
 * grid and the constants, and stacked heights, not call order, decide what shows on top.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The ground and everything flat or mound-shaped on it: the textured ground in tiles, hills as low
/// faceted domes, lakes with a sandy shore, farm fields with rows, paved pads, city blocks (a raised
/// pavement slab with kerbs), parks with paths, and painted parking bays. Layers are stacked a few
/// centimetres apart so nothing flickers: ground 0, fields, pads, roads (see <see cref="RoadMesher"/>).
/// </summary>
internal static class TerrainMesher
{
    /// <summary>
    /// Longest side of a piece in metres, for the ground as well as TiledRect. The ground's tint is
    /// computed only at tile corners, so this also limits how fine its light and dark patches can
    /// be.
    /// </summary>
    private const float GroundPiece = 25f;
    /// <summary>
    /// The gaps between these heights are used up by details: crop rows lie at 0.021, just under
    /// pads at 0.025, and the dark middle of a lake at 0.035. Changing one height means checking
    /// the offsets added to it in the helpers.
    /// </summary>
    private const float FieldHeight = 0.015f;
    private const float PadHeight = 0.025f;
    private const float WaterHeight = 0.03f;
    private const float ShoreHeight = 0.02f;
    private const float BayLineHeight = 0.035f;

    // pavements are warm paving slabs edged with pale kerb stones, so they read as raised and apart
    // from the grey concrete of forecourts and the terminal, which the bus drives on
    public static readonly Color PavementColor = Color.FromBytes(206, 180, 152);
    public static readonly Color KerbColor = Color.FromBytes(228, 226, 218);
    private static readonly Color SandColor = Color.FromBytes(214, 196, 150);
    private static readonly Color ParkGreen = Color.FromBytes(110, 160, 80);
    private static readonly Color PathColor = Color.FromBytes(196, 180, 146);

    /// <summary>
    /// Without pavements, raised pads are drawn only as flat pads.
    /// </summary>
    public static void Build(MapData map, ChunkGrid grid, PavementMap? pavements = null)
    {
        Ground(map, grid);
        foreach (var h in map.Terrain.Hills) Hill(h, grid);
        foreach (var w in map.Terrain.Water) Water(w, grid);
        foreach (var f in map.Terrain.Fields) Field(f, grid);
        var s = map.Scenery;
        // Counts raised pads only, because Plazas is matched to them by position: the first raised
        // pad takes Plazas[0], whatever flat pads come before it. Both lists must therefore keep
        // the same order.
        var plaza = 0;
        foreach (var p in s.Pads)
        {
            Pad(p, grid);   // a raised plaza keeps its pad beneath: it shows as the gutter between kerb and road
            if (p.Raised && pavements is not null && plaza < pavements.Plazas.Count) Plaza(pavements.Plazas[plaza++], p, grid);
        }
        foreach (var b in s.Blocks) Block(b, grid);
        foreach (var p in s.Parks) Park(p, s.Blocks, grid);
        foreach (var b in s.Bays) Bays(b, grid);
    }

    /// <summary>
    /// Lays tiles from the map's negative corner, with the map centred on the origin. Tiles keep
    /// their full size and only the last row and column are cut: a width of 110 gives 5 tiles, the
    /// last from 45 to 55.
    /// </summary>
    private static void Ground(MapData map, ChunkGrid grid)
    {
        var key = SurfaceKey.Ground(map.Terrain.Ground);
        var uvScale = 1f / WorldTextures.GroundTile;
        var x0 = -map.Width * 0.5f;
        var z0 = -map.Depth * 0.5f;
        var nx = (int)MathF.Ceiling(map.Width / GroundPiece);
        var nz = (int)MathF.Ceiling(map.Depth / GroundPiece);
        var baseColor = map.Terrain.Color;
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < nz; j++)
            {
                var ax = x0 + i * GroundPiece;
                var az = z0 + j * GroundPiece;
                var bx = Math.Min(ax + GroundPiece, -x0);
                var bz = Math.Min(az + GroundPiece, -z0);
                Vector3 A = new(ax, 0, az), B = new(bx, 0, az), C = new(bx, 0, bz), D = new(ax, 0, bz);
                var builder = grid.At((ax + bx) * 0.5f, (az + bz) * 0.5f, key);
                // Only the first index is kept, so the four vertices must be added in a row, in
                // the order A, B, C, D, for ia + 1 to ia + 3 to be right. The two triangles share
                // the diagonal from A to C.
                var ia = builder.Vertex(A, Vector3.UnitY, Uv(A), Tint(A));
                builder.Vertex(B, Vector3.UnitY, Uv(B), Tint(B));
                builder.Vertex(C, Vector3.UnitY, Uv(C), Tint(C));
                builder.Vertex(D, Vector3.UnitY, Uv(D), Tint(D));
                builder.WindUp(ia, ia + 1, ia + 2);
                builder.WindUp(ia, ia + 2, ia + 3);
            }

        Vector2 Uv(Vector3 p) => new(p.X * uvScale, p.Z * uvScale);

        // broad patches of lighter and darker ground, the same on every run
        Color Tint(Vector3 p)
        {
            // The weights add up to 1, so noise between 0 and 1 keeps n in that range and the
            // brightness factor between 0.86 and 1.14. Sampling by world position gives
            // neighbouring tiles the same tint at shared corners, so no seams show.
            var n = ProcNoise.Smooth(p.X, p.Z, 90f, 7) * 0.6f + ProcNoise.Smooth(p.X, p.Z, 23f, 8) * 0.4f;
            return (baseColor * (0.86f + 0.28f * n)) with { a = 1f };
        }
    }

    private static void Hill(Hill h, ChunkGrid grid)
    {
        var b = grid.At(h.X, h.Z, SurfaceKey.Solid);
        // Seeding from the position keeps a hill's shape, turn and facet shades the same on every
        // build; moving the hill changes them.
        var seed = (int)(h.X * 7 + h.Z * 13);
        // The base sits 5 cm below ground so the rim cuts into the terrain instead of lying level
        // with it.
        b.AddDome(new Vector3(h.X, -0.05f, h.Z), h.Radius, h.Radius * (0.8f + 0.2f * ProcNoise.Hash(seed, 1)), h.Height, 14, 4, h.Color,
            yaw: ProcNoise.Hash(seed, 2) * 360f,
            shade: (ring, sector) => (h.Color * (0.9f + 0.08f * ring + 0.08f * ProcNoise.Hash(seed + ring, sector))) with { a = 1f });
    }

    /// <summary>
    /// Three stacked discs: sand reaching WaterShore beyond the water's edge, the water, then a
    /// darker middle. Radii are half sizes, so 0.3 of the width makes the middle 60 percent as wide
    /// as the lake.
    /// </summary>
    private static void Water(WaterArea w, ChunkGrid grid)
    {
        var b = grid.At(w.X, w.Z, SurfaceKey.Solid);
        var c = new Vector3(w.X, 0, w.Z);
        b.AddDisc(c with { Y = ShoreHeight }, w.Width * 0.5f + MapChecks.WaterShore, w.Depth * 0.5f + MapChecks.WaterShore, w.Yaw, 28, SandColor);
        b.AddDisc(c with { Y = WaterHeight }, w.Width * 0.5f, w.Depth * 0.5f, w.Yaw, 28, w.Color);
        b.AddDisc(c with { Y = WaterHeight + 0.005f }, w.Width * 0.3f, w.Depth * 0.3f, w.Yaw, 20, (w.Color * 0.86f) with { a = 1f });
    }

    private static void Field(FieldArea f, ChunkGrid grid)
    {
        var b = grid.At(f.X, f.Z, SurfaceKey.Solid);
        var c = new Vector3(f.X, FieldHeight, f.Z);
        b.AddGroundRect(c, f.Width, f.Depth, f.Yaw, f.Color);
        if (!f.Rows) return;
        var (right, _) = MeshBuilder.Axes(f.Yaw);
        var row = (f.Color * 0.82f) with { a = 1f };
        // Rows start 1.5 m inside one edge and repeat every 2.5 m. A field 20 wide gets seven, at
        // -8.5 to 6.5, as the next at 9 fails the test. Each strip stops 1 m short of both ends.
        for (var s = -f.Width * 0.5f + 1.5f; s < f.Width * 0.5f - 1f; s += 2.5f)
            b.AddGroundRect(c + right * s + new Vector3(0, 0.006f, 0), 0.9f, f.Depth - 2f, f.Yaw, row);
    }

    /// <summary>
    /// Gives pads their colour; the map's own ground uses Terrain.Color instead. Kinds not listed,
    /// grass among them, come out green.
    /// </summary>
    private static Color SurfaceColor(GroundKind kind) => kind switch
    {
        GroundKind.Asphalt => Color.FromBytes(86, 88, 92),
        GroundKind.Concrete => Color.FromBytes(186, 184, 178),
        GroundKind.Dirt => Color.FromBytes(150, 118, 84),
        GroundKind.Sand => SandColor,
        GroundKind.Gravel => Color.FromBytes(160, 154, 142),
        _ => Color.FromBytes(110, 150, 80),
    };

    private static void Pad(Pad p, ChunkGrid grid) =>
        TiledRect(grid, SurfaceKey.Ground(p.Surface), new Vector3(p.X, PadHeight, p.Z), p.Width, p.Depth, p.Yaw, SurfaceColor(p.Surface));

    /// <summary>
    /// A raised plaza from its cells: the paving on top in runs of raised cells along each row, and a kerb face
    /// wherever a raised cell meets one that is not (a road across the plaza, or the plaza's own edge).
    /// </summary>
    private static void Plaza(PavementMap.Plaza c, Pad pad, ChunkGrid grid)
    {
        var key = SurfaceKey.Ground(pad.Surface);
        const float cell = PavementMap.PlazaCell;
        const float h = PavementMap.PlazaHeight;
        var uvTop = 1f / WorldTextures.GroundTile;
        var uv = WorldTextures.WallTexel;
        for (var j = 0; j < c.Nz; j++)
        {
            var z0 = c.Z0 + j * cell;
            var z1 = z0 + cell;
            // Merging cells into runs saves quads: raised cells 2, 3 and 4 become one rectangle
            // from a = 2 to b = 5. Runs calls back before it returns, so the lambdas see the
            // current row's j, z0 and z1.
            Runs(c.Nx, i => c.IsRaised(i, j), (a, b) =>
            {
                var x = c.X0 + (a + b) * 0.5f * cell;
                grid.At(x, z0, key).AddGroundRect(new Vector3(x, h, (z0 + z1) * 0.5f), (b - a) * cell, cell, 0f, PavementColor, uvTop);
            });
            // On the first row this asks about j - 1 = -1, and the checks below reach Nz and Nx.
            // The outer kerbs depend on IsRaised answering false outside the grid.
            Runs(c.Nx, i => c.IsRaised(i, j) && !c.IsRaised(i, j - 1), (a, b) =>
            {
                float x0 = c.X0 + a * cell, x1 = c.X0 + b * cell;
                grid.At(x0, z0, key).AddQuad(new(x0, 0, z0), new(x1, 0, z0), new(x1, h, z0), new(x0, h, z0), -Vector3.UnitZ, KerbColor, uv, uv, uv, uv);
            });
            Runs(c.Nx, i => c.IsRaised(i, j) && !c.IsRaised(i, j + 1), (a, b) =>
            {
                float x0 = c.X0 + a * cell, x1 = c.X0 + b * cell;
                grid.At(x0, z1, key).AddQuad(new(x1, 0, z1), new(x0, 0, z1), new(x0, h, z1), new(x1, h, z1), Vector3.UnitZ, KerbColor, uv, uv, uv, uv);
            });
        }
        for (var i = 0; i < c.Nx; i++)
        {
            var x0 = c.X0 + i * cell;
            var x1 = x0 + cell;
            // The same search turned by 90 degrees: here a and b count rows, so the runs follow z
            // along one column.
            Runs(c.Nz, j => c.IsRaised(i, j) && !c.IsRaised(i - 1, j), (a, b) =>
            {
                float z0 = c.Z0 + a * cell, z1 = c.Z0 + b * cell;
                grid.At(x0, z0, key).AddQuad(new(x0, 0, z1), new(x0, 0, z0), new(x0, h, z0), new(x0, h, z1), -Vector3.UnitX, KerbColor, uv, uv, uv, uv);
            });
            Runs(c.Nz, j => c.IsRaised(i, j) && !c.IsRaised(i + 1, j), (a, b) =>
            {
                float z0 = c.Z0 + a * cell, z1 = c.Z0 + b * cell;
                grid.At(x1, z0, key).AddQuad(new(x1, 0, z0), new(x1, 0, z1), new(x1, h, z1), new(x1, h, z0), Vector3.UnitX, KerbColor, uv, uv, uv, uv);
            });
        }
    }

    /// <summary>Calls <paramref name="emit"/> with each run [a, b) of indices below <paramref name="count"/> where <paramref name="on"/> holds.</summary>
    private static void Runs(int count, Func<int, bool> on, Action<int, int> emit)
    {
        var start = -1;
        // Goes one step past the end, where here is forced to false without calling on, so a run
        // touching the last index is still emitted. With count 6 and hits at 1, 2 and 5 it emits
        // (1, 3) and (5, 6).
        for (var k = 0; k <= count; k++)
        {
            var here = k < count && on(k);
            if (here && start < 0) start = k;
            else if (!here && start >= 0)
            {
                emit(start, k);
                start = -1;
            }
        }
    }

    /// <summary>A flat textured rectangle cut into pieces of at most <see cref="GroundPiece"/> metres.</summary>
    private static void TiledRect(ChunkGrid grid, SurfaceKey key, Vector3 centre, float width, float depth, float yaw, Color color)
    {
        var (right, forward) = MeshBuilder.Axes(yaw);
        // Splits evenly rather than cutting the last piece: a width of 60 gives three pieces of
        // 20, centred at -20, 0 and 20. The minimum of 1 keeps the division below from being by
        // zero.
        var nx = Math.Max(1, (int)MathF.Ceiling(width / GroundPiece));
        var nz = Math.Max(1, (int)MathF.Ceiling(depth / GroundPiece));
        var pw = width / nx;
        var pd = depth / nz;
        var uv = 1f / WorldTextures.GroundTile;
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < nz; j++)
            {
                var c = centre + right * (-width * 0.5f + (i + 0.5f) * pw) + forward * (-depth * 0.5f + (j + 0.5f) * pd);
                grid.At(c.X, c.Z, key).AddGroundRect(c, pw, pd, yaw, color, uv);
            }
    }

    private static void Block(Block k, ChunkGrid grid)
    {
        var key = SurfaceKey.Ground(GroundKind.Concrete);
        var top = new Vector3(k.X, k.Height, k.Z);
        TiledRect(grid, key, top, k.Width, k.Depth, 0f, PavementColor);
        // kerb stones along the edge and the kerb's face
        var b = grid.At(k.X, k.Z, key);
        float x0 = k.X - k.Width * 0.5f, x1 = k.X + k.Width * 0.5f, z0 = k.Z - k.Depth * 0.5f, z1 = k.Z + k.Depth * 0.5f;
        var h = k.Height;
        var uv = WorldTextures.WallTexel;
        // Each face lists its two bottom corners, then the top ones, turning the same way relative
        // to its normal; swapping corners would flip the face. The shared uv keeps the paving
        // texture from stretching across it.
        b.AddQuad(new(x0, 0, z0), new(x1, 0, z0), new(x1, h, z0), new(x0, h, z0), -Vector3.UnitZ, KerbColor, uv, uv, uv, uv);
        b.AddQuad(new(x1, 0, z1), new(x0, 0, z1), new(x0, h, z1), new(x1, h, z1), Vector3.UnitZ, KerbColor, uv, uv, uv, uv);
        b.AddQuad(new(x0, 0, z1), new(x0, 0, z0), new(x0, h, z0), new(x0, h, z1), -Vector3.UnitX, KerbColor, uv, uv, uv, uv);
        b.AddQuad(new(x1, 0, z0), new(x1, 0, z1), new(x1, h, z1), new(x1, h, z0), Vector3.UnitX, KerbColor, uv, uv, uv, uv);
        const float band = 0.3f;
        var y = h + 0.004f;
        var kerbTop = KerbColor;
        // The strips lie 4 mm above the slab to avoid flicker. The two along x take the corners,
        // so the other two are shortened by both bands (a depth of 20 leaves 19.4) and do not
        // overlap them.
        b.AddGroundRect(new(k.X, y, z0 + band * 0.5f), k.Width, band, 0f, kerbTop, 0f, uv);
        b.AddGroundRect(new(k.X, y, z1 - band * 0.5f), k.Width, band, 0f, kerbTop, 0f, uv);
        b.AddGroundRect(new(x0 + band * 0.5f, y, k.Z), band, k.Depth - 2 * band, 0f, kerbTop, 0f, uv);
        b.AddGroundRect(new(x1 - band * 0.5f, y, k.Z), band, k.Depth - 2 * band, 0f, kerbTop, 0f, uv);
    }

    private static void Park(Park p, IReadOnlyList<Block> blocks, ChunkGrid grid)
    {
        // A park lies on the ground unless its centre is strictly inside a block, which lifts it 1
        // cm above that slab and so above its kerb strips. If several blocks contain the centre,
        // the last one counts.
        var y = 0.01f;
        foreach (var k in blocks)
            if (MathF.Abs(p.X - k.X) * 2 < k.Width && MathF.Abs(p.Z - k.Z) * 2 < k.Depth) y = k.Height + 0.01f;
        TiledRect(grid, SurfaceKey.Ground(GroundKind.Grass), new Vector3(p.X, y, p.Z), p.Width, p.Depth, 0f, ParkGreen);
        var b = grid.At(p.X, p.Z, SurfaceKey.Solid);
        // The paths and the round middle overlap, so each gets its own height, 2 mm apart.
        b.AddGroundRect(new Vector3(p.X, y + 0.006f, p.Z), p.Width, 3f, 0f, PathColor);
        b.AddGroundRect(new Vector3(p.X, y + 0.008f, p.Z), 3f, p.Depth, 0f, PathColor);
        b.AddDisc(new Vector3(p.X, y + 0.01f, p.Z), 7f, 7f, 0f, 16, PathColor);
    }

    private static void Bays(BayRow row, ChunkGrid grid)
    {
        var b = grid.At(row.X, row.Z, SurfaceKey.Solid);
        var (right, forward) = MeshBuilder.Axes(row.Yaw);
        var white = new Color(0.93f, 0.93f, 0.9f);
        var half = row.Count * row.Width * 0.5f;
        var c = new Vector3(row.X, BayLineHeight, row.Z);
        // One more line than there are bays, so both ends are closed: 4 bays 3 wide give lines at
        // -6, -3, 0, 3 and 6.
        for (var i = 0; i <= row.Count; i++)
        {
            var p = c + right * (-half + i * row.Width);
            b.AddGroundRect(p, 0.12f, row.Length, row.Yaw, white);
        }
        // Joins the lines at the end behind the row's forward direction; the front stays open.
        b.AddGroundRect(c - forward * (row.Length * 0.5f), row.Count * row.Width, 0.12f, row.Yaw, white);
    }
}
