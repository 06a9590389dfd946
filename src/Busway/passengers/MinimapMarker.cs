using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// Restyles the minimap marker of an item after it has woken: its colour (the marker's own material) and
/// the size it pulses round while highlighted (a highlighted marker swings between 1 and 1.5 times its size).
/// </summary>
internal static class MinimapMarker
{
    /// <summary>The middle of a highlighted marker's pulse, as a factor of its size.</summary>
    public const float PulseMiddle = 1.25f;

    public static void Restyle(MinimapItem item, Color color, float highlightedSize)
    {
        item.MarkerColor = color;
        item.MarkerSize = highlightedSize / PulseMiddle;
        var t = item.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Layer != MinimapLayers.Markers) continue;
            if (child.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = color;
        }
        if (!item.Highlighted) item.SetHighlighted(false);   // applies the new resting size
    }
}
