/*
 * Turns the map's buildings, trees, rocks and fences into geometry merged into chunk meshes, and
 * hands the props to PropMesher. Build goes through the lists in turn; each helper asks the grid
 * for the mesh at a position and surface key and appends to it, keeping no state between objects.
 * Trees and rocks read noise at their position, so moving one also changes its look. Ground height
 * reaches only the props; the rest is placed without it.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Buildings, trees, rocks and fences as low-poly merged geometry: buildings with window-patterned
/// walls (whole bays and floors, so no window is cut at a corner) and flat or gabled roofs; pines, round
/// trees and bushes varied in size and tint by their position; faceted boulders; post-and-rail fences.
/// The placed props are drawn by <see cref="PropMesher"/>. Variation comes from <see cref="ProcNoise"/>,
/// so a map looks the same on every run.
/// </summary>
internal static class SceneryMesher
{
    private static readonly Color Bark = Color.FromBytes(104, 76, 52);
    private static readonly Color[] PineGreens = [Color.FromBytes(46, 92, 52), Color.FromBytes(38, 82, 46), Color.FromBytes(58, 102, 58)];
    private static readonly Color[] LeafGreens =
        [Color.FromBytes(74, 130, 56), Color.FromBytes(88, 142, 60), Color.FromBytes(64, 118, 50), Color.FromBytes(104, 150, 62), Color.FromBytes(120, 150, 58)];
    private static readonly Color[] BushGreens = [Color.FromBytes(82, 128, 60), Color.FromBytes(70, 118, 52), Color.FromBytes(96, 136, 58)];

    /// <summary>The map's scenery into the grid; props stand on the ground under them (<paramref name="groundAt"/>, flat when null).</summary>
    public static void Build(MapData map, ChunkGrid grid, Func<float, float, float>? groundAt = null)
    {
        var s = map.Scenery;
        foreach (var b in s.Buildings) Building(b, grid);
        foreach (var t in s.Trees) Tree(t, grid);
        foreach (var r in s.Rocks) Rock(r, grid);
        foreach (var f in s.Fences) Fence(f, grid);
        foreach (var p in s.Props) PropMesher.Prop(p, grid, groundAt?.Invoke(p.X, p.Z) ?? 0f);
    }

    // ----- buildings -----

    private static void Building(Building b, ChunkGrid grid)
    {
        var key = SurfaceKey.Windows(b.Windows);
        var mb = grid.At(b.X, b.Z, key);
        var (right, forward) = MeshBuilder.Axes(b.Yaw);
        var c = new Vector3(b.X, 0, b.Z);
        var hw = b.Width * 0.5f;
        var hd = b.Depth * 0.5f;
        var h = b.Height;
        Vector3 P(float sx, float sz, float y) => c + right * (sx * hw) + forward * (sz * hd) + new Vector3(0, y, 0);

        var bayW = b.Windows == WindowPattern.House ? WorldTextures.HouseBayWidth : WorldTextures.WindowBayWidth;
        // Whole floors only, at least one: a height of 3.4 bays gives 3 rows stretched to fit, 0.3
        // gives 1. Wall rounds its bays the same way.
        var floors = MathF.Max(1f, MathF.Round(h / WorldTextures.WindowBayHeight));
        Wall(P(-1, -1, 0), P(1, -1, 0), -forward, b.Width);
        Wall(P(1, -1, 0), P(1, 1, 0), right, b.Depth);
        Wall(P(1, 1, 0), P(-1, 1, 0), forward, b.Width);
        Wall(P(-1, 1, 0), P(-1, -1, 0), -right, b.Depth);

        // Roof and gables share the mesh with the windows, so every corner takes this one texel to
        // keep the window pattern off them.
        var wall = WorldTextures.WallTexel;
        if (b.Roof == RoofKind.Gable)
        {
            // the ridge runs along the longer side
            var alongX = b.Width >= b.Depth;
            var span = alongX ? hd : hw;
            var rise = Math.Min(b.Width, b.Depth) * 0.35f;
            var overhang = 0.35f;
            Vector3 axis = alongX ? right : forward, across = alongX ? forward : right;
            var half = (alongX ? hw : hd) + overhang;
            var ridgeA = c + axis * -half + new Vector3(0, h + rise, 0);
            var ridgeB = c + axis * half + new Vector3(0, h + rise, 0);
            var eave = span + overhang;
            // The eaves sink below wall height so that the slope stays one plane across the
            // overhang. For a 10 by 8 m house span is 4, rise 2.8 and drop 2.8 * 0.35 / 4 = 0.245.
            var drop = rise * overhang / span;
            // Each pass adds two separate parts: the roof slope on that side of the ridge, and the
            // gable triangle at that end of it.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var eA = c + axis * -half + across * (side * eave) + new Vector3(0, h - drop, 0);
                var eB = c + axis * half + across * (side * eave) + new Vector3(0, h - drop, 0);
                // The slope goes out by span and down by rise; swapping the two gives its
                // perpendicular.
                var n = Vector3.Normalize(across * side * rise + new Vector3(0, span, 0));
                mb.AddQuad(eA, eB, ridgeB, ridgeA, n, b.RoofColor, wall, wall, wall, wall);
                // gable end walls under the roof
                var gA = c + axis * (side * (alongX ? hw : hd));
                var g0 = gA + across * -span + new Vector3(0, h, 0);
                var g1 = gA + across * span + new Vector3(0, h, 0);
                var top = gA + new Vector3(0, h + rise, 0);
                var facing = axis * side;
                // The corner order is the same at both ends although they face opposite ways, so
                // the facing vector has to tell which side is outside.
                mb.AddTriangleFacing(g0, g1, top, facing, b.Color, wall);
            }
        }
        else
        {
            mb.AddQuad(P(-1, -1, h), P(1, -1, h), P(1, 1, h), P(-1, 1, h), Vector3.UnitY, b.RoofColor, wall, wall, wall, wall);
            // a parapet rim and, on taller buildings, a plant room on the roof
            var rim = (b.RoofColor * 0.85f) with { a = 1f };
            var solid = grid.At(b.X, b.Z, SurfaceKey.Solid);
            const float t = 0.3f, rh = 0.6f;
            solid.AddBox(c + forward * (hd - t * 0.5f) + new Vector3(0, h + rh * 0.5f, 0), new(b.Width, rh, t), b.Yaw, rim);
            solid.AddBox(c - forward * (hd - t * 0.5f) + new Vector3(0, h + rh * 0.5f, 0), new(b.Width, rh, t), b.Yaw, rim);
            // Shorter by two rim thicknesses, so these sides fit between the front and back ones
            // without overlapping at the corners: 19.4 m for a depth of 20.
            solid.AddBox(c + right * (hw - t * 0.5f) + new Vector3(0, h + rh * 0.5f, 0), new(t, rh, b.Depth - 2 * t), b.Yaw, rim);
            solid.AddBox(c - right * (hw - t * 0.5f) + new Vector3(0, h + rh * 0.5f, 0), new(t, rh, b.Depth - 2 * t), b.Yaw, rim);
            if (h > 18f && b.Width > 10f && b.Depth > 10f)
            {
                // One noise value drives size and sideways shift together: at 0.5 the box is 0.35
                // of the width, 3.5 m high, 0.375 of the depth and not shifted.
                var seed = ProcNoise.At(b.X, b.Z, 3);
                var box = new Vector3(b.Width * (0.25f + 0.2f * seed), 2.5f + 2f * seed, b.Depth * (0.3f + 0.15f * seed));
                solid.AddBox(c + right * (hw * 0.2f * (seed - 0.5f)) + new Vector3(0, h + box.Y * 0.5f, 0), box, b.Yaw, rim);
            }
        }

        void Wall(Vector3 a, Vector3 bEnd, Vector3 normal, float length)
        {
            var up = new Vector3(0, h, 0);
            var u = MathF.Max(1f, MathF.Round(length / bayW));
            mb.AddQuad(a, bEnd, bEnd + up, a + up, normal, b.Color, new(0, 0), new(u, 0), new(u, floors), new(0, floors));
        }
    }

    // ----- trees and rocks -----

    private static void Tree(Tree t, ChunkGrid grid)
    {
        var mb = grid.At(t.X, t.Z, SurfaceKey.Solid);
        var n1 = ProcNoise.At(t.X, t.Z, 1);
        var n2 = ProcNoise.At(t.X, t.Z, 2);
        var yaw = n2 * 360f;
        var h = t.Height;
        var basePos = new Vector3(t.X, 0, t.Z);
        // n1 picks the palette entry and n2 the brightness. The modulo keeps the index valid
        // should n1 reach 1: with 3 colours, 3 wraps to 0. Alpha is set to 1 whatever the factors
        // make of it.
        Color Leaf(Color[] palette, float shade) =>
            (palette[(int)(n1 * palette.Length) % palette.Length] * t.Tint * (0.9f + 0.2f * n2) * shade) with { a = 1f };
        switch (t.Kind)
        {
            case TreeKind.Pine:
                mb.AddCylinder(basePos, 0.06f * h + 0.08f, 0.04f * h + 0.05f, 0.32f * h, 5, Bark, yaw: yaw);
                // The cones overlap so that no gap shows: in a 10 m tree they span 2 to 6.5, 4.2
                // to 8 and 6.2 to 10 m, the tip reaching full height. Each is turned 20 degrees
                // further than the one below.
                mb.AddCone(basePos + new Vector3(0, 0.2f * h, 0), 0.3f * h, 0.45f * h, 7, Leaf(PineGreens, 0.95f), yaw);
                mb.AddCone(basePos + new Vector3(0, 0.42f * h, 0), 0.23f * h, 0.38f * h, 7, Leaf(PineGreens, 1.0f), yaw + 20f);
                mb.AddCone(basePos + new Vector3(0, 0.62f * h, 0), 0.15f * h, 0.38f * h, 6, Leaf(PineGreens, 1.06f), yaw + 40f);
                break;
            case TreeKind.Round:
            {
                mb.AddCylinder(basePos, 0.05f * h + 0.08f, 0.035f * h + 0.05f, 0.55f * h, 5, Bark, yaw: yaw);
                var crown = basePos + new Vector3(0, 0.6f * h, 0);
                var r = 0.3f * h * (0.85f + 0.3f * n1);
                mb.AddDome(crown, r, r * (0.85f + 0.2f * n2), 0.4f * h, 8, 2, Leaf(LeafGreens, 1.05f), yaw);
                // The negative height turns this dome downwards: in a 10 m tree the crown reaches
                // from 3.8 to 10 m and hides the trunk's end at 5.5.
                mb.AddDome(crown, r, r * (0.85f + 0.2f * n2), -0.22f * h, 8, 1, Leaf(LeafGreens, 0.85f), yaw);
                break;
            }
            default:
            {
                var r = 0.6f * h * (0.8f + 0.4f * n1);
                mb.AddDome(basePos, r, r * (0.8f + 0.3f * n2), h, 7, 2, Leaf(BushGreens, 1f), yaw);
                break;
            }
        }
    }

    private static void Rock(Rock r, ChunkGrid grid)
    {
        var mb = grid.At(r.X, r.Z, SurfaceKey.Solid);
        const int sides = 7;
        var radius = r.Size * 0.6f;
        // Sunk 5 cm so that the lower edge lies below ground level and no gap shows.
        var c = new Vector3(r.X, -0.05f, r.Z);
        Span<Vector3> low = stackalloc Vector3[sides];
        Span<Vector3> mid = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (i / (float)sides * 360f + r.Yaw) * MathF.PI / 180f;
            var (s, co) = MathF.SinCos(a);
            // Shifting the sample point by i gives each corner its own noise. The upper ring
            // starts from 0.55 against 0.75, so the sides tend to lean inwards.
            var k1 = 0.75f + 0.25f * ProcNoise.At(r.X + i, r.Z, 11);
            var k2 = 0.55f + 0.25f * ProcNoise.At(r.X, r.Z + i, 12);
            low[i] = c + new Vector3(s * radius * k1, 0, co * radius * k1);
            mid[i] = c + new Vector3(s * radius * k2, r.Size * (0.35f + 0.15f * ProcNoise.At(r.X - i, r.Z, 13)), co * radius * k2);
        }
        var top = c + new Vector3(radius * 0.15f * (ProcNoise.At(r.X, r.Z, 14) - 0.5f), r.Size * (0.6f + 0.2f * ProcNoise.At(r.X, r.Z, 15)), 0);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var shade = (r.Color * (0.85f + 0.25f * ProcNoise.Hash(i, (int)(r.X * 10), 16))) with { a = 1f };
            var outward = (low[i] + low[j] + mid[i] + mid[j]) * 0.25f - c;
            mb.AddQuad(low[i], low[j], mid[j], mid[i], outward with { Y = 0.2f * outward.Length() }, shade);
            var upShade = (shade * 1.08f) with { a = 1f };
            // Adding radius upwards makes the facing hint point up as well as out, as these
            // triangles form the top.
            mb.AddTriangleFacing(mid[i], top, mid[j], (mid[i] + mid[j]) * 0.5f - c + new Vector3(0, radius, 0), upShade);
        }
    }

    // ----- fences -----

    private static void Fence(Fence f, ChunkGrid grid)
    {
        var post = (f.Color * 0.85f) with { a = 1f };
        for (var i = 1; i < f.Path.Count; i++)
        {
            var a = f.Path[i - 1];
            var b = f.Path[i];
            var d = b - a;
            var length = d.Length();
            // A very short piece has no dependable direction for the yaw, so it gets neither posts
            // nor rails.
            if (length < 0.05f) continue;
            // Measured from +z towards +x, to suit rails whose length lies along z: a piece
            // running along +x gives 90.
            var yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            var mid = (a + b) * 0.5f;
            var mb = grid.At(mid.X, mid.Y, SurfaceKey.Solid);
            // 6 m gives 3 posts, at 0, 2 and 4 m. The far end gets none here, since the next piece
            // starts with a post at that point.
            var posts = Math.Max(1, (int)MathF.Ceiling(length / 2.5f));
            for (var k = 0; k < posts; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)posts);
                mb.AddBox(new Vector3(p.X, f.Height * 0.5f, p.Y), new Vector3(0.12f, f.Height, 0.12f), yaw, post);
            }
            foreach (var y in (ReadOnlySpan<float>)[0.45f, 0.85f])
                mb.AddBox(new Vector3(mid.X, f.Height * y, mid.Y), new Vector3(0.06f, 0.1f, length), yaw, f.Color);
        }
        // Closes the run with the post that the loop leaves out. A path of one point gets just
        // this post, an empty one nothing.
        if (f.Path.Count > 0)
        {
            var last = f.Path[^1];
            grid.At(last.X, last.Y, SurfaceKey.Solid).AddBox(new Vector3(last.X, f.Height * 0.5f, last.Y), new Vector3(0.12f, f.Height, 0.12f), 0f, post);
        }
    }
}
