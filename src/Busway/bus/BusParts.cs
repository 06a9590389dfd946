using System.Numerics;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// The materials of one built bus and the small shape-making helpers the builder uses: every part is a
/// primitive (box, cylinder, sphere, quad) on its own object, placed in its parent's frame.
/// </summary>
internal sealed class BusParts
{
    private static AudioClip? _doorClip;

    public BusParts(BusDefinition def)
    {
        Body = Paint("bus body", def.BodyColor);
        Decal = Paint("bus decal", def.DecalColor);
        Decal.MainTexture = StripeTexture();
        Trim = Plain("bus trim", def.TrimColor);
        Glass = Plain("bus glass", new Color(0.11f, 0.16f, 0.22f));
        Tyre = Paint("bus tyre", new Color(0.07f, 0.07f, 0.08f));
        Rim = Paint("bus rim", new Color(0.78f, 0.79f, 0.81f));
        Arch = Plain("bus wheel arch", new Color(0.05f, 0.05f, 0.055f));
        HeadLight = new Material("bus head light", new Color(1f, 0.96f, 0.82f), ShadingMode.Unlit);
        TailLight = new Material("bus tail light", new Color(0.85f, 0.07f, 0.05f), ShadingMode.Unlit);
        Amber = new Material("bus indicator", new Color(1f, 0.6f, 0.05f), ShadingMode.Unlit);
        Skin = Plain("attendant skin", new Color(0.86f, 0.66f, 0.5f));
        Overalls = Plain("attendant overalls", new Color(0.95f, 0.45f, 0.08f));
        Denim = Plain("attendant trousers", new Color(0.15f, 0.2f, 0.35f));
        StopRed = Plain("stop arm", new Color(0.8f, 0.05f, 0.04f));
    }

    public Material Body { get; }
    public Material Decal { get; }
    public Material Trim { get; }
    public Material Glass { get; }
    public Material Tyre { get; }
    public Material Rim { get; }
    public Material Arch { get; }
    public Material HeadLight { get; }
    public Material TailLight { get; }
    public Material Amber { get; }
    public Material Skin { get; }
    public Material Overalls { get; }
    public Material Denim { get; }
    public Material StopRed { get; }

    /// <summary>The pneumatic hiss of the door, made once and shared by every bus.</summary>
    public static AudioClip DoorClip =>
        _doorClip ??= ClipSynth.Noise(0.7f, 0.35f, NoiseColor.White, lowPassHz: 1600f, seed: 7, attack: 0.02f, release: 0.35f, name: "bus door");

    /// <summary>A paintable material: "_Color" holds the paint, "_Tint" starts white.</summary>
    private static Material Paint(string name, Color color)
    {
        var m = new Material(name, color);
        m.SetColor("_Tint", Color.White);
        return m;
    }

    private static Material Plain(string name, Color color) => new(name, color);

    /// <summary>A white band with two thin pinlines, tinted by the decal colour.</summary>
    private static Texture2D StripeTexture()
    {
        var tex = new Texture2D(8, 32, "bus stripe") { Wrap = TextureWrap.Repeat };
        tex.Fill(Color.White);
        var pin = new Color(0.55f, 0.55f, 0.55f);
        for (var x = 0; x < 8; x++)
        {
            tex.SetPixel(x, 4, pin);
            tex.SetPixel(x, 5, pin);
            tex.SetPixel(x, 26, pin);
            tex.SetPixel(x, 27, pin);
        }
        tex.Apply();
        return tex;
    }

    // ----- shapes -----

    public static GameObject Node(string name, Transform parent, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        return go;
    }

    public static MeshRenderer Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 size,
        Quaternion? rotation = null)
    {
        var go = Node(name, parent, position, rotation);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A box between two corners of the parent's frame.</summary>
    public static MeshRenderer Box(string name, Transform parent, Material material, Vector3 min, Vector3 max) =>
        Shape(name, parent, Mesh.Box, material, (min + max) * 0.5f, Vector3.Abs(max - min));

    /// <summary>A pair of boxes mirrored across x = 0 (left then right), given by the right one's corners.</summary>
    public static void MirroredBox(string name, Transform parent, Material material, Vector3 min, Vector3 max)
    {
        Box(name + " L", parent, material, new Vector3(-max.X, min.Y, min.Z), new Vector3(-min.X, max.Y, max.Z));
        Box(name + " R", parent, material, min, max);
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
}
