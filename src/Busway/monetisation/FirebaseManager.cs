using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The analytics and remote-value service behind the facade (a plain object, one per engine, created on first
/// access). <see cref="InitializeFirebase"/> runs once per launch, after consent: it counts the session (stored
/// under "SDKsessionNumber"), builds and submits the remote defaults and becomes ready
/// (<see cref="FirebaseOkToUse"/>). Events logged before it is ready are dropped, never queued; all but the level
/// events are also dropped while the remote switch "SDKEnableFirebaseLogs" is off. Until a remote-configuration
/// service exists the getters answer from the submitted defaults (a key the table lacks answers the caller's
/// default), and before readiness they always answer the caller's default. Its end is where the advert networks
/// are started. Main thread only.
/// </summary>
public sealed class FirebaseManager
{
    public const string SessionNumberKey = "SDKsessionNumber";

    private static FirebaseManager? _instance;
    private static Engine? _engine;
    private bool _started;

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

    /// <summary>The start-up sequence; later calls do nothing.</summary>
    public void InitializeFirebase()
    {
        if (_started) return;
        _started = true;
        var facade = Trevalux.Instance;
        SDKsessionNumber = Prefs.GetInt(SessionNumberKey, SDKsessionNumber) + 1;
        Prefs.SetInt(SessionNumberKey, SDKsessionNumber);
        Say("User Session No is " + SDKsessionNumber.ToString(CultureInfo.InvariantCulture));
        defaults = Trevalux.BuildRemoteDefaults(facade);
        callFirebaseCustomDefaults();
        FirebaseOkToUse = true;
        Say("Firebase is ready");
        facade?.StartAdNetworks();
        facade?.isInternetAvailable();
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
        if (!CustomEventsAllowed()) return;
        OutsideServices.Analytics.LogEvent(eventName);
        Say("FBEvent Loged: " + eventName);
    }

    public void logParameterizedEvent(string eventName, string? parameterName, string? parameterValue)
    {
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

    public long getRemoteLong(string key, long DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = defaults.TryGetValue(key, out var v) ? v switch { bool b => b ? 1L : 0L, IConvertible c => c.ToInt64(CultureInfo.InvariantCulture), _ => DefaultValue } : DefaultValue;
        Say("Getting Remote Value for Key: " + key + " Value:" + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public bool getRemoteValuebool(string key, bool DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = defaults.TryGetValue(key, out var v) ? v switch { bool b => b, IConvertible c => c.ToInt64(CultureInfo.InvariantCulture) != 0, _ => DefaultValue } : DefaultValue;
        Say("Getting Remote Value for Key: " + key + " Value:" + (value ? "True" : "False"));
        return value;
    }

    public double getValueDouble(string key, double DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = defaults.TryGetValue(key, out var v) ? v switch { bool b => b ? 1d : 0d, IConvertible c => c.ToDouble(CultureInfo.InvariantCulture), _ => DefaultValue } : DefaultValue;
        Say("Getting Remote Value for Key: " + key + " Value:" + DefaultValue.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public string getValueString(string key, string DefaultValue)
    {
        if (!FirebaseOkToUse) return DefaultValue;
        var value = defaults.TryGetValue(key, out var v) ? v switch { bool b => b ? "true" : "false", IConvertible c => c.ToString(CultureInfo.InvariantCulture), _ => DefaultValue } : DefaultValue;
        Say("Getting Remote Value for Key: " + key + " Value:" + DefaultValue);
        return value;
    }
}
