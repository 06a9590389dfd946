using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>Remote values and the session number, as game code reads them (answered by <see cref="FirebaseManager"/>).</summary>
public sealed partial class Trevalux
{
    /// <summary>
    /// The default of every remote key, in the order they are submitted. "SDKEnableLogs" and
    /// "SDKEnableInAppReview" take the facade's scene values; the others are fixed.
    /// </summary>
    public static Dictionary<string, object> BuildRemoteDefaults(Trevalux? facade) => new()
    {
        ["SDKEnableLogs"] = facade?.EnableLogs ?? true,
        ["SDKDoubleBannerAds"] = false,
        ["SDKEnableOpenAds"] = true,
        ["SDKMultipleOpenAds"] = false,
        ["SDKTestMode"] = false,
        ["SDKEnableQualityControl"] = false,
        ["SDK_adTimerInter"] = 0,
        ["SDKEnableInAppReview"] = facade?.EnableInAppReview ?? true,
        ["SDKisBannerAdaptive"] = true,
        ["SDKEnableFirebaseLogs"] = true,
        ["SDKmaxWaitToShowOpenAd"] = 7,
        ["UserReviewLevelNo"] = 5,
        ["SDKisBannerAdmob"] = false,
        ["SDKisOpenAdsAdmob"] = false,
        ["SDKEnableForceUpdate"] = false,
        ["SDKEnableNoInternetCheck"] = false,
        ["SDKSessionNumberToShowOpenAdFrom"] = 0,
        ["SDKareIntertitialsAdmob"] = false,
        ["SDKareRewardedAdmob"] = false,
        ["isRVInterAdmob"] = false,
        ["isBannerCollapseable"] = false,
    };

    /// <summary><paramref name="DefaultValue"/> until the remote values are ready; then the value of <paramref name="key"/>.</summary>
    public long getRemoteLong(string key, long DefaultValue) => FirebaseManager.Instance.getRemoteLong(key, DefaultValue);

    public bool getRemoteValuebool(string key, bool DefaultValue) => FirebaseManager.Instance.getRemoteValuebool(key, DefaultValue);

    public double getValueDouble(string key, double DefaultValue) => FirebaseManager.Instance.getValueDouble(key, DefaultValue);

    public string getValueString(string key, string DefaultValue) => FirebaseManager.Instance.getValueString(key, DefaultValue);

    /// <summary>
    /// Game hooks: the first gets the defaults table before it is submitted (to add keys of its own), the second
    /// runs each time fetched values have been applied.
    /// </summary>
    public void setFirebaseRemoteFuntionsForGameLogic(Action<Dictionary<string, object>>? customRemoteValuesFuntion, Action? PullGameLogicRemoteFuntion) =>
        FirebaseManager.Instance.setFirebaseRemoteValuesGameLogicFN(customRemoteValuesFuntion, PullGameLogicRemoteFuntion);

    /// <summary>The session number of this launch (1 on the first launch; 0 before the start-up has counted it).</summary>
    public int getSessionNumber() => FirebaseManager.Instance.SDKsessionNumber;
}
