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
        Assert.True(review.ShowRateUsDialog());
        f.Host.RunFrames(3);
        Assert.Equal(0, review.Shown);
        Assert.True(Logged(f, "inAppReviewDialog Error While Showing..: PLAY_STORE_NOT_FOUND"));
        Assert.False(review.ShowRateUsDialog());
    }
}
