using Busway.Bus;
using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// Puts catalogue items on a built bus: a body texture on its body material, one decal design shown alone, a
/// tyre or rim face on its material (whose colour then stands aside at white, so the face shows its own
/// colours), and the stored choice of every kind at once. Horns have no look; their clip is the caller's.
/// Used by the showroom preview and by the gameplay bus alike, so what the garage shows is what is driven.
/// </summary>
public static class BusDressing
{
    /// <summary>Wears item <paramref name="index"/> of a kind (a missing item or part is skipped).</summary>
    public static void Wear(BusLayout layout, BusCustomizationScript.CustomizationType kind, WardrobeItem? item, int index)
    {
        ArgumentNullException.ThrowIfNull(layout);
        switch (kind)
        {
            case BusCustomizationScript.CustomizationType.Texture:
                if (layout.bodyMaterial is { } body && item?.Texture is { } tex) body.MainTexture = tex;
                break;
            case BusCustomizationScript.CustomizationType.Decals:
                ShowDecal(layout, index);
                break;
            case BusCustomizationScript.CustomizationType.Tyres:
                Face(layout.tyreMaterial, item);
                break;
            case BusCustomizationScript.CustomizationType.Rims:
                Face(layout.rimMaterial, item);
                break;
        }
    }

    /// <summary>Shows decal design <paramref name="index"/> alone; an index the bus has no design for shows none.</summary>
    public static void ShowDecal(BusLayout layout, int index)
    {
        if (layout.decals is not { } holder) return;
        var t = holder.Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(i == index);
    }

    /// <summary>Wears the stored choice of every kind on bus <paramref name="bus"/> (see <see cref="Wardrobe.Worn"/>).</summary>
    public static void WearStored(BusLayout layout, BusWardrobe wardrobe, int bus)
    {
        ArgumentNullException.ThrowIfNull(wardrobe);
        foreach (var kind in Enum.GetValues<BusCustomizationScript.CustomizationType>())
        {
            var items = wardrobe.Items(kind, bus);
            if (items.Count == 0) continue;
            var k = Wardrobe.Worn(bus, kind, items.Count);
            Wear(layout, kind, items[k], k);
        }
    }

    /// <summary>The horn bus <paramref name="bus"/> wears (its stored choice), or null when the catalogue has none.</summary>
    public static AudioClip? WornHorn(BusWardrobe wardrobe, int bus)
    {
        ArgumentNullException.ThrowIfNull(wardrobe);
        var horns = wardrobe.Items(BusCustomizationScript.CustomizationType.Horn, bus);
        return horns.Count == 0 ? null : horns[Wardrobe.Worn(bus, BusCustomizationScript.CustomizationType.Horn, horns.Count)].Horn;
    }

    private static void Face(Material? material, WardrobeItem? item)
    {
        if (material is null || item?.Texture is not { } tex) return;
        material.Color = Color.White;
        material.MainTexture = tex;
    }
}
