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
        var seconds = (GameClock.UtcNow - lastAdShownTime).TotalSeconds;
        log(string.Create(CultureInfo.InvariantCulture, $"LastAdShow Time: {seconds:0.###}/{adTimerInter}"));
        return seconds > adTimerInter;
    }
}
