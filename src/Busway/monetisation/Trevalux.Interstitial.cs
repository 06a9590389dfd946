using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>Interstitials, as game code asks for them, and the interval between full-screen adverts.</summary>
public sealed partial class Trevalux
{
    /// <summary>
    /// Shows an interstitial. In order: the placement becomes current; with no network and the no-internet check
    /// on, the dialog shows and the result is false; before initialisation the application quits; within the
    /// remote interval "SDK_adTimerInter" of the last full-screen advert the result is false; with one loaded it is
    /// shown (true) and <paramref name="interAdClosed"/> runs once after it closes; otherwise false and a new
    /// load starts.
    /// </summary>
    public bool ShowInterestitial(string placeHolderName, Action? interAdClosed)
    {
        currentInterPlaceholderName = placeHolderName ?? "";
        if (!isInternetAvailable()) return false;
        if (QuitIfNotInitialized()) return false;
        return InterestitialsManager.Instance?.ShowInterestitial(interAdClosed) ?? false;
    }

    /// <summary>True when an interstitial is loaded on the serving network; when not, a new load starts.</summary>
    public bool isInterestitialAvailable() => InterestitialsManager.Instance?.isInterestitialReadyToShow() ?? false;

    /// <summary>True when strictly more than <see cref="adTimerInter"/> seconds have passed since the last full-screen advert.</summary>
    public bool canShowInterBecauseOfTimeCheck()
    {
        var seconds = SecondsSinceLastAd;
        log(string.Create(CultureInfo.InvariantCulture, $"LastAdShow Time: {seconds:0.###}/{adTimerInter}"));
        return seconds > adTimerInter;
    }

    /// <summary>Now on the engine's real-time clock (seconds since the engine started; 0 without an engine).</summary>
    internal static double RealNow => Engine.HasCurrent ? Engine.Current.Time.UnscaledElapsed : 0d;

    /// <summary>Real seconds since the last full-screen advert.</summary>
    public double SecondsSinceLastAd => RealNow - lastAdShownTime;

    /// <summary>A full-screen advert reported revenue or closed now.</summary>
    public void MarkAdShown() => lastAdShownTime = RealNow;

    /// <summary>Moves the last-advert time back by <paramref name="seconds"/>, so the interval is already open.</summary>
    public void MoveLastAdBack(int seconds) => lastAdShownTime -= seconds;

    /// <summary>Replaces the six unit identifiers of the first network by its sample units (test mode).</summary>
    public void UseSampleUnits()
    {
        var sample = OutsideServices.Settings.NetworkASampleUnits;
        AdmobBannerID = sample.Banner;
        AdmobBigBannerID = sample.Banner;
        AdmobOpenAdID = sample.AppOpen;
        AdmobInterID = sample.Interstitial;
        AdmobRVideoID = sample.RewardedVideo;
        AdmobRVInterID = sample.RewardedInterstitial;
    }

    /// <summary>
    /// The end of the analytics start-up, however it went: the serving app-open manager is asked to start (it
    /// starts the networks and owns the move to the main menu).
    /// </summary>
    public void StartOpenAdFunctionality()
    {
        if (ServingOpenAds is { } manager) manager.CallFromFirebase_StartOpenAdFuntionality = true;
        else StartAdNetworks();
    }
}
