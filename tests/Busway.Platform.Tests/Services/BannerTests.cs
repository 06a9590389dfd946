/*
 * Shows banners on a NetworkRig, runs simulated frames and then checks where they are drawn, what
 * they report and when they go away. Loading takes simulated time: a banner is still loading after
 * 0.4 seconds and is up by 0.6, so the waits are chosen around those two points. The rig's
 * workerThread flag picks the network, AdNetworkA for true and AdNetworkB for false, and tests
 * that take the flag must hold on both. Removal of a drawn object is checked after one more frame.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Services;

public class BannerTests
{
    /// <summary>
    /// The expected column, judged from the drawn pixel rectangle so that the test does not repeat
    /// the network's own reading of the code.
    /// </summary>
    public enum H { Left, Centre, Right }

    public enum V { Top, Middle, Bottom }

    /// <summary>
    /// The two networks number their positions differently, so each has its own rows: code 2 is top
    /// left on the worker-thread network but top right on the other, and codes 7 and 8 are listed
    /// only for the latter.
    /// </summary>
    [Theory]
    [InlineData(true, 0, H.Centre, V.Top)]
    [InlineData(true, 1, H.Centre, V.Bottom)]
    [InlineData(true, 2, H.Left, V.Top)]
    [InlineData(true, 3, H.Right, V.Top)]
    [InlineData(true, 4, H.Left, V.Bottom)]
    [InlineData(true, 5, H.Right, V.Bottom)]
    [InlineData(true, 6, H.Centre, V.Middle)]
    [InlineData(false, 0, H.Left, V.Top)]
    [InlineData(false, 1, H.Centre, V.Top)]
    [InlineData(false, 2, H.Right, V.Top)]
    [InlineData(false, 3, H.Centre, V.Middle)]
    [InlineData(false, 4, H.Left, V.Middle)]
    [InlineData(false, 5, H.Right, V.Middle)]
    [InlineData(false, 6, H.Left, V.Bottom)]
    [InlineData(false, 7, H.Centre, V.Bottom)]
    [InlineData(false, 8, H.Right, V.Bottom)]
    public void Banners_draw_at_their_position_codes(bool workerThread, int code, H h, V v)
    {
        foreach (var slot in new[] { AdFormat.Banner, AdFormat.BigBanner })
        {
            // A new rig for each slot, so a banner left from the first pass cannot affect the
            // second.
            var rig = new NetworkRig(workerThread);
            rig.Network.ShowBanner(slot, NetworkRig.Unit, code, slot == AdFormat.Banner ? BannerOptions.Standard : BannerOptions.BigBanner);
            // Must equal the screen size the rig sets, or the area asked for here could not match
            // the rectangle drawn later.
            var canvasSize = new System.Numerics.Vector2(1920f, 1080f);
            var asked = rig.Network.BannerArea(slot, canvasSize);   // known from the request on, before it loads
            Assert.NotNull(asked);
            rig.RunFor(0.6f);
            Assert.True(rig.Network.IsBannerShowing(slot));
            var drawn = rig.Network.BannerObject(slot)!;
            Assert.True(rig.Ui.IsVisible(drawn));
            // The first child carries the advert's own rectangle; the banner object above it holds
            // the Canvas, so measuring that would not give the position.
            var tap = drawn.Transform.GetChild(0).GameObject;
            var r = RectTransform.Of(tap).GetPixelRect();
            const float w = 1920f, hgt = 1080f;
            // Edges are tried before the centre, with one pixel of slack. A rectangle from 810 to
            // 1110 touches neither edge, and its middle is 960, half of 1920, so it is Centre. One
            // that fits nowhere becomes -1, which no row expects, so the assert fails.
            Assert.Equal(h, Math.Abs(r.X) < 1f ? H.Left : Math.Abs(r.XMax - w) < 1f ? H.Right : Math.Abs(r.Center.X - w / 2) < 1f ? H.Centre : (H)(-1));
            // Y grows downwards here: a top edge near 0 is Top and a bottom edge near 1080 is
            // Bottom.
            Assert.Equal(v, Math.Abs(r.Y) < 1f ? V.Top : Math.Abs(r.YMax - hgt) < 1f ? V.Bottom : Math.Abs(r.Center.Y - hgt / 2) < 1f ? V.Middle : (V)(-1));
            Assert.Equal(code, rig.Network.BannerPosition(slot));
            Assert.Equal(RectTransform.Of(tap).GetCanvasRect(), asked.Value);   // the area asked for is the area drawn
            rig.Network.DestroyBanner(slot);
            // No frame runs in between, so the area must be gone as soon as the banner is
            // destroyed.
            Assert.Null(rig.Network.BannerArea(slot, canvasSize));
        }
    }

    [Fact]
    public void A_banner_reports_loaded_impression_and_revenue_and_a_tap_reports_a_click()
    {
        var rig = new NetworkRig(workerThread: false);
        rig.Network.ShowBanner(AdFormat.Banner, NetworkRig.Unit, 1, BannerOptions.Standard);
        // Stops short of the load time to show the state in between: the slot counts as loading
        // but has no object yet.
        rig.RunFor(0.4f);
        Assert.True(rig.Network.IsBannerLoading(AdFormat.Banner));
        Assert.Null(rig.Network.BannerObject(AdFormat.Banner));
        rig.RunFor(0.2f);
        Assert.True(rig.Ui.Click("BannerAdvert"));
        // One more frame runs before the record is read, so the click need not be reported inside
        // the Click call itself.
        rig.Tick();
        // The comparison covers order and count: loading comes before the impression, the
        // impression before its revenue, and none is reported twice.
        Assert.Equal([AdEventKind.Loaded, AdEventKind.ImpressionRecorded, AdEventKind.RevenuePaid, AdEventKind.Clicked], rig.Kinds(AdFormat.Banner));
        Assert.Equal(OverlayOrder.Banner, rig.Network.BannerObject(AdFormat.Banner)!.GetComponent<Canvas>()!.SortOrder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_banner_destroyed_while_loading_never_draws_or_reports(bool workerThread)
    {
        var rig = new NetworkRig(workerThread);
        rig.Network.ShowBanner(AdFormat.BigBanner, NetworkRig.Unit, 0, BannerOptions.BigBanner);
        // Long enough for the load to be under way, yet well before it finishes.
        rig.RunFor(0.2f);
        rig.Network.DestroyBanner(AdFormat.BigBanner);
        // Runs past the moment the load would have finished, so a late result that still drew or
        // reported would be caught.
        rig.RunFor(1f);
        Assert.False(rig.Network.IsBannerShowing(AdFormat.BigBanner));
        Assert.Empty(rig.Kinds(AdFormat.BigBanner));
        // Inactive objects are included, so a banner that was created and merely hidden fails too.
        Assert.Null(EngineObject.FindObjectOfType<Canvas>(includeInactive: true));
    }

    [Fact]
    public void A_new_request_replaces_the_slot_and_destroying_removes_the_drawn_banner()
    {
        var rig = new NetworkRig(workerThread: false);
        rig.Network.ShowBanner(AdFormat.Banner, NetworkRig.Unit, 0, BannerOptions.Standard);
        rig.RunFor(0.6f);
        var first = rig.Network.BannerObject(AdFormat.Banner)!;
        // Asked for without destroying the first one. The old banner must be gone after a single
        // frame, while the new one is still loading, so the two are not on screen together.
        rig.Network.ShowBanner(AdFormat.Banner, NetworkRig.Unit, 7, new BannerOptions(AdSize.Banner, Adaptive: true));
        rig.Tick();
        Assert.True(first.IsDestroyed);
        rig.RunFor(0.6f);
        var second = rig.Network.BannerObject(AdFormat.Banner)!;
        // An adaptive banner stretches to the full 1920 pixels of the rig's screen; the last
        // argument compares to one decimal place.
        Assert.Equal(1920f, RectTransform.Of(second.Transform.GetChild(0).GameObject).GetPixelRect().Width, 1);
        rig.Network.DestroyBanner(AdFormat.Banner);
        rig.Tick();
        Assert.True(second.IsDestroyed);
        Assert.False(rig.Network.IsBannerShowing(AdFormat.Banner));
    }

    [Fact]
    public void An_unknown_position_code_falls_back_to_the_default_and_says_so()
    {
        var rig = new NetworkRig(workerThread: true);
        rig.Network.ShowBanner(AdFormat.Banner, NetworkRig.Unit, 42, BannerOptions.Standard);
        // Read without running a frame, so the code is already replaced when ShowBanner returns.
        Assert.Equal(rig.Network.DefaultPosition(AdFormat.Banner), rig.Network.BannerPosition(AdFormat.Banner));
        Assert.Contains(Log.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("unknown banner position 42"));
    }

    [Fact]
    public void With_no_fill_a_banner_reports_load_failed_and_draws_nothing()
    {
        var rig = new NetworkRig(workerThread: false);
        // Set before the request so that its load finds no advert. The single LoadFailed over a
        // whole second shows that the slot gives up and does not report again.
        rig.Settings.FillRate = 0;
        rig.Network.ShowBanner(AdFormat.Banner, NetworkRig.Unit, 1, BannerOptions.Standard);
        rig.RunFor(1f);
        Assert.Equal([AdEventKind.LoadFailed], rig.Kinds(AdFormat.Banner));
        Assert.False(rig.Network.IsBannerShowing(AdFormat.Banner));
        Assert.False(rig.Network.IsBannerLoading(AdFormat.Banner));
    }

    // every simulated advert says on screen what it is, that it is simulated and that nothing leaves this computer
    [Theory]
    [InlineData(AdFormat.Banner)]
    [InlineData(AdFormat.BigBanner)]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.RewardedVideo)]
    [InlineData(AdFormat.AppOpen)]
    public void Every_simulated_advert_says_so_and_that_nothing_leaves_this_computer(AdFormat format)
    {
        var rig = new NetworkRig(workerThread: false);
        GameObject shown;
        if (format is AdFormat.Banner or AdFormat.BigBanner)
        {
            rig.Network.ShowBanner(format, NetworkRig.Unit, 0, format == AdFormat.Banner ? BannerOptions.Standard : BannerOptions.BigBanner);
            rig.RunFor(0.6f);
            shown = rig.Network.BannerObject(format)!;
        }
        else
        {
            // Full-screen formats need a load, a wait and a separate show, where a banner takes
            // one request.
            rig.Network.Load(format, NetworkRig.Unit);
            rig.RunFor(1.5f);
            Assert.True(rig.Network.IsReady(format, NetworkRig.Unit));
            rig.Network.Show(format, NetworkRig.Unit);
            rig.RunFor(0.1f);
            Assert.True(rig.Network.IsShowingFullScreen);
            // Single also asserts that exactly one visible canvas sits at the full-screen order.
            shown = rig.Ui.Canvases.Single(c => c.SortOrder == OverlayOrder.FullScreenAdvert && rig.Ui.IsVisible(c.GameObject)).GameObject;
        }
        // Hidden texts are left out, since wording the player cannot see would not count as saying
        // so.
        var said = string.Join(" ", shown.GetComponentsInChildren<Text>().Where(t => rig.Ui.IsVisible(t.GameObject)).Select(t => t.text));
        Assert.Contains("Simulated", said, StringComparison.Ordinal);
        Assert.Contains("nothing leaves this computer", said, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_of_a_network_with_a_banner_up_and_an_empty_slot_allocates_nothing(bool workerThread)
    {
        var rig = new NetworkRig(workerThread);
        rig.Network.ShowBanner(AdFormat.Banner, NetworkRig.Unit, 1, BannerOptions.Standard);
        rig.RunFor(0.6f);
        Assert.True(rig.Network.IsBannerShowing(AdFormat.Banner));
        // Calls the network's frame step directly, so that allocations by the rest of the engine
        // stay out of the measurement.
        var frame = (IEngineSystem)rig.Network;
        // Warm-up frames, so that one-time costs such as first-call set-up are paid before
        // counting starts.
        for (var i = 0; i < 10; i++) frame.AfterRoutines(NetworkRig.Frame, NetworkRig.Frame);
        // The counter covers the calling thread alone. The big banner slot was not requested, so
        // the measured frames pass over one filled and one empty slot.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) frame.AfterRoutines(NetworkRig.Frame, NetworkRig.Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
