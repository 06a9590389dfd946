/*
 * Lays the road network as flat quads in the chunk meshes. Build lists the edges at each node and
 * works out how far strips stop short of each junction, as strips and patches both read those
 * distances. Walk then gathers edges into chains, marking them in a shared done array so that none
 * is extruded twice, and Extrude lays each chain. Chains starting at breaks must go first, so that
 * what remains unmarked is closed loops. Junction then fans a patch over each gap and has Zebra
 * add crossings.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Turns the road graph into textured strips: runs of edges with the same width, lanes and surface are
/// joined into chains and extruded with mitred bends so the texture runs on unbroken; at junctions
/// (three or more roads) the strips stop short and a junction patch covers the crossing, and on city
/// streets zebra crossings mark each arm. Strips lie just above the ground, patches just above the strips.
/// </summary>
internal static class RoadMesher
{
    public const float StripHeight = 0.04f;
    public const float PatchHeight = 0.05f;
    /// <summary>
    /// 8 mm over the patches and 18 mm over the strips; at equal heights the surfaces would be
    /// coplanar and flicker in the depth test.
    /// </summary>
    public const float MarkingHeight = 0.058f;

    /// <summary>Longest piece of strip in one quad, metres (keeps fog and light even along straight roads).</summary>
    private const float MaxPiece = 20f;

    private sealed record Graph(RoadsData Roads, List<int>[] EdgesAt)
    {
        public Vector2 P(int node) => new(Roads.Nodes[node].X, Roads.Nodes[node].Z);

        public int Other(int edge, int node) => Roads.Edges[edge].From == node ? Roads.Edges[edge].To : Roads.Edges[edge].From;

        public bool SameKind(int a, int b)
        {
            var x = Roads.Edges[a];
            var y = Roads.Edges[b];
            return x.Width == y.Width && x.Lanes == y.Lanes && x.Surface == y.Surface;
        }

        /// <summary>A node where a chain ends: not two roads, or two roads of different kinds.</summary>
        public bool IsBreak(int node) => EdgesAt[node].Count != 2 || !SameKind(EdgesAt[node][0], EdgesAt[node][1]);

        /// <summary>
        /// The nodes must lie apart: normalizing a zero vector gives NaN, which would spread into
        /// offsets and corners.
        /// </summary>
        public Vector2 Direction(int from, int to) => Vector2.Normalize(P(to) - P(from));
    }

    public static void Build(RoadsData roads, ChunkGrid grid)
    {
        var edgesAt = new List<int>[roads.Nodes.Count];
        for (var i = 0; i < edgesAt.Length; i++) edgesAt[i] = new List<int>(4);
        for (var e = 0; e < roads.Edges.Count; e++)
        {
            edgesAt[roads.Edges[e].From].Add(e);
            edgesAt[roads.Edges[e].To].Add(e);
        }
        var g = new Graph(roads, edgesAt);
        var trims = new float[roads.Nodes.Count];
        for (var n = 0; n < trims.Length; n++) trims[n] = edgesAt[n].Count >= 3 ? Trim(g, n) : 0f;

        var done = new bool[roads.Edges.Count];
        for (var n = 0; n < roads.Nodes.Count; n++)
        {
            if (!g.IsBreak(n)) continue;
            // A chain between two breaks is marked in full when walked from the first, so the
            // second finds its edge done and skips it.
            foreach (var e in edgesAt[n])
                if (!done[e]) Extrude(g, Walk(g, n, e, done), closed: false, trims, grid);
        }
        // what is left are closed loops without a junction
        for (var e = 0; e < roads.Edges.Count; e++)
            if (!done[e])
            {
                var chain = Walk(g, roads.Edges[e].From, e, done);
                // Walk ends a loop by adding its start again, but Extrude joins the last node to
                // the first itself: A, B, C, A becomes A, B, C.
                chain.RemoveAt(chain.Count - 1);
                Extrude(g, chain, closed: true, trims, grid);
            }
        for (var n = 0; n < roads.Nodes.Count; n++)
            if (edgesAt[n].Count >= 3) Junction(g, n, trims[n], grid);
    }

    /// <summary>Follows the edge from a node through plain bends until the next break (or back to the start).</summary>
    private static List<int> Walk(Graph g, int start, int edge, bool[] done)
    {
        var chain = new List<int> { start };
        var cur = start;
        var e = edge;
        while (true)
        {
            done[e] = true;
            var next = g.Other(e, cur);
            chain.Add(next);
            // Reaching the start ends a loop, a break ends an open chain. Past this line next has
            // exactly two edges, so the one that is not e leads on.
            if (next == start || g.IsBreak(next)) break;
            var list = g.EdgesAt[next];
            var follow = list[0] == e ? list[1] : list[0];
            if (done[follow]) break;
            cur = next;
            e = follow;
        }
        return chain;
    }

    /// <summary>How far the strips of a junction stop short of its centre so that no two overlap.</summary>
    private static float Trim(Graph g, int n)
    {
        var list = g.EdgesAt[n];
        var maxHalf = list.Max(e => g.Roads.Edges[e].Width * 0.5f);
        var trim = maxHalf;
        for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
            {
                var di = g.Direction(n, g.Other(list[i], n));
                var dj = g.Direction(n, g.Other(list[j], n));
                var angle = MathF.Acos(Math.Clamp(Vector2.Dot(di, dj), -1f, 1f));
                var tanHalf = MathF.Tan(angle * 0.5f);
                // Roads leaving in almost the same direction would divide by nearly zero, so such
                // a pair is left out and the widest half width still applies.
                if (tanHalf < 1e-3f) continue;
                // Strips of mean half width w at an angle a stop overlapping at w / tan(a / 2).
                // Two 8 m roads at 90 degrees need 4 m, giving a trim of 4.5 with the margin; at
                // 60 degrees they need 6.9, giving 7.4; at 30 degrees 14.9 is capped at 12, giving
                // 12.5.
                var need = (g.Roads.Edges[list[i]].Width + g.Roads.Edges[list[j]].Width) * 0.25f / tanHalf;
                trim = Math.Max(trim, Math.Min(need, maxHalf * 3f));
            }
        return trim + 0.5f;
    }

    private static void Extrude(Graph g, List<int> chain, bool closed, float[] trims, ChunkGrid grid)
    {
        if (chain.Count < 2) return;
        var firstEdge = EdgeBetween(g, chain[0], chain[1]);
        var edge = g.Roads.Edges[firstEdge];
        var hw = edge.Width * 0.5f;
        var key = SurfaceKey.Road(edge.Surface, edge.Lanes);
        var count = chain.Count;
        var centre = new Vector2[count];
        var offset = new Vector2[count];
        for (var i = 0; i < count; i++) centre[i] = g.P(chain[i]);

        for (var i = 0; i < count; i++)
        {
            Vector2? inDir = null, outDir = null;
            if (i > 0) inDir = Vector2.Normalize(centre[i] - centre[i - 1]);
            else if (closed) inDir = Vector2.Normalize(centre[0] - centre[count - 1]);
            if (i < count - 1) outDir = Vector2.Normalize(centre[i + 1] - centre[i]);
            else if (closed) outDir = Vector2.Normalize(centre[0] - centre[i]);

            if (!closed && (i == 0 || i == count - 1))
            {
                var node = chain[i];
                var along = i == 0 ? outDir!.Value : inDir!.Value;
                var degree = g.EdgesAt[node].Count;
                if (degree >= 3)
                {
                    // Moves the end along its own segment, so the next vertex still reads the same
                    // direction from the changed centre while the trim is shorter than the
                    // segment.
                    centre[i] += (i == 0 ? along : -along) * trims[node];
                }
                else if (degree == 2)
                {
                    // a change of road kind in a bend: mitre against the neighbouring edge
                    var own = i == 0 ? firstEdge : EdgeBetween(g, chain[i - 1], node);
                    var otherEdge = g.EdgesAt[node][0] == own ? g.EdgesAt[node][1] : g.EdgesAt[node][0];
                    var beyond = g.Direction(node, g.Other(otherEdge, node));
                    // beyond points away from the node, so it is reversed to act as the direction
                    // of arrival. Both chains then share one bisector and are cut along the same
                    // line.
                    if (i == 0) inDir = -beyond;
                    else outDir = beyond;
                }
            }
            offset[i] = Mitre(inDir, outDir, hw);
        }

        var segments = closed ? count : count - 1;
        var v = 0f;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % count;
            var a = centre[i];
            var b = centre[j];
            var length = Vector2.Distance(a, b);
            // A 50 m segment gives 3 pieces of 16.7 m; the minimum of 1 covers zero length.
            var pieces = Math.Max(1, (int)MathF.Ceiling(length / MaxPiece));
            for (var k = 0; k < pieces; k++)
            {
                var t0 = k / (float)pieces;
                var t1 = (k + 1) / (float)pieces;
                var c0 = Vector2.Lerp(a, b, t0);
                var c1 = Vector2.Lerp(a, b, t1);
                var o0 = Vector2.Lerp(offset[i], offset[j], t0);
                var o1 = Vector2.Lerp(offset[i], offset[j], t1);
                // v counts texture tiles from the chain's start and carries over, so the pattern
                // does not restart at a bend or piece.
                var v0 = v + length * t0 / WorldTextures.RoadTile;
                var v1 = v + length * t1 / WorldTextures.RoadTile;
                var mid = (c0 + c1) * 0.5f;
                // The piece goes to the chunk at its own midpoint, so a long strip can spread over
                // several. Corners run left, right at the start, then right, left at the end.
                grid.At(mid.X, mid.Y, key).AddQuad(
                    Flat(c0 - o0, StripHeight), Flat(c0 + o0, StripHeight), Flat(c1 + o1, StripHeight), Flat(c1 - o1, StripHeight),
                    Vector3.UnitY, Color.White, new(0, v0), new(1, v0), new(1, v1), new(0, v1));
            }
            v += length / WorldTextures.RoadTile;
        }
    }

    /// <summary>The offset to the right-hand edge at a vertex: half the width along the bisector, kept in bends.</summary>
    private static Vector2 Mitre(Vector2? inDir, Vector2? outDir, float halfWidth)
    {
        var nIn = inDir is { } di ? Right(di) : (Vector2?)null;
        var nOut = outDir is { } dOut ? Right(dOut) : (Vector2?)null;
        if (nIn is null) return nOut!.Value * halfWidth;
        if (nOut is null) return nIn.Value * halfWidth;
        var sum = nIn.Value + nOut.Value;
        if (sum.LengthSquared() < 1e-6f) return nIn.Value * halfWidth;
        var m = Vector2.Normalize(sum);
        // Dividing by the cosine keeps the full width through a bend: half width 4 at a
        // right-angle turn gives 4 / 0.707 = 5.66. The floor of 0.5 limits the offset to twice the
        // half width, so sharp bends grow no long spikes.
        var cos = Math.Max(Vector2.Dot(m, nIn.Value), 0.5f);
        return m * (halfWidth / cos);
    }

    private static void Junction(Graph g, int n, float trim, ChunkGrid grid)
    {
        var centre = g.P(n);
        var list = g.EdgesAt[n];
        // The widest road sets the patch's material; among equals the higher surface value wins.
        var widest = list.OrderByDescending(e => g.Roads.Edges[e].Width).ThenByDescending(e => g.Roads.Edges[e].Surface).First();
        var surface = g.Roads.Edges[widest].Surface;
        var key = SurfaceKey.Road(surface, g.Roads.Edges[widest].Lanes);
        var uv = surface == RoadSurface.Dirt ? WorldTextures.DirtTexel : WorldTextures.AsphaltTexel;
        var corners = new List<(float Angle, Vector2 P)>(list.Count * 2);
        foreach (var e in list)
        {
            var d = g.Direction(n, g.Other(e, n));
            var hw = g.Roads.Edges[e].Width * 0.5f;
            // The same trim and half width as the strips use, so the patch corners meet the strip
            // ends.
            var end = centre + d * trim;
            foreach (var p in (ReadOnlySpan<Vector2>)[end + Right(d) * hw, end - Right(d) * hw])
                corners.Add((MathF.Atan2(p.X - centre.X, p.Y - centre.Y), p));
        }
        // Sorting by angle round the centre puts the corners in ring order; unsorted, the fan's
        // triangles would cross.
        corners.Sort((a, b) => a.Angle.CompareTo(b.Angle));
        var b = grid.At(centre.X, centre.Y, key);
        var c = b.Vertex(Flat(centre, PatchHeight), Vector3.UnitY, uv, Color.White);
        var first = -1;
        for (var i = 0; i < corners.Count; i++)
        {
            var idx = b.Vertex(Flat(corners[i].P, PatchHeight), Vector3.UnitY, uv, Color.White);
            if (first < 0) first = idx;
        }
        // first + i relies on the corner vertices having been added in one unbroken run; the
        // modulo joins the last corner to the first.
        for (var i = 0; i < corners.Count; i++) b.WindUp(c, first + i, first + (i + 1) % corners.Count);

        // zebra crossings on every arm of a street crossing
        foreach (var e in list)
        {
            var edge = g.Roads.Edges[e];
            if (edge.Surface != RoadSurface.Asphalt || edge.Lanes < 2) continue;
            var other = g.Other(e, n);
            var length = Vector2.Distance(centre, g.P(other));
            // A crossing lies between trim + 0.8 and trim + 3.8 from the centre, so short arms go
            // without: a trim of 4.5 needs 21 m between the nodes.
            if (length < trim * 2f + 12f) continue;
            Zebra(grid, centre, g.Direction(n, other), edge.Width * 0.5f, trim + 0.8f);
        }
    }

    private static void Zebra(ChunkGrid grid, Vector2 centre, Vector2 d, float halfWidth, float from)
    {
        var right = Right(d);
        var white = new Color(0.94f, 0.94f, 0.9f);
        var b = grid.At(centre.X, centre.Y, SurfaceKey.Solid);
        const float stripe = 0.5f, gap = 0.6f, length = 3f;
        // Keeps at least 0.8 m clear at both road edges. For half width 4, stripes start at -3.2,
        // -2.1, -1.0, 0.1, 1.2 and 2.3; one at 3.4 would pass the limit.
        for (var s = -halfWidth + 0.8f; s + stripe <= halfWidth - 0.8f; s += stripe + gap)
        {
            var a0 = centre + d * from + right * s;
            var a1 = a0 + right * stripe;
            b.AddQuad(Flat(a0, MarkingHeight), Flat(a1, MarkingHeight), Flat(a1 + d * length, MarkingHeight), Flat(a0 + d * length, MarkingHeight),
                Vector3.UnitY, white);
        }
    }

    private static int EdgeBetween(Graph g, int a, int b)
    {
        foreach (var e in g.EdgesAt[a])
            if (g.Other(e, a) == b) return e;
        throw new InvalidOperationException("chain nodes are not joined");
    }

    /// <summary>Right-hand side of a ground direction (x, z): a positive yaw turns +z towards +x.</summary>
    public static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    public static Vector3 Flat(Vector2 p, float y) => new(p.X, y, p.Y);
}
