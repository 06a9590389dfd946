/*
 * Drives the no-internet dialog through a simulated host and checks it by the names of its
 * buttons. Each test builds a rig with the remote check switched on, sets the engine's
 * reachability and then calls isInternetAvailable(). That call both answers the question and opens
 * the dialog, so the reachability has to be set before it. Clicks on the retry and quit buttons
 * then lead to a closed dialog, an event or a quit request on the host.
 */
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Tests.Monetisation;

public class NoInternetDialogTests
{
    /// <summary>
    /// The network goes away only after the constructor has returned, so the rig's start-up still
    /// runs before the change.
    /// </summary>
    private static FacadeRig Offline()
    {
        var rig = new FacadeRig(remote: "SDKEnableNoInternetCheck: true");
        rig.Host.Engine.Application.InternetReachability = NetworkReachability.NotReachable;
        return rig;
    }

    /// <summary>
    /// A button that is not found gives null, which fails the pattern, so a missing button and one
    /// under an inactive parent both count as not visible.
    /// </summary>
    private static bool Visible(FacadeRig rig, string button) =>
        rig.Host.Engine.GetSystem<UiSystem>().FindButton(button) is { GameObject.ActiveInHierarchy: true };

    [Fact]
    public void After_a_successful_retry_the_next_report_shows_the_dialog_again()
    {
        var rig = Offline();
        Assert.False(rig.Facade.isInternetAvailable());
        Assert.True(Visible(rig, "NoInternetRetry"));
        rig.Host.Engine.Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(rig.Click("NoInternetRetry"));
        Assert.False(Visible(rig, "NoInternetRetry"));

        rig.Host.Engine.Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(rig.Facade.isInternetAvailable()); // false means the player sees the dialog, so it must be there
        Assert.True(Visible(rig, "NoInternetRetry"));
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void The_dialog_keeps_clear_of_a_banner_in_the_middle_of_the_screen()
    {
        var rig = new FacadeRig(remote: "SDKEnableNoInternetCheck: true");
        rig.Facade.showBigBanner("MainMenuBigBanner", 6, 3); // the middle of the screen on both networks
        Assert.True(rig.Host.RunUntil(() => rig.B.IsBannerShowing(AdFormat.BigBanner), 5f));
        rig.Host.Engine.Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(rig.Facade.isInternetAvailable());
        // A frame runs with banner and dialog both up before their rectangles are measured.
        rig.Host.Step();
        var banner = RectTransform.Of(rig.B.BannerObject(AdFormat.BigBanner)!.Transform.FindDeep("BigBannerAdvert")!.GameObject).GetPixelRect();
        // Single throws on none or several matches, so inactive buttons of the same name are
        // filtered out first.
        var retry = rig.Host.Engine.GetSystem<UiSystem>().Canvases.SelectMany(c => c.GameObject.GetComponentsInChildren<Button>())
            .Single(b => b.Name == "NoInternetRetry" && b.GameObject.ActiveInHierarchy);
        var card = RectTransform.Of(retry.Transform.Parent!.GameObject).GetPixelRect();
        Assert.False(UiClearance.Overlaps(card, banner), $"the banner {banner} covers the dialog {card}");
        Assert.True(rig.Click("NoInternetRetry"));
    }

    [Fact]
    public void Retry_without_network_keeps_the_dialog_and_quit_leaves()
    {
        var rig = Offline();
        // The answer is ignored here; the call is made to open the dialog.
        rig.Facade.isInternetAvailable();
        Assert.True(rig.Click("NoInternetRetry"));
        Assert.True(Visible(rig, "NoInternetQuit"));
        Assert.Single(rig.Events("RetryInternetCheck"));
        Assert.True(rig.Click("NoInternetQuit"));
        Assert.True(rig.Host.QuitRequested);
        Assert.Single(rig.Events("AppQuitNoInternet"));
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, "landscape")]
    [InlineData(ScreenOrientation.LandscapeRight, "portrait")]
    [InlineData(ScreenOrientation.Portrait, "portrait")]
    public void The_dialog_shows_the_variant_of_the_orientation(ScreenOrientation orientation, string variant)
    {
        var rig = Offline();
        rig.Host.Engine.Application.Orientation = orientation;
        rig.Facade.isInternetAvailable();
        var dialog = rig.Facade.NoInternetDialog_!.GetComponent<NoInternetDialog>()!;
        // Both designs are checked in each row: for "portrait" this line expects false and the
        // next true, so exactly one is on.
        Assert.Equal(variant == "landscape", dialog.landscape!.ActiveSelf);
        Assert.Equal(variant == "portrait", dialog.portrait!.ActiveSelf);
    }
}
