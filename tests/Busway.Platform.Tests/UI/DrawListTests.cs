/*
 * Turns small UIs built with UiBuilder into draw commands and checks what they carry: alpha, pixel
 * sizes, clips, picture rectangles and font sizes. A UiFixture supplies the canvas and input,
 * f.Draw() returns the commands for the current state, and UiFixture.CommandOf picks one by source
 * object and kind. A list shows the state at the time of the call, so a test that changes a
 * component draws again before it looks at commands. The last test refills one list through
 * BuildDrawList instead, since it counts allocated bytes.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvas_group_alphas_multiply_into_everything_below_them()
    {
        // A group's alpha reaches its whole subtree, while a panel's own colour alpha stays with
        // that panel: the panel gets 0.5 × 0.4 × 0.8 = 0.16, but the label inside it gets 0.5 ×
        // 0.4 = 0.2.
        var f = new UiFixture();
        var outer = UiBuilder.Group(f.Canvas, "Outer", UiPlace.Fill(), alpha: 0.5f);
        var inner = UiBuilder.Group(outer, "Inner", UiPlace.Fill(), alpha: 0.4f);
        var panel = UiBuilder.Panel(inner, "Panel", UiPlace.Center(0, 0, 400, 300), new Color(1, 0, 0, 0.8f));
        var label = UiBuilder.Label(panel, "Label", "hello", UiPlace.Fill(), color: new Color(0, 1, 0, 1));
        var beside = UiBuilder.Panel(outer, "Beside", UiPlace.Center(500, 0, 100, 100), new Color(0, 0, 1, 1));

        var list = f.Draw();
        Assert.Equal(0.5f * 0.4f * 0.8f, UiFixture.CommandOf(list, panel.GameObject, UiDrawKind.Rect).Color.a, 5);
        Assert.Equal(0.5f * 0.4f, UiFixture.CommandOf(list, label.GameObject, UiDrawKind.Text).Color.a, 5);
        Assert.Equal(0.5f, UiFixture.CommandOf(list, beside.GameObject, UiDrawKind.Rect).Color.a, 5);
        Assert.True(f.Ui.IsVisible(label.GameObject));

        // At alpha 0 the subtree yields no commands, rather than fully transparent ones, and
        // IsVisible agrees. The sibling under the outer group is untouched.
        inner.Alpha = 0f;
        list = f.Draw();
        Assert.DoesNotContain(list, c => c.Source == panel.GameObject || c.Source == label.GameObject);
        Assert.Contains(list, c => c.Source == beside.GameObject);
        Assert.False(f.Ui.IsVisible(label.GameObject));
        Assert.True(f.Ui.IsVisible(beside.GameObject));

        inner.Enabled = false; // a disabled group has no say
        // The group's alpha is still 0 here, so a result of 0.5 × 0.8 = 0.4 shows that a disabled
        // group is left out of the product.
        Assert.Equal(0.5f * 0.8f, UiFixture.CommandOf(f.Draw(), panel.GameObject, UiDrawKind.Rect).Color.a, 5);
        Assert.True(f.Ui.IsVisible(label.GameObject));
        label.GameObject.SetActive(false);
        Assert.False(f.Ui.IsVisible(label.GameObject));
    }

    [Fact]
    public void Sizes_in_canvas_units_become_pixels_at_the_canvas_scale()
    {
        // The expected figures come from a scale of 720 / 1080 = 2/3: a radius of 30 becomes 20,
        // an outline of 3 becomes 2 and one of 1.5 becomes 1.
        var f = new UiFixture(1280, 720);
        var panel = UiBuilder.Panel(f.Canvas, "Panel", UiPlace.Center(0, 0, 600, 300), Color.White, cornerRadius: 30);
        panel.OutlineWidth = 3f;
        // The pill is 60 units high, 40 pixels at this scale, so its radius of 500 is cut to 20.
        var pill = UiBuilder.Panel(f.Canvas, "Pill", UiPlace.Center(0, 300, 300, 60), Color.White, cornerRadius: 500);
        var label = UiBuilder.Label(panel, "Label", "Stop 3", UiPlace.Fill(), fontSize: 40, bold: true);
        label.OutlineWidth = 1.5f;
        // Only the panel is turned; the label is its child and must report the same -30 degrees.
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var list = f.Draw();
        var p = UiFixture.CommandOf(list, panel.GameObject, UiDrawKind.Rect);
        Assert.Equal(20f, p.CornerRadius, 3);
        Assert.Equal(2f, p.OutlineWidth, 3);
        Assert.Equal(-30f, p.Rotation, 2); // counter-clockwise in the canvas is clockwise-negative on screen
        Assert.Equal(20f, UiFixture.CommandOf(list, pill.GameObject, UiDrawKind.Rect).CornerRadius, 3); // at most half the short side
        var t = UiFixture.CommandOf(list, label.GameObject, UiDrawKind.Text);
        Assert.Equal(40f * 720f / 1080f, t.FontSize, 3);
        Assert.Equal(1f, t.OutlineWidth, 3);
        Assert.True(t.Bold);
        Assert.Equal("Stop 3", t.Text);
        Assert.Equal(TextAlignment.MiddleCenter, t.Alignment);
        Assert.Equal(-30f, t.Rotation, 2);
    }

    [Fact]
    public void Masks_push_and_pop_clips_that_nest_by_intersection()
    {
        var f = new UiFixture();
        var outer = UiBuilder.Panel(f.Canvas, "Outer", UiPlace.Center(0, 0, 800, 600));
        outer.GameObject.AddComponent<RectMask>();
        // The outer panel covers x 560 to 1360. This one is centred 300 to the right and covers
        // 1060 to 1460, so its clip loses the 100 that stick out and is 300 wide.
        var inner = UiBuilder.Panel(outer, "Inner", UiPlace.Center(300, 0, 400, 200));
        inner.GameObject.AddComponent<RectMask>();
        UiBuilder.Panel(inner, "Item", UiPlace.Fill());

        var list = f.Draw();
        // A masked panel's own rectangle comes before its push, so the mask clips the children and
        // not the panel itself; the pops follow once the children are drawn.
        Assert.Equal(
            [UiDrawKind.Rect, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PopClip, UiDrawKind.PopClip],
            list.Select(c => c.Kind));
        Assert.Equal((560f, 240f, 800f, 600f), (list[1].X, list[1].Y, list[1].Width, list[1].Height));
        Assert.Equal((1060f, 440f, 300f, 200f), (list[3].X, list[3].Y, list[3].Width, list[3].Height));
        // A pop carries the clip to go back to, so the command alone is enough to restore it. A
        // size of -1 stands for no clip.
        Assert.Equal((560f, 240f, 800f, 600f), (list[5].X, list[5].Y, list[5].Width, list[5].Height)); // the outer clip again
        Assert.Equal((-1f, -1f), (list[6].Width, list[6].Height));                                      // no clip left
    }

    [Fact]
    public void Pictures_keep_their_proportions_and_fill_bars_carry_their_fill()
    {
        var f = new UiFixture();
        var tex = new Texture2D(200, 100, "badge");
        // The texture is 2:1, so in a 300 × 300 box it is drawn 300 × 150 and centred: y is 390 +
        // 75 = 465. With preserveAspect off it fills the box.
        var badge = UiBuilder.Image(f.Canvas, "Badge", tex, UiPlace.Center(0, 0, 300, 300));
        var stretched = UiBuilder.Image(f.Canvas, "Stretched", tex, UiPlace.Center(0, 0, 300, 300), preserveAspect: false);
        var fuel = UiBuilder.FillBar(f.Canvas, "Fuel", UiPlace.Center(0, -400, 500, 40), Color.Green, amount: 0.25f);
        fuel.FillMethod = FillMethod.Radial360;
        fuel.FillOrigin = 2;

        var list = f.Draw();
        var b = UiFixture.CommandOf(list, badge.GameObject, UiDrawKind.Image);
        Assert.Same(tex, b.Texture);
        Assert.Equal((810f, 465f, 300f, 150f), (b.X, b.Y, b.Width, b.Height));
        var s = UiFixture.CommandOf(list, stretched.GameObject, UiDrawKind.Image);
        Assert.Equal((810f, 390f, 300f, 300f), (s.X, s.Y, s.Width, s.Height));
        var fill = UiFixture.CommandOf(list, fuel.GameObject, UiDrawKind.Rect);
        Assert.Equal((0.25f, FillMethod.Radial360, 2), (fill.FillAmount, fill.FillMethod, fill.FillOrigin));
        fuel.FillAmount = 7f;
        Assert.Equal(1f, fuel.FillAmount);
    }

    [Theory]
    [InlineData(false, "ABCDEFGHIJ", 60f)]             // one line: 10 × 0.5 × size ≤ 300
    [InlineData(true, "ABCDEFGHIJABCDEFGHIJ", 50f)]    // two rows of size ≤ 100 high
    [InlineData(false, "short", 80f)]                  // fits at the maximum
    [InlineData(false, "ABCDEFGHIJABCDEFGHIJABCDEFGHIJABCDEFGHIJABCDEFGHIJABCDEFGHIJABCDEFGHIJ", 10f)] // never fits: the minimum
    public void Best_fit_picks_the_largest_size_that_fits(bool wrap, string text, float expected)
    {
        var f = new UiFixture();
        var measured = 0;
        // A made-up measurer keeps the sums exact: a character is half the font size wide and a
        // row is one font size high. At 60, ten characters take 10 × 30 = 300, the full width.
        // Wrapped at 50, twenty characters take two rows of 250 × 50, the full height of 100. The
        // counter shows when measuring happens.
        f.Ui.TextMeasurer = (s, px, font) =>
        {
            measured++;
            return new Vector2(s.Length * px * 0.5f, px);
        };
        var label = UiBuilder.Label(f.Canvas, "Title", text, UiPlace.Center(0, 0, 300, 100));
        label.BestFit = true;
        label.WrapText = wrap;
        label.MinSize = 10;
        label.MaxSize = 80;

        Assert.Equal(expected, UiFixture.CommandOf(f.Draw(), label.GameObject, UiDrawKind.Text).FontSize);
        var afterFirst = measured;
        f.Draw();
        Assert.Equal(afterFirst, measured); // unchanged text and rect: the size is remembered
        label.text = text + "!";
        f.Draw();
        Assert.True(measured > afterFirst);
    }

    [Fact]
    public void A_frame_of_input_and_drawing_allocates_nothing_while_the_ui_stands_still()
    {
        var f = new UiFixture(1280, 720);
        var menu = UiBuilder.Group(f.Canvas, "Menu", UiPlace.Fill(), alpha: 0.9f);
        var panel = UiBuilder.Panel(menu, "Panel", UiPlace.Center(0, 0, 1200, 800));
        panel.GameObject.AddComponent<RectMask>();
        for (var i = 0; i < 6; i++)
            UiBuilder.Button(panel, $"Level{i}", $"Level {i + 1}", UiPlace.Center(-400 + 160 * i, 100, 150, 120), () => { });
        UiBuilder.Label(panel, "Coins", "12345", UiPlace.TopBar(80, 20)).BestFit = true;
        UiBuilder.FillBar(panel, "Fuel", UiPlace.BottomBar(40, 30), Color.Green, 0.6f);
        var field = UiBuilder.InputField(panel, "Name", UiPlace.Center(0, -150, 600, 90), "Name");
        field.Text = "Ana";
        var hud = UiBuilder.Canvas("Hud", 1);
        UiBuilder.Image(hud, "Icon", new Texture2D(16, 16), UiPlace.At(UiAnchor.TopLeft, 20, -20, 64, 64));

        // A pointer resting on one button and a Tab selection keep hover and selection active
        // during the measured frames; the two not-null checks below confirm that both took hold.
        f.Input.SetPointer(UiFixture.CentreOf(panel.Transform.Find("Level2")!.GameObject.GetComponent<Button>()!), false);
        f.Input.TapKey(Key.Tab);
        var list = new List<UiDrawCommand>();
        // These frames are not measured: they let the list grow to its capacity and let sizes that
        // are worked out once, such as the best-fit label's, be remembered.
        for (var i = 0; i < 20; i++)
        {
            f.Tick();
            f.Ui.BuildDrawList(1280, 720, list);
        }
        Assert.NotNull(f.Ui.KeyboardSelection);
        Assert.NotNull(f.Ui.Hovered);

        // three rounds of 200 frames: a cost of every frame shows in each; a one-off (a runtime warming up on a loaded
        // machine) in one round only, so the best round must be clean
        var best = long.MaxValue;
        for (var round = 0; round < 3 && best > 0; round++)
        {
            // The counter covers this thread alone, so allocations on other threads do not add to
            // it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++)
            {
                f.Ui.BeforeUpdate();
                f.Ui.BuildDrawList(1280, 720, list);
            }
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
        // Makes sure the clean result did not come from a UI that had almost nothing to draw.
        Assert.True(list.Count > 20);
    }
}
