/*
 * Checks which design three orientation-dependent dialogs show, and how the tracking notice holds
 * back the menu and the daily bonus. The orientation test builds bare dialogs on a HeadlessHost
 * through Dialog and reads them with Shown. The notice tests run the whole menu, where Continue
 * leads to a request and its OK ends the sequence. Two fixtures sharing one MemoryPreferenceStore
 * play two launches of the same installation.
 */
using Busway.State;
using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Menu;

/// <summary>The dialogs with a wide and a tall design, and the new installation's tracking notice (real-time waits).</summary>
public sealed class FirstRunDialogTests
{
    // which design each dialog shows; the three rules disagree on landscape-right and upside-down portrait
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, "landscape", "landscape", "landscape")]
    [InlineData(ScreenOrientation.LandscapeRight, "portrait", "landscape", "landscape")]
    [InlineData(ScreenOrientation.Portrait, "portrait", "portrait", "portrait")]
    [InlineData(ScreenOrientation.PortraitUpsideDown, "portrait", "landscape", "portrait")]
    public void Each_dialog_shows_the_design_its_rule_gives_for_the_orientation(ScreenOrientation orientation, string customAtt, string attDialog, string rateUs)
    {
        var host = new HeadlessHost();
        // Set before the dialogs are built, as they choose their design when they become active.
        host.Engine.Application.Orientation = orientation;
        // The dialog types name their two fields differently, so each call passes its own wiring
        // to the shared helper.
        var custom = Dialog<CustomATT>(host, (d, wide, tall) => (d.landscape, d.portait) = (wide, tall));
        var att = Dialog<ATTDialog>(host, (d, wide, tall) => (d.landscape, d.portrait) = (wide, tall));
        var rate = Dialog<RateUsOrientationManager>(host, (d, wide, tall) => (d.LandscapeDialog, d.PortraitDialog) = (wide, tall));
        Assert.Equal(customAtt, Shown(custom));
        Assert.Equal(attDialog, Shown(att));
        Assert.Equal(rateUs, Shown(rate));

        // shown again after the screen turned: the design follows the screen of now
        foreach (var d in new[] { custom, att, rate }) d.SetActive(false);
        // Landscape-left turns to portrait and every other start to landscape-left. In both of
        // these targets the three rules agree, so a single expected name serves all the dialogs.
        host.Engine.Application.Orientation = orientation == ScreenOrientation.LandscapeLeft ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        foreach (var d in new[] { custom, att, rate }) d.SetActive(true);
        var turned = host.Engine.Application.Orientation == ScreenOrientation.Portrait ? "portrait" : "landscape";
        Assert.Equal([turned, turned, turned], new[] { Shown(custom), Shown(att), Shown(rate) });
    }

    /// <summary>
    /// Builds a dialog with two children named after their designs. The root stays inactive until
    /// the fields are wired, so the component is not enabled with them unset, and both children
    /// start hidden, so the visible one was chosen by the dialog.
    /// </summary>
    private static GameObject Dialog<T>(HeadlessHost host, Action<T, GameObject, GameObject> wire) where T : Behaviour, new()
    {
        var root = new GameObject(typeof(T).Name);
        root.SetActive(false);
        var wide = new GameObject("landscape", root.Transform);
        var tall = new GameObject("portrait", root.Transform);
        wide.SetActive(false);
        tall.SetActive(false);
        wire(root.AddComponent<T>(), wide, tall);
        root.SetActive(true);
        host.Step();
        return root;
    }

    /// <summary>
    /// Returns the name of the one active child; showing both designs or neither fails here.
    /// </summary>
    private static string Shown(GameObject dialog)
    {
        var shown = Enumerable.Range(0, dialog.Transform.ChildCount).Select(i => dialog.Transform.GetChild(i).GameObject).Where(g => g.ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0].Name;
    }

    [Fact]
    public void The_daily_bonus_waits_for_the_tracking_notice_rather_than_opening_under_it()
    {
        // a player who has driven a level but never answered the notice (it came with an update)
        var f = new MenuFixture(seed: () => Prefs.SetInt(PrefKeys.FirstTime, 1), trackingNotice: true);
        var calendar = EngineObject.FindObjectOfType<DailyBonus>()!;
        Assert.True(f.Host.RunUntil(() => f.Ui.FindButton("TrackingNoticeContinue") is { GameObject.ActiveInHierarchy: true }, 3f), "no tracking notice");
        // Well past the second the calendar normally takes to open, so if it is still closed the
        // notice is holding it back.
        f.Host.RunFor(3f);
        Assert.False(f.Shown(calendar.dailyBonusUIObject), "the calendar opened under the notice");
        Assert.True(f.Ui.Click("TrackingNoticeContinue"), f.Ui.LastClickRefusal);
        // Gives the request a step to appear after Continue before its button is clicked.
        f.Host.Step();
        Assert.True(f.Ui.Click("TrackingRequestOk"), f.Ui.LastClickRefusal);
        Assert.True(f.Host.RunUntil(() => f.Shown(calendar.dailyBonusUIObject), 3f), "the calendar never came after the notice");
    }

    [Fact]
    public void A_new_installation_sees_the_tracking_notice_over_the_menu_once()
    {
        // Held outside the fixture so that the second launch below reads what the first one
        // stored.
        var store = new MemoryPreferenceStore();
        var f = new MenuFixture(store: store, trackingNotice: true);
        f.Facade.EnableLogs = true;
        Assert.True(f.Host.RunUntil(() => f.Ui.FindButton("TrackingNoticeContinue") is { GameObject.ActiveInHierarchy: true }, 3f), "no tracking notice");
        Assert.False(f.Ui.Click("PlayButton")); // the notice stands between the player and the menu
        Assert.True(f.Ui.Click("TrackingNoticeContinue"), f.Ui.LastClickRefusal);
        f.Host.Step();
        Assert.True(f.Ui.Click("TrackingRequestOk"), f.Ui.LastClickRefusal);
        f.Host.Step();
        Assert.Contains(Log.Entries, e => e.Message == "Trevalux: Showing ATT Dialog.");
        var notice = EngineObject.FindObjectOfType<TrackingNotice>()!;
        // Both panels must be off: the notice and the request that follows it.
        Assert.False(notice.notice!.GameObject.ActiveSelf || notice.request!.GameObject.ActiveSelf);
        Assert.True(f.Ui.Click("PlayButton"), f.Ui.LastClickRefusal);
        Assert.Equal(1, Prefs.GetInt(TrackingNotice.SeenKey));

        var second = new MenuFixture(store: store, trackingNotice: true);
        // The same three seconds the first launch was allowed for the notice to appear, so its
        // absence afterwards means something.
        second.Host.RunFor(3f);
        // The pattern is false for a missing button as well as for a hidden one; either counts as
        // no notice.
        Assert.False(second.Ui.FindButton("TrackingNoticeContinue") is { GameObject.ActiveInHierarchy: true });
    }

    [Fact]
    public void A_notice_left_without_OK_comes_again_at_the_next_launch()
    {
        var store = new MemoryPreferenceStore();
        var first = new MenuFixture(store: store, trackingNotice: true);
        Assert.True(first.Host.RunUntil(() => first.Ui.FindButton("TrackingNoticeContinue") is { GameObject.ActiveInHierarchy: true }, 3f));
        // The request's OK is left unclicked, so the sequence is broken off halfway and must not
        // count as seen.
        Assert.True(first.Ui.Click("TrackingNoticeContinue"), first.Ui.LastClickRefusal);

        var second = new MenuFixture(store: store, trackingNotice: true);
        Assert.True(second.Host.RunUntil(() => second.Ui.FindButton("TrackingNoticeContinue") is { GameObject.ActiveInHierarchy: true }, 3f),
            "the notice did not come back");
    }
}
