using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Menu;

/// <summary>
/// The whole start-up as the game runs it, on the real start-up and menu scenes: consent, then the remote values
/// (after their real-time fetch delay), then the advert networks, then the app-open advert over the loading menu,
/// then the menu; for no settings file, a good one, a broken one, and each switch that changes the path. The
/// moments are taken frame by frame on the host's real-time clock.
/// </summary>
public sealed class StartupPathTests
{
    private sealed record Path(double ValuesApplied, double NetworkStarted, double? Advert, double Menu, bool AdvertOnA);

    private static Path Run(string? settings)
    {
        MenuFixture.ClearStatics();
        OutsideServices.RemoteConfig.Text = settings;
        var host = new HeadlessHost();
        Prefs.SetInt(TrackingNotice.SeenKey, 1);
        StartupScene.Register(host.Engine.Scenes);
        MainMenuScene.Register(host.Engine.Scenes, MenuFixture.Content);
        host.Load(StartupScene.BuildIndex);
        double? applied = null, started = null, advert = null, menu = null;
        var onA = false;
        var a = OutsideServices.NetworkA;
        var b = OutsideServices.NetworkB;
        for (var i = 0; i < 60 * 20 && (menu is null || host.RealSeconds < menu + 1.0); i++)
        {
            host.Step();
            var t = host.RealSeconds;
            if (applied is null && FirebaseManager.Instance.StartUpEnded) applied = t;
            if (started is null && (a.IsInitialized || b.IsInitialized)) started = t;
            if (advert is null && (a.IsShowingFullScreen || b.IsShowingFullScreen))
            {
                advert = t;
                onA = a.IsShowingFullScreen;
            }
            if (menu is null && MainMenuController.instance is not null) menu = t;
        }
        Assert.True(applied is not null && started is not null && menu is not null, $"the start-up stopped: values {applied}, networks {started}, menu {menu}");
        Assert.True(ConsentScript.consentValue);
        return new Path(applied.Value, started.Value, advert, menu.Value, onA);
    }

    public static TheoryData<string, string?, bool> Cases() => new()
    {
        { "no settings file", null, true },
        { "a good file", "SDK_adTimerInter: 60\nSDKMultipleOpenAds: true", true },
        { "a broken file", "SDK_adTimerInter: [60", true },
        { "a value out of range", "SDKmaxWaitToShowOpenAd: 900", true },
        { "app-open adverts off", "SDKEnableOpenAds: false", false },
        { "not yet in this session", "SDKSessionNumberToShowOpenAdFrom: 2", false },
        { "app-open adverts on network A", "SDKisOpenAdsAdmob: true", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Consent_then_remote_values_then_networks_then_the_advert_over_the_loading_menu(string what, string? settings, bool advert)
    {
        var path = Run(settings);
        Assert.True(path.ValuesApplied >= OutsideServices.RemoteConfig.FetchDelaySeconds, $"{what}: values at {path.ValuesApplied} s, before the fetch could answer");
        Assert.True(path.NetworkStarted >= path.ValuesApplied, $"{what}: the networks started before the remote values");
        // the menu loads under the advert: it comes at most a moment before or after the advert shows
        Assert.Equal(advert, path.Advert is not null);
        if (path.Advert is { } shown)
        {
            Assert.True(shown >= path.NetworkStarted, what);
            Assert.InRange(path.Menu - shown, -0.5, 0.5);
            Assert.Equal(settings?.Contains("SDKisOpenAdsAdmob: true", StringComparison.Ordinal) == true, path.AdvertOnA);
        }
        // without an advert to wait for, the menu does not wait for the start-up limit either
        Assert.True(path.Menu < 3.0, $"{what}: the menu came after {path.Menu} s");
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("SDK_adTimerInter: [60", "remote-config.yaml:2:1: YAML syntax", 0)]     // nothing of a broken file is used
    [InlineData("SDK_adTimerInter: 60\nSDK_adTimerInter2: 5", "remote-config.yaml:2:", 60)] // the good lines of a file are used
    [InlineData("SDK_adTimerInter: 9000", "remote-config.yaml:1: SDK_adTimerInter", 0)]
    public void A_bad_settings_file_is_said_with_its_line_and_the_start_up_goes_on(string settings, string said, int interval)
    {
        var path = Run(settings);
        Assert.True(Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(said, StringComparison.Ordinal)), string.Join("\n", Log.Entries.Where(e => e.Message.StartsWith("remote", StringComparison.Ordinal)).Select(e => e.Message)));
        Assert.Equal(interval, Trevalux.Instance!.adTimerInter);
        Assert.NotNull(path.Advert);
    }
}
