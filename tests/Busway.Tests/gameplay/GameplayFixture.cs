/*
 * Builds a small gameplay scene in memory and records what the controller asks of its services.
 * The order of use is fixed: construct GameplayFixture, set ConfigureLevel if the level needs
 * changes, call Start, which loads the scene and so runs Build, then PastLoading, which fills
 * Level. One RecordingPorts object serves as all four ports, so calls to ads, sound, level end and
 * bus systems land in a single list in the order they came. Ports, controller instances and Prefs
 * are shared static state, so a new fixture takes over from the one before it.
 */
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;

namespace Busway.Tests.Gameplay;

/// <summary>Records what the spine asks of the services around it.</summary>
internal sealed class RecordingPorts : IAdsAndEvents, ISoundHub, ILevelEnd, IBusSystems
{
    /// <summary>
    /// Each entry is a keyword followed by its arguments, for example "event CityModeFailed
    /// LevelNo=1". Tests compare whole entries, so changing a format here breaks them.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Silent buffers are enough, because the log identifies a clip by its name alone.
    /// </summary>
    public AudioClip Wind = new("wind", new float[2205], 22050);
    public AudioClip Rain = new("rain", new float[2205], 22050);
    public AudioClip Panic = new("panic", new float[2205], 22050);

    public bool DoubleBannerAds { get; set; }
    public void logSimpleEvent(string eventName) => Calls.Add($"event {eventName}");
    public void logParameterizedEvent(string eventName, string parameterName, string value) => Calls.Add($"event {eventName} {parameterName}={value}");
    public void showBigBanner(string placement, int admobPosition, int maxPosition) => Calls.Add($"bigbanner {placement} {admobPosition} {maxPosition}");
    public void hideBigBanner() => Calls.Add("hidebigbanner");
    /// <summary>
    /// Answers false and does not run the closed callback, so a caller under test has to carry on
    /// without it.
    /// </summary>
    public bool ShowInterestitial(string placement, Action? closed) { Calls.Add($"inter {placement}"); return false; }

    public AudioClip? wind => Wind;
    public AudioClip? rain => Rain;
    public AudioClip? panic => Panic;
    public void ButtonSound() => Calls.Add("button");
    public void ObjectiveSound(AudioClip clip) => Calls.Add($"objective {clip.Name}");
    public void playWeather(AudioClip? clip) => Calls.Add($"weather {clip?.Name}");
    public void stopWeather() => Calls.Add("stopweather");
    public void playBG(AudioClip? clip, float volume) => Calls.Add($"bg {clip?.Name} {volume}");
    public AudioClip? fail => null;
    public AudioClip? complete => null;
    public void stopBG() => Calls.Add("stopbg");
    /// <summary>
    /// A null clip leaves the name empty, so with the null fail and complete clips above the entry
    /// reads "status " with a trailing space.
    /// </summary>
    public void LevelStatusSound(AudioClip? clip) => Calls.Add($"status {clip?.Name}");
    public void CongratsSound(AudioClip? clip) => Calls.Add("congrats");

    /// <summary>
    /// Runs exactly one of the two callbacks, before returning. A test therefore sees the outcome
    /// straight after the click that asked for the video.
    /// </summary>
    public void showRewardedVideoAds(string placement, Action? completed, Action? failed)
    {
        Calls.Add($"rv {placement}");
        if (VideoSucceeds) completed?.Invoke();
        else failed?.Invoke();
    }

    /// <summary>
    /// Looked up on each request, so a test can change the answer between two videos.
    /// </summary>
    public bool VideoSucceeds = true;
    public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) => Calls.Add($"banner {placement}");
    public void hideBanner() => Calls.Add("hidebanner");
    public void log(string message) => Calls.Add($"log {message}");
    public int UserReviewLevelNo { get; set; } = -1;
    public int getUserReviewValue() => 0;
    public void ShowRateUsDialog(int levelNo) => Calls.Add($"rateus {levelNo}");

    public void LevelComplete() => Calls.Add("complete");
    public void LevelFail() => Calls.Add("fail");

    public int engineMaxHealth => 100;
    public int engineCurrentHealth { get; set; } = 100;
    public bool onCruise { get; set; }
    public GameObject? startButton { get; set; }
    public Text? speedText { get; set; }
    public Text? soundNameText { get; set; }
    public GameObject? cruise { get; set; }
    public float LastHealthFill;
    /// <summary>
    /// The cast comes before the division; with integers, 50 of 100 would give 0 instead of 0.5.
    /// </summary>
    public void CalculateEngineHealthFiller(int maxHealth, int currentHealth) => LastHealthFill = (float)currentHealth / maxHealth;
    /// <summary>
    /// Switches cruise off whatever its state; it is not a toggle.
    /// </summary>
    public void CruiseButtonClicked() { onCruise = false; Calls.Add("cruise off"); }
    public void SelectStation(int index) => Calls.Add($"station {index}");

    /// <summary>
    /// Counts exact matches only, so the full entry with its arguments must be passed.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// A small gameplay scene: the controller with the references the spine touches, one mode object per
/// mode with one level each, a drivable bus, and stand-in environment scenes that record their loading.
/// </summary>
internal sealed class GameplayFixture
{
    public readonly HeadlessHost Host;
    public readonly RecordingPorts Ports = new();
    public readonly List<string> EnvironmentsLoaded = new();
    /// <summary>
    /// Null until Start has run Build; Level stays null until PastLoading.
    /// </summary>
    public GameplayController Gc = null!;
    public LevelController Level = null!;
    public GameObject Bus = null!;
    public GameObject Spawn = null!;
    public GameObject Target = null!;

    /// <summary>
    /// Must be set before Start. Build calls it once for each of the six mode levels, after the
    /// defaults are filled in, so what it sets wins.
    /// </summary>
    public Action<LevelController>? ConfigureLevel;

    public GameplayFixture(int mode, int level = 0)
    {
        Host = new HeadlessHost();
        // Static state outlives a test, so the ports and both instances are cleared of what an
        // earlier fixture left. The recording ports go in after Reset so that they are the ones in
        // force.
        GameplayPorts.Reset();
        GameplayPorts.Ads = Ports;
        GameplayPorts.Sound = Ports;
        GameplayPorts.LevelEnd = Ports;
        GameplayPorts.Bus = Ports;
        GameplayController.instance = null;
        LevelController.instance = null;
        // The mode and level are chosen through Prefs, so they have to be stored before the scene
        // loads.
        Prefs.SetInt(GameConstants.currentMode, mode);
        Prefs.SetInt(GameConstants.currentLevel, level);
        var scenes = Host.Engine.Scenes;
        // The environment scenes build nothing and only note that they were loaded.
        scenes.Register(GameplayController.OffroadScene, _ => EnvironmentsLoaded.Add(GameplayController.OffroadScene));
        scenes.Register(GameplayController.CityScene, _ => EnvironmentsLoaded.Add(GameplayController.CityScene));
        // Registering only stores Build; it runs when Start loads index 2.
        scenes.Register(2, "Gameplay", Build);
    }

    public GameplayFixture Start()
    {
        Host.Load(2);
        return this;
    }

    private void Build(Scene scene)
    {
        var root = new GameObject("Gameplay");
        Gc = root.AddComponent<GameplayController>();
        Text Label(string name) => new GameObject(name, root.Transform).AddComponent<Text>();
        // Objects start hidden unless asked otherwise, so a panel found active later was shown by
        // the code under test.
        GameObject Obj(string name, bool active = false)
        {
            var o = new GameObject(name, root.Transform);
            o.SetActive(active);
            return o;
        }

        Gc.loading = Obj("loading");
        Gc.objective = Obj("objective");
        Gc.objectiveText = Label("objectiveText");
        Gc.levelName = Label("levelName");
        // A recognisable text, so a test can tell when the controller leaves the level name alone,
        // as it does in mode 3.
        Gc.levelName.text = "designed name";
        Gc.cashText = Label("cashText");
        Gc.failTxt = Label("failTxt");
        Gc.pause_ = Obj("pause");
        Gc.fail = Obj("fail");
        Gc.win = Obj("win");
        Gc.complete = Obj("complete");
        Gc.busCanvas = Obj("busCanvas");
        Gc.busCamera = Obj("busCamera");
        Gc.liveEnv = Obj("liveEnv", true);
        Gc.Path = Obj("Path", true);
        Gc.allSounds = Obj("allSounds", true);
        Gc.racePosition = Obj("racePosition");
        Gc.raceCountdown = Label("raceCountdown");
        Gc.raceCountdown.text = "READY";
        Gc.raceCountdown.GameObject.SetActive(false);
        Gc.Break = Obj("Break", true);
        Gc.arrowMat = new Material("arrows", Color.White);
        Gc.parkingFiller = new GameObject("parkingFiller", root.Transform).AddComponent<Image>();
        // Five colours, so the arrow test sees the index wrap from 4 to 0.
        Gc.arrowColors = [Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.White];
        // The order matters: tests look routes up by index, with the city route at 0 and the
        // offroad route at 1.
        foreach (var (i, name) in new[] { (0, "CityRoute"), (1, "OffroadRoute") })
        {
            var r = Obj(name);
            r.AddComponent<MinimapRoute>();
            Gc.modeMapRoutes.Add(r);
        }
        // Tests reach the effects by child index, wind at 0 and rain at 1. The parents are active,
        // so each child's own flag decides whether it shows.
        for (var w = 0; w < 2; w++)
        {
            var weather = Obj("weather" + w, true);
            new GameObject("wind", weather.Transform).SetActive(false);
            new GameObject("rain", weather.Transform).SetActive(false);
            Gc.weather.Add(weather);
        }

        Bus = new GameObject("bus", root.Transform) { Tag = "Player" };
        Bus.AddComponent<Rigidbody>().IsKinematic = true;
        Bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 11f);
        Bus.AddComponent<VehicleController>();
        Bus.SetActive(false);
        Gc.buses.Add(Bus);

        Spawn = new GameObject("spawn", root.Transform);
        // The target lies 50 units from here along X, and the quarter turn about Y lines the spawn
        // up with that axis.
        Spawn.Transform.Position = new Vector3(30, 0, -40);
        Spawn.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Target = Obj("target");
        Target.Transform.Position = new Vector3(80, 0, -40);

        var startButton = Obj("startButton");
        Ports.startButton = startButton;
        Ports.cruise = Obj("cruise", true);
        // The text gets a panel of its own, so hiding its parent hides nothing else.
        Ports.speedText = new GameObject("speedText", Obj("speedPanel", true).Transform).AddComponent<Text>();
        Ports.soundNameText = new GameObject("soundName", Obj("radioPanel", true).Transform).AddComponent<Text>();

        // The position in Gc.modes is the mode number, so all six are needed even though a test
        // plays only one.
        for (var m = 0; m < 6; m++)
        {
            var modeObject = Obj("mode" + m);
            Gc.modes.Add(modeObject);
            var levelObject = new GameObject("level", modeObject.Transform);
            levelObject.SetActive(m is 2 or 5); // a free mode's one level is shown with its mode object
            var lc = levelObject.AddComponent<LevelController>();
            lc.spawnpoint = Spawn;
            lc.radioStation = 2;
            lc.innerLevel.Add(new InnerLevel { objectiveText = "Drive to the stop", parking = Target });
            lc.innerLevel.Add(new InnerLevel { objectiveText = "", parking = Target });
            var timeHolder = Obj("timer");
            lc.timeText = new GameObject("timeText", timeHolder.Transform).AddComponent<Text>();
            ConfigureLevel?.Invoke(lc);
        }
    }

    /// <summary>Runs past the 2-s loading wait so the level controller exists.</summary>
    public GameplayFixture PastLoading()
    {
        // Just over the 2 s wait, so up to about 0.05 s of the level's own clock has already
        // passed on return.
        Host.RunFor(2.05f);
        Level = LevelController.instance!;
        return this;
    }
}
