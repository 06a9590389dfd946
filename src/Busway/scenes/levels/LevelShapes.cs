using System.Numerics;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The simple shapes levels are drawn with: glowing stop frames, the stop's sprite, bus-stop signs, gate
/// arms, check-post gantries, traffic signs, checkpoint chevrons, hazard pads, reset pads, coins, fuel cans, fences,
/// finish arches and guide arrows. Each shape is built once (in its own frame: x right, z forward, y up,
/// standing on the ground) and shared; so are the materials, except the sprite's, which each stop tints.
/// </summary>
internal static class LevelShapes
{
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    public static readonly Color White = Color.White;
    public static readonly Color Steel = Color.FromBytes(96, 100, 106);
    public static readonly Color Dark = Color.FromBytes(40, 42, 46);
    public static readonly Color Red = Color.FromBytes(214, 44, 36);
    public static readonly Color Yellow = Color.FromBytes(250, 204, 40);
    public static readonly Color Blue = Color.FromBytes(30, 94, 176);
    public static readonly Color Wood = Color.FromBytes(150, 108, 66);
    public static readonly Color Gold = Color.FromBytes(255, 200, 40);
    public static readonly Color ResetBlue = Color.FromBytes(28, 110, 214);

    /// <summary>Glow colours of the stop frames by what the stop does.</summary>
    public static readonly Color PickupGlow = new(0.25f, 1f, 0.45f);
    public static readonly Color DropoffGlow = new(1f, 0.62f, 0.15f);
    public static readonly Color ParkingGlow = new(0.2f, 0.75f, 1f);
    public static readonly Color ServiceGlow = new(1f, 0.9f, 0.25f);

    /// <summary>Colour of a stop's sprite until it turns green.</summary>
    public static readonly Color SpriteColor = new(1f, 1f, 1f, 1f);

    /// <summary>Vertex-coloured props, lit by the sun.</summary>
    public static Material Props => Mat("level props", White, ShadingMode.Lit);

    /// <summary>A flat glowing colour (frames, chevrons, arrows).</summary>
    public static Material Glow(Color c) => Mat("level glow " + c, c, ShadingMode.Unlit);

    /// <summary>A see-through colour (the fill inside a frame).</summary>
    public static Material Tint(Color c, float alpha) => Mat("level tint " + c + alpha, c with { a = alpha }, ShadingMode.Transparent);

    private static Material Mat(string key, Color c, ShadingMode shading)
    {
        if (!Materials.TryGetValue(key, out var m)) Materials[key] = m = new Material(key, c, shading);
        return m;
    }

    private static Mesh Shape(string key, Action<MeshBuilder> build)
    {
        if (Meshes.TryGetValue(key, out var mesh)) return mesh;
        var mb = new MeshBuilder();
        build(mb);
        return Meshes[key] = mb.ToMesh(key);
    }

    private static string Key(string name, params float[] sizes) =>
        name + string.Join("x", sizes.Select(s => s.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));

    // ----- stops -----

    /// <summary>A rectangular frame on the ground with chevrons pointing forward (white; the material colours it).</summary>
    public static Mesh Frame(float width, float length) => Shape(Key("frame", width, length), mb =>
    {
        const float y = 0.08f, t = 0.35f;
        var hw = width * 0.5f;
        var hl = length * 0.5f;
        mb.AddGroundRect(new Vector3(-hw + t * 0.5f, y, 0), t, length, 0, White);
        mb.AddGroundRect(new Vector3(hw - t * 0.5f, y, 0), t, length, 0, White);
        mb.AddGroundRect(new Vector3(0, y, -hl + t * 0.5f), width - 2 * t, t, 0, White);
        mb.AddGroundRect(new Vector3(0, y, hl - t * 0.5f), width - 2 * t, t, 0, White);
        for (var i = -1; i <= 1; i++) Chevron(mb, new Vector3(0, y, i * length * 0.25f), width * 0.5f, 0.3f);
    });

    /// <summary>The see-through fill inside a frame.</summary>
    public static Mesh Fill(float width, float length) => Shape(Key("fill", width, length), mb =>
        mb.AddGroundRect(new Vector3(0, 0.07f, 0), width, length, 0, White));

    /// <summary>A flat square with a bus pictogram, lying on the ground (the stop tints it; green when done).</summary>
    public static Mesh Sprite => Shape("stop sprite", mb =>
    {
        const float y = 0.1f;
        var grey = new Color(0.3f, 0.3f, 0.3f);
        mb.AddGroundRect(new Vector3(0, y, 0), 2.6f, 2.6f, 0, White);
        mb.AddGroundRect(new Vector3(0, y + 0.005f, 0.15f), 1.2f, 1.7f, 0, grey);
        mb.AddGroundRect(new Vector3(0, y + 0.01f, 0.6f), 0.9f, 0.45f, 0, White);
        mb.AddGroundRect(new Vector3(-0.5f, y + 0.01f, -0.7f), 0.25f, 0.3f, 0, grey);
        mb.AddGroundRect(new Vector3(0.5f, y + 0.01f, -0.7f), 0.25f, 0.3f, 0, grey);
    });

    /// <summary>A bus-stop pole with a blue plate and a yellow bus on it.</summary>
    public static Mesh BusStopSign => Shape("bus stop sign", mb =>
    {
        mb.AddCylinder(Vector3.Zero, 0.06f, 0.05f, 2.9f, 6, Steel);
        mb.AddBox(new Vector3(0, 2.55f, 0), new Vector3(0.06f, 0.7f, 0.7f), 0, Blue);
        mb.AddBox(new Vector3(0.035f, 2.6f, 0), new Vector3(0.01f, 0.28f, 0.45f), 0, Yellow);
        mb.AddBox(new Vector3(-0.035f, 2.6f, 0), new Vector3(0.01f, 0.28f, 0.45f), 0, Yellow);
        mb.AddBox(new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f), 0, Dark);
    });

    // ----- gates, posts, signs -----

    /// <summary>A barrier arm along +x from its pivot, striped red and white, with the pivot post.</summary>
    public static Mesh GateArm(float length) => Shape(Key("gate arm", length), mb =>
    {
        var n = Math.Max(2, (int)MathF.Round(length / 1f));
        var seg = length / n;
        for (var i = 0; i < n; i++)
            mb.AddBox(new Vector3(seg * (i + 0.5f), 0, 0), new Vector3(seg, 0.16f, 0.12f), 0, i % 2 == 0 ? Red : White);
    });

    public static Mesh GatePost => Shape("gate post", mb =>
    {
        mb.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.4f, 1.1f, 0.4f), 0, Yellow);
        mb.AddBox(new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.1f, 0.5f), 0, Dark);
    });

    /// <summary>A gantry across a road of the given width: two posts, a crossbar and a board.</summary>
    public static Mesh Gantry(float width) => Shape(Key("gantry", width), mb =>
    {
        var hw = width * 0.5f + 0.4f;
        mb.AddBox(new Vector3(-hw, 2.7f, 0), new Vector3(0.3f, 5.4f, 0.3f), 0, Steel);
        mb.AddBox(new Vector3(hw, 2.7f, 0), new Vector3(0.3f, 5.4f, 0.3f), 0, Steel);
        mb.AddBox(new Vector3(0, 5.3f, 0), new Vector3(2 * hw + 0.3f, 0.25f, 0.25f), 0, Steel);
        mb.AddBox(new Vector3(0, 4.75f, 0), new Vector3(Math.Min(6f, width * 0.6f), 0.8f, 0.1f), 0, Blue);
        mb.AddBox(new Vector3(0, 4.75f, -0.06f), new Vector3(Math.Min(5f, width * 0.5f), 0.3f, 0.02f), 0, White);
    });

    /// <summary>The check post's lamp colours: ready to check, a pass, a fine.</summary>
    public static readonly Color ReadyLamp = new(1f, 0.68f, 0.1f);
    public static readonly Color PassLamp = new(0.2f, 1f, 0.3f);
    public static readonly Color FineLamp = new(1f, 0.12f, 0.08f);

    private const float LampHeight = 4.75f;

    /// <summary>How far from the gantry's middle its lamps hang, beside the board.</summary>
    public static float CheckpostLampSide(float width) => Math.Min(6f, width * 0.6f) * 0.5f + 0.5f;

    /// <summary>One lamp facing the oncoming bus, hung beside the gantry's board (white: the material colours it).</summary>
    public static Mesh CheckpostLamp => Shape("checkpost lamp", mb =>
        mb.AddBox(new Vector3(0, LampHeight, -0.12f), new Vector3(0.62f, 0.62f, 0.14f), 0, White));

    /// <summary>A check post's result: both lamps beside the board and a strip under it (white: the material colours it).</summary>
    public static Mesh CheckpostResultLamps(float width) => Shape(Key("checkpost result lamps", width), mb =>
    {
        var side = CheckpostLampSide(width);
        mb.AddBox(new Vector3(-side, LampHeight, -0.14f), new Vector3(0.7f, 0.7f, 0.16f), 0, White);
        mb.AddBox(new Vector3(side, LampHeight, -0.14f), new Vector3(0.7f, 0.7f, 0.16f), 0, White);
        mb.AddBox(new Vector3(0, LampHeight - 0.52f, -0.1f), new Vector3(Math.Min(6f, width * 0.6f), 0.16f, 0.1f), 0, White);
    });

    /// <summary>A speed camera box on a short mast (the check post's second part).</summary>
    public static Mesh CameraBox => Shape("camera box", mb =>
    {
        mb.AddCylinder(Vector3.Zero, 0.08f, 0.07f, 3.2f, 6, Steel);
        mb.AddBox(new Vector3(0, 3.35f, 0), new Vector3(0.45f, 0.4f, 0.7f), 0, Yellow);
        mb.AddBox(new Vector3(0, 3.35f, -0.37f), new Vector3(0.25f, 0.25f, 0.04f), 0, Dark);
    });

    /// <summary>A red-bordered warning triangle on a pole.</summary>
    public static Mesh TrafficSign => Shape("traffic sign", mb =>
    {
        mb.AddCylinder(Vector3.Zero, 0.05f, 0.05f, 2.4f, 6, Steel);
        var c = new Vector3(0, 2.55f, 0);
        Triangle(mb, c, 0.55f, -0.03f, Red);
        Triangle(mb, c + new Vector3(0, -0.05f, 0), 0.38f, -0.04f, White);
        Triangle(mb, c, 0.55f, 0.03f, Steel);
    });

    // ----- checkpoints, hazards, finish -----

    /// <summary>Three chevrons across a road of the given width (glowing; the checkpoint hides it when passed).</summary>
    public static Mesh Chevrons(float width) => Shape(Key("chevrons", width), mb =>
    {
        for (var i = -1; i <= 1; i++) Chevron(mb, new Vector3(0, 0.09f, i * 1.6f), width * 0.42f, 0.45f);
    });

    /// <summary>A red and white striped pad with a cone at each corner.</summary>
    public static Mesh Hazard(float width, float depth) => Shape(Key("hazard", width, depth), mb =>
    {
        var n = Math.Max(2, (int)(depth / 1.5f));
        for (var i = 0; i < n; i++)
            mb.AddGroundRect(new Vector3(0, 0.06f, -depth * 0.5f + depth * (i + 0.5f) / n), width, depth / n, 0, i % 2 == 0 ? Red : White);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            mb.AddCone(new Vector3(x * width * 0.5f, 0, z * depth * 0.5f), 0.3f, 0.8f, 8, Color.FromBytes(250, 110, 20));
    });

    /// <summary>
    /// A blue pad with a white border and a white turn-back arrow, and a blue post with white bands at each
    /// corner: where the bus is put back on the road. Unlike the red and white crash pad it says "you will be
    /// brought back", not "danger".
    /// </summary>
    public static Mesh ResetPad(float width, float depth) => Shape(Key("reset pad", width, depth), mb =>
    {
        const float y = 0.06f;
        var border = MathF.Min(0.5f, MathF.Min(width, depth) * 0.06f);
        mb.AddGroundRect(new Vector3(0, y, 0), width, depth, 0, White);
        mb.AddGroundRect(new Vector3(0, y + 0.01f, 0), width - 2f * border, depth - 2f * border, 0, ResetBlue);
        // the arrow: up the right, round the top, back down the left to a head pointing back
        var r = MathF.Min(width, depth) * 0.22f;
        var bar = r * 0.32f;
        var top = depth * 0.14f;
        var ay = y + 0.02f;
        mb.AddGroundRect(new Vector3(r, ay, top - r * 0.9f), bar, r * 1.8f, 0, White);
        mb.AddGroundRect(new Vector3(-r, ay, top - r * 0.45f), bar, r * 0.9f, 0, White);
        const int pieces = 10;
        for (var i = 0; i < pieces; i++)
        {
            var a0 = MathF.PI * i / pieces;
            var a1 = MathF.PI * (i + 1) / pieces;
            Vector3 P(float a, float rad) => new(MathF.Cos(a) * rad, ay, top + MathF.Sin(a) * rad);
            mb.AddQuad(P(a0, r - bar * 0.5f), P(a1, r - bar * 0.5f), P(a1, r + bar * 0.5f), P(a0, r + bar * 0.5f), Vector3.UnitY, White);
        }
        var tip = top - r * 0.9f - bar * 2.2f;
        mb.AddTriangleFacing(new Vector3(-r - bar * 1.6f, ay, top - r * 0.9f), new Vector3(-r, ay, tip), new Vector3(-r + bar * 1.6f, ay, top - r * 0.9f), Vector3.UnitY, White);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
        {
            var at = new Vector3(x * width * 0.5f, 0, z * depth * 0.5f);
            mb.AddCylinder(at, 0.13f, 0.13f, 1.1f, 8, ResetBlue);
            mb.AddCylinder(at + new Vector3(0, 0.35f, 0), 0.14f, 0.14f, 0.14f, 8, White);
            mb.AddCylinder(at + new Vector3(0, 0.75f, 0), 0.14f, 0.14f, 0.14f, 8, White);
        }
    });

    /// <summary>An arch over a road with a chequered banner and a chequered stripe on the road.</summary>
    public static Mesh FinishArch(float width) => Shape(Key("finish", width), mb =>
    {
        var hw = width * 0.5f + 0.5f;
        mb.AddBox(new Vector3(-hw, 2.5f, 0), new Vector3(0.35f, 5f, 0.35f), 0, White);
        mb.AddBox(new Vector3(hw, 2.5f, 0), new Vector3(0.35f, 5f, 0.35f), 0, White);
        var cells = (int)MathF.Ceiling(2 * hw / 0.8f);
        for (var i = 0; i < cells; i++)
            for (var r = 0; r < 2; r++)
            {
                var x = -hw + 2 * hw * (i + 0.5f) / cells;
                var black = (i + r) % 2 == 0;
                mb.AddBox(new Vector3(x, 4.4f + r * 0.4f, 0), new Vector3(2 * hw / cells, 0.4f, 0.08f), 0, black ? Dark : White);
                mb.AddGroundRect(new Vector3(x, 0.08f, (r - 0.5f) * 0.8f), 2 * hw / cells, 0.8f, 0, black ? Dark : White);
            }
    });

    /// <summary>A flat arrow pointing forward (guide markers to a station).</summary>
    public static Mesh Arrow => Shape("guide arrow", mb =>
    {
        const float y = 0.09f;
        mb.AddGroundRect(new Vector3(0, y, -0.8f), 1f, 2.4f, 0, White);
        mb.AddTriangle(new Vector3(-1.3f, y, 0.4f), new Vector3(0, y, 2f), new Vector3(1.3f, y, 0.4f), White);
    });

    // ----- pick-ups -----

    /// <summary>A gold coin standing on its edge, facing along z, its centre 1.2 m up.</summary>
    public static Mesh Coin => Shape("coin", mb =>
    {
        const int sides = 14;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            Vector3 P(float a, float z) => new(MathF.Cos(a) * 0.5f, 1.2f + MathF.Sin(a) * 0.5f, z);
            mb.AddTriangle(new Vector3(0, 1.2f, 0.06f), P(a1, 0.06f), P(a0, 0.06f), Gold);
            mb.AddTriangle(new Vector3(0, 1.2f, -0.06f), P(a0, -0.06f), P(a1, -0.06f), Gold);
            mb.AddQuad(P(a0, -0.06f), P(a0, 0.06f), P(a1, 0.06f), P(a1, -0.06f), Vector3.Zero, Color.FromBytes(220, 160, 20));
        }
    });

    /// <summary>A sack of coins with a gold coin on top.</summary>
    public static Mesh CoinBag => Shape("coin bag", mb =>
    {
        mb.AddDome(new Vector3(0, 0, 0), 0.55f, 0.55f, 0.9f, 10, 4, Color.FromBytes(170, 120, 60));
        mb.AddCylinder(new Vector3(0, 0.85f, 0), 0.18f, 0.25f, 0.25f, 8, Color.FromBytes(140, 96, 50));
        mb.AddCylinder(new Vector3(0, 1.1f, 0), 0.32f, 0.32f, 0.08f, 12, Gold);
    });

    /// <summary>A red jerry can.</summary>
    public static Mesh FuelCan => Shape("fuel can", mb =>
    {
        mb.AddBox(new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.8f, 0.3f), 0, Red);
        mb.AddBox(new Vector3(0, 0.86f, 0.05f), new Vector3(0.3f, 0.1f, 0.08f), 0, Dark);
        mb.AddCylinder(new Vector3(0.16f, 0.8f, -0.08f), 0.05f, 0.05f, 0.16f, 6, Yellow);
    });

    /// <summary>A wooden fence panel across x: posts and two rails.</summary>
    public static Mesh Fence(float width) => Shape(Key("fence", width), mb =>
    {
        var posts = Math.Max(2, (int)MathF.Ceiling(width / 2f) + 1);
        for (var i = 0; i < posts; i++)
            mb.AddBox(new Vector3(-width * 0.5f + width * i / (posts - 1), 0.6f, 0), new Vector3(0.14f, 1.2f, 0.14f), 0, Wood);
        mb.AddBox(new Vector3(0, 0.45f, 0), new Vector3(width, 0.16f, 0.06f), 0, White);
        mb.AddBox(new Vector3(0, 0.95f, 0), new Vector3(width, 0.16f, 0.06f), 0, Red);
    });

    // ----- helpers -----

    private static void Chevron(MeshBuilder mb, Vector3 tip, float halfWidth, float thickness)
    {
        var back = tip + new Vector3(0, 0, -halfWidth * 0.7f);
        Strip(mb, back + new Vector3(-halfWidth, 0, 0), tip, thickness);
        Strip(mb, back + new Vector3(halfWidth, 0, 0), tip, thickness);
    }

    private static void Strip(MeshBuilder mb, Vector3 a, Vector3 b, float thickness)
    {
        var d = Vector3.Normalize(b - a);
        var side = new Vector3(d.Z, 0, -d.X) * (thickness * 0.5f);
        mb.AddQuad(a - side, a + side, b + side, b - side, Vector3.UnitY, White);
    }

    private static void Triangle(MeshBuilder mb, Vector3 centre, float size, float z, Color c)
    {
        var top = centre + new Vector3(0, size, z);
        var left = centre + new Vector3(-size * 0.87f, -size * 0.5f, z);
        var right = centre + new Vector3(size * 0.87f, -size * 0.5f, z);
        mb.AddTriangleFacing(left, top, right, new Vector3(0, 0, z < 0 ? -1 : 1), c);
    }
}
