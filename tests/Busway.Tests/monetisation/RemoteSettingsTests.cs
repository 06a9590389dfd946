/*
 * Checks the settings at two levels. Some tests hand text straight to RemoteKeys.Read and look at
 * the values and the problem list. The others build a FacadeRig, whose constructor runs the whole
 * start-up with the given text, and then read the facade's fields, the log and the static
 * FirebaseManager.Instance, which is therefore read only after the rig exists. Two layers of
 * defaults matter: UserReviewLevelNo is 3 as a start-up value and 5 as a submitted default, so
 * that field tells which of them was in force when the start-up ended.
 */
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Tests.Monetisation;

/// <summary>
/// The remote settings file and the analytics start-up: which values are used, where a bad one is reported, that
/// the values arrive after the fetch's real-time delay, and that every way the start-up ends starts the adverts.
/// </summary>
public class RemoteSettingsTests
{
    [Theory]
    [InlineData("SDK_adTimerInter: 60", "SDK_adTimerInter", 60L, null)]
    [InlineData("SDK_adTimerInter: 3600", "SDK_adTimerInter", 3600L, null)] // the top of the range is allowed
    [InlineData("SDK_adTimerInter: 3601", "SDK_adTimerInter", null, "remote-config.yaml:1: SDK_adTimerInter: expected a whole number from 0 to 3600, found '3601'")]
    [InlineData("SDK_adTimerInter: -1", "SDK_adTimerInter", null, "remote-config.yaml:1:")]
    [InlineData("SDKmaxWaitToShowOpenAd: 600", "SDKmaxWaitToShowOpenAd", null, "from 0 to 15")] // a wait of minutes would hold the splash
    [InlineData("UserReviewLevelNo: 0", "UserReviewLevelNo", null, "from 1 to 1000")]
    [InlineData("UserReviewLevelNo: 2.5", "UserReviewLevelNo", null, "found '2.5'")]
    [InlineData("SDK_adTimerInter: 99999999999999999999", "SDK_adTimerInter", null, "remote-config.yaml:1:")] // beyond 64 bits
    [InlineData("SDK_adTimerInter: \"60\"", "SDK_adTimerInter", null, "remote-config.yaml:1:")] // quoted: a string, not a number
    [InlineData("SDKEnableOpenAds: false", "SDKEnableOpenAds", false, null)]
    [InlineData("SDKEnableOpenAds: True", "SDKEnableOpenAds", true, null)]
    [InlineData("SDKEnableOpenAds: 1", "SDKEnableOpenAds", null, "expected true or false, found '1'")]
    [InlineData("SDKEnableOpenAds: [true]", "SDKEnableOpenAds", null, "found a list")]
    [InlineData("# comment\nSDKTestMode: false\nsdkTestMode: true", "SDKTestMode", false, "remote-config.yaml:3: unknown key 'sdkTestMode' (did you mean 'SDKTestMode'?)")]
    [InlineData("SDKTestMode: true\nSDKTestMode: false", "SDKTestMode", null, "remote-config.yaml:2")] // a repeated key breaks the file
    [InlineData("SDKTestMode: [true", "SDKTestMode", null, "; the file is not used and every key keeps its default")] // broken syntax: nothing is used
    public void A_value_is_used_only_when_it_has_its_key_type_and_range_and_every_refusal_names_file_and_line(
        string text, string key, object? expected, string? problem)
    {
        var problems = new List<string>();
        var values = RemoteKeys.Read(text, RemoteConfigService.FileName, problems);
        Assert.Equal(expected, values.GetValueOrDefault(key));
        // Accepted values must leave the list empty; a refusal needs one entry that contains the
        // text, so a row may give just the part it cares about.
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_file_is_sound_and_names_only_known_keys()
    {
        // This reads the real content file, so adding a key to RemoteKeys.All without adding it to
        // the file fails the test.
        var path = Path.Combine(Busway.Content.ContentPaths.Find(), RemoteConfigService.FileName);
        var problems = new List<string>();
        var values = RemoteKeys.Read(File.ReadAllText(path), RemoteConfigService.FileName, problems);
        Assert.Empty(problems);
        // With no problems reported there are no unknown or repeated keys, so equal counts mean
        // the file sets every key in the table.
        Assert.Equal(RemoteKeys.All.Count, values.Count);
        Assert.Equal(RemoteKeys.All.Select(k => k.Name), Trevalux.BuildRemoteDefaults(null).Keys); // one table, one order
    }

    [Fact]
    public void Fetched_values_arrive_after_the_real_time_fetch_delay_and_set_every_field()
    {
        // Where the tests below show a default, this file differs from it: 60 against 0 for the
        // interval, 9 against 5 for the review level, 3 against 7 for the wait, and the opposite
        // of both open-advert switches. A field that was never set would therefore show up.
        const string file = """
            SDKEnableLogs: false
            SDKDoubleBannerAds: true
            SDKEnableOpenAds: false
            SDKMultipleOpenAds: true
            SDKTestMode: true
            SDKEnableQualityControl: true
            SDK_adTimerInter: 60
            SDKEnableInAppReview: false
            SDKisBannerAdaptive: false
            SDKEnableFirebaseLogs: false
            SDKmaxWaitToShowOpenAd: 3
            UserReviewLevelNo: 9
            SDKisBannerAdmob: true
            SDKisOpenAdsAdmob: true
            SDKEnableForceUpdate: true
            SDKEnableNoInternetCheck: true
            SDKSessionNumberToShowOpenAdFrom: 4
            SDKareIntertitialsAdmob: true
            SDKareRewardedAdmob: true
            isRVInterAdmob: true
            isBannerCollapseable: true
            """;
        // the fetch answers after 2 s of real time (the rig waits for it); a second-by-second look shows it is not sooner
        var rig = new FacadeRig(remote: file, service: s => s.FetchDelaySeconds = 2f);
        var f = rig.Facade;
        Assert.True(rig.Host.RealSeconds >= 2.0, $"applied after {rig.Host.RealSeconds:0.00} s of real time");
        // Tuples compare by position, so both lists must keep the same order; the ninth value,
        // false, belongs to isBannerAdaptive. These 12 and the 9 below cover the 21 keys of the
        // file.
        Assert.Equal(
            (false, true, false, true, true, true, 60, false, false, false, 3f, 9),
            (f.EnableLogs, f.DoubleBannerAds, f.EnableOpenAds, f.ShowMultipleOpenAds, f.isTestModeEnabled, f.EnableQualityControl,
                f.adTimerInter, f.EnableInAppReview, f.isBannerAdaptive, f.enableFirebaseLogs, f.maxWaitToShowOpenAd, f.UserReviewLevelNo));
        // The session threshold is kept on FirebaseManager, the other eight values on the facade.
        Assert.Equal((true, true, true, true, 4, true, true, true, true),
            (f.isBannerAdmob, f.isOpenAdsAdmob, f.EnableForceUpdate, f.EnableNoInternetCheck, FirebaseManager.Instance.SDKSessionNumberToShowOpenAdFrom,
                f.areIntertitialsAdmob, f.areRewardedAdmob, f.isRVInterAdmob, f.isBannerCollapseable));
        // The file turns test mode on, so the unit ids must now be network A's sample ones; the
        // big banner uses the plain banner sample.
        Assert.Equal(OutsideServices.Settings.NetworkASampleUnits.Interstitial, f.AdmobInterID);
        Assert.Equal(OutsideServices.Settings.NetworkASampleUnits.Banner, f.AdmobBigBannerID);
        Assert.True(rig.Facade.RVInterObj!.ActiveSelf);
        // the interval is already open right after the values were applied
        Assert.True(f.canShowInterBecauseOfTimeCheck());
    }

    [Fact]
    public void A_broken_file_leaves_every_default_and_the_log_says_where()
    {
        var rig = new FacadeRig(remote: "SDK_adTimerInter: 30\nUserReviewLevelNo: [5\n");
        Assert.Equal((0, 5, 7f), (rig.Facade.adTimerInter, rig.Facade.UserReviewLevelNo, rig.Facade.maxWaitToShowOpenAd));
        Assert.Contains(rig.Host.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("remote-config.yaml:", StringComparison.Ordinal)
            && l.Message.Contains("every key keeps its default", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_file_the_listed_defaults_are_applied()
    {
        var rig = new FacadeRig(startupAdvert: true);
        // The 5 shows that the submitted defaults were really applied, because the start-up value
        // of UserReviewLevelNo is 3.
        Assert.Equal((0, 5, 7f, false, true), (rig.Facade.adTimerInter, rig.Facade.UserReviewLevelNo, rig.Facade.maxWaitToShowOpenAd,
            rig.Facade.ShowMultipleOpenAds, rig.Facade.EnableOpenAds));
        Assert.Contains(rig.Host.LogLines, l => l.Message.Contains("no remote settings file; the defaults stay", StringComparison.Ordinal));
    }

    /// <summary>
    /// FetchOff is a setting on the facade; the other three are failures injected into the service.
    /// </summary>
    public enum Failure { Dependencies, FetchOff, Activation, FetchFailed }

    [Theory]
    [InlineData(Failure.Dependencies)]
    [InlineData(Failure.FetchOff)]
    [InlineData(Failure.Activation)]
    [InlineData(Failure.FetchFailed)]
    public void Every_ending_of_the_start_up_starts_the_networks(Failure failure)
    {
        // The failures go in through callbacks because the start-up has already ended when the
        // constructor returns; setting them afterwards would change nothing.
        var rig = new FacadeRig(
            scene: f => f.GetValuesFromFirebase = failure != Failure.FetchOff,
            remote: "SDK_adTimerInter: 30",
            service: s =>
            {
                if (failure == Failure.Dependencies) s.DependencyFailure = "UnavailableOther";
                if (failure == Failure.Activation) s.ActivationError = "simulated activation error";
                if (failure == Failure.FetchFailed) s.FetchFailure = "simulated fetch timeout";
            });
        Assert.True(FirebaseManager.Instance.StartUpEnded);
        // The network may still be initialising when the start-up ends, so it gets up to 5 s.
        Assert.True(rig.Host.RunUntil(() => rig.B.IsInitialized, 5f), "network B started");
        Assert.Equal(0, rig.Facade.adTimerInter); // the file's 30 never arrives
        // a failed fetch still applies what the service holds (the submitted defaults); the others keep the start-up values
        Assert.Equal(failure == Failure.FetchFailed ? 5 : 3, rig.Facade.UserReviewLevelNo);
        // Only unresolved dependencies make Firebase unusable; after a failed fetch or activation,
        // or with fetching off, it stays usable.
        Assert.Equal(failure != Failure.Dependencies, FirebaseManager.Instance.isFirebaseOkToUse());
        if (failure == Failure.Dependencies)
            Assert.Contains(rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Message == "Could not resolve all Firebase dependencies: UnavailableOther");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void App_open_adverts_are_allowed_from_the_remote_session_number_on(int session, bool allowed)
    {
        var store = new MemoryPreferenceStore();
        // The start-up adds one to the stored number, so the store gets the number before the
        // wanted one: for session 3 it holds 2, the facade then reports 3, and 3 is written back.
        // The threshold of 3 is inclusive, so session 3 is the first one allowed.
        store.SetInt(FirebaseManager.SessionNumberKey, session - 1);
        var rig = new FacadeRig(remote: "SDKSessionNumberToShowOpenAdFrom: 3", store: store);
        Assert.Equal(session, rig.Facade.getSessionNumber());
        // The fallback of -1 matches no session, so a key that was never written fails here.
        Assert.Equal(session, rig.Host.Store.GetInt(FirebaseManager.SessionNumberKey, -1));
        Assert.Equal(allowed, FirebaseManager.Instance.shouldShowOpenAdsBasedOnSessionNo());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_facade_chatter_is_debug_lines_and_only_while_the_remote_switch_is_on(bool logsOn)
    {
        var rig = new FacadeRig(remote: "SDKEnableLogs: " + (logsOn ? "true" : "false"));
        // Start-up lines are cleared away so that only what the next three calls log is counted.
        Log.Clear();
        // Losing focus, regaining it and asking for the time check are the calls expected to
        // produce chatter when logging is on.
        rig.Host.Engine.Application.SetFocus(false);
        rig.Host.Engine.Application.SetFocus(true);
        rig.Facade.canShowInterBecauseOfTimeCheck();
        var chatter = rig.Host.LogLines.Where(l => l.Message.StartsWith("Trevalux: ", StringComparison.Ordinal)).ToList();
        if (logsOn)
        {
            Assert.NotEmpty(chatter);
            Assert.All(chatter, l => Assert.Equal(LogLevel.Debug, l.Level));
        }
        else Assert.Empty(chatter); // the one notice that logging is off came at start-up, before this
    }
}
