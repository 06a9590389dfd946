/*
 * Checks what the Trevalux facade sends to analytics, what its remote-value getters answer and
 * what it writes to the log. Most tests build a FacadeRig, call the facade, then read the recorded
 * events back by name as JSON lines, or search the host's log lines. The test for the time before
 * analytics is ready builds the facade by hand instead. The last tests also show adverts, where
 * the host must run for a while before the results can be read.
 */
using System.Text.Json;
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Tests.Monetisation;

public class AnalyticsEventTests
{
    /// <summary>
    /// Single throws on none or several, so each call also asserts that the event was sent exactly
    /// once.
    /// </summary>
    private static JsonElement Only(FacadeRig rig, string name) => JsonDocument.Parse(rig.Events(name).Single()).RootElement;

    [Fact]
    public void Events_are_json_lines_with_their_parameters_and_the_game_clock_time()
    {
        var rig = new FacadeRig();
        rig.Facade.logParameterizedEvent("PassengerTransportStart", "LevelNo", "3");
        rig.Facade.logParameterizedEvent("CoinsEarned", "Amount", 250);
        rig.Facade.logSimpleEvent("FreeToDriveStart");
        rig.Facade.logLevelCompleted("City", "4");

        var start = Only(rig, "PassengerTransportStart");
        // A value keeps its type: the text "3" stays a JSON string, while the 250 below is written
        // as a number.
        Assert.Equal("3", start.GetProperty("parameters").GetProperty("LevelNo").GetString());
        var written = start.GetProperty("time").GetDateTime().ToUniversalTime();
        // The clock is not stepped after the call, so the only difference is the fraction of a
        // millisecond cut off in writing, which can never put the event ahead of the clock.
        Assert.InRange((rig.Host.Clock.UtcNow - written).TotalMilliseconds, 0, 1); // milliseconds are written
        Assert.Equal(250, Only(rig, "CoinsEarned").GetProperty("parameters").GetProperty("Amount").GetInt64());
        // An event without parameters still carries the "parameters" object, only empty.
        Assert.Empty(Only(rig, "FreeToDriveStart").GetProperty("parameters").EnumerateObject());
        // The event name is joined from the mode and a fixed ending, and the level travels as
        // LevelNo.
        Assert.Equal("4", Only(rig, "City_LevelCompleted").GetProperty("parameters").GetProperty("LevelNo").GetString());
    }

    [Theory]
    [InlineData("LevelNo", "", false)]
    [InlineData(null, "3", false)]
    [InlineData("LevelNo", "3", true)]
    public void A_missing_parameter_name_or_an_empty_value_sends_the_bare_event(string? parameter, string value, bool withParameter)
    {
        var rig = new FacadeRig();
        rig.Facade.logParameterizedEvent("ParkingArenaStart", parameter!, value);
        // The event goes out in all three cases; only the parameter depends on having both a name
        // and a value.
        Assert.Equal(withParameter, Only(rig, "ParkingArenaStart").GetProperty("parameters").EnumerateObject().Any());
        // The log line belongs to the parameterised branch, so it must be absent when the bare
        // event is sent.
        Assert.Equal(withParameter, rig.Host.LogLines.Any(l => l.Message.Contains("FBEvent Loged Parameterized: ParkingArenaStart")));
    }

    [Fact]
    public void With_custom_events_switched_off_only_the_level_events_are_sent()
    {
        var rig = new FacadeRig();
        rig.Facade.enableFirebaseLogs = false;
        rig.Facade.logSimpleEvent("CityTourStart");
        rig.Facade.logParameterizedEvent("CityModeStart", "LevelNo", "2");
        // Level events do not look at the switch, so this one must arrive although the two before
        // it are dropped.
        rig.Facade.logLevelStarted("Offroad", "1");
        Assert.Empty(rig.Events("CityTourStart"));
        Assert.Empty(rig.Events("CityModeStart"));
        Assert.Single(rig.Events("Offroad_LevelStarted"));
        Assert.Contains(rig.Host.LogLines, l => l.Message == "Trevalux: Firebase Custom Logs are Disabled. No Custom event will be logged.");
    }

    [Fact]
    public void Events_logged_before_analytics_is_ready_are_dropped_and_getters_answer_their_defaults()
    {
        // No FacadeRig here, because the test needs a facade whose analytics has not become ready.
        // The sink is taken first, so it would catch any event the facade let through.
        var sink = OutsideServices.Reset();
        _ = new Platform.Testing.HeadlessHost();
        var facade = new GameObject("Trevalux").AddComponent<Trevalux>();
        facade.logSimpleEvent("TooEarly");
        facade.logLevelFailed("City", "1");
        Assert.Empty(sink.Lines);
        // Before readiness the getters hand back the caller's own fallback. The next test asks for
        // the same keys once ready and gets 5 and "false" instead.
        Assert.Equal(42, facade.getRemoteLong("UserReviewLevelNo", 42));
        Assert.Equal("x", facade.getValueString("SDKTestMode", "x"));
    }

    [Fact]
    public void Once_ready_the_getters_answer_the_listed_defaults_and_the_service_zero_for_unknown_keys()
    {
        // The fallbacks passed below differ from the expected answers (42 against 5, 1 against 7,
        // false against true), so a pass cannot come from a getter that merely returned its
        // fallback.
        var rig = new FacadeRig(startupAdvert: true);
        Assert.True(FirebaseManager.Instance.isFirebaseOkToUse());
        Assert.Equal(5, rig.Facade.getRemoteLong("UserReviewLevelNo", 42));
        Assert.Equal(7, rig.Facade.getValueDouble("SDKmaxWaitToShowOpenAd", 1));
        Assert.True(rig.Facade.getRemoteValuebool("SDKEnableOpenAds", false));
        Assert.Equal(0, rig.Facade.getRemoteLong("NotARemoteKey", 9)); // the service answers its own zero, not the caller's default
        Assert.Equal("false", rig.Facade.getValueString("SDKTestMode", "x"));
    }

    [Fact]
    public void With_logging_disabled_only_the_first_line_says_so()
    {
        var rig = new FacadeRig();
        rig.Facade.EnableLogs = false;
        // Removes the lines written during start-up while logging was still on, which the prefix
        // filter below would otherwise pick up.
        Log.Clear();
        rig.Facade.log("one");
        rig.Facade.log("two");
        // Neither "one" nor "two" is written. The notice comes with the first call and is not
        // repeated for the second.
        Assert.Equal(["Trevalux: All Logs are Disabled"], rig.Host.LogLines.Where(l => l.Message.StartsWith("Trevalux:", StringComparison.Ordinal)).Select(l => l.Message));
        // Exceptions are logged even with EnableLogs off, the helper message as well as the
        // exception itself.
        rig.Facade.LogException(new InvalidOperationException("boom"), "while paying");
        Assert.Contains(rig.Host.LogLines, l => l.Message == "Exception Helper Message: while paying");
        Assert.Contains(rig.Host.LogLines, l => l.Message.StartsWith("Exception: System.InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void No_unit_identifier_or_key_reaches_the_log()
    {
        // Rewarded videos are switched to network A, so the path that uses AdmobRVideoID really
        // runs.
        var rig = new FacadeRig(remote: "SDKareRewardedAdmob: true");
        rig.WaitForRewarded();
        rig.Facade.showRewardedVideoAds("GPTollRV", null, null);
        rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, true);
        rig.Host.RunFor(8f);
        var ids = new[] { rig.Facade.AdmobRVideoID, rig.Facade.ApplovinBannerUnitID, rig.Facade.ApplovinSDKKey, rig.Facade.ApplovoinInterestitialUnitID };
        // Each line is checked against all four values, first in the log and then in the analytics
        // events.
        Assert.All(rig.Host.LogLines, l => Assert.DoesNotContain(ids, id => l.Message.Contains(id, StringComparison.Ordinal)));
        Assert.All(rig.Analytics.Lines, l => Assert.DoesNotContain(ids, id => l.Contains(id, StringComparison.Ordinal)));
    }

    // every paid advert of network B reports "ad_impression" with its six parameters, even with the custom events
    // switched off (they are revenue, not custom events); network A's paid adverts report none
    [Theory]
    [InlineData(AdFormat.Interstitial, false, 1)]
    [InlineData(AdFormat.RewardedVideo, false, 1)]
    [InlineData(AdFormat.Banner, false, 1)]
    [InlineData(AdFormat.BigBanner, false, 1)]
    [InlineData(AdFormat.Interstitial, true, 0)]
    [InlineData(AdFormat.RewardedVideo, true, 0)]
    [InlineData(AdFormat.Banner, true, 0)]
    public void Every_paid_advert_of_network_B_sends_ad_impression_with_the_custom_events_off(AdFormat format, bool onA, int expected)
    {
        var a = onA ? "true" : "false";
        // The custom events are switched off through the remote values here, not through the
        // field. The three network switches share one value, so whichever format is shown goes to
        // the network that onA names.
        var rig = new FacadeRig(remote: $"SDKEnableFirebaseLogs: false\nSDKareIntertitialsAdmob: {a}\nSDKareRewardedAdmob: {a}\nSDKisBannerAdmob: {a}");
        // Full-screen adverts have to be loaded before they can be shown, so those two cases wait
        // first. The banners are requested straight away and appear during the run below.
        switch (format)
        {
            case AdFormat.Interstitial:
                rig.WaitForInterstitial();
                Assert.True(rig.Facade.ShowInterestitial("LevelFail", null));
                break;
            case AdFormat.RewardedVideo:
                rig.WaitForRewarded();
                rig.Facade.showRewardedVideoAds("250FreeCoinsRV", null, null);
                break;
            case AdFormat.Banner:
                rig.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, false, false);
                break;
            default:
                rig.Facade.showBigBanner("GPBigBanner", 5, 8);
                break;
        }
        rig.Host.RunFor(3f);
        var network = rig.Network(onA);
        // Guards the rows that expect 0: without it they would pass simply because no advert had
        // appeared.
        Assert.True(format is AdFormat.Banner or AdFormat.BigBanner ? network.IsBannerShowing(format) : network.IsShowingFullScreen, "the advert never showed");
        var impressions = rig.Events("ad_impression");
        Assert.Equal(expected, impressions.Count);
        foreach (var line in impressions)
        {
            var p = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("parameters");
            // Compares names and order, so a missing, extra or moved parameter fails. On network A
            // the list is empty and the loop does not run.
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], p.EnumerateObject().Select(x => x.Name));
            Assert.Equal("USD", p.GetProperty("currency").GetString());
            Assert.True(p.GetProperty("value").GetDouble() > 0);
        }
        // the custom events of the same advert were dropped
        Assert.DoesNotContain(rig.Analytics.Lines, l => l.Contains("\"SDK_", StringComparison.Ordinal));
    }
}
