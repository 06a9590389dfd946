using Busway.Platform;

namespace Busway.State;

/// <summary>
/// A price the balance does not cover shows it twice: in its colour and with a warning badge beside it (a child
/// of the price label named <see cref="CueName"/>, placed by the screen that built the label), so the state reads
/// without telling red from white or gold. A label built without a badge only changes colour.
/// </summary>
public static class PriceCue
{
    public const string CueName = "ShortCue";

    /// <summary>Colours <paramref name="price"/> and shows its badge when <paramref name="isShort"/>, else hides it.</summary>
    public static void Show(Text? price, bool isShort, Color normal, Color shortColor)
    {
        if (price is null || price.IsDestroyed) return;
        var want = isShort ? shortColor : normal;
        if (price.Color != want) price.Color = want;
        if (Cue(price) is { } cue && cue.ActiveSelf != isShort) cue.SetActive(isShort);
    }

    // a plain walk of the children: the garage refreshes its price every frame, and this allocates nothing
    private static GameObject? Cue(Text price)
    {
        var t = price.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == CueName) return t.GetChild(i).GameObject;
        return null;
    }

    /// <summary>Whether the price's badge shows (false for a label without one).</summary>
    public static bool Shown(Text? price) => price is not null && Cue(price) is { ActiveSelf: true };
}
