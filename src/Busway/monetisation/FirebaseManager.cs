using System.Collections;
using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The analytics and remote-value service behind the facade (a plain object, one per engine, created on first
/// access). <see cref="InitializeFirebase"/> runs once per launch, after consent: it counts the session (stored
/// under "SDKsessionNumber"), checks the service's dependencies, builds and submits the remote defaults, becomes
/// ready (<see cref="FirebaseOkToUse"/>), fetches the remote settings (<see cref="RemoteKeys"/>; after the
/// service's real-time delay), applies every key to its field and hands over to the app-open side, which starts
/// the advert networks. Events logged before it is ready are dropped, never queued; all but the level events are
/// also dropped while the remote switch "SDKEnableFirebaseLogs" is off. Before readiness the getters answer the
/// caller's default; afterwards the fetched value, else the submitted default, else zero. Main thread only.
/// </summary>
public sealed class FirebaseManager
{
    public const string SessionNumberKey = "SDKsessionNumber";

    private static FirebaseManager? _instance;
    private static Engine? _engine;
    private bool _started;
    private Dictionary<string, object> _active = new(StringComparer.Ordinal);

    public Dictionary<string, object> defaults = new();
    public bool FirebaseOkToUse;
    public int SDKsessionNumber;
    public int SDKSessionNumberToShowOpenAdFrom;
    public Action<Dictionary<string, object>>? customRemoteValuesFuntion;
    public Action? setGameLogicRemoteValuesFuntion;

    public static FirebaseManager Instance
    {
        get
        {
            var engine = Engine.HasCurrent ? Engine.Current : null;
            if (_instance is null || !ReferenceEquals(_engine, engine))
            {
                _instance = new FirebaseManager();
                _engine = engine;
            }
            return _instance;
        }
    }

    private static void Say(string message) => Trevalux.Instance?.log(message);

    /// <summary>
    /// The start-up sequence; later calls do nothing. It runs as a routine of the facade (each asynchronous step
    /// of the service resumes on a later frame, the fetch after the service's real-time delay); without a facade
    /// it runs through at once. Every way it ends hands over to the app-open side (the networks start), so no
    /// failure can hold the start-up scene; only a submission of the defaults that never finishes has no end, and
    /// the facade's start-up limit covers that.
    /// </summary>
    public void InitializeFirebase()
    {
        if (_started) return;
        _started = true;
        var facade = Trevalux.Instance;
        var sequence = StartUp(facade);
        if (facade is not null) facade.StartCoroutine(sequence);
        else while (sequence.MoveNext()) { }
    }

    /// <summary>True once the start-up sequence has ended, whichever way.</summary>
    public bool StartUpEnded { get; private set; }

    private IEnumerator StartUp(Trevalux? facade)
    {
        var service = OutsideServices.RemoteConfig;
        SDKsessionNumber = Prefs.GetInt(SessionNumberKey, SDKsessionNumber) + 1;
        Prefs.SetInt(SessionNumberKey, SDKsessionNumber);
        Say("User Session No is " + SDKsessionNumber.ToString(CultureInfo.InvariantCulture));

        yield return null; // the dependency check answers on a later frame
        var status = service.CheckDependencies();
        if (status != "Available")
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            if (facade is not null) facade.GetValuesFromFirebase = false;
            StartAttribution(firebaseAvailable: false);
            End(facade);
            yield break;
        }

        defaults = Trevalux.BuildRemoteDefaults(facade);
        callFirebaseCustomDefaults();
        yield return null; // the submission answers on a later frame
        if (service.DefaultsNeverFinish)
        {
            Log.Warning("remote settings: the defaults were never accepted; the start-up values stay for this launch");
            yield break;
        }
        FirebaseOkToUse = true;
        Say("Firebase is ready");
        if (facade is { GetValuesFromFirebase: false })
        {
            // nothing is fetched, but the adverts still start and the start-up scene is still left
            End(facade);
            yield break;
        }

        if (facade is not null && service.FetchDelaySeconds > 0f) yield return new WaitForSecondsRealtime(service.FetchDelaySeconds);
        var fetch = service.Fetch();
        if (fetch.Text is null) Log.Info($"remote settings: {fetch.Problem}; the defaults stay");
        if (service.ActivationError is { } activation)
        {
            Log.Error("remote settings: activation failed: " + activation);
            End(facade);
            yield break;
        }
        if (fetch.Text is not null)
        {
            _active = RemoteKeys.Read(fetch.Text, fetch.Path ?? RemoteConfigService.FileName);
            Log.Info($"remote settings: {_active.Count} value(s) from {fetch.Path}");
        }
        FetchComplete(facade);
    }

    /// <summary>Applies the active values to their fields, in the order of the key table, and hands over.</summary>
    private void FetchComplete(Trevalux? facade)
    {
        if (facade is null)
        {
            End(null);
            return;
        }
        facade.EnableLogs = getRemoteValuebool("SDKEnableLogs", facade.EnableLogs);
        facade.DoubleBannerAds = getRemoteValuebool("SDKDoubleBannerAds", facade.DoubleBannerAds);
        facade.EnableOpenAds = getRemoteValuebool("SDKEnableOpenAds", facade.EnableOpenAds);
        facade.ShowMultipleOpenAds = getRemoteValuebool("SDKMultipleOpenAds", facade.ShowMultipleOpenAds);
        facade.EnableQualityControl = getRemoteValuebool("SDKEnableQualityControl", facade.EnableQualityControl);
        facade.adTimerInter = (int)getRemoteLong("SDK_adTimerInter", facade.adTimerInter);
        facade.isBannerAdaptive = getRemoteValuebool("SDKisBannerAdaptive", facade.isBannerAdaptive);
        facade.enableFirebaseLogs = getRemoteValuebool("SDKEnableFirebaseLogs", facade.enableFirebaseLogs);
        facade.maxWaitToShowOpenAd = getRemoteLong("SDKmaxWaitToShowOpenAd", (long)facade.maxWaitToShowOpenAd);
        facade.UserReviewLevelNo = (int)getRemoteLong("UserReviewLevelNo", facade.UserReviewLevelNo);
        facade.isBannerAdmob = getRemoteValuebool("SDKisBannerAdmob", facade.isBannerAdmob);
        facade.isOpenAdsAdmob = getRemoteValuebool("SDKisOpenAdsAdmob", facade.isOpenAdsAdmob);
        facade.isTestModeEnabled = getRemoteValuebool("SDKTestMode", facade.isTestModeEnabled);
        facade.EnableNoInternetCheck = getRemoteValuebool("SDKEnableNoInternetCheck", facade.EnableNoInternetCheck);
        SDKSessionNumberToShowOpenAdFrom = (int)getRemoteLong("SDKSessionNumberToShowOpenAdFrom", SDKSessionNumberToShowOpenAdFrom);
        facade.areIntertitialsAdmob = getRemoteValuebool("SDKareIntertitialsAdmob", facade.areIntertitialsAdmob);
        facade.areRewardedAdmob = getRemoteValuebool("SDKareRewardedAdmob", facade.areRewardedAdmob);
        facade.EnableInAppReview = getRemoteValuebool("SDKEnableInAppReview", facade.EnableInAppReview);
        facade.isRVInterAdmob = getRemoteValuebool("isRVInterAdmob", facade.isRVInterAdmob);
        facade.isBannerCollapseable = getRemoteValuebool("isBannerCollapseable", facade.isBannerCollapseable);
        facade.EnableForceUpdate = getRemoteValuebool("SDKEnableForceUpdate", facade.EnableForceUpdate);
        AppliedOnce = true;

        if (setGameLogicRemoteValuesFuntion is { } hook) Trevalux.RunCallback(hook, "game remote values");
        Say(string.Create(CultureInfo.InvariantCulture,
            $"FirebaseFetchData:Complete: EnableLogs:{facade.EnableLogs} DoubleBannerAds:{facade.DoubleBannerAds} EnableOpenAds:{facade.EnableOpenAds} " +
            $"ShowMultipleOpenAds:{facade.ShowMultipleOpenAds} EnableQualityControl:{facade.EnableQualityControl} adTimerInter:{facade.adTimerInter} " +
            $"isBannerAdaptive:{facade.isBannerAdaptive} enableFirebaseLogs:{facade.enableFirebaseLogs} maxWaitToShowOpenAd:{facade.maxWaitToShowOpenAd} " +
            $"UserReviewLevelNo:{facade.UserReviewLevelNo} isBannerAdmob:{facade.isBannerAdmob} isOpenAdsAdmob:{facade.isOpenAdsAdmob} " +
            $"isTestModeEnabled:{facade.isTestModeEnabled} EnableNoInternetCheck:{facade.EnableNoInternetCheck} " +
            $"SDKSessionNumberToShowOpenAdFrom:{SDKSessionNumberToShowOpenAdFrom} areIntertitialsAdmob:{facade.areIntertitialsAdmob} " +
            $"areRewardedAdmob:{facade.areRewardedAdmob} EnableInAppReview:{facade.EnableInAppReview} isRVInterAdmob:{facade.isRVInterAdmob} " +
            $"isBannerCollapseable:{facade.isBannerCollapseable} EnableForceUpdate:{facade.EnableForceUpdate}"));
        if (facade.isTestModeEnabled) facade.UseSampleUnits();
        facade.MoveLastAdBack(facade.adTimerInter);
        Say("Setting LAST at Fetch Complete.");
        StartAttribution(firebaseAvailable: true);
        if (facade.isRVInterAdmob) facade.enabelRVInterAds();
        End(facade);
    }

    private static void StartAttribution(bool firebaseAvailable)
    {
        Trevalux.ByteBrew.Instance.initByteBrew();
        Trevalux.AppsFlyer.Instance.initAppsFlyer(firebaseAvailable);
    }

    /// <summary>True once fetched values have been applied to the facade in this launch.</summary>
    public bool AppliedOnce { get; private set; }

    /// <summary>Every ending of the start-up: the app-open side starts (it starts the networks) and the network is checked.</summary>
    private void End(Trevalux? facade)
    {
        StartUpEnded = true;
        if (facade is null) return;
        // on every ending, not only after fetched values: a switched-off manager would never answer showRVInter
        if (facade.isRVInterAdmob) facade.enabelRVInterAds();
        facade.StartOpenAdFunctionality();
        facade.isInternetAvailable();
    }

    public bool isFirebaseOkToUse() => FirebaseOkToUse;

    /// <summary>App-open adverts are allowed from session <see cref="SDKSessionNumberToShowOpenAdFrom"/> on.</summary>
    public bool shouldShowOpenAdsBasedOnSessionNo()
    {
        var allowed = SDKsessionNumber >= SDKSessionNumberToShowOpenAdFrom;
        Say(allowed ? "Session Check Matched for OpenAds. Should Show OpenAds." : "OpenAds are Disabled because of Session Numbers.");
        return allowed;
    }

    public void setFirebaseRemoteValuesGameLogicFN(Action<Dictionary<string, object>>? customRemoteValuesFuntion, Action? GameLogicRemoteValuesFuntion)
    {
        this.customRemoteValuesFuntion = customRemoteValuesFuntion;
        setGameLogicRemoteValuesFuntion = GameLogicRemoteValuesFuntion;
    }

    public void callFirebaseCustomDefaults()
    {
        if (customRemoteValuesFuntion is { } hook) Trevalux.RunCallback(() => hook(defaults), "custom remote defaults");
        Say("Custom Default Values Set.");
    }

    // ----- events -----

    private bool CustomEventsAllowed()
    {
        if (Trevalux.Instance is { enableFirebaseLogs: false })
        {
            Say("Firebase Custom Logs are Disabled. No Custom event will be logged.");
            return false;
        }
        if (!FirebaseOkToUse)
        {
            Say("Firebase is not Ready to use for Analytics.");
            return false;
        }
        return true;
    }

    public void logSimpleEvent(string eventName)
    {
        Trevalux.ByteBrew.Instance.logSimpleEvent(eventName);
        if (!CustomEventsAllowed()) return;
        OutsideServices.Analytics.LogEvent(eventName);
        Say("FBEvent Loged: " + eventName);
    }

    public void logParameterizedEvent(string eventName, string? parameterName, string? parameterValue)
    {
        Trevalux.ByteBrew.Instance.logParametierizedEvent(eventName, parameterName ?? "", parameterValue ?? "");
        if (!CustomEventsAllowed()) return;
        if (parameterName is null || string.IsNullOrEmpty(parameterValue))
        {
            OutsideServices.Analytics.LogEvent(eventName);
            return;
        }
        OutsideServices.Analytics.LogEvent(eventName, AnalyticsParameter.Of(parameterName, parameterValue));
        Say("FBEvent Loged Parameterized: " + eventName + " " + parameterName + " " + parameterValue);
    }

    public void logParameterizedEvent(string eventName, string? parameterName, int parameterValue)
    {
        if (!CustomEventsAllowed()) return;
        if (parameterName is null)
        {
            OutsideServices.Analytics.LogEvent(eventName);
            return;
        }
        OutsideServices.Analytics.LogEvent(eventName, AnalyticsParameter.Of(parameterName, (long)parameterValue));
        Say("FBEvent Loged Parameterized: " + eventName + " " + parameterName + " " + parameterValue.ToString(CultureInfo.InvariantCulture));
    }

    public void LogLevelStarted(string mode, string levelNo) => LevelEvent(mode + "_LevelStarted", levelNo);
    public void LogLevelCompleted(string mode, string levelNo) => LevelEvent(mode + "_LevelCompleted", levelNo);
    public void LogLevelFailed(string mode, string levelNo) => LevelEvent(mode + "_LevelFailed", levelNo);

    private void LevelEvent(string name, string levelNo)
    {
        if (FirebaseOkToUse) OutsideServices.Analytics.LogEvent(name, AnalyticsParameter.Of("LevelNo", levelNo ?? ""));
    }

    // ----- remote values -----

    /// <summary>The value the service answers for a key: the fetched one, else the submitted default, else null.</summary>
    private object? Active(string key) =>
        _active.TryGetValue(key, out var fetched) ? fetched : defaults.TryGetValue(key, out var submitted) ? submitted : null;

    public long getRemoteLong(string key, long DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = Active(key) switch { bool b => b ? 1L : 0L, IConvertible c => c.ToInt64(CultureInfo.InvariantCulture), _ => 0L };
        Say("Getting Remote Value for Key: " + key + " Value:" + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public bool getRemoteValuebool(string key, bool DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = Active(key) switch { bool b => b, IConvertible c => c.ToInt64(CultureInfo.InvariantCulture) != 0, _ => false };
        Say("Getting Remote Value for Key: " + key + " Value:" + (value ? "True" : "False"));
        return value;
    }

    public double getValueDouble(string key, double DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = Active(key) switch { bool b => b ? 1d : 0d, IConvertible c => c.ToDouble(CultureInfo.InvariantCulture), _ => 0d };
        Say("Getting Remote Value for Key: " + key + " Value:" + DefaultValue.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public string getValueString(string key, string DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = Active(key) switch { bool b => b ? "true" : "false", IConvertible c => c.ToString(CultureInfo.InvariantCulture), _ => "" };
        Say("Getting Remote Value for Key: " + key + " Value:" + DefaultValue);
        return value;
    }
}
