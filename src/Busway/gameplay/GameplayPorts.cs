using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// What the gameplay spine asks of the systems around it: the advert and analytics facade, the sound
/// hub, the bus systems, the level end and the rescue offers. Each has a quiet default so a level runs
/// before those systems exist; the systems install themselves here when they start.
/// </summary>
public static class GameplayPorts
{
    public static IAdsAndEvents Ads { get; set; } = new QuietAds();
    public static ISoundHub Sound { get; set; } = new QuietSound();
    public static IBusSystems? Bus { get; set; }
    public static ILevelEnd? LevelEnd { get; set; }
    public static IRescueOffers? Rescue { get; set; }

    /// <summary>Back to the quiet defaults (a new gameplay scene, or a test).</summary>
    public static void Reset()
    {
        Ads = new QuietAds();
        Sound = new QuietSound();
        Bus = null;
        LevelEnd = null;
        Rescue = null;
    }

    private sealed class QuietAds : IAdsAndEvents
    {
        public bool DoubleBannerAds => false;
        public void logSimpleEvent(string eventName) => Log.Info($"event {eventName}");
        public void logParameterizedEvent(string eventName, string parameterName, string value) => Log.Info($"event {eventName} {parameterName}={value}");
        public void showBigBanner(string placement, int admobPosition, int maxPosition) { }
        public void hideBigBanner() { }
        public bool ShowInterestitial(string placement, Action? closed) => false;
        public void showRewardedVideoAds(string placement, Action? completed, Action? failed) => failed?.Invoke();
        public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) { }
        public void hideBanner() { }
        public void log(string message) => Log.Info("Trevalux: " + message);
        public int UserReviewLevelNo => -1;
        public int getUserReviewValue() => 0;
        public void ShowRateUsDialog(int levelNo) { }
    }

    private sealed class QuietSound : ISoundHub
    {
        public AudioClip? wind => null;
        public AudioClip? rain => null;
        public AudioClip? panic => null;
        public void ButtonSound() { }
        public void ObjectiveSound(AudioClip clip) { }
        public void playWeather(AudioClip? clip) { }
        public void stopWeather() { }
        public void playBG(AudioClip? clip, float volume) { }
        public AudioClip? fail => null;
        public AudioClip? complete => null;
        public void stopBG() { }
        public void LevelStatusSound(AudioClip? clip) { }
        public void CongratsSound(AudioClip? clip) { }
    }
}

/// <summary>The advert and analytics operations the gameplay spine calls.</summary>
public interface IAdsAndEvents
{
    bool DoubleBannerAds { get; }
    void logSimpleEvent(string eventName);
    void logParameterizedEvent(string eventName, string parameterName, string value);
    void showBigBanner(string placement, int admobPosition, int maxPosition);
    void hideBigBanner();
    bool ShowInterestitial(string placement, Action? closed);

    /// <summary>A rewarded video: <paramref name="completed"/> runs once when the reward is earned, <paramref name="failed"/> when none can be shown.</summary>
    void showRewardedVideoAds(string placement, Action? completed, Action? failed);

    /// <summary>The standard banner at the given position codes.</summary>
    void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive);
    void hideBanner();
    void log(string message);
    int UserReviewLevelNo { get; }
    int getUserReviewValue();
    void ShowRateUsDialog(int levelNo);
}

/// <summary>The sound-hub operations the gameplay spine calls.</summary>
public interface ISoundHub
{
    AudioClip? wind { get; }
    AudioClip? rain { get; }
    AudioClip? panic { get; }
    void ButtonSound();
    void ObjectiveSound(AudioClip clip);
    void playWeather(AudioClip? clip);
    void stopWeather();
    void playBG(AudioClip? clip, float volume);
    AudioClip? fail { get; }
    AudioClip? complete { get; }
    void stopBG();
    void LevelStatusSound(AudioClip? clip);
    void CongratsSound(AudioClip? clip);
}

/// <summary>The bus-systems operations and widgets the level set-up uses.</summary>
public interface IBusSystems
{
    int engineMaxHealth { get; }
    int engineCurrentHealth { get; set; }
    bool onCruise { get; }
    GameObject? startButton { get; }
    Text? speedText { get; }
    Text? soundNameText { get; }
    GameObject? cruise { get; }
    void CalculateEngineHealthFiller(int maxHealth, int currentHealth);
    void CruiseButtonClicked();
    void SelectStation(int index);
}

/// <summary>How a level ends.</summary>
public interface ILevelEnd
{
    void LevelComplete();
    void LevelFail();
}

/// <summary>The rescue offers opened at the objective's OK when the balance is negative.</summary>
public interface IRescueOffers
{
    GameObject? coinAddBtn { get; }
    void OpenAdDialogue(int kind);
}
