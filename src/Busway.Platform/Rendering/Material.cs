using System.Numerics;

namespace Busway.Platform;

/// <summary>How a material is shaded.</summary>
public enum ShadingMode
{
    /// <summary>Lit by the scene's sun and ambient light, fogged.</summary>
    Lit,

    /// <summary>Flat colour, fogged (markings, glowing signs).</summary>
    Unlit,

    /// <summary>Flat colour with alpha blending, not fogged (arrow lines, effects).</summary>
    Transparent,
}

/// <summary>
/// Surface settings for renderers: a main colour, an optional main texture, and named colour and
/// texture-offset properties ("_Color", "_Tint", "_BaseColor", "_BaseMap", ...). The host multiplies the
/// main texture by <see cref="Color"/> and by "_Tint" when that is set. Materials are shared by the
/// renderers that use them; changing one changes them all.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string name, Color color, ShadingMode shading = ShadingMode.Lit)
    {
        Name = name;
        Shading = shading;
        MainColorProperty = "_Color";
        Color = color;
    }

    public string Name { get; set; }
    public ShadingMode Shading { get; set; }

    /// <summary>Which colour property <see cref="Color"/> reads and writes ("_Color" unless set).</summary>
    public string MainColorProperty { get; set; }

    /// <summary>Which texture property is the main texture ("_MainTex" unless set).</summary>
    public string MainTextureProperty { get; set; } = "_MainTex";

    /// <summary>Grows on every change, so the host can cache what it derived.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => _scales.TryGetValue(MainTextureProperty, out var s) ? s : Vector2.One;
        set { _scales[MainTextureProperty] = value; Version++; }
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _offsets.ContainsKey(name);

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The named colour, white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        _offsets[name] = offset;
        Version++;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    /// <summary>A copy with its own property values (for per-object colours).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color, Shading) { MainColorProperty = MainColorProperty, MainTextureProperty = MainTextureProperty };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _offsets) m._offsets[k] = v;
        foreach (var (k, v) in _scales) m._scales[k] = v;
        foreach (var (k, v) in _textures) m._textures[k] = v;
        return m;
    }
}
