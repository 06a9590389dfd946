using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>What a merged chunk mesh is drawn with: one material per kind and variant.</summary>
internal enum SurfaceKind
{
    /// <summary>Vertex colours only: trees, rocks, props, hills, water, markings, kerbs.</summary>
    Solid,

    /// <summary>A ground texture (variant: <see cref="GroundKind"/>) tinted by vertex colour.</summary>
    Ground,

    /// <summary>A road texture (variant: surface × 8 + lanes).</summary>
    Road,

    /// <summary>Building walls (variant: <see cref="WindowPattern"/>).</summary>
    Windows,
}

internal readonly record struct SurfaceKey(SurfaceKind Kind, int Variant)
{
    public static readonly SurfaceKey Solid = new(SurfaceKind.Solid, 0);

    public static SurfaceKey Ground(GroundKind g) => new(SurfaceKind.Ground, (int)g);

    public static SurfaceKey Road(RoadSurface s, int lanes) => new(SurfaceKind.Road, (int)s * 8 + (s == RoadSurface.Dirt ? 0 : Math.Clamp(lanes, 1, 6)));

    public static SurfaceKey Windows(WindowPattern p) => p == WindowPattern.None ? Solid : new(SurfaceKind.Windows, (int)p);

    public override string ToString() => Kind switch
    {
        SurfaceKind.Ground => "ground " + ContentMap.EnumName((GroundKind)Variant),
        SurfaceKind.Road => $"road {ContentMap.EnumName((RoadSurface)(Variant / 8))} {Variant % 8}",
        SurfaceKind.Windows => "walls " + ContentMap.EnumName((WindowPattern)Variant),
        _ => "solid",
    };
}

/// <summary>
/// The shared, lit materials of the world, one per <see cref="SurfaceKey"/>, made once and reused by every
/// map build (the textures come from <see cref="WorldTextures"/>). Scenery never changes them.
/// </summary>
internal static class WorldMaterials
{
    private static readonly Dictionary<SurfaceKey, Material> _cache = new();
    private static readonly object _gate = new();

    public static Material For(SurfaceKey key)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var m)) return m;
            m = new Material("world " + key, Color.White);
            m.MainTexture = key.Kind switch
            {
                SurfaceKind.Ground => WorldTextures.Ground((GroundKind)key.Variant),
                SurfaceKind.Road => WorldTextures.Road((RoadSurface)(key.Variant / 8), key.Variant % 8),
                SurfaceKind.Windows => WorldTextures.Windows((WindowPattern)key.Variant),
                _ => null,
            };
            _cache[key] = m;
            return m;
        }
    }
}
