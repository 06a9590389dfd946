using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// Tweens of a <see cref="Material"/>'s named colours and texture offsets. The target is the material, so
/// <c>Tweens.Kill(material)</c> stops them. A shared material changes for every renderer that uses it.
/// </summary>
public static class MaterialTweens
{
    /// <summary>Tweens the main colour (<see cref="Material.MainColorProperty"/>) to <paramref name="end"/>.</summary>
    public static Tween TweenColor(this Material m, Color end, float duration) => m.TweenColor(m.MainColorProperty, end, duration);

    /// <summary>Tweens the named colour property (white when it was never set) to <paramref name="end"/>.</summary>
    public static Tween TweenColor(this Material m, string property, Color end, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Tweens.To(() => m.GetColor(property), v => m.SetColor(property, v), end, duration).SetTarget(m);
    }

    /// <summary>Tweens only the alpha of the named colour property (the main colour when none is named).</summary>
    public static Tween TweenFade(this Material m, float endAlpha, float duration, string? property = null)
    {
        var p = property ?? m.MainColorProperty;
        return Tweens.To(() => m.GetColor(p).a, v => m.SetColor(p, m.GetColor(p).WithAlpha(v)), endAlpha, duration).SetTarget(m);
    }

    /// <summary>Tweens the offset of the named texture property (the main texture when none is named).</summary>
    public static Tween TweenTextureOffset(this Material m, Vector2 end, float duration, string? property = null)
    {
        var p = property ?? m.MainTextureProperty;
        return Tweens.To(() => m.GetTextureOffset(p), v => m.SetTextureOffset(p, v), end, duration).SetTarget(m);
    }
}
