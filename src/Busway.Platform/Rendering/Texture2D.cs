namespace Busway.Platform;

/// <summary>A colour with 8-bit components, as textures store them.</summary>
public struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public byte r = r, g = g, b = b, a = a;

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A picture held in memory: width × height pixels, row 0 at the bottom. Textures are made by code
/// (procedural patterns, drawn icons) or read from small files. <see cref="Apply"/> tells the host the
/// pixels changed. Pixel reads clamp to the edges.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] Pixels => _pixels;

    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Reads at texture coordinates in [0, 1] (nearest pixel).</summary>
    public Color GetPixelBilinear(float u, float v) =>
        GetPixel((int)MathF.Floor(u * (Width - 1) + 0.5f), (int)MathF.Floor(v * (Height - 1) + 0.5f));

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = Color32.From(c);
    }

    public void Fill(Color c)
    {
        Array.Fill(_pixels, Color32.From(c));
    }

    public void Apply() => Version++;
}

/// <summary>A texture a camera draws into (the minimap).</summary>
public sealed class RenderTexture(int width, int height, string name = "render texture")
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}
