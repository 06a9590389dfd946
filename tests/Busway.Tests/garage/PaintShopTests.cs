/*
 * Follows a paint from a point on the chart to the preference store. The first tests check the
 * chart's arithmetic, the next ones the garage's picker, and the last class the level report's
 * picker on a driven bus. In both shops a preview lives only in the material's colour property;
 * paying also stores the colour and a paid-once flag, while a video paint stores neither.
 * BodyPaint opens the garage on the right page with a chosen balance, and On turns fractions of
 * the chart into pointer positions.
 */
using System.Numerics;
using Busway.Garage;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>The paint chart's sampling, and the garage's paint shop: presses, drags, paying, and borrowed colours.</summary>
public sealed class PaintShopTests
{
    /// <summary>
    /// Left 100, top 200, 400 wide and 200 high: x runs from 100 to 500, and y runs down the screen
    /// from 200 to 400.
    /// </summary>
    private static readonly UiRect Chart = new(100f, 200f, 400f, 200f);

    /// <summary>
    /// Chart rows count upward while screen y grows downward, so u = (x - 100) / 400 and v = (400 -
    /// y) / 200. These are multiplied by the chart's 256 columns and 128 rows and rounded: x = 301
    /// gives 0.5025 * 256 = 128.64, so column 129.
    /// </summary>
    [Theory]
    [InlineData(100f, 400f, 0, 0)]      // bottom-left corner: column and row 0
    [InlineData(500f, 200f, 256, 128)]  // top-right corner: one past the last column and row
    [InlineData(300f, 300f, 128, 64)]   // the middle
    [InlineData(100.5f, 399.9f, 0, 0)]  // just inside the bottom-left: rounds to 0
    [InlineData(299.6f, 300f, 128, 64)] // u = 0.499 -> 127.7 -> 128
    [InlineData(301f, 300f, 129, 64)]   // u = 0.5025 -> 128.64 -> 129
    public void The_chart_maps_its_edges_to_the_first_and_one_past_the_last_pixel(float x, float y, int column, int row)
    {
        var texture = CatalogueArt.Chart;
        // The edges count as inside, which is why a pixel one past the last can come up at all.
        Assert.True(ColorChart.Inside(Chart, new Vector2(x, y)));
        Assert.Equal((column, row), ColorChart.Pixel(texture, ColorChart.Uv(Chart, new Vector2(x, y))));
    }

    [Fact]
    public void A_read_past_the_last_pixel_follows_the_texture_wrap()
    {
        // On a texture 4 pixels wide, u = 1 asks for column 4. Repeat brings that round to column
        // 0, which is red; Clamp holds it at column 3, which is blue.
        var t = new Texture2D(4, 1) { Wrap = TextureWrap.Repeat };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(3, 0, Color.Blue);
        Assert.Equal(Color.Red, ColorChart.Read(t, new Vector2(1f, 0f)));
        t.Wrap = TextureWrap.Clamp;
        Assert.Equal(Color.Blue, ColorChart.Read(t, new Vector2(1f, 0f)));
        // the shipped chart clamps: its right edge is the last column's colour, not the left edge's
        Assert.Equal(TextureWrap.Clamp, CatalogueArt.Chart.Wrap);
    }

    /// <summary>
    /// Each case lies one unit beyond a different side: left, right, top, then bottom.
    /// </summary>
    [Theory]
    [InlineData(99f, 300f)]
    [InlineData(501f, 300f)]
    [InlineData(300f, 199f)]
    [InlineData(300f, 401f)]
    public void A_point_outside_the_chart_is_not_on_it(float x, float y) => Assert.False(ColorChart.Inside(Chart, new Vector2(x, y)));

    /// <summary>The garage on the body paint page of bus 0.</summary>
    private static (CatalogueFixture F, ColorPicker Picker, Material Body) BodyPaint(int balance)
    {
        var f = new CatalogueFixture().Seed(() => GameConstants.TotalCoins = balance).Open();
        Assert.True(f.G.Click("CustomizeButton"));
        Assert.True(f.G.Click("TabBodyPaint"));
        // Gives the newly opened page a frame to begin its showing before a test uses its picker.
        f.G.Host.Step();
        var picker = f.Screen.pages[5].GetComponent<ColorPicker>()!;
        return (f, picker, f.G.Selection.busMaterialList[0]);
    }

    /// <summary>
    /// Takes u from the left edge and v from the bottom edge, hence the subtraction from YMax: v =
    /// 0 is the bottom of the chart and v = 1 the top.
    /// </summary>
    private static Vector2 On(ColorPicker p, float u, float v)
    {
        var r = p.chart!.RectTransform.GetPixelRect();
        return new Vector2(r.X + u * r.Width, r.YMax - v * r.Height);
    }

    [Fact]
    public void A_press_outside_the_chart_or_no_press_changes_nothing_and_a_drag_repaints_every_frame()
    {
        var (f, picker, body) = BodyPaint(0);
        var input = f.G.Host.Engine.Input;
        var r = picker.chart!.RectTransform.GetPixelRect();
        // Two near misses: pressed but 20 to the left of the chart, then over the chart but not
        // pressed.
        input.SetPointer(new Vector2(r.X - 20f, r.Y + 10f), down: true);
        f.G.Host.Step();
        input.SetPointer(On(picker, 0.3f, 0.5f), down: false);
        f.G.Host.Step();
        Assert.Equal(ShowroomPaintMixer.Rest, body.GetColor(PaintPicker.ColorProperty));

        var seen = new List<Color>();
        foreach (var u in (ReadOnlySpan<float>)[0.05f, 0.35f, 0.7f])
        {
            // The pointer stays down through all three frames, so only the first is a new press
            // and the others are a drag.
            input.SetPointer(On(picker, u, 0.56f), down: true);
            f.G.Host.Step();
            seen.Add(body.GetColor(PaintPicker.ColorProperty));
            // The expected colour comes from ColorChart itself, whose arithmetic has its own
            // tests; what is checked here is that the picker uses it with the chart's place on the
            // screen.
            Assert.Equal(ColorChart.Read(CatalogueArt.Chart, ColorChart.Uv(r, On(picker, u, 0.56f))), seen[^1]);
        }
        input.SetPointer(On(picker, 0.9f, 0.56f), down: false);
        // Three different colours show that the picker follows the drag; one that acted only on
        // the first press would repeat its colour.
        Assert.Equal(3, seen.Distinct().Count());
        // short of the price: the video replaces the paint button
        Assert.False(f.G.Visible(picker.paintButton!.GameObject));
        Assert.True(f.G.Visible(picker.rewardedPaintButton!.GameObject));
    }

    [Fact]
    public void Paint_without_the_coins_shows_the_pop_up_and_stores_nothing()
    {
        var (f, picker, _) = BodyPaint(100);
        picker.PickAt(0.33f, 0.5f);
        // Paint is called directly, so it has to check the balance itself and cannot count on its
        // button being hidden.
        picker.Paint(); // even when reached without its button
        Assert.True(f.G.Visible(f.Screen.lessCoins));
        Assert.Equal(100, GameConstants.TotalCoins);
        Assert.Equal(0, Prefs.GetInt(ItemSelectionManager.PurchasedBodyPaintOnce + "0", 0));
    }

    [Fact]
    public void A_paid_paint_is_stored_with_its_flag_and_a_borrowed_one_never_is()
    {
        // 3000 pays for one paint but leaves less than the price of a second, and the video half
        // of the test needs that.
        var (f, picker, body) = BodyPaint(3000);
        Assert.True(f.G.Click("BodyPaintQuickColour4"));
        // Kept now because the next quick colour replaces newColor.
        var green = picker.newColor;
        Assert.True(f.G.Click("BodyPaintPaintButton"));
        Assert.Equal(3000 - picker.paintPrice, GameConstants.TotalCoins);
        Assert.Equal(1, Prefs.GetInt(ItemSelectionManager.PurchasedBodyPaintOnce + "0", 0));
        // Colours are compared as bytes, so a tiny rounding difference in the floats does not
        // count.
        Assert.Equal(Color32.From(green), Color32.From(GameData.GetBusBodyColor(0)));
        f.G.Host.Step();
        // After a frame the paid colour has moved from the live preview into the kept tint, where
        // a later cancel cannot remove it.
        Assert.Equal(Color32.From(green), Color32.From(f.G.Showroom.Paint.KeptTint(body)));

        // the rest no longer covers a paint: the video is offered; it shows at once but stores nothing and takes no coins
        f.G.Host.Step();
        Assert.True(f.G.Click("BodyPaintQuickColour1"));
        var red = picker.newColor;
        // The fixture's advert port completes a video at once, so the paint is already on when the
        // click returns.
        Assert.True(f.G.Click("BodyPaintPaintVideoButton"));
        Assert.Equal(red, body.GetColor(PaintPicker.ColorProperty));
        Assert.Equal(3000 - picker.paintPrice, GameConstants.TotalCoins);
        Assert.Equal(Color32.From(green), Color32.From(GameData.GetBusBodyColor(0)));
        // A single placement also shows that the paid paint asked for no video.
        Assert.Equal([ColorPicker.Placement], f.G.Ads.Placements);
    }

    [Fact]
    public void A_failed_paint_video_shows_the_notice_stores_nothing_and_leaves_the_preview_to_cancel()
    {
        var (f, picker, body) = BodyPaint(0);
        var before = body.GetColor(PaintPicker.ColorProperty);
        // The advert port now calls the failure callback at once instead of the completion.
        f.G.Ads.Watch = false;
        Assert.True(f.G.Click("BodyPaintQuickColour2"));
        var picked = picker.newColor;
        Assert.True(f.G.Click("BodyPaintPaintVideoButton"));
        Assert.True(f.G.Visible(f.G.Menu.failedRewardedAD));
        Assert.Equal(0, GameConstants.TotalCoins);
        Assert.Equal(0, Prefs.GetInt(ItemSelectionManager.PurchasedBodyPaintOnce + "0", 0));
        // HasKey tells a colour never written from a stored channel that happens to be 0.
        Assert.False(Prefs.HasKey("Body_R0"));
        Assert.True(picker.GameObject.ActiveInHierarchy);           // still painting: the live preview stays
        Assert.Equal(picked, body.GetColor(PaintPicker.ColorProperty));
        f.G.Menu.failedRewardedAD!.SetActive(false);
        Assert.True(f.G.Click("BodyPaintPaintCancelButton"));
        Assert.Equal(before, body.GetColor(PaintPicker.ColorProperty));
    }

    [Fact]
    public void Cancel_restores_the_colour_the_showing_began_with_even_a_borrowed_one()
    {
        var (f, picker, body) = BodyPaint(0);
        picker.PickAt(0.15f, 0.56f);
        // Calls the video's completion directly, so the colour is borrowed without an advert.
        picker.VideoWatchedToPaint();
        var borrowed = body.GetColor(PaintPicker.ColorProperty);
        f.G.Host.Step(); // the page shows again after the video paint
        picker.PickAt(0.66f, 0.5f);
        Assert.True(f.G.Click("BodyPaintPaintCancelButton"));
        // Cancel goes back to the colour noted when this showing began. That note has to be taken
        // afresh after the video paint, or cancel would return the colour from before the borrowed
        // one.
        Assert.Equal(borrowed, body.GetColor(PaintPicker.ColorProperty));
    }
}

/// <summary>The level report's paint shop, on the real gameplay scene.</summary>
public sealed class ReportPaintShopTests
{
    [Fact]
    public void The_report_paint_checks_the_balance_then_stores_for_the_bus_driven_and_a_video_paint_stores_nothing()
    {
        // The level is driven with bus 1, so the keys and stored colours below are looked up for
        // bus 1.
        var level = new Busway.Tests.Scenes.GameplaySceneFixture(4, 0, 1);
        level.RunToObjective(); // the loading panel has gone
        var shop = level.Named("PaintShopPanel");
        shop.SetActive(true);
        var picker = shop.GetComponent<ColorPickerGameplay>()!;
        var body = level.Gc.bus!.GetComponent<Busway.Bus.BusLayout>()!.bodyMaterial!;
        Assert.Same(body, picker.mat);
        // One coin short of the price of 2500, the closest balance that must still be refused.
        GameConstants.TotalCoins = 2499;

        picker.PickAt(0.33f, 0.5f);
        Assert.True(level.Ui.Click("ShopPaintButton"));
        Assert.True(level.Ui.IsVisible(level.Named("ShopLessCoins")));
        Assert.Equal(2499, GameConstants.TotalCoins);
        // The first argument of the key chooses between body (false) and decal (true), and the
        // second is the bus.
        Assert.Equal(0, Prefs.GetInt(PaintPicker.PaidOnceKey(false, 1), 0));

        Assert.True(level.Ui.Click("ShopLessCoinsOkButton"));
        Assert.True(level.Ui.Click("ShopPaintVideoButton")); // the quiet port fails every video: nothing changes
        Assert.Equal(0, Prefs.GetInt(PaintPicker.PaidOnceKey(false, 1), 0));
        picker.VideoWatchedToPaint();                       // a watched video paints for this ride only
        Assert.Equal(picker.newColor, body.GetColor(PaintPicker.ColorProperty));
        Assert.Equal(0, Prefs.GetInt(PaintPicker.PaidOnceKey(false, 1), 0));
        // The video paint closes the shop, so it has to be shown again before the decal half.
        Assert.False(shop.ActiveSelf);

        shop.SetActive(true);
        Assert.True(level.Ui.Click("PaintDecalButton"));
        // The same picker now works on the decal material, so one set of paint buttons serves
        // both.
        Assert.Same(level.Gc.bus.GetComponent<Busway.Bus.BusLayout>()!.decalMaterial, picker.mat);
        // Exactly the price: the check must accept an equal balance, and paying leaves 0.
        GameConstants.TotalCoins = 2500;
        Assert.True(level.Ui.Click("ShopQuickColour2"));
        Assert.True(level.Ui.Click("ShopPaintButton"));
        Assert.Equal(0, GameConstants.TotalCoins);
        // The flag must land under the decal's key for bus 1, the counterpart of the body key that
        // stayed 0 above.
        Assert.Equal(1, Prefs.GetInt(PaintPicker.PaidOnceKey(true, 1), 0));
        Assert.Equal(Color32.From(picker.newColor), Color32.From(GameData.GetBusDecalColor(1)));
    }
}
