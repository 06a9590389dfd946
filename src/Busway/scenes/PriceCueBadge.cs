using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>Adds the hidden "not enough coins" badge to a price label: a warning sign at its top-right corner (see <see cref="PriceCue"/>).</summary>
public static class PriceCueBadge
{
    public static Text Add(Text price, float size = 36f)
    {
        ArgumentNullException.ThrowIfNull(price);
        var badge = UiBuilder.Image(price.RectTransform, PriceCue.CueName, GameplayIcons.Warning,
            UiPlace.At(UiAnchor.TopRight, size * 0.4f, size * 0.4f, size, size), UiStyle.NegativeColor);
        badge.RaycastTarget = false;
        badge.GameObject.SetActive(false);
        return price;
    }
}
