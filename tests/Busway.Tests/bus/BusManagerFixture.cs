/*
 * Provides the headless scene for the bus manager tests and a recorder in place of the adverts.
 * The constructor creates the host, clears the static instances and ports, and registers Build for
 * scene 2; Start loads that scene, and Build then makes the hub, controller, bus, level and
 * manager in turn. The fields set to null! are therefore usable only after Start, or inside
 * Configure, which Build invokes last. Configure has to be assigned before Start to have an
 * effect. Instances and ports are static, so the fixture constructed last takes them over from
 * earlier ones.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;
using Busway.World;

namespace Busway.Tests.Bus;

/// <summary>An advert facade stand-in: records what it is asked and lets a test decide whether a video is watched.</summary>
internal sealed class RecordingAds : IAdsAndEvents
{
    /// <summary>
    /// Entries keep the order of the calls and start with their kind, such as "rv EngineRepairRV"
    /// or "inter LevelFail". Tests compare these exact strings, so a changed prefix breaks them.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Read at the moment a video is requested, so a test may set it at any time before that.
    /// </summary>
    public bool VideoWatched = true;

    public bool DoubleBannerAds => false;
    public void logSimpleEvent(string eventName) => Calls.Add($"event {eventName}");
    public void logParameterizedEvent(string eventName, string parameterName, string value) => Calls.Add($"event {eventName}");
    public void showBigBanner(string placement, int admobPosition, int maxPosition) => Calls.Add($"bigbanner {placement}");
    public void hideBigBanner() => Calls.Add("hidebigbanner");
    /// <summary>
    /// Returns false and does not invoke the closed callback, so nothing that waits for it will run
    /// in a test.
    /// </summary>
    public bool ShowInterestitial(string placement, Action? closed) { Calls.Add($"inter {placement}"); return false; }

    /// <summary>
    /// Answers before it returns, with exactly one of the two callbacks, so a test can check the
    /// outcome straight after the call without running a frame.
    /// </summary>
    public void showRewardedVideoAds(string placement, Action? completed, Action? failed)
    {
        Calls.Add($"rv {placement}");
        if (VideoWatched) completed?.Invoke();
        else failed?.Invoke();
    }

    /// <summary>
    /// These calls leave no entry in Calls, so Count cannot be used to check for them.
    /// </summary>
    public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) { }
    public void hideBanner() { }
    public void log(string message) { }
    public int UserReviewLevelNo => -1;
    public int getUserReviewValue() => 0;
    public void ShowRateUsDialog(int levelNo) { }

    /// <summary>
    /// Matches the whole entry including its prefix and placement, not a part of it.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// A small gameplay scene for the bus systems: a gameplay controller with the driving-screen pieces the bus
/// systems touch, one level with a spawn point, a sound hub with short silent clips (so "the channel still
/// sounds" can be timed), a drivable box bus with its bus component, and the bus manager with its widgets on a
/// UI canvas. <see cref="Start"/> builds it and runs one frame, so every Start has run.
/// </summary>
internal sealed class BusManagerFixture
{
    public readonly HeadlessHost Host;
    public readonly RecordingAds Ads = new();
    public GameplayController Gc = null!;
    public LevelController Level = null!;
    public SoundManager Hub = null!;
    public BusManager Manager = null!;
    public BusController BusComponent = null!;
    public GameObject Bus = null!;
    public VehicleController Vehicle = null!;
    public Rigidbody Body = null!;
    public GameObject Spawn = null!;
    public Canvas Screen = null!;
    /// <summary>
    /// Filled by BuildHub with the sources it registers under the names "bus", "voiceover",
    /// "button" and "bg".
    /// </summary>
    public AudioSource BusChannel = null!, VoiceChannel = null!, ButtonChannel = null!, MusicChannel = null!;
    /// <summary>
    /// Kept apart from the manager's own list, so tests can compare the clip on the music channel
    /// with these objects by reference.
    /// </summary>
    public readonly List<AudioClip> Stations = new();
    public readonly List<AudioClip> Horns = new();

    /// <summary>Changes the scene before it is built (designer values of a test).</summary>
    public Action<BusManagerFixture>? Configure;

    public BusManagerFixture(int stations = 3)
    {
        Host = new HeadlessHost();
        // Static state survives from one test to the next, so ports and instances are cleared
        // before a scene is built. The recorder is set after Reset, so that it is the port in
        // place when the scene starts.
        GameplayPorts.Reset();
        GameplayPorts.Ads = Ads;
        GameplayController.instance = null;
        LevelController.instance = null;
        BusManager.instance = null;
        SoundManager.instance = null;
        // At 30 s a station outlasts the checks made on it, so the channel does not fall silent by
        // itself. The count may be chosen per test; the default is three.
        for (var i = 0; i < stations; i++) Stations.Add(Clip($"Station {i}", 30f));
        // Three clearly different lengths, because the horn test recognises the chosen clip by how
        // long it sounds.
        Horns.AddRange([Clip("horn0", 0.5f), Clip("horn1", 1.5f), Clip("horn2", 2.5f)]);
        // Only registers the builder. Nothing of the scene exists until Start loads number 2.
        Host.Engine.Scenes.Register(2, "Gameplay", Build);
    }

    /// <summary>
    /// A new float array holds zeros, which is silence, and its length sets the duration: 0.5 s at
    /// 22050 samples per second makes 11025 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 22050)], 22050);

    public BusManagerFixture Start()
    {
        Host.Load(2);
        Host.Step();
        return this;
    }

    private void Build(Scene scene)
    {
        // The order below follows the dependencies: Screen has to exist before BuildBus and
        // BuildManager place widgets on it, and the bus has to exist before it is added to the
        // controller's list.
        BuildHub();
        var root = new GameObject("Gameplay");
        Screen = UiBuilder.Canvas("Screen");
        Gc = root.AddComponent<GameplayController>();
        // Objects start inactive unless told otherwise, so a pop-up that a test finds active was
        // opened by the code under test. Without a parent given, they hang under the gameplay
        // root.
        GameObject Obj(string name, bool active = false, Transform? parent = null)
        {
            var o = new GameObject(name, parent ?? root.Transform);
            o.SetActive(active);
            return o;
        }
        Text Label(string name) => UiBuilder.Label(Screen, name, "", UiPlace.Center(0f, 0f, 200f, 50f));

        Gc.busCanvas = Obj("busCanvas");
        Gc.busCamera = Obj("busCamera", true);
        Gc.fail = Obj("fail");
        Gc.failTxt = Label("failTxt");
        Gc.failedRewardedAD = Obj("failedRewardedAD");
        Gc.fuelPopUp = Obj("fuelPopUp");
        Gc.CruiseOn = Obj("CruiseOn");
        Gc.CruiseOff = Obj("CruiseOff", true);
        Gc.Gas = UiBuilder.Button(Screen, "GasPedal", "GAS", UiPlace.At(UiAnchor.BottomRight, -40f, 40f, 180f, 300f));
        Gc.voiceOverText = Label("VoiceOverText");
        Gc.voiceOverText.GameObject.SetActive(false);
        var damage = UiBuilder.Panel(Screen, "DamagePopUp", UiPlace.Center(0f, 260f, 300f, 90f), UiStyle.NegativeColor);
        UiBuilder.Label(damage, "DamagePopUpText", "HIT!", UiPlace.Fill());
        damage.GameObject.SetActive(false);
        Gc.damagePopUp = damage.GameObject;

        BuildBus(root);
        Gc.buses.Add(Bus);

        Spawn = new GameObject("spawn", root.Transform);
        // Place and heading differ from those the bus is built with, so a move to the spawn point
        // is visible.
        Spawn.Transform.Position = new Vector3(30f, 0f, -40f);
        Spawn.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var levelObject = new GameObject("level", root.Transform);
        Level = levelObject.AddComponent<LevelController>();
        Level.spawnpoint = Spawn;

        BuildManager();
        // Comes last, so a test can replace any value set above, while the first frame has not run
        // yet.
        Configure?.Invoke(this);
    }

    private void BuildHub()
    {
        var hubObject = new GameObject("SoundManager");
        Hub = hubObject.AddComponent<SoundManager>();
        // Creates a source, registers it with the hub under the same name and returns it. The
        // result for "levelStatus" is dropped, as no field of the fixture keeps it.
        AudioSource Channel(string name)
        {
            var source = new GameObject(name, hubObject.Transform).AddComponent<AudioSource>();
            Hub.SetChannel(name, source);
            return source;
        }
        BusChannel = Channel("bus");
        VoiceChannel = Channel("voiceover");
        ButtonChannel = Channel("button");
        MusicChannel = Channel("bg");
        Channel("levelStatus");
        // Tests time their checks by these lengths; the dropped-horn test, for one, relies on the
        // engine start lasting 1 s.
        Hub.engineStart = Clip("engineStart", 1f);
        Hub.hit = Clip("hit", 0.3f);
        Hub.pay = Clip("pay", 0.4f);
        Hub.horn.AddRange(Horns);
    }

    private void BuildBus(GameObject root)
    {
        Bus = new GameObject("bus", root.Transform) { Tag = "Player" };
        Body = Bus.AddComponent<Rigidbody>();
        Body.Mass = 9000f;
        Bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 11f);
        Vehicle = Bus.AddComponent<VehicleController>();
        Vehicle.ReadPlayerInputs = true;
        // Neither the cruise dial's 50 nor the 120 left by switching cruise off, so a change of
        // the cap can be noticed.
        Vehicle.MaxSpeed = 100f;
        BusComponent = Bus.AddComponent<BusController>();
        var bc = BusComponent;
        bc.flameParticle = new GameObject("flames", Bus.Transform);
        // Flames start hidden, because the engine tests read their active state as the sign of a
        // critical engine.
        bc.flameParticle.SetActive(false);
        var sparks = new GameObject("sparks", Bus.Transform).AddComponent<ParticleSystem>();
        // The sparks wait to be played and then end after half a second, as they do not loop.
        sparks.PlayOnAwake = false;
        sparks.Looping = false;
        sparks.Duration = 0.5f;
        bc.explosionParticle = sparks.GameObject;
        bc.canvas = UiBuilder.Node(Screen, "DamagePopUpParent", UiPlace.Fill()).GameObject;
        bc.fuelIcon = UiBuilder.Image(Screen, "FuelIcon", null, UiPlace.Center(0f, 0f, 50f, 50f));
        bc.lowfuelIcon = UiBuilder.Image(Screen, "LowFuelIcon", null, UiPlace.Center(0f, 0f, 50f, 50f));
        bc.lowfuelIcon.GameObject.SetActive(false);
        var alarm = new GameObject("lowFuelAlarm", Bus.Transform).AddComponent<AudioSource>();
        alarm.Clip = Clip("alarm", 1f);
        alarm.Loop = true;
        alarm.GameObject.SetActive(false);
        bc.lowFuel = alarm;
        bc.collisionsVoiceOvers = [new("Ouch!", Clip("ouch", 2f)), new("Careful!", Clip("careful", 2f))];
        bc.pickupVoiceOvers = [new("Thank you!", Clip("thanks", 2f))];
        bc.fineVoiceOvers = [new("Not again...", Clip("again", 2f))];
        for (var i = 0; i < 4; i++) bc.touristsSeatPositions.Add(new GameObject($"Seat {i}", Bus.Transform));
    }

    private void BuildManager()
    {
        var go = new GameObject("BusManager");
        Manager = go.AddComponent<BusManager>();
        var m = Manager;
        // Hits cost 5 points each, so an engine of 100 is destroyed by exactly 20 of them; the hit
        // counts in the engine tests depend on this value.
        m.engineMaxHealth = 100;
        // The coin balances 299, 300 and 301 in the paid repair test are chosen around this price.
        m.repairCoinAmount = 300;
        var bar = UiBuilder.Panel(Screen, "EngineHealthBar", UiPlace.At(UiAnchor.TopLeft, 20f, -20f, 300f, 40f));
        m.engineObject = bar.GameObject;
        // Has to be a direct child of the bar, since the test of the pulse reaches the bar through
        // the filler's parent.
        m.engineHealthFiller = UiBuilder.Panel(bar, "EngineHealthFill", UiPlace.Fill());
        m.fuelObject = new GameObject("FuelGauge", Screen.Transform);
        var dialog = UiBuilder.Popup(Screen, "LowHealthPopUp", "ENGINE", 800f, 500f);
        dialog.Root.SetActive(false);
        m.lowHealthPopUp = dialog.Root;
        m.lowHealthText = UiBuilder.Label(dialog.Panel, "LowHealthText", "", UiPlace.Fill());
        m.repairCoinTxt = UiBuilder.Label(dialog.Panel, "RepairCoinText", "0", UiPlace.Fill());
        // A copy of the list with the same clips in it, so a change to one list does not reach the
        // other.
        m.radioClips = new List<AudioClip>(Stations);
        m.soundNameText = UiBuilder.Label(Screen, "RadioStationText", "", UiPlace.Center(0f, -300f, 200f, 50f));
        // The handlers tie both buttons to the manager: false steps back and true steps forward.
        UiBuilder.Button(Screen, "RadioPrevButton", "<", UiPlace.At(UiAnchor.BottomRight, -500f, 600f, 80f, 80f), () => m.ChangeRadioSound(false));
        UiBuilder.Button(Screen, "RadioNextButton", ">", UiPlace.At(UiAnchor.BottomRight, -400f, 600f, 80f, 80f), () => m.ChangeRadioSound(true));
        m.cruiseScreen = new GameObject("CruisePanel", Screen.Transform);
        m.cruiseScreen.SetActive(false);
        m.cruiseText = UiBuilder.Label(Screen, "CruiseSpeedText", "50", UiPlace.Center(0f, 300f, 200f, 50f));
        m.cruise = new GameObject("CruiseButton", Screen.Transform);
        var belt = UiBuilder.Panel(Screen, "SeatBeltPanel", UiPlace.Center(0f, 120f, 760f, 240f));
        // The tongue has to stay the first child and the latch the second, as the belt test reads
        // them by index. 250 and -250 are the open positions to which the halves return.
        UiBuilder.Panel(belt, "BuckleTongue", UiPlace.Center(250f, 0f, 200f, 70f));
        UiBuilder.Panel(belt, "BuckleLatch", UiPlace.Center(-250f, 0f, 200f, 90f));
        belt.GameObject.SetActive(false);
        m.seatBelt = belt.GameObject;
        // The handler is attached here, so a click on "SeatBeltButton" by name goes through the
        // button and respects its Interactable flag.
        m.seatBeltButton = UiBuilder.Button(Screen, "SeatBeltButton", null, UiPlace.At(UiAnchor.BottomRight, -280f, 500f, 100f, 100f), m.SeatBeltToggle);
        m.startButton = new GameObject("StartEngineButton", Screen.Transform);
        var controls = new GameObject("ChangeControlsButton", Screen.Transform);
        // Arrows first, wheel second: the layout test finds the pictures by child index.
        new GameObject("ArrowsPicture", controls.Transform).SetActive(true);
        new GameObject("WheelPicture", controls.Transform).SetActive(false);
        m.changeControlsButton = controls;
        m.speedText = UiBuilder.Label(Screen, "SpeedText", "0", UiPlace.Center(0f, -400f, 200f, 50f));
        for (var i = 0; i < 2; i++)
        {
            m.hitEffects.Add(Effect("hitEffect" + i, go));
            m.pickUPEffects.Add(Effect("pickUpEffect" + i, go));
        }
    }

    private static ParticleSystem Effect(string name, GameObject parent)
    {
        var p = new GameObject(name, parent.Transform).AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.8f;
        return p;
    }

    // ----- helpers for the tests -----

    /// <summary>A collision of the bus with a fresh wall on <paramref name="layer"/>, touching at <paramref name="point"/>.</summary>
    public void Hit(int layer = 0, Vector3? point = null)
    {
        var wall = new GameObject("wall") { Layer = layer };
        wall.Transform.Position = new Vector3(500f, 0f, 500f);            // far away: only this call touches it
        var collider = wall.AddComponent<BoxCollider>();
        var p = point ?? new Vector3(0f, 0f, 6f);
        // Hands the collision straight to the bus component, without the physics engine. The
        // effects on the manager can thus be read at once, with no frame in between.
        BusComponent.HandleCollision(new Collision { Collider = collider, Contacts = [new ContactPoint(p, -Vector3.UnitZ)] });
        // Each hit brings its own wall, which is destroyed again so that repeated hits do not fill
        // the scene.
        EngineObject.Destroy(wall);
    }

    /// <summary>
    /// The hits follow each other without a frame between them, so no time passes for sounds or
    /// animations. A count of 0 does nothing.
    /// </summary>
    public void Hits(int count)
    {
        for (var i = 0; i < count; i++) Hit();
    }

    /// <summary>
    /// Passes through to the static balance in GameConstants, which does not belong to one fixture;
    /// a test that depends on coins sets it first.
    /// </summary>
    public static int Coins
    {
        get => GameConstants.TotalCoins;
        set => GameConstants.TotalCoins = value;
    }
}
