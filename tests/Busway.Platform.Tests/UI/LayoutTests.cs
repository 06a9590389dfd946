/*
 * Checks how UI rectangles are placed, scaled, drawn and clicked, by comparing laid-out widgets
 * with numbers worked out by hand. Each test builds a fresh UiFixture, which sets the window size
 * before making its root canvas, then adds nodes through UiBuilder and reads back rects, sizes or
 * draw commands. Canvas rects are in reference units with y up from the bottom; pixel rects are in
 * window pixels with y down from the top. No test here ticks a frame, so the queries must reflect
 * the latest property values by themselves.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares rounded to two decimals by default, so a table may say 26.667 where the layout
    /// gives 26.66667: both round to 26.67.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual, int digits = 2)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta → canvas rect (x, y from the bottom-left)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f, 200f, 100f)]      // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 200f, 100f, 960f, 540f, 200f, 100f)]          // pivot at its bottom-left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f, 0f, 0f, 200f, 100f, 760f, 440f, 200f, 100f)]          // pivot at its top-right
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 40f, -40f, 200f, 100f, 40f, 940f, 200f, 100f)]                // top-left corner, 40 in and down
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 1810f, 10f, 100f, 50f)]                 // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1880f, 1040f)]              // stretched, 20 inset
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -20f, -100f, 80f, 50f, 980f, 1820f, 80f)]               // bar along the top
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0.5f, 0.5f, 100f, 0f, 0f, 0f, 580f, 270f, 960f, 540f)]    // middle half, moved right
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 30f, 20f, -100f, -100f, 30f, 20f, 1820f, 980f)]               // stretched, pivot low-left
    public void Anchors_pivot_position_and_size_place_the_rect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The size is the anchors' span plus the size delta, and the pivot lands at its own
        // fraction of that span plus the position. For the bar along the top the width is 1920 -
        // 100 = 1820 with the pivot at x 960, so the left edge is 960 - 910 = 50; the top edge is
        // 1080 - 20 = 1060, so the bottom is 1060 - 80 = 980.
        var f = new UiFixture(1920, 1080);
        // Only a starting place: the assignments below replace its anchors, pivot, position and
        // size, so the data row alone decides the result.
        var rt = UiBuilder.Node(f.Canvas, "Widget", UiPlace.Center(0, 0, 1, 1));
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        AssertRect(new UiRect(x, y, w, h), rt.GetCanvasRect());
        // at scale 1 the pixel rect is the same rect with y measured down from the top
        AssertRect(new UiRect(x, 1080 - y - h, w, h), rt.GetPixelRect());
        Assert.Equal(new Vector2(w, h), rt.Size);
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080. At 1600×1200 that is min(0.833,
    /// 1.111) = 0.833, so the reference rect becomes 1600×900 with (1200 - 900) / 2 = 150 px left
    /// over above it, while a stretched node still covers the whole window.
    /// </summary>
    [Theory]
    // window, then the pixel rect of: a centred 1920×1080 rect, a full stretch, a 200×100 top-left widget 40 in and down
    [InlineData(1280, 720, 0f, 0f, 1280f, 720f, 0f, 0f, 1280f, 720f, 26.667f, 26.667f, 133.333f, 66.667f)]
    [InlineData(1600, 1200, 0f, 150f, 1600f, 900f, 0f, 0f, 1600f, 1200f, 33.333f, 33.333f, 166.667f, 83.333f)]
    [InlineData(2560, 1080, 320f, 0f, 1920f, 1080f, 0f, 0f, 2560f, 1080f, 40f, 40f, 200f, 100f)]
    public void The_canvas_fits_the_reference_layout_to_the_window(int width, int height,
        float cx, float cy, float cw, float ch, float fx, float fy, float fw, float fh,
        float tx, float ty, float tw, float th)
    {
        var f = new UiFixture(width, height);
        var reference = UiBuilder.Node(f.Canvas, "Reference", UiPlace.Center(0, 0, 1920, 1080));
        var full = UiBuilder.Node(f.Canvas, "Full", UiPlace.Fill());
        var corner = UiBuilder.Node(f.Canvas, "Corner", UiPlace.At(UiAnchor.TopLeft, 40, -40, 200, 100));

        AssertRect(new UiRect(cx, cy, cw, ch), reference.GetPixelRect());
        AssertRect(new UiRect(fx, fy, fw, fh), full.GetPixelRect());
        AssertRect(new UiRect(tx, ty, tw, th), corner.GetPixelRect());

        // the frame's pass agrees with the one-off query, and so does the draw list
        var panel = UiBuilder.Panel(reference, "Panel", UiPlace.Fill());
        // CommandOf takes exactly one match, so this also fails if the panel emits no rect command
        // or two.
        var cmd = UiFixture.CommandOf(f.Draw(), panel.GameObject, UiDrawKind.Rect);
        AssertRect(new UiRect(cx, cy, cw, ch), new UiRect(cmd.X, cmd.Y, cmd.Width, cmd.Height));
    }

    [Fact]
    public void Match_height_keeps_the_height_and_lets_the_width_follow_the_window()
    {
        var f = new UiFixture(1600, 1200);
        f.Canvas.ScaleMode = CanvasScaleMode.MatchHeight;
        Assert.Equal(1200f / 1080f, f.Canvas.ScaleFactor(1600, 1200), 4);
        // The canvas stays 1080 units high, so its width is 1600 / (1200 / 1080) = 1440 units.
        Assert.Equal(1440f, f.Canvas.CanvasSize(1600, 1200).X, 2);
        var right = UiBuilder.Node(f.Canvas, "Right", UiPlace.At(UiAnchor.Right, -10, 0, 100, 100));
        var r = right.GetPixelRect();
        Assert.Equal(1600f - 10f * 1200f / 1080f, r.XMax, 2); // hugs the right edge of the window
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_scale_with_it_about_its_pivot()
    {
        var f = new UiFixture(1920, 1080);
        var panel = UiBuilder.Panel(f.Canvas, "Panel", UiPlace.Center(0, 0, 600, 400));
        var badge = UiBuilder.Node(panel, "Badge", UiPlace.At(UiAnchor.TopRight, -20, -20, 100, 50));
        // The panel spans x 660 to 1260 and y 340 to 740, and the badge hangs from its top-right
        // corner: x 1140, y 670.
        AssertRect(new UiRect(660 + 600 - 20 - 100, 340 + 400 - 20 - 50, 100, 50), badge.GetCanvasRect());

        panel.Transform.LocalScale = new Vector3(2f, 0.5f, 1f); // about the panel's centre (960, 540)
        AssertRect(new UiRect(360, 440, 1200, 200), panel.RectTransform.GetCanvasRect());
        // Distances from the pivot scale along with the sizes: x is 960 + 180 * 2 = 1320 and y is
        // 540 + 130 * 0.5 = 605.
        AssertRect(new UiRect(960 + (1140 - 960) * 2, 540 + (670 - 540) * 0.5f, 200, 25), badge.GetCanvasRect());
        Assert.Equal(new Vector2(100, 50), badge.Size); // the laid-out size is before scaling

        // the pointer meets the scaled rect
        var counter = new Counter();
        // Back to scale 1, so that only the button's own scale affects the click below.
        panel.Transform.LocalScale = Vector3.One;
        var button = f.CountingButton(panel, "Small", UiPlace.Center(0, 0, 100, 100), counter);
        button.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        // 140 px from the centre is a hit only on the scaled button, whose half width is 150;
        // unscaled it would be 50.
        Assert.True(f.Ui.ClickAt(new Vector2(960 + 140, 540)));
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void Size_helpers_give_the_asked_size_on_stretched_and_fixed_axes()
    {
        var f = new UiFixture(1920, 1080);
        var panel = UiBuilder.Panel(f.Canvas, "Panel", UiPlace.Center(0, 0, 800, 600));
        var bar = UiBuilder.Node(panel, "Bar", UiPlace.TopBar(80, 10));
        // The bar is anchored across the panel's width, so 10 comes off both sides (800 - 20 =
        // 780) and off the top.
        AssertRect(new UiRect(560 + 10, 240 + 600 - 10 - 80, 780, 80), bar.GetCanvasRect());

        // The bar is still stretched across 800 units, so a width of 500 cannot simply be stored
        // as the size delta; it takes a delta of -300.
        bar.SetSize(500, 60);
        Assert.Equal(new Vector2(500, 60), bar.Size);
        bar.StretchToParent(25);
        AssertRect(new UiRect(585, 265, 750, 550), bar.GetCanvasRect());
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_trees_depth_first()
    {
        var f = new UiFixture();
        var back = UiBuilder.Panel(f.Canvas, "Back", UiPlace.Fill());
        UiBuilder.Label(back, "Child", "x", UiPlace.Center(0, 0, 100, 100));
        UiBuilder.Panel(f.Canvas, "Sibling", UiPlace.Center(0, 0, 100, 100));
        // Made after the fixture's canvas but sorted below it, so creation order cannot produce
        // the expected result.
        var hud = UiBuilder.Canvas("Hud", sortOrder: -1);
        UiBuilder.Panel(hud, "HudPanel", UiPlace.Center(0, 0, 50, 50));
        var popups = UiBuilder.Canvas("Popups", sortOrder: 3);
        UiBuilder.Panel(popups, "PopupPanel", UiPlace.Center(0, 0, 50, 50));

        var order = f.Draw().Select(c => c.Source!.Name).ToList();
        // Later commands paint over earlier ones, so a child must follow its own panel and come
        // before that panel's next sibling.
        Assert.Equal(["HudPanel", "Back", "Child", "Sibling", "PopupPanel"], order);
        Assert.Equal([hud, f.Canvas, popups], f.Ui.Canvases);
    }
}
