/*
 * Starts a level in a fixed order and then keeps it running. Awake reads the saved choices and
 * prepares the scene, OnEnable starts the Loading coroutine, and Loading calls StartGame, which
 * switches on the mode and level objects and opens the objective, at once or after a cutscene.
 * OkButtonPressed then hands control to the LevelController, whose flags Update reads to drive the
 * clock and the weather. Pause, Resume and OnEnable share Time.timeScale, which the loading wait
 * and the level timers depend on.
 */
using System.Collections;
using System.Globalization;
using Busway.Platform;
using Busway.Passengers;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// Runs a level of the gameplay scene: turns the stored mode, level and bus into the running level,
/// loads the mode's environment beside the scene, shows the loading panel for 2 s of game time and then
/// the stage objective, runs the level clock and the weather cycle every frame, scrolls and recolours
/// the route arrows, keeps the coin label current, and handles pause, resume and the way home.
/// One controller per scene: a second one destroys its own object.
/// </summary>
public partial class GameplayController : GameplayModel
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy by its owner alone. OnEnable and OnDestroy compare
    /// against it, so a rejected duplicate neither starts the loading sequence nor clears the
    /// owner's registration.
    /// </summary>
    public static GameplayController? instance;

    /// <summary>The environment scene each mode loads beside the gameplay scene (none for the arena).</summary>
    public const string OffroadScene = "Offroad_Day";
    public const string CityScene = "CityDayEnvironment";

    // ----- fields the rule checks, stops and stations use -----
    public int seatBeltViolation;
    public bool didSkipPassengerONOFF;
    public Parking? currentParkingSpot;
    public Parking? previousParkingSpot;
    public int refreshmentdelay;
    public StationController? washStation;
    public StationController? repairStation;
    public StationController? fuelStation;
    public List<GameObject> allPickUpPoints = new();
    public List<GameObject> allDropOffPoints = new();
    public GameObject? seatBeltObject;
    public GameObject? checkpost;
    public GameObject? fuelPopUp;
    public GameObject? positivePopup;
    public Text? positivePopupText;
    public GameObject? negativePopup;
    public GameObject? speedIcon;
    public GameObject? seatBeltIcon;
    public Text? violationName;
    public Text? coinsDeducted;
    public GameObject? payPopUp;
    public Button? payBtn;
    public Button? stationWatchVideoBtn;
    public Button? stationcloseBtn;
    public Text? descriptionTxt;
    public Text? priceTxt;
    public Image? stationFiller;
    public GameObject? stationFillerGO;
    public GameObject? washSprite;
    public GameObject? repairSprite;
    public Image? fuelFiller;
    public AudioSource? lowFuelAlarm;
    public GameObject? refreshmentPopUp;
    public Button? refreshmentDriveBtn;
    public Text? voiceOverText;
    public int scaredFont = 1;
    public int happyFont = 2;

    /// <summary>
    /// Latch for the end of the clock. Once time has run out totalTime stays below zero, so without
    /// the latch the level would be ended again on later frames.
    /// </summary>
    private bool _timeUpHandled;
    /// <summary>
    /// Whole second last written to the clock label. The label's value is never below 0, so -1
    /// forces a write on the first timed frame.
    /// </summary>
    private int _clockShown = -1;

    protected override void Awake()
    {
        // A duplicate must return here, before it takes over the level-end port, resets the flags
        // or starts coroutines, because calling Destroy does not end the method.
        if (IsLive(instance) && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameplayPorts.LevelEnd = this;
        GameSettings.Apply();

        // These flags are static and outlive the scene, so they are cleared for each new run.
        GameConstants.isdoubleCoinsVideoWatched = false;
        GameConstants.isUpgradeVideoWatched = false;
        Prefs.SetInt(PrefKeys.FirstTime, 1);

        var mode = Prefs.GetInt(GameConstants.currentMode, 0);
        GameObject? routeObject = null;
        // Modes 4 and 5 take the city and route 0, mode 1 takes neither, and every other stored
        // number, including 0, takes the offroad scene and route 1. If the route list is too
        // short, routeObject stays null and the map is left unset.
        if (mode is 4 or 5)
        {
            LoadEnvironment(CityScene);
            routeObject = modeMapRoutes.Count > 0 ? modeMapRoutes[0] : null;
        }
        else if (mode != 1)
        {
            LoadEnvironment(OffroadScene);
            routeObject = modeMapRoutes.Count > 1 ? modeMapRoutes[1] : null;
        }
        if (routeObject is not null)
        {
            map = routeObject.GetComponent<MinimapRoute>();
            // Only a first step: StartGame switches the routes off again in modes other than 0 and
            // 4.
            routeObject.SetActive(true);
        }

        currentMode = mode;
        currentLevel = Prefs.GetInt(GameConstants.currentLevel, 0);
        if (levelName is not null)
        {
            // Levels are stored from zero, so stored level 4 in mode 0 reads "Level 5". Mode 3
            // gives null and the label keeps its text.
            var text = LevelNameFor(currentMode, currentLevel);
            if (text is not null) levelName.text = text;
        }

        VehicleInputs.Current.Layout = ControlLayout.TouchButtons;
        // Registering the callback does not run it, so the direct call that follows fills the
        // label for the first time.
        GameConstants.coinUpdate = CoinsUpdate;
        CoinsUpdate();

        StartCoroutine(MoveArrows());
        StartCoroutine(CycleArrowColours());

        var busIndex = GameData.GetCurrentBus();
        // A stored index outside the list falls back to the first bus: with 3 buses, index 5
        // drives bus 0. With an empty list, bus is left as it was.
        if (busIndex >= 0 && busIndex < buses.Count) bus = buses[busIndex];
        else if (buses.Count > 0)
        {
            Log.Warning($"stored bus {busIndex} does not exist; driving bus 0");
            bus = buses[0];
        }
        // Must follow the choice of bus, since the minimap shows that bus's own camera. Inactive
        // children are searched too, so a camera that is switched off is still found.
        if (bus is not null && minimapObject is not null)
        {
            var renderer = minimapObject.GetComponent<MinimapRenderer>();
            var cam = bus.GetComponentInChildren<MinimapCameraTag>(includeInactive: true);
            if (renderer is not null && cam is not null) renderer.Show(cam.GetComponent<Camera>());
        }

        var name = Prefs.GetString(PrefKeys.PlayerName, "");
        foreach (var label in playerNameTexts) label.text = name;
    }

    /// <summary>"Level n" for the level modes, the tour names for the free modes, null to keep the designed text.</summary>
    public static string? LevelNameFor(int mode, int level) => mode switch
    {
        0 or 1 or 4 => "Level " + (level + 1).ToString(CultureInfo.InvariantCulture),
        2 => "Offroad Tour",
        5 => "City Tour",
        _ => null,
    };

    /// <summary>
    /// The additive load keeps the gameplay scene in place. It is started and not awaited, and an
    /// unregistered name only logs a warning, so the level goes on without an environment.
    /// </summary>
    private static void LoadEnvironment(string scene)
    {
        var scenes = Engine.Current.Scenes;
        if (scenes.IsRegistered(scene)) scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
        else Log.Warning($"environment scene '{scene}' is not registered");
    }

    protected override void OnEnable()
    {
        if (instance != this) return;
        // Pause sets the scale to 0 and Home does not restore it. Loading waits in game time, so
        // at scale 0 its panel would never close and StartGame would never run.
        Time.timeScale = 1f;
        StartCoroutine(Loading());
    }

    private IEnumerator Loading()
    {
        loading?.SetActive(true);
        yield return new WaitForSeconds(2f);
        loading?.SetActive(false);
        StartGame();
    }

    protected override void Start()
    {
        if (numberOfPassengerTxt is not null) numberOfPassengerTxt.text = numberOfPassengers.ToString(CultureInfo.InvariantCulture);
        hitCountObject?.SetActive(GameConstants.EnableViolation);
        seatBeltObject?.SetActive(GameConstants.EnableViolation);
        totalExpenseObject?.SetActive(GameConstants.FuelEngineSystem);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        // The port is cleared only while it still points here, so another object registered in the
        // meantime keeps its place.
        if (GameplayPorts.LevelEnd == this) GameplayPorts.LevelEnd = null;
    }

    // ----- level start -----

    public void StartGame()
    {
        if (currentMode >= 0 && currentMode < modes.Count) modes[currentMode].SetActive(true);
        var levelNo = (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        // Modes 2 and 5 drive freely and select no level child. The other modes activate one and
        // report its number counted from 1.
        switch (currentMode)
        {
            case 0: ShowLevelObject(); GameplayPorts.Ads.logParameterizedEvent("PassengerTransportStart", "LevelNo", levelNo); break;
            case 1: ShowLevelObject(); GameplayPorts.Ads.logParameterizedEvent("ParkingArenaStart", "LevelNo", levelNo); break;
            case 2:
                destinationImage?.GameObject.SetActive(false);
                GameplayPorts.Ads.logSimpleEvent("FreeToDriveStart");
                break;
            case 3: ShowLevelObject(); GameplayPorts.Ads.logParameterizedEvent("LicenseRenewalStart", "LevelNo", levelNo); break;
            case 4: ShowLevelObject(); GameplayPorts.Ads.logParameterizedEvent("CityModeStart", "LevelNo", levelNo); break;
            case 5: GameplayPorts.Ads.logSimpleEvent("CityTourStart"); break;
        }
        if (currentMode is not (0 or 4))
            foreach (var r in modeMapRoutes) r.SetActive(false);

        // Read after the mode and level objects have been switched on. Null is accepted: weather,
        // cutscene and fuel are then skipped, and the objective opens with empty text.
        var level = LevelController.instance;
        if (level is not null && level.weatherAlwaysOn)
        {
            // Shown once and left on, because Update does not run the weather cycle for such a
            // level. Wind wins when both flags are set.
            if (level.wind)
            {
                ShowWeather(0, true);
                GameplayPorts.Sound.playWeather(GameplayPorts.Sound.wind);
            }
            else if (level.rain)
            {
                ShowWeather(1, true);
                GameplayPorts.Sound.playWeather(GameplayPorts.Sound.rain);
            }
        }

        if (level?.startingCutscene is not null)
        {
            GameplayPorts.Ads.hideBigBanner();
            // The callback holds this local, so the object it hides is the one that was shown. The
            // objective waits for the callback and does not cover the cutscene.
            var cut = level.startingCutscene;
            cut.SetActive(true);
            Tweens.DelayedCall(level.startingCutsceneDuration, () =>
            {
                cut.SetActive(false);
                level.afterStartingCutscene?.SetActive(true);
                ShowObjective();
            });
        }
        else ShowObjective();

        // Runs at once even when a cutscene plays, since the delayed call above only schedules its
        // work.
        if (level is not null && level.lowFuel && BusVehicle is { } v) v.FuelTank = level.fuel;
    }

    /// <summary>
    /// Children of the mode object must stand in level order, because currentLevel is used directly
    /// as the child index. With 10 children, 0 to 9 are valid and 10 logs an error.
    /// </summary>
    private void ShowLevelObject()
    {
        if (currentMode < 0 || currentMode >= modes.Count) return;
        var modeObject = modes[currentMode].Transform;
        if (currentLevel >= 0 && currentLevel < modeObject.ChildCount) modeObject.GetChild(currentLevel).GameObject.SetActive(true);
        else Log.Error($"mode {currentMode} has no level {currentLevel} ({modeObject.ChildCount} levels)");
    }

    /// <summary>
    /// Callers pass child 0 for wind and 1 for rain. A weather object with too few children is
    /// skipped, so one with a single child can show wind but not rain.
    /// </summary>
    private void ShowWeather(int child, bool show)
    {
        foreach (var w in weather)
            if (w.Transform.ChildCount > child) w.Transform.GetChild(child).GameObject.SetActive(show);
    }

    /// <summary>The vehicle controller of the chosen bus.</summary>
    public VehicleController? BusVehicle => bus?.GetComponent<VehicleController>();

    public void ShowObjective()
    {
        var level = LevelController.instance;
        var stage = level?.CurrentStage;
        // A missing stage or text clears the label, so the objective of an earlier stage cannot
        // remain.
        if (objectiveText is not null) objectiveText.text = stage?.objectiveText ?? "";
        objective?.SetActive(true);
        if (stage?.objectiveSound is not null) GameplayPorts.Sound.ObjectiveSound(stage.objectiveSound);
        if (GameplayPorts.Ads.DoubleBannerAds) ShowBigBanner();
    }

    public void OkButtonPressed()
    {
        ButtonClicked();
        var panel = objective;
        Tweens.DelayedCall(0.1f, () => panel?.SetActive(false));
        var level = LevelController.instance;
        // Hands the level its own current index, so this call does not move on to another stage.
        level?.SetLevel(level.innerLevelIndex);
        GameplayPorts.Ads.hideBigBanner();
        // Only a real debt counts: a balance of 0 does not open the dialogue, -1 does if the
        // switch is on.
        if (GameConstants.TotalCoins < 0 && GameConstants.ShowLessCoinsRV)
        {
            Prefs.SetInt(PrefKeys.LessMoney, 1);
            GameplayPorts.Rescue?.coinAddBtn?.SetActive(true);
            GameplayPorts.Rescue?.OpenAdDialogue(0);
        }
    }

    // ----- every frame -----

    protected override void Update()
    {
        var level = LevelController.instance;
        if (level is null) return;
        // Scaled time, so a pause at scale 0 stops both the level clock and the weather timer.
        var dt = Time.deltaTime;

        if (!levelCompleted && level.timeLimit)
        {
            // Lets the clock cross zero once and then stand still. With 0.01 s left and a 0.02 s
            // frame it becomes -0.01, and the check below ends the level in that same frame.
            if (level.totalTime >= 0f)
            {
                level.totalTime -= dt;
                // the label changes once a second: build its text only then
                var shown = level.totalTime > 0f ? (int)level.totalTime : 0;
                // Both this value and ToMinuteSeconds drop the fraction, so the number changes
                // exactly when the text would: 59.9 and 59.1 both read "0 : 59".
                if (level.timeText is not null && shown != _clockShown)
                {
                    _clockShown = shown;
                    level.timeText.text = ToMinuteSeconds(level.totalTime);
                }
            }
            if (level.totalTime < 0f && !_timeUpHandled)
            {
                _timeUpHandled = true;
                // Running out of time completes a coin collection level and fails any other. The
                // reason is written before LevelFail is called.
                if (level.coinCollection) LevelComplete();
                else
                {
                    if (failTxt is not null) failTxt.text = "Time Ran Out";
                    LevelFail();
                }
            }
        }

        weatherTimer += dt;
        randomVoiceoverTimer += dt;

        if (!level.weatherAlwaysOn) CycleWeather(level);
    }

    /// <summary>
    /// True from the cycle's switch-on to its switch-off, so the effect and its sound start once
    /// per cycle and not on every frame.
    /// </summary>
    private bool _weatherOn;

    /// <summary>
    /// Both delays count from the start of the cycle. With weatherDelay 30 and weatherStayDelay 50,
    /// weather is off until 30 s, on for 20 s, then the timer restarts. weatherStayDelay must be
    /// the larger, or the weather is never shown.
    /// </summary>
    private void CycleWeather(LevelController level)
    {
        if (!level.wind && !level.rain)
        {
            if (weatherTimer >= weatherStayDelay) weatherTimer = 0f;
            return;
        }
        if (weatherTimer >= weatherDelay && weatherTimer < weatherStayDelay)
        {
            if (_weatherOn) return;
            _weatherOn = true;
            ShowWeather(level.wind ? 0 : 1, true);
            GameplayPorts.Sound.playWeather(level.wind ? GameplayPorts.Sound.wind : GameplayPorts.Sound.rain);
        }
        else if (weatherTimer >= weatherStayDelay)
        {
            ShowWeather(level.wind ? 0 : 1, false);
            GameplayPorts.Sound.stopWeather();
            _weatherOn = false;
            weatherTimer = 0f;
        }
    }

    protected override void FixedUpdate() => ScrollArrows();

    /// <summary>
    /// The offset comes from absolute time and is not added up, so calling this from both
    /// FixedUpdate and MoveArrows does not speed the arrows up. They move one texture width per
    /// second.
    /// </summary>
    private void ScrollArrows() =>
        arrowMat?.SetTextureOffset("_BaseMap", new System.Numerics.Vector2(-Time.time, 0f));

    private IEnumerator MoveArrows()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            ScrollArrows();
        }
    }

    private IEnumerator CycleArrowColours()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            // Tested after the wait on purpose: a continue that skipped the yield would loop
            // forever within one frame.
            if (arrowColors.Count == 0) continue;
            // Advances before use, so from index 0 with three colours the order is 1, 2, 0.
            arrowColorIndex++;
            if (arrowColorIndex >= arrowColors.Count) arrowColorIndex = 0;
            var c = arrowColors[arrowColorIndex];
            arrowMat?.SetColor("_BaseColor", c);
            if (parkingFiller is not null) parkingFiller.Color = c;
        }
    }

    // ----- small operations -----

    public void CoinsUpdate()
    {
        if (cashText is not null) cashText.text = GameConstants.TotalCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonClicked() => GameplayPorts.Sound.ButtonSound();

    public void HideAll()
    {
        positivePopup?.SetActive(false);
        negativePopup?.SetActive(false);
        Path?.SetActive(false);
        bus?.SetActive(false);
        busCamera?.SetActive(false);
        busCanvas?.SetActive(false);
        liveEnv?.SetActive(false);
    }

    /// <summary>
    /// Restores only the bus, its camera and its canvas. The popups, Path and liveEnv stay as
    /// HideAll left them.
    /// </summary>
    public void ShowAll()
    {
        bus?.SetActive(true);
        busCamera?.SetActive(true);
        busCanvas?.SetActive(true);
    }

    public void Pause()
    {
        ButtonClicked();
        allSounds?.SetActive(false);
        HideAll();
        // Stops everything that runs on scaled time until Resume sets the scale back to 1.
        Time.timeScale = 0f;
        pause_?.SetActive(true);
        GameplayPorts.Ads.ShowInterestitial("OnPauseAd", null);
        ShowBigBanner();
    }

    /// <summary>The pause of a window that lost focus: as <see cref="Pause"/>, silently and without the pause's advert.</summary>
    public void PauseByItself()
    {
        allSounds?.SetActive(false);
        HideAll();
        Time.timeScale = 0f;
        pause_?.SetActive(true);
        ShowBigBanner();
    }

    public void Resume()
    {
        ButtonClicked();
        allSounds?.SetActive(true);
        GameplayPorts.Ads.hideBigBanner();
        ShowAll();
        Time.timeScale = 1f;
        pause_?.SetActive(false);
    }

    public void Home()
    {
        ButtonClicked();
        loading?.SetActive(true);
        // Chosen by index, so this depends on the order of the scene list.
        SceneManager.LoadSceneAsync(1);
    }

    public void UpgradeBusPanelActive()
    {
        ButtonClicked();
        upgradeBus?.SetActive(true);
    }

    public void ShowBigBanner() => GameplayPorts.Ads.showBigBanner("GPBigBanner", 5, 8);

    /// <summary>Shows the fade image and fades it out over <paramref name="duration"/> seconds of real time.</summary>
    public void DOFade(float duration)
    {
        var img = fadeImage;
        if (img is null) return;
        img.GameObject.SetActive(true);
        // Fades from whatever alpha the image has now, which is why the callback below puts it
        // back to 1 for the next fade.
        Tweens.To(() => img.Alpha, a => img.Alpha = a, 0f, duration).SetTarget(img);
        Tweens.DelayedCall(duration, () =>
        {
            // Hidden before alpha is restored, so the opaque image does not flash up at the end.
            img.GameObject.SetActive(false);
            img.Alpha = 1f;
        });
    }

    /// <summary>"m : ss" with the seconds padded to two digits; a clock that ran past zero reads "0 : 00".</summary>
    public static string ToMinuteSeconds(float time)
    {
        // Written as a negated test so that NaN, which fails every comparison, also becomes 0.
        if (!(time > 0f)) time = 0f;
        // Minutes are not carried into hours: 125.7 gives "2 : 05" and 3725 gives "62 : 05".
        var minutes = (int)(time / 60f);
        var seconds = (int)(time % 60f);
        var m = minutes.ToString(CultureInfo.InvariantCulture);
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        return seconds < 10 ? m + " : 0" + s : m + " : " + s;
    }
}
