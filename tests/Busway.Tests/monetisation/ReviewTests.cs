/*
 * Covers the in-app review from two sides. ReviewTests works on the review manager in a menu
 * fixture, where the order is loadData, a short wait for the preparation, then the request to
 * show. RateUsAtTheReportTests plays a level to its report, where the rate-us dialog opens, and
 * follows its buttons to the simulated sheet. Two records are told apart throughout: the facade's
 * user review value, set by the rate button, and the manager's Shown count, which rises only when
 * a sheet really appears.
 */
using Busway.Monetisation;
using Busway.Platform;
using Busway.Tests.Menu;

namespace Busway.Tests.Monetisation;

public sealed class ReviewTests
{
    private static bool Logged(MenuFixture f, string text) => f.Host.LogLines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_review_sheet_shows_once_per_launch()
    {
        var f = new MenuFixture();
        var review = GooglePlayReviewManager.Instance;
        review.loadData();
        f.Host.RunFor(0.5f);
        f.Facade.openReviewDialogByGoogle();
        f.Host.RunFrames(3);
        Assert.Equal(1, review.Shown);

        review.loadData(); // prepared once per launch: no second flow
        f.Host.RunFor(0.5f);
        // False means nothing was launched: the first sheet used up the prepared flow and the
        // second loadData made no new one.
        Assert.False(review.ShowRateUsDialog());
        f.Host.RunFrames(3);
        Assert.Equal(1, review.Shown);
        Assert.True(Logged(f, "Review Manager is Null or _playReviewInfo is Null"));
    }

    [Fact]
    public void With_review_switched_off_accepting_does_nothing_and_says_so()
    {
        var f = new MenuFixture();
        var review = GooglePlayReviewManager.Instance;
        // The switch goes off before loadData, so both the preparation and the request run with it
        // off.
        f.Facade.EnableInAppReview = false;
        review.loadData();
        f.Host.RunFor(0.5f);
        f.Facade.openReviewDialogByGoogle();
        f.Host.RunFrames(3);
        Assert.Equal(0, review.Shown);
        Assert.True(Logged(f, "Cannot Show inApp Review its Disabled."));
    }

    [Fact]
    public void A_failed_launch_is_reported_and_not_retried()
    {
        var f = new MenuFixture();
        var review = GooglePlayReviewManager.Instance;
        review.loadData();
        f.Host.RunFor(0.5f);
        review.failNextLaunch = "PLAY_STORE_NOT_FOUND";
        // True says only that the launch began. The failure arrives within the next frames and is
        // seen in the log and in Shown staying 0.
        Assert.True(review.ShowRateUsDialog());
        f.Host.RunFrames(3);
        Assert.Equal(0, review.Shown);
        Assert.True(Logged(f, "inAppReviewDialog Error While Showing..: PLAY_STORE_NOT_FOUND"));
        // The failed launch has used up the prepared flow, so a second request is refused.
        Assert.False(review.ShowRateUsDialog());
    }
}

/// <summary>The rate-us dialog at the review level's report, behind the real facade, and the simulated sheet it leads to.</summary>
public sealed class RateUsAtTheReportTests
{
    /// <summary>
    /// Plays the review level to its end in the constructor, so each test starts with the rate-us
    /// dialog already open.
    /// </summary>
    private sealed class Rig
    {
        public readonly FacadeRig Facade = new();
        public readonly Busway.Gameplay.GameplayController Gc;

        public Rig()
        {
            // the review level is the first level of passenger transport (levels count from 0 here, as the report does)
            Facade.Facade.UserReviewLevelNo = 0;
            // With the last advert set to now, an interval of 100,000 s cannot run out during the
            // roughly 42 s of waits below, so the time check holds interstitials back from
            // covering the report.
            Facade.Facade.adTimerInter = 100_000;
            Facade.Facade.lastAdShownTime = Facade.Host.RealSeconds;
            Facade.Host.RunFor(1f);
            Prefs.SetInt(Busway.State.GameConstants.currentMode, 0);
            Prefs.SetInt(Busway.State.GameConstants.currentLevel, 0);
            // These statics can outlive an earlier test. Clearing them makes the null check below
            // prove that this scene load created the controller.
            Busway.Gameplay.GameplayController.instance = null;
            Busway.Gameplay.LevelController.instance = null;
            Busway.Scenes.GameplayScene.Register(Facade.Host.Engine.Scenes, Busway.Tests.Scenes.GameplaySceneFixture.Content);
            Facade.Host.Load(Busway.Scenes.GameplayScene.BuildIndex);
            Gc = Busway.Gameplay.GameplayController.instance ?? throw new InvalidOperationException("no gameplay controller");
            // The objective panel has to be confirmed before the level is completed, and its
            // button may take a while to appear.
            Assert.True(Facade.Host.RunUntil(() => Gc.objectiveOkButton!.ActiveInHierarchy, 15f));
            // Click returns false when the press is refused, and LastClickRefusal then gives the
            // reason as the failure message.
            Assert.True(Ui.Click(Busway.Gameplay.KeyboardShortcuts.ObjectiveOkButton), Ui.LastClickRefusal);
            Facade.Host.RunFor(1f);
            Gc.LevelComplete();
            Assert.True(Facade.Host.RunUntil(() => Dialog.ActiveInHierarchy, 25f), "the report never offered the rate-us dialog");
        }

        public UiSystem Ui => Facade.Host.Engine.GetSystem<UiSystem>();
        public GameObject Dialog => Facade.Facade.RateUsDialog!;
        public GooglePlayReviewManager Review => GooglePlayReviewManager.Instance;
    }

    [Fact]
    public void Rate_records_the_review_and_draws_the_simulated_sheet_once_per_launch()
    {
        var r = new Rig();
        Assert.True(r.Ui.Click("RateUsNowButton"), r.Ui.LastClickRefusal);
        r.Facade.Host.RunFor(0.5f);
        Assert.False(r.Dialog.ActiveInHierarchy);
        // The review is recorded by the rate button itself, before any star is chosen on the
        // sheet.
        Assert.Equal(1, r.Facade.Facade.getUserReviewValue());
        var sheet = r.Review.sheet!;
        Assert.True(sheet.ActiveInHierarchy, "the review sheet was not drawn");
        Assert.Contains(sheet.GetComponentsInChildren<Text>(), t => t.text == ReviewSheet.SimulatedText);

        var review = sheet.GetComponent<ReviewSheet>()!;
        Assert.False(r.Ui.Click("ReviewSubmitButton"), "submit worked before a star was chosen");
        Assert.True(r.Ui.Click("ReviewStar4"), r.Ui.LastClickRefusal);
        Assert.True(r.Ui.Click("ReviewSubmitButton"), r.Ui.LastClickRefusal);
        Assert.Equal(4, review.Submitted);
        Assert.False(sheet.ActiveInHierarchy);

        // offered again in the same launch (as after a reinstall of the rating), the sheet does not come back
        r.Facade.Facade.setUserReviewValue(0);
        // The argument is the level, which equals UserReviewLevelNo here, and the review value is
        // back to 0, so the dialog is offered again.
        Assert.True(r.Facade.Facade.ShowRateUsDialog(0));
        Assert.True(r.Ui.Click("RateUsNowButton"), r.Ui.LastClickRefusal);
        r.Facade.Host.RunFor(0.5f);
        Assert.False(sheet.ActiveInHierarchy);
        // The count is still 1, so the second acceptance launched no sheet.
        Assert.Equal(1, r.Review.Shown);
    }

    [Fact]
    public void Later_closes_the_dialog_and_leaves_the_player_unreviewed()
    {
        var r = new Rig();
        Assert.True(r.Ui.Click("RateUsLaterButton"), r.Ui.LastClickRefusal);
        r.Facade.Host.RunFor(0.5f);
        Assert.False(r.Dialog.ActiveInHierarchy);
        Assert.Equal(0, r.Facade.Facade.getUserReviewValue());
        Assert.Equal(0, r.Review.Shown);
        // The sheet may not exist on this path, so the alive check comes first and guards the
        // access after it.
        Assert.False(GooglePlayReviewManager.IsAlive(r.Review.sheet) && r.Review.sheet!.ActiveInHierarchy);
        // still unreviewed: the next finish of the review level offers it again
        Assert.True(r.Facade.Facade.ShowRateUsDialog(0));
    }

    [Fact]
    public void Escape_closes_the_review_sheet_then_the_dialog_answers_later()
    {
        var r = new Rig();
        var input = r.Facade.Host.Engine.Input;
        // One frame handles the key, then 0.2 s leaves time for closing.
        void Esc()
        {
            input.TapKey(Key.Escape);
            r.Facade.Host.Step();
            r.Facade.Host.RunFor(0.2f);
        }
        // With only the dialog open, Escape counts as the later button: it closes and no review is
        // recorded.
        Esc();
        Assert.False(r.Dialog.ActiveInHierarchy, "Esc left the rate-us dialog up");
        Assert.Equal(0, r.Facade.Facade.getUserReviewValue());

        r.Facade.Facade.setUserReviewValue(0);
        Assert.True(r.Facade.Facade.ShowRateUsDialog(0));
        Assert.True(r.Ui.Click("RateUsNowButton"), r.Ui.LastClickRefusal);
        r.Facade.Host.RunFor(0.5f);
        var sheet = r.Review.sheet!;
        Assert.True(sheet.ActiveInHierarchy);
        Esc();
        Assert.False(sheet.ActiveInHierarchy, "Esc left the review sheet up");
        // Submitted stays 0, so leaving the sheet by Escape sends no stars.
        Assert.Equal(0, sheet.GetComponent<ReviewSheet>()!.Submitted);
    }

    [Fact]
    public void The_dialog_shows_its_tall_design_in_a_tall_window_and_either_answers()
    {
        var r = new Rig();
        // Looks the design up by name under the dialog; a renamed object makes this throw instead
        // of passing quietly.
        GameObject Design(string name) => r.Dialog.Transform.Find(name)!.GameObject;
        Assert.True(Design("RateUsLandscape").ActiveSelf);
        Assert.False(Design("RateUsPortrait").ActiveSelf);
        Assert.True(r.Ui.Click("RateUsLaterButton"), r.Ui.LastClickRefusal);

        // The window turns while the dialog is closed, so it is the next opening that must pick
        // the other design.
        r.Facade.Host.Engine.Application.Orientation = ScreenOrientation.Portrait;
        Assert.True(r.Facade.Facade.ShowRateUsDialog(0));
        r.Facade.Host.Step();
        Assert.True(Design("RateUsPortrait").ActiveSelf);
        Assert.False(Design("RateUsLandscape").ActiveSelf);
        // The same button names serve both designs, and the click must reach the one that is
        // showing.
        Assert.True(r.Ui.Click("RateUsNowButton"), r.Ui.LastClickRefusal);
        r.Facade.Host.RunFor(0.5f);
        Assert.False(r.Dialog.ActiveInHierarchy);
        Assert.Equal(1, r.Facade.Facade.getUserReviewValue());
    }
}
