using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>Logging, analytics events, the network check with its dialog, and the rate-us offer.</summary>
public sealed partial class Trevalux
{
    public const string UserReviewKey = "userhasreviewed";

    /// <summary>
    /// Writes "Trevalux: " + <paramref name="msg"/> to the log while logging is on (remote "SDKEnableLogs"); while it
    /// is off, the first call writes "Trevalux: All Logs are Disabled" and the others nothing. The lines are debug
    /// lines: on a short session they would otherwise be most of the log file. Warnings and errors go to the log
    /// directly, whatever the switch says.
    /// </summary>
    public void log(string msg)
    {
        if (EnableLogs)
        {
            Log.Debug("Trevalux: " + msg);
            return;
        }
        if (!logOnce) return;
        logOnce = false;
        Log.Info("Trevalux: All Logs are Disabled");
    }

    /// <summary>Logs the helper message (when given), then the exception (when given), whatever the log switch says.</summary>
    public void LogException(Exception? e, string? msg)
    {
        if (!string.IsNullOrEmpty(msg)) Log.Error("Exception Helper Message: " + msg);
        if (e is not null) Log.Error("Exception: " + e);
    }

    /// <summary>An event without parameters (sent only while analytics is ready and "SDKEnableFirebaseLogs" is on).</summary>
    public void logSimpleEvent(string eventName) => FirebaseManager.Instance.logSimpleEvent(eventName);

    /// <summary>An event with one string parameter; a null name or an empty value sends the bare event.</summary>
    public void logParameterizedEvent(string eventName, string parameterName, string parameterValue) =>
        FirebaseManager.Instance.logParameterizedEvent(eventName, parameterName, parameterValue);

    /// <summary>An event with one integer parameter; a null name sends the bare event.</summary>
    public void logParameterizedEvent(string eventName, string parameterName, int parameterValue) =>
        FirebaseManager.Instance.logParameterizedEvent(eventName, parameterName, parameterValue);

    public void logLevelStarted(string mode, string levelNo) => FirebaseManager.Instance.LogLevelStarted(mode, levelNo);

    public void logLevelCompleted(string mode, string levelNo) => FirebaseManager.Instance.LogLevelCompleted(mode, levelNo);

    public void logLevelFailed(string mode, string levelNo) => FirebaseManager.Instance.LogLevelFailed(mode, levelNo);

    /// <summary>
    /// "ad_impression" for a paid advert of network B: sent whenever analytics is ready, whatever the custom-event
    /// switch says (it is revenue reporting, not a custom event).
    /// </summary>
    /// <remarks>
    /// "ad_unit_name" carries the placement the advert was shown for, not the unit identifier: identifiers are
    /// settings that neither the log nor the analytics file ever holds.
    /// </remarks>
    public void LogAdImpression(AdNotification paid, string placement)
    {
        if (!FirebaseManager.Instance.isFirebaseOkToUse() || paid.Revenue is not { } r) return;
        OutsideServices.Analytics.LogEvent("ad_impression",
            AnalyticsParameter.Of("ad_platform", "AppLovin"),
            AnalyticsParameter.Of("ad_source", r.NetworkName),
            AnalyticsParameter.Of("ad_unit_name", placement),
            AnalyticsParameter.Of("ad_format", r.FormatName),
            AnalyticsParameter.Of("value", r.Value),
            AnalyticsParameter.Of("currency", "USD"));
    }

    // ----- network -----

    /// <summary>
    /// True when the device reports network reachability. Otherwise "NoInternetConnection" is logged (when analytics
    /// is ready) and, with the remote switch "SDKEnableNoInternetCheck" on, the no-internet dialog is shown and the
    /// answer is false; with the switch off the answer is true. So false always means the dialog is on screen.
    /// </summary>
    public bool isInternetAvailable()
    {
        log("Checking Network Aavailability.");
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            log("Network Aavailable.");
            return true;
        }
        if (FirebaseManager.Instance.isFirebaseOkToUse()) logSimpleEvent("NoInternetConnection");
        log("There is No Network Connection.");
        if (!EnableNoInternetCheck)
        {
            log("No Internet Dialog is Disabled.");
            return true;
        }
        if (!IsAlive(NoInternetDialog_)) NoInternetDialog_ = NoInternetPopup.Build();
        NoInternetDialog_!.SetActive(true);
        NoInternetDialog_.GetComponent<NoInternetDialog>()?.ShowVariant(); // shown every time, even if it was left up
        return false;
    }

    // ----- rate us and review -----

    /// <summary>
    /// Shows the rate-us dialog and answers true only when in-app review is on, the player has not reviewed yet and
    /// <paramref name="currentGameLevel"/> equals <see cref="UserReviewLevelNo"/>; otherwise false and nothing shows.
    /// Without a rate-us dialog in the scene the answer is false too, since nothing could be shown.
    /// </summary>
    public bool ShowRateUsDialog(int currentGameLevel)
    {
        if (!EnableInAppReview || getUserReviewValue() != 0 || currentGameLevel != UserReviewLevelNo) return false;
        if (!IsAlive(RateUsDialog))
        {
            log("No rate-us dialog in the scene; nothing is offered.");
            return false;
        }
        RateUsDialog!.SetActive(true);
        return true;
    }

    public int getUserReviewValue() => Prefs.GetInt(UserReviewKey, 0);

    public void setUserReviewValue(int value) => Prefs.SetInt(UserReviewKey, value);

    /// <summary>Asks for the store's review flow; it starts on the next frame.</summary>
    public void openReviewDialogByGoogle() => flg_openGoogleReviewDialog = true;

    private void StartReviewFlow()
    {
        log("In-app review flow requested.");
        GooglePlayReviewManager.Instance.ShowRateUsDialog();
    }
}
