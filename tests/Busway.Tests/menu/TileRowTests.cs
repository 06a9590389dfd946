/*
 * Lays out tiles in a headless scene, hides or shows some of them, and compares the anchored
 * positions with worked-out numbers. The first tests build a bare strip through Row, while the
 * last one drives the real menu through MenuFixture. Toggling a tile is always followed by a host
 * step before the positions are read, because the row needs a frame to lay itself out again.
 */
using Busway.Menu;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Menu;

/// <summary>A row of tiles closes up round the tiles that are shown, in the row itself and on the menu's free-coin strip.</summary>
public sealed class TileRowTests
{
    /// <summary>A 1000-wide row (pivot at its right edge) with three 200-wide tiles, laid out once.</summary>
    private static (HeadlessHost Host, TileRow Row, RectTransform[] Tiles) Row(TileRow.Alignment alignment, bool fit = false)
    {
        var host = new HeadlessHost();
        // These are filled by the scene callback, so they can be handed out only after the scene
        // has loaded.
        TileRow row = null!;
        RectTransform[] tiles = [];
        host.Engine.Scenes.Register(1, "Row", _ =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var strip = UiBuilder.Node(canvas, "Strip", UiPlace.At(UiAnchor.BottomRight, -50f, 50f, 1000f, 300f));
            // The tiles start at x 0, 300 and 600, which none of the expected layouts use, so a
            // passing position must come from the row and not from the builder.
            tiles = [.. Enumerable.Range(0, 3).Select(i => UiBuilder.Node(strip, $"Tile{i}", UiPlace.At(UiAnchor.Bottom, i * 300f, 20f, 200f, 200f)))];
            row = strip.GameObject.AddComponent<TileRow>();
            row.tiles.AddRange(tiles);
            row.alignment = alignment;
            row.spacing = 20f;
            row.padding = 30f;
            row.fitWidth = fit;
            row.minWidth = 300f;
        });
        host.Load(1);
        host.Step();
        return (host, row, tiles);
    }

    /// <summary>
    /// Hidden tiles are left out, so the expected arrays hold one number per shown tile, in tile
    /// order.
    /// </summary>
    private static float[] ShownX(RectTransform[] tiles) =>
        [.. tiles.Where(t => t.GameObject.ActiveSelf).Select(t => t.AnchoredPosition.X)];

    /// <summary>
    /// Centred, neighbours stand 200 + 20 = 220 apart around 0. Left-aligned, the first centre is
    /// -500 (half the width) + 30 padding + 100 (half a tile) = -370, and the next ones follow at
    /// -150 and 70.
    /// </summary>
    [Theory]
    [InlineData(TileRow.Alignment.Center, new[] { true, true, true }, new[] { -220f, 0f, 220f })]
    [InlineData(TileRow.Alignment.Center, new[] { false, true, true }, new[] { -110f, 110f })]   // the first goes: the rest meet in the middle
    [InlineData(TileRow.Alignment.Center, new[] { true, false, true }, new[] { -110f, 110f })]   // a hole in the middle closes
    [InlineData(TileRow.Alignment.Center, new[] { false, false, true }, new[] { 0f })]           // one tile alone is centred
    [InlineData(TileRow.Alignment.Left, new[] { true, true, true }, new[] { -370f, -150f, 70f })]
    [InlineData(TileRow.Alignment.Left, new[] { true, false, true }, new[] { -370f, -150f })]    // from the left edge, no gap
    [InlineData(TileRow.Alignment.Left, new[] { false, false, true }, new[] { -370f })]
    public void The_shown_tiles_stand_side_by_side_without_holes(TileRow.Alignment alignment, bool[] shown, float[] expectedX)
    {
        var (host, _, tiles) = Row(alignment);

        for (var i = 0; i < tiles.Length; i++) tiles[i].GameObject.SetActive(shown[i]);
        host.Step();

        Assert.Equal(expectedX, ShownX(tiles));
    }

    [Fact]
    public void A_hidden_tile_coming_back_takes_its_place_again()
    {
        var (host, _, tiles) = Row(TileRow.Alignment.Center);
        tiles[0].GameObject.SetActive(false);
        host.Step();
        tiles[0].GameObject.SetActive(true);
        host.Step();
        Assert.Equal([-220f, 0f, 220f], ShownX(tiles));
    }

    [Fact]
    public void A_fitting_row_shrinks_round_its_tiles_and_keeps_its_right_edge()
    {
        // Three tiles need 700 and two need 480. One alone would need 200 + 60 = 260, so minWidth
        // lifts it to 300.
        var (host, row, tiles) = Row(TileRow.Alignment.Center, fit: true);
        var self = RectTransform.Of(row.GameObject);
        // Read after the first layout, so it is the edge of the 700-wide row that the 480-wide one
        // must keep.
        var rightEdge = self.GetCanvasRect().XMax;
        Assert.Equal(3 * 200f + 2 * 20f + 2 * 30f, self.SizeDelta.X);

        tiles[0].GameObject.SetActive(false);
        host.Step();
        Assert.Equal(2 * 200f + 20f + 2 * 30f, self.SizeDelta.X);
        Assert.Equal(rightEdge, self.GetCanvasRect().XMax, 3);

        tiles[1].GameObject.SetActive(false);
        host.Step();
        Assert.Equal(300f, self.SizeDelta.X); // never below its least width
    }

    [Fact]
    public void The_free_coin_strip_closes_up_while_the_250_cools_down()
    {
        var f = new MenuFixture();
        var slots = f.Mm.coinRewardObjects.Select(RectTransform.Of).ToList();
        // The 250 offer is reached through its lock object, whose parent is the tile that the
        // strip moves.
        var offer250 = RectTransform.Of(f.Mm.watch250LockGO!.Transform.Parent!.GameObject);
        Assert.Equal([-250f, 0f, 250f], slots.Append(offer250).Select(t => t.AnchoredPosition.X));

        f.Watch(f.Menu.WatchGet250);
        f.Host.Step();

        Assert.All(slots, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(0f, offer250.AnchoredPosition.X); // alone in the middle of a strip that fits it
        var strip = RectTransform.Of(offer250.Transform.Parent!.GameObject);
        Assert.True(strip.SizeDelta.X < 500f, $"the strip stayed {strip.SizeDelta.X} wide round one offer");

        Assert.True(f.Host.RunUntil(() => slots.All(s => s.GameObject.ActiveSelf), 62f), "the offers never came back");
        // The offers may turn active after the row's turn in that frame, so one more step lets the
        // strip spread out again.
        f.Host.Step();
        Assert.Equal([-250f, 0f, 250f], slots.Append(offer250).Select(t => t.AnchoredPosition.X));
    }
}
