using System.Numerics;
using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Busway.Platform.Color;
using PMaterial = Busway.Platform.Material;
using PMesh = Busway.Platform.Mesh;
using PRenderTexture = Busway.Platform.RenderTexture;
using PTexture = Busway.Platform.Texture2D;
using PWrap = Busway.Platform.TextureWrap;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Busway.Desktop.Rendering;

/// <summary>What the renderer derived from a game material; recomputed when the material's version changes.</summary>
public sealed class MaterialState
{
    public int Version = -1;
    public int Id;
    public RlColor Color;
    public PTexture? Texture;
    public Vector4 UvTransform;

    /// <summary>The texture offset of "_BaseMap" (lines scroll it), added to the main one for ribbons.</summary>
    public Vector2 BaseMapOffset;
    public ShadingMode Shading;
    public bool Transparent;
    public int LastUsedFrame;
}

/// <summary>
/// The graphics-card copies of the game's meshes, textures, render textures and materials, made on
/// first use and refreshed when their version changes: meshes per <see cref="PMesh.Version"/>, textures
/// per <see cref="PTexture.Version"/> (uploaded as stored, row 0 first, so v = 0 is the bottom of the
/// picture as the game's uvs expect; flat drawing flips them back), materials per
/// <see cref="PMaterial.Version"/>. Things not used for a while (scene changes) are freed by
/// <see cref="Prune"/>. Lookups allocate nothing once warm.
/// </summary>
public sealed class GpuResources : IDisposable
{
    private const int UnusedFrames = 600;

    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, MeshData> _meshData = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, int> _meshDataVersion = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PrimitiveShape, MeshData> _primitiveData = new();
    private readonly Dictionary<(PrimitiveShape, int), GpuMesh> _coarse = new();
    private readonly Dictionary<PTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PRenderTexture, (RenderTexture2D Target, int LastUsedFrame)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMaterial, MaterialState> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _dropList = new();
    private int _nextMaterialId = 1;

    public GpuResources()
    {
        var white = GenImageColor(2, 2, RlColor.White);
        WhiteTexture = LoadTextureFromImage(white);
        UnloadImage(white);
        DefaultMaterial = new PMaterial("default", new PColor(0.75f, 0.75f, 0.75f));
    }

    public RlTexture WhiteTexture { get; }

    /// <summary>What a renderer without a material is drawn with.</summary>
    public PMaterial DefaultMaterial { get; }

    public int Frame { get; set; }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh Mesh(PMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g) && g.SourceVersion == mesh.Version)
        {
            g.LastUsedFrame = Frame;
            return g;
        }
        g?.Dispose();
        var data = Data(mesh);
        g = GpuMesh.Upload(data, twoSided: false); // game meshes follow the winding rule (MeshBuilder's too), so they are culled
        g.SourceVersion = mesh.Version;
        g.LastUsedFrame = Frame;
        _meshes[mesh] = g;
        return g;
    }

    /// <summary>
    /// The mesh to draw for a renderer whose bounding sphere covers <paramref name="pixelRadius"/> pixels: a coarser
    /// copy of a round primitive when it is small on screen (see <see cref="Primitives.DetailFor"/>), else the mesh itself.
    /// </summary>
    public GpuMesh Mesh(PMesh mesh, float pixelRadius)
    {
        if (!Primitives.HasDetailLevels(mesh.Shape)) return Mesh(mesh);
        var level = Primitives.DetailFor(pixelRadius);
        if (level == 0) return Mesh(mesh);
        if (!_coarse.TryGetValue((mesh.Shape, level), out var g))
            _coarse[(mesh.Shape, level)] = g = GpuMesh.Upload(Primitives.Build(mesh.Shape, level), twoSided: false);
        return g;
    }

    /// <summary>The CPU vertex data of a mesh (shared primitive data, or the custom mesh converted once per version).</summary>
    public MeshData Data(PMesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.Custom)
        {
            if (!_primitiveData.TryGetValue(mesh.Shape, out var p)) _primitiveData[mesh.Shape] = p = Primitives.Build(mesh.Shape);
            return p;
        }
        if (_meshData.TryGetValue(mesh, out var d) && _meshDataVersion.TryGetValue(mesh, out var v) && v == mesh.Version) return d;
        d = MeshData.FromMesh(mesh);
        _meshData[mesh] = d;
        _meshDataVersion[mesh] = mesh.Version;
        return d;
    }

    public RlTexture Texture(PTexture? texture)
    {
        if (texture is null) return WhiteTexture;
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture(texture);
            _textures[texture] = g;
        }
        g.Refresh(texture);
        g.LastUsedFrame = Frame;
        return g.Texture;
    }

    public RenderTexture2D Target(PRenderTexture target)
    {
        if (_targets.TryGetValue(target, out var entry))
        {
            _targets[target] = (entry.Target, Frame);
            return entry.Target;
        }
        var rt = LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height));
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = (rt, Frame);
        return rt;
    }

    /// <summary>The texture a camera drew into this frame or earlier, for showing it.</summary>
    public bool TryGetTarget(PRenderTexture target, out RenderTexture2D rt)
    {
        var found = _targets.TryGetValue(target, out var entry);
        rt = entry.Target;
        return found;
    }

    public MaterialState Material(PMaterial? material)
    {
        material ??= DefaultMaterial;
        if (!_materials.TryGetValue(material, out var s))
        {
            s = new MaterialState { Id = _nextMaterialId++ };
            _materials[material] = s;
        }
        s.LastUsedFrame = Frame;
        if (s.Version == material.Version) return s;
        s.Version = material.Version;
        var c = material.Color;
        if (material.HasColor("_Tint")) c *= material.GetColor("_Tint");
        s.Color = ToRl(c);
        s.Texture = material.MainTexture ?? material.GetTexture("_BaseMap");
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        s.UvTransform = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        s.BaseMapOffset = material.MainTextureProperty == "_BaseMap" ? Vector2.Zero : material.GetTextureOffset("_BaseMap");
        s.Shading = material.Shading;
        s.Transparent = material.Shading == ShadingMode.Transparent;
        return s;
    }

    public static RlColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>Frees what has not been used for a while (called now and then, not every frame).</summary>
    public void Prune()
    {
        var limit = Frame - UnusedFrames;
        _dropList.Clear();
        foreach (var (k, v) in _meshes) if (v.LastUsedFrame < limit) _dropList.Add(k);
        foreach (var k in _dropList)
        {
            var m = (PMesh)k;
            _meshes[m].Dispose();
            _meshes.Remove(m);
            _meshData.Remove(m);
            _meshDataVersion.Remove(m);
        }
        _dropList.Clear();
        foreach (var (k, v) in _textures) if (v.LastUsedFrame < limit) _dropList.Add(k);
        foreach (var k in _dropList)
        {
            var t = (PTexture)k;
            _textures[t].Dispose();
            _textures.Remove(t);
        }
        _dropList.Clear();
        foreach (var (k, v) in _materials) if (v.LastUsedFrame < limit) _dropList.Add(k);
        foreach (var k in _dropList) _materials.Remove((PMaterial)k);
        _dropList.Clear();
        foreach (var (k, v) in _targets) if (v.LastUsedFrame < limit) _dropList.Add(k);
        foreach (var k in _dropList)
        {
            var t = (PRenderTexture)k;
            UnloadRenderTexture(_targets[t].Target);
            _targets.Remove(t);
        }
        _dropList.Clear();
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        foreach (var m in _coarse.Values) m.Dispose();
        _coarse.Clear();
        foreach (var t in _textures.Values) t.Dispose();
        foreach (var (rt, _) in _targets.Values) UnloadRenderTexture(rt);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        UnloadTexture(WhiteTexture);
    }
}

/// <summary>A game texture on the graphics card, re-sent when the game applies new pixels.</summary>
public sealed unsafe class GpuTexture : IDisposable
{
    private int _version = int.MinValue;
    private PWrap _wrap;
    private bool _smooth;

    public GpuTexture(PTexture source)
    {
        fixed (Color32* p = source.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (source.Smooth)
            {
                // the smaller levels made here, not by the driver (see WithMipmaps)
                var levels = ImageCopy(img);
                ImageMipmaps(ref levels);
                Texture = LoadTextureFromImage(levels);
                UnloadImage(levels);
            }
            else Texture = LoadTextureFromImage(img);
        }
        _version = source.Version;
        ApplySampling(source, force: true);
    }

    public RlTexture Texture;
    public int LastUsedFrame;

    public void Refresh(PTexture source)
    {
        if (source.Version != _version)
        {
            _version = source.Version;
            fixed (Color32* p = source.Pixels) UpdateTexture(Texture, p);
            if (Texture.Mipmaps > 1 || source.Smooth) GenTextureMipmaps(ref Texture);
        }
        ApplySampling(source, force: false);
    }

    private void ApplySampling(PTexture source, bool force)
    {
        if (!force && source.Wrap == _wrap && source.Smooth == _smooth) return;
        _wrap = source.Wrap;
        _smooth = source.Smooth;
        if (_smooth)
        {
            if (Texture.Mipmaps <= 1) GenTextureMipmaps(ref Texture);
            SetTextureFilter(Texture, TextureFilter.Bilinear); // with mipmaps: nearest level, bilinear within it (trilinear costs ~10% more in software)
        }
        else SetTextureFilter(Texture, TextureFilter.Point);
        SetTextureWrap(Texture, _wrap == PWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    public void Dispose() => UnloadTexture(Texture);

    /// <summary>
    /// The texture again with its smaller levels made on the CPU. A software driver spends about 0.1 s on the first
    /// mipmap generation of a process whatever the size, so the textures of the first frame have theirs made here
    /// and the driver's path is warmed once the frame is up (<see cref="WarmDriverMipmaps"/>).
    /// </summary>
    public static RlTexture WithMipmaps(RlTexture texture)
    {
        var image = LoadImageFromTexture(texture);
        ImageMipmaps(ref image);
        var levels = LoadTextureFromImage(image);
        UnloadImage(image);
        if (levels.Id == 0)
        {
            GenTextureMipmaps(ref texture);
            return texture;
        }
        UnloadTexture(texture);
        return levels;
    }

    /// <summary>Pays the driver's first mipmap generation on a tiny texture, at a moment when no one waits for a frame.</summary>
    public static void WarmDriverMipmaps()
    {
        var image = GenImageColor(4, 4, RlColor.White);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref texture);
        UnloadTexture(texture);
    }
}
