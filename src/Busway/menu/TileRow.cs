using System.Numerics;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// Keeps a row of tiles closed up: the tiles that are shown (<see cref="GameObject.ActiveSelf"/>) stand side by
/// side in list order, <see cref="spacing"/> apart, centred in the row or from its left edge; hidden tiles take
/// no room. With <see cref="fitWidth"/> the row's own width follows the tiles shown (never below
/// <see cref="minWidth"/>), so a panel holding the row shrinks round them; the row's pivot decides which edge
/// stays put. The row looks at its tiles after every frame's updates and lays them out again only when which
/// tiles are shown has changed; <see cref="LayOut"/> does it at once. A tile's vertical anchoring is kept; its
/// horizontal anchor and pivot are set to the row's centre. Main thread only.
/// </summary>
public sealed class TileRow : Behaviour
{
    public enum Alignment
    {
        Center,
        Left,
    }

    /// <summary>The tiles, left to right.</summary>
    public List<RectTransform> tiles = new();

    /// <summary>Canvas units between two shown tiles, and from the row's ends to the outer tiles (left alignment and fitting).</summary>
    public float spacing = 20f;
    public float padding = 26f;

    public Alignment alignment = Alignment.Center;

    /// <summary>When set, the row's width is the tiles' width plus the padding at both ends, at least <see cref="minWidth"/>.</summary>
    public bool fitWidth;
    public float minWidth;

    private readonly List<bool> _laidOut = new();

    protected override void OnEnable() => LayOut();

    protected override void LateUpdate()
    {
        if (Changed()) LayOut();
    }

    private bool Changed()
    {
        if (_laidOut.Count != tiles.Count) return true;
        for (var i = 0; i < tiles.Count; i++)
            if (_laidOut[i] != Shown(tiles[i])) return true;
        return false;
    }

    private static bool Shown(RectTransform? tile) => tile is not null && IsAlive(tile) && tile.GameObject.ActiveSelf;

    /// <summary>Lays the shown tiles out now.</summary>
    public void LayOut()
    {
        _laidOut.Clear();
        var width = 0f;
        var count = 0;
        foreach (var tile in tiles)
        {
            var shown = Shown(tile);
            _laidOut.Add(shown);
            if (!shown) continue;
            width += tile.SizeDelta.X;
            count++;
        }
        if (count > 1) width += spacing * (count - 1);

        var self = RectTransform.Of(GameObject);
        if (fitWidth && self.AnchorMin.X == self.AnchorMax.X)
            self.SizeDelta = new Vector2(MathF.Max(minWidth, width + 2f * padding), self.SizeDelta.Y);

        var rowWidth = self.AnchorMin.X == self.AnchorMax.X ? self.SizeDelta.X : self.Size.X;
        var x = alignment == Alignment.Center ? -width / 2f : -rowWidth / 2f + padding;
        foreach (var tile in tiles)
        {
            if (!Shown(tile)) continue;
            var w = tile.SizeDelta.X;
            tile.AnchorMin = new Vector2(0.5f, tile.AnchorMin.Y);
            tile.AnchorMax = new Vector2(0.5f, tile.AnchorMax.Y);
            tile.Pivot = new Vector2(0.5f, tile.Pivot.Y);
            tile.AnchoredPosition = new Vector2(x + w / 2f, tile.AnchoredPosition.Y);
            x += w + spacing;
        }
    }
}
