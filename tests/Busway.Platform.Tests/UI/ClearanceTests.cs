using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

/// <summary>Keeping a rectangle clear of banner areas on a 1920×1080 canvas (bottom-left origin, y up).</summary>
public class ClearanceTests
{
    private static readonly UiRect Canvas = new(0f, 0f, 1920f, 1080f);
    private static readonly UiRect TopStrip = new(640f, 980f, 640f, 100f);     // a standard banner at the top
    private static readonly UiRect FullTop = new(0f, 980f, 1920f, 100f);       // an adaptive one
    private static readonly UiRect BottomRight = new(1320f, 0f, 600f, 500f);   // a big banner in the corner

    public static TheoryData<string, UiRect[], UiRect> FreeAreas => new()
    {
        { "a strip at the top costs the rows above its lower edge", [TopStrip], new UiRect(0f, 0f, 1920f, 964f) },
        { "a corner rectangle costs its column, the smaller loss", [BottomRight], new UiRect(0f, 0f, 1304f, 1080f) },
        { "both together", [TopStrip, BottomRight], new UiRect(0f, 0f, 1304f, 964f) },
        { "an area off the canvas costs nothing", [new UiRect(3000f, 0f, 100f, 100f)], Canvas },
    };

    [Theory]
    [MemberData(nameof(FreeAreas))]
    public void The_free_area_gives_up_the_least_for_each_banner(string why, UiRect[] areas, UiRect free)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Equal(free, UiClearance.FreeArea(Canvas, areas, 16f));
    }

    // card (centre x, centre y, width, height), expected centre after the fit, expected scale
    [Theory]
    [InlineData(960f, 540f, 1000f, 560f, 804f, 540f, 1f)]    // a centred card slides left just clear of the corner banner
    [InlineData(660f, 540f, 1180f, 900f, 660f, 540f, 1f)]    // a card laid out clear of it stays put
    [InlineData(960f, 540f, 1600f, 1000f, 652f, 540f, 0.815f)] // too big for what is left: it shrinks to fit
    public void A_card_that_meets_a_banner_moves_as_little_as_it_takes_and_shrinks_only_when_it_must(
        float x, float y, float w, float h, float ex, float ey, float scale)
    {
        var card = new UiRect(x - w / 2f, y - h / 2f, w, h);
        var (offset, s) = UiClearance.Fit(card, Canvas, [BottomRight], 16f);
        Assert.Equal(scale, s, 3);
        Assert.Equal(ex, x + offset.X, 1);
        Assert.Equal(ey, y + offset.Y, 1);
        var placed = new UiRect(x + offset.X - w * s / 2f, y + offset.Y - h * s / 2f, w * s, h * s);
        Assert.False(UiClearance.Overlaps(placed, BottomRight));
    }

    [Fact]
    public void A_button_under_a_full_width_strip_moves_down_below_it()
    {
        var back = new UiRect(40f, 940f, 250f, 100f);
        var (offset, s) = UiClearance.Fit(back, Canvas, [FullTop], 16f);
        Assert.Equal(1f, s);
        Assert.Equal(new Vector2(0f, -(1040f - 964f)), offset);
    }
}
