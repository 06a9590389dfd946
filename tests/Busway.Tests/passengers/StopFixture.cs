using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;
using Busway.World;

namespace Busway.Tests.Passengers;

/// <summary>Records the level's end, with the real time of each call.</summary>
internal sealed class RecordingLevelEnd(HeadlessHost host) : ILevelEnd
{
    public readonly List<double> Completed = new();
    public int Failed;

    public void LevelComplete() => Completed.Add(host.RealSeconds);
    public void LevelFail() => Failed++;
}

/// <summary>Bus systems stand-in: cruise control that can be engaged by the test, and a count of its switch-offs.</summary>
internal sealed class RecordingBusSystems : IBusSystems
{
    public int CruiseOffCalls;
    public int engineMaxHealth => 100;
    public int engineCurrentHealth { get; set; } = 100;
    public bool onCruise { get; set; }
    public GameObject? startButton => null;
    public Text? speedText => null;
    public Text? soundNameText => null;
    public GameObject? cruise => null;
    public void CalculateEngineHealthFiller(int maxHealth, int currentHealth) { }

    public void CruiseButtonClicked()
    {
        onCruise = false;
        CruiseOffCalls++;
    }

    public void SelectStation(int index) { }
}

/// <summary>What a test stop is.</summary>
[Flags]
public enum Kind
{
    PickUp = 1,
    DropOff = 2,
    Parking = 4,
    Fuel = 8,
    Refreshment = 16,
}

/// <summary>
/// A small gameplay scene for the stops: the gameplay controller with the screen pieces the stops use, a
/// minibus from the bus builder with its bus component (the stops put the sensors on its path ends), one level controller whose stages
/// point at stops built by hand the way the level builder builds them (marker, passenger spots, sprite, a
/// trigger and a minimap item), the passenger templates, and recorders for the level's end and the cruise
/// control. Stops lie along +z, 40 m apart; the bus waits 40 m before the first. <see cref="Start"/>
/// builds the scene and runs past the 2-s loading wait.
/// </summary>
internal sealed class StopFixture
{
    public readonly HeadlessHost Host;
    public readonly RecordingLevelEnd LevelEnd;
    public readonly RecordingBusSystems BusSystems = new();
    public GameplayController Gc = null!;
    public LevelController Level = null!;
    public GameObject Bus = null!;
    public BusLayout Layout = null!;
    public BusController BusComponent = null!;
    public VehicleController Vehicle = null!;
    public Rigidbody Body = null!;
    public Image FuelFiller = null!;
    public readonly List<Parking> Stops = new();
    private GameObject _root = null!;
    private Canvas _screen = null!;
    private readonly int _mode;
    private readonly List<Action> _build = new();

    public StopFixture(int mode = 0)
    {
        _mode = mode;
        Host = new HeadlessHost();
        LevelEnd = new RecordingLevelEnd(Host);
        GameplayPorts.Reset();
        GameplayController.instance = null;
        LevelController.instance = null;
        BusManager.instance = null;
        SoundManager.instance = null;
        Prefs.SetInt(GameConstants.currentMode, mode);
        Prefs.SetInt(GameConstants.currentLevel, 0);
        GameConstants.TotalCoins = 0;
        Host.Engine.Scenes.Register(2, "Gameplay", Build);
    }

    public static BusDefinition Minibus { get; } = new(
        "test", "Test Minibus", BusModel.Minibus, 0,
        new Color(0.9f, 0.8f, 0.1f), Color.White, Color.Grey, "TEST",
        new BusStat(2500f, 1000, 4000, []), new BusStat(80f, 40, 120, []), new BusStat(15f, 5, 30, []));

    /// <summary>Adds a stop to the scene to be built; <paramref name="stage"/> puts it in the level's stage list.</summary>
    public StopFixture AddStop(Kind kind, int waiting = 0, int spots = 6, bool shown = true, bool stage = true,
        string objective = "", bool freeMode = false)
    {
        _build.Add(() => Stops.Add(BuildStop(kind, waiting, spots, shown, stage, objective, freeMode)));
        return this;
    }

    public Action<StopFixture>? Configure;

    /// <summary>Use the game's own heads-up canvas (doors and skip buttons, the stop's hint) instead of plain buttons.</summary>
    public bool RealHud;

    /// <summary>The heads-up canvas when <see cref="RealHud"/> is set.</summary>
    public Canvas? Hud;

    public StopFixture Start()
    {
        Host.Load(2);
        GameplayPorts.LevelEnd = LevelEnd;
        GameplayPorts.Bus = BusSystems;
        Host.RunFor(2.05f);
        return this;
    }

    private void Build(Scene scene)
    {
        // the engine's systems a stop uses from its trigger callbacks exist before the first contact
        _ = Tweens.System;
        _ = Host.Engine.GetSystem<UiSystem>();
        _root = new GameObject("Gameplay");
        _screen = UiBuilder.Canvas("Screen");
        Gc = _root.AddComponent<GameplayController>();
        var gc = Gc;
        GameObject Obj(string name, bool active = false)
        {
            var o = new GameObject(name, _root.Transform);
            o.SetActive(active);
            return o;
        }

        gc.busCanvas = Obj("busCanvas", true);
        gc.busCamera = Obj("busCamera", true);
        gc.Path = Obj("Path", true);
        gc.win = Obj("win");
        gc.objective = Obj("objective");
        if (RealHud)
        {
            Hud = GameplayHud.Build();
            gc.openDoorsBtn = Hud.Transform.FindDeep(KeyboardShortcuts.OpenDoorsButton)!.GameObject;
            gc.openDoorsBtn.GetComponent<Button>()!.OnClick.AddListener(gc.OpenDoors);
            gc.skipBtn = Hud.Transform.FindDeep("SkipButton")!.GameObject;
            gc.skipBtn.GetComponent<Button>()!.OnClick.AddListener(gc.SkipPassengerONandOFF);
        }
        else
        {
            gc.openDoorsBtn = UiBuilder.Button(_screen, "OpenDoorsButton", "OPEN", UiPlace.Center(-200f, 0f, 200f, 80f), gc.OpenDoors).GameObject;
            gc.openDoorsBtn.SetActive(false);
            gc.skipBtn = UiBuilder.Button(_screen, "SkipButton", "SKIP", UiPlace.Center(200f, 0f, 200f, 80f), gc.SkipPassengerONandOFF).GameObject;
            gc.skipBtn.SetActive(false);
        }
        var fade = UiBuilder.Panel(_screen, "FadeImage", UiPlace.Fill(), Color.Black);
        fade.RaycastTarget = false;
        fade.GameObject.SetActive(false);
        gc.fadeImage = fade;
        gc.parkingFiller = UiBuilder.Image(_screen, "ParkingFiller", null, UiPlace.Center(0f, 0f, 100f, 100f));
        gc.parkingFiller.GameObject.SetActive(false);
        gc.numberOfPassengerTxt = UiBuilder.Label(_screen, "PassengerCountText", "0", UiPlace.Center(0f, 300f, 100f, 50f));
        var popup = UiBuilder.Panel(_screen, "RefreshmentPopUp", UiPlace.Center(0f, 0f, 600f, 400f));
        gc.refreshmentDriveBtn = UiBuilder.Button(popup, "RefreshmentDriveButton", "10", UiPlace.Center(0f, -100f, 200f, 80f), gc.StartDriveAfterRefreshment);
        popup.GameObject.SetActive(false);
        gc.refreshmentPopUp = popup.GameObject;
        gc.passengerCoinParent = UiBuilder.Node(_screen, "PassengerCoinParent", UiPlace.Center(0f, 0f, 10f, 10f)).Transform;
        gc.passengerCoin = new Prefab("PassengerCoin", root => root.AddComponent<Image>());
        gc.tourists = PassengerTemplates.Tourists();
        gc.prisnors = PassengerTemplates.Prisoners();
        gc.kids = PassengerTemplates.Kids();
        gc.onBusVoiceovers = Voices("OnBus");
        gc.offBusVoiceovers = Voices("OffBus");
        gc.fuelBusVoiceovers = Voices("Fuel");
        foreach (var name in new[] { "CityRoute", "OffroadRoute" })
        {
            var r = Obj(name);
            r.AddComponent<MinimapRoute>();
            gc.modeMapRoutes.Add(r);
        }

        Bus = new GameObject("Bus");
        Layout = BusBuilder.Build(Bus, Minibus, 0);
        BusComponent = BusController.AddTo(Layout);
        Vehicle = Bus.GetComponent<VehicleController>()!;
        Body = Bus.GetComponent<Rigidbody>()!;
        Bus.Transform.Position = new Vector3(0f, 0f, -40f);
        gc.buses.Add(Bus);

        var levelObject = Obj("Level", true);
        Level = levelObject.AddComponent<LevelController>();
        Level.spawnpoint = Obj("Spawn");
        var bar = Obj("FuelBar");
        FuelFiller = new GameObject("FuelFiller", bar.Transform).AddComponent<Image>();
        Level.fuelFiller = FuelFiller;

        foreach (var step in _build) step();
        Configure?.Invoke(this);
    }

    private GameObject Voices(string name)
    {
        var parent = new GameObject(name + "Voiceovers", _root.Transform);
        for (var i = 0; i < 2; i++)
            new GameObject($"{name}{i}", parent.Transform).AddComponent<AudioSource>().Clip = new AudioClip($"{name}{i}", new float[2205], 22050);
        return parent;
    }

    /// <summary>A stop the way the level builder makes one: children marker, spots, sprite; a trigger; a minimap item.</summary>
    private Parking BuildStop(Kind kind, int waiting, int spots, bool shown, bool stage, string objective, bool freeMode)
    {
        var go = new GameObject($"Stop {Stops.Count} {kind}", _root.Transform);
        go.Transform.Position = new Vector3(0f, 0f, 40f * Stops.Count);
        var stop = go.AddComponent<Parking>();
        stop.isStart = kind.HasFlag(Kind.PickUp);
        stop.isEnd = kind.HasFlag(Kind.DropOff);
        stop.isParking = kind.HasFlag(Kind.Parking);
        stop.isFuel = kind.HasFlag(Kind.Fuel);
        stop.isRefreshment = kind.HasFlag(Kind.Refreshment);
        stop.isFreeModeSpot = freeMode;
        stop.passengersAtStation = waiting;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.5f, 3f, 2.5f);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        go.AddComponent<MinimapItem>();

        var marker = new GameObject("Marker", go.Transform);
        marker.AddComponent<MeshRenderer>().Material = new Material("marker", Color.Yellow);
        var anchors = new GameObject("Passenger Spots", go.Transform);
        for (var i = 0; i < spots; i++)
        {
            var a = new GameObject($"Spot {i}", anchors.Transform);
            a.Transform.LocalPosition = new Vector3(4.5f, 0f, 3.5f + 0.8f * i);
            stop.touristsSpawnPositions.Add(a);
        }
        var sprite = new GameObject("Sprite", go.Transform);
        sprite.AddComponent<MeshRenderer>().Material = new Material("sprite", Color.White);

        go.SetActive(shown);
        if (stage) Level.innerLevel.Add(new InnerLevel { objectiveText = objective, parking = go });
        return stop;
    }

    // ----- driving the scene -----

    /// <summary>Puts the bus in the stop's bay and runs until the stop has taken it over; returns the real time of the arrival.</summary>
    public double Arrive(Parking stop)
    {
        Vehicle.ResetTo(stop.Transform.Position - new Vector3(0f, 0f, 0.5f), Quaternion.Identity);
        Assert.True(Host.RunUntil(() => stop.HasReacted, 1f), $"the bus did not set off stop '{stop.Name}'");
        return Host.RealSeconds;
    }

    /// <summary>Arrives and runs past the fade, so the stop offers what it offers.</summary>
    public void ArriveAndSettle(Parking stop)
    {
        Arrive(stop);
        Host.RunFor(Parking.AfterFadeDelay + 0.1f);
    }

    /// <summary>Passengers made by the stop (its non-empty slots).</summary>
    public static List<GameObject> Made(Parking stop) => stop.tourists.Where(p => p is not null).Select(p => p!).ToList();

    public bool Shown(GameObject? go) => go is not null && go.ActiveSelf;

    public WaypointPath BoardingPath => Layout.boardingPath!;
    public WaypointPath AlightingPath => Layout.alightingPath!;

    public static bool IsSeated(GameObject passenger) => passenger.Transform.Parent?.Name.StartsWith("Seat ", StringComparison.Ordinal) == true;

    /// <summary>A pick-up: opens the doors and runs until every waiting passenger is seated.</summary>
    public void BoardEveryone(Parking stop, float timeout = 25f)
    {
        OpenDoors();
        Assert.True(Host.RunUntil(() => stop.passengersAtStation == 0, timeout), "not every passenger got on");
    }

    public static int Coins => GameConstants.TotalCoins;

    /// <summary>Clicks a button of the screen the way the pointer would; fails the test when it is not on offer.</summary>
    public void Click(string button)
    {
        var ui = Host.Engine.GetSystem<UiSystem>();
        Assert.True(ui.Click(button), ui.LastClickRefusal);
    }

    public void OpenDoors() => Click("OpenDoorsButton");
}
