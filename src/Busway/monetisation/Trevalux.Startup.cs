using Busway.Menu;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Leaving the start-up scene. The serving app-open manager asks for it as soon as the start-up advert is
/// decided; and whatever fails on the way (consent, the analytics start-up, the networks, the advert), the facade
/// leaves at the latest <see cref="StartupLimitSeconds"/> of real time after it started. The splash's own
/// controller does the load (after its shortest showing time) once the scene is released; without one the
/// facade loads the main menu itself.
/// </summary>
public sealed partial class Trevalux
{
    /// <summary>The longest wait on the start-up scene allowed, whatever a setting says.</summary>
    public const float LongestStartupWaitSeconds = 15f;

    /// <summary>True once the start-up scene may be left.</summary>
    public bool StartupSceneReleased { get; private set; }

    /// <summary><see cref="maxWaitToShowOpenAd"/> kept within 0 to 15 seconds.</summary>
    public float StartupLimitSeconds => float.IsFinite(maxWaitToShowOpenAd) ? Math.Clamp(maxWaitToShowOpenAd, 0f, LongestStartupWaitSeconds) : LongestStartupWaitSeconds;

    /// <summary>The serving app-open manager under the current switch.</summary>
    internal OpenAdManager? ServingOpenAds => isOpenAdsAdmob ? AdmobOpenAds.Instance : MaxOpenAds.Instance;

    /// <summary>An advert of either network covers the window.</summary>
    public bool AnyFullScreenAdShowing =>
        (Engine.Current.FindSystem<AdNetworkA>()?.IsShowingFullScreen ?? false) || (Engine.Current.FindSystem<AdNetworkB>()?.IsShowingFullScreen ?? false);

    /// <summary>A full-screen advert covers the window or an app-open advert is about to: a dialog shown now would be covered.</summary>
    public bool FullScreenAdUpOrDue =>
        AnyFullScreenAdShowing || (AdmobOpenAds.Instance?.ShowIsDue ?? false) || (MaxOpenAds.Instance?.ShowIsDue ?? false);

    /// <summary>A level is being played: the gameplay scene is active and game time runs.</summary>
    public bool LevelIsRunning => currentActiveSceneName == GameplaySceneName && Time.timeScale > 0f;

    /// <summary>Releases the start-up scene once; loads the main menu when no splash controller is there to do it.</summary>
    public void LeaveStartupScene()
    {
        if (StartupSceneReleased || currentActiveSceneName != SplashSceneName) return;
        StartupSceneReleased = true;
        if (FindObjectOfType<StartupController>() is not null) return;
        try
        {
            SceneManager.LoadSceneAsync(MainMenuSceneName);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"start-up: the main menu '{MainMenuSceneName}' cannot be loaded: {ex.Message}");
        }
    }

    private void CheckStartupLimit()
    {
        if (StartupSceneReleased || currentActiveSceneName != SplashSceneName) return;
        var waited = RealNow - _startedAt;
        if (waited < StartupLimitSeconds) return;
        log("Scene Switched after Waiting for Ad. " + StartupLimitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "S");
        // the start-up never handed over (defaults never accepted, say): the adverts still start, later
        StartAdNetworks();
        LeaveStartupScene();
    }
}
