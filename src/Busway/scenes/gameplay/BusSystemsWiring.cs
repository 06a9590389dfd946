using System.Globalization;
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Wires the bus systems into the gameplay scene being built: creates the <see cref="BusManager"/> with its
/// widgets (found by name on the given screens; a missing one stops the build, naming it), binds the driving
/// screen's and the repair dialog's buttons to it, gives every bus of the scene its <see cref="BusController"/>
/// (seats, door, effects, low-fuel alarm, voice-over lines) and its scrolling destination display, and adds
/// the radio keys ("[" previous, "]" next station). The other action keys (E, B, H, C, R) reach the same
/// buttons through <see cref="KeyboardShortcuts"/>. Designer values of the scene: engine health
/// <see cref="EngineHealth"/>, repair price <see cref="RepairPrice"/>, the belt open at the start.
/// </summary>
public static class BusSystemsWiring
{
    public const int EngineHealth = 100;
    public const int RepairPrice = 300;

    public const string RadioPrevButton = "RadioPrevButton";
    public const string RadioNextButton = "RadioNextButton";

    /// <summary>
    /// Creates and wires the bus systems; <paramref name="screens"/> are the canvases holding their widgets.
    /// Call it once the buses and the controller's screen references are in place.
    /// </summary>
    public static BusManager Wire(GameplayController gc, IEnumerable<GameObject> screens, GameSounds? sounds)
    {
        ArgumentNullException.ThrowIfNull(gc);
        ArgumentNullException.ThrowIfNull(screens);
        var w = new Widgets(new SceneIndex("bus systems", screens));
        var root = new GameObject("BusManager");
        var bm = root.AddComponent<BusManager>();

        bm.engineMaxHealth = EngineHealth;
        bm.engineCurrentHealth = EngineHealth;
        bm.engineHealthFiller = w.Get<Image>("EngineHealthFill");
        bm.engineObject = w.Object("EngineHealth");
        bm.fuelObject = w.Object("FuelGauge");
        bm.lowHealthPopUp = w.Object("LowHealthPopUp");
        bm.lowHealthText = w.Get<Text>("LowHealthText");
        bm.repairCoinTxt = w.Get<Text>("RepairCoinText");
        bm.repairCoinAmount = RepairPrice;
        bm.repairCoinTxt.text = RepairPrice.ToString(CultureInfo.InvariantCulture);
        bm.soundNameText = w.Get<Text>("RadioStationText");
        bm.cruiseScreen = w.Object("CruisePanel");
        bm.cruiseText = w.Get<Text>("CruiseSpeedText");
        bm.cruise = w.Object(KeyboardShortcuts.CruiseButton);
        bm.seatBelt = w.Object("SeatBeltPanel");
        bm.seatBeltButton = w.Get<Button>(KeyboardShortcuts.SeatBeltButton);
        bm.startButton = w.Object(KeyboardShortcuts.StartEngineButton);
        bm.changeControlsButton = w.Object("ChangeControlsButton");
        bm.speedText = w.Get<Text>("SpeedText");
        bm.isSeatBeltOn = false;

        gc.damagePopUp ??= w.Object("DamagePopUp");
        gc.voiceOverText ??= w.Get<Text>("VoiceOverText");
        gc.CruiseOn ??= w.Object("CruiseOnIndicator");
        gc.CruiseOff ??= w.Object("CruiseOffIndicator");

        if (sounds is not null) TakeSounds(bm, root, sounds);
        MakeEffects(bm, root);
        BindButtons(bm, w);
        foreach (var bus in gc.buses) WireBus(bus, w, sounds, gc.lowFuelAlarm);
        return bm;
    }

    private static void TakeSounds(BusManager bm, GameObject root, GameSounds sounds)
    {
        bm.radioClips = new List<AudioClip>(sounds.Radio);
        if (sounds.TryGetClip(GameSounds.Ids.SeatBelt, out var belt)) bm.seatBeltSound = belt;
        // the air brakes sigh as the bus pulls up at a stop
        if (sounds.TryGetClip(GameSounds.Ids.Brakes, out var halt)) bm.busStopSound = halt;
        bm.brakesSoundLoop = LoopSource(root, "BrakesSoundLoop", sounds, GameSounds.Ids.BrakeSqueal);
        bm.reverseSound = LoopSource(root, "ReverseSound", sounds, GameSounds.Ids.Reverse);
    }

    private static AudioSource LoopSource(GameObject parent, string name, GameSounds sounds, string clipId)
    {
        var source = new GameObject(name, parent.Transform).AddComponent<AudioSource>();
        source.Clip = sounds.TryGetClip(clipId, out var clip) ? clip : null;
        source.Loop = true;
        return source;
    }

    /// <summary>The bursts played with the passengers' lines, carried along above the bus being driven.</summary>
    private static void MakeEffects(BusManager bm, GameObject root)
    {
        var rig = new GameObject("BusEffects", root.Transform);
        rig.AddComponent<BusEffectsRig>();
        bm.hitEffects.Add(Burst(rig, "HitStars", new Color(1f, 0.85f, 0.2f, 1f), 18));
        bm.hitEffects.Add(Burst(rig, "HitPuff", new Color(0.85f, 0.85f, 0.85f, 0.9f), 12));
        bm.pickUPEffects.Add(Burst(rig, "PickUpSparkles", new Color(0.3f, 1f, 0.45f, 1f), 24));
        bm.pickUPEffects.Add(Burst(rig, "PickUpHearts", new Color(1f, 0.4f, 0.6f, 1f), 14));
    }

    private static ParticleSystem Burst(GameObject parent, string name, Color color, int count)
    {
        var p = new GameObject(name, parent.Transform).AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.8f;
        p.RateOverTime = 0f;
        p.AddBurst(0f, count);
        p.Shape = EmitterShape.Sphere;
        p.Radius = 0.6f;
        p.StartLifetime = new MinMaxFloat(0.5f, 0.9f);
        p.StartSpeed = new MinMaxFloat(1.5f, 3.5f);
        p.StartSize = new MinMaxFloat(0.15f, 0.3f);
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0f);
        p.EndSize = 0.4f;
        return p;
    }

    private static void BindButtons(BusManager bm, Widgets w)
    {
        w.Bind(KeyboardShortcuts.StartEngineButton, bm.StartEngine);
        w.Bind(KeyboardShortcuts.SeatBeltButton, bm.SeatBeltToggle);
        w.Bind(KeyboardShortcuts.HornButton, bm.Horn);
        // the cruise button opens the dial for a while; the C key toggles cruise control itself
        var dial = w.Object(KeyboardShortcuts.CruiseButton).AddComponent<Menu.Buttton>();
        dial.SetSubPanel(w.Object("CruisePanel"));
        dial.cruison = w.Object("CruiseOnIcon");
        dial.cruisonoff = w.Object("CruiseOffIcon");
        dial.ToggleSprite();
        w.Bind(KeyboardShortcuts.CruiseButton, dial.ButtonToggle);
        w.Bind(KeyboardShortcuts.ResetButton, bm.Reset);
        w.Bind("CruiseStartButton", bm.StartCruise);
        w.Bind("CruiseStopButton", bm.CruiseButtonClicked);
        w.Bind("CruiseIncreaseButton", bm.IncreaseSpeed);
        w.Bind("CruiseDecreaseButton", bm.DecreaseSpeed);
        w.Bind(RadioPrevButton, () => bm.ChangeRadioSound(false));
        w.Bind(RadioNextButton, () => bm.ChangeRadioSound(true));
        w.Bind("ChangeControlsButton", bm.ToggleControls);
        w.Bind("PayRepairButton", bm.PayRepair);
        w.Bind("RepairVideoButton", bm.RewardedVideoRepairEngine);
        w.Bind("CloseRepairButton", bm.CloseRepairEnginePanel);

        // the engine health widget opens the repair dialog when tapped (it does nothing above half health)
        var health = bm.engineObject!;
        var button = health.GetComponent<Button>() ?? health.AddComponent<Button>();
        if (health.GetComponent<Image>() is { } face) face.RaycastTarget = true;
        button.PressedScale = 0.98f;
        button.OnClick.AddListener(bm.OpenRepairEngineDialogue);
    }

    /// <summary>A bus of the scene: its bus component from its layout, the effects, the low-fuel alarm and the lines.</summary>
    private static void WireBus(GameObject bus, Widgets w, GameSounds? sounds, AudioSource? lowFuelAlarm)
    {
        var layout = bus.GetComponent<BusLayout>()
            ?? throw new InvalidOperationException($"bus systems: bus '{bus.Name}' has no layout");
        var bc = BusController.AddTo(layout);
        bc.fuelIcon = w.Get<Image>("FuelIcon");
        bc.lowfuelIcon = w.Get<Image>("LowFuelIcon");
        bc.canvas = w.Object("DamagePopUpParent");

        var enginePoint = layout.enginePoint ?? bus.Transform;
        var flame = new GameObject("EngineFlames", enginePoint).AddComponent<ParticleSystem>();
        flame.Looping = true;
        flame.RateOverTime = 30f;
        flame.Shape = EmitterShape.Cone;
        flame.ConeAngle = 18f;
        flame.Radius = 0.35f;
        flame.StartLifetime = new MinMaxFloat(0.4f, 0.8f);
        flame.StartSpeed = new MinMaxFloat(1.5f, 2.5f);
        flame.StartSize = new MinMaxFloat(0.25f, 0.45f);
        flame.StartColor = new Color(1f, 0.55f, 0.1f, 1f);
        flame.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        flame.EndSize = 0.9f;
        flame.GameObject.SetActive(false);
        bc.flameParticle = flame.GameObject;

        bc.explosionParticle = World.BusAIHandler.MakeSparks(bus.Transform, "CollisionSparks");

        // one alarm for the scene: the level's low-fuel alarm when the scene has one
        var alarm = lowFuelAlarm;
        if (alarm is null)
        {
            alarm = new GameObject("LowFuelAlarm", bus.Transform).AddComponent<AudioSource>();
            alarm.Loop = true;
            if (sounds is not null && sounds.TryGetClip(GameSounds.Ids.LowFuel, out var beep)) alarm.Clip = beep;
            alarm.GameObject.SetActive(false);
        }
        bc.lowFuel = alarm;

        if (sounds is not null)
        {
            bc.collisionsVoiceOvers = Lines(sounds, VoiceKind.Collision);
            bc.pickupVoiceOvers = Lines(sounds, VoiceKind.Pickup);
            bc.fineVoiceOvers = Lines(sounds, VoiceKind.Fine);
        }

        if (layout.destinationDisplay is { } display)
        {
            var lcd = display.GameObject.GetComponent<BusLCD>() ?? display.GameObject.AddComponent<BusLCD>();
            lcd.materialNumber = layout.destinationMaterialIndex;
        }
    }

    private static List<VoiceOvers> Lines(GameSounds sounds, VoiceKind kind)
    {
        var list = new List<VoiceOvers>();
        foreach (var line in sounds.VoicesOf(kind)) list.Add(new VoiceOvers(line.Caption, line.Clip));
        return list;
    }

    /// <summary>Named widgets of the screens being built (each name must be carried by exactly one object).</summary>
    private sealed class Widgets(SceneIndex index)
    {
        public GameObject Object(string name) => index.Go(name);

        public T Get<T>(string name) where T : class => index.Get<T>(name);

        public void Bind(string name, Action action) => Get<Button>(name).OnClick.AddListener(action);
    }
}

/// <summary>Keeps the passengers' line effects a little above the bus being driven.</summary>
public sealed class BusEffectsRig : Behaviour
{
    public float height = 3.2f;

    protected override void LateUpdate()
    {
        if (GameplayController.instance?.bus is not { } bus) return;
        Transform.Position = bus.Transform.Position + new Vector3(0f, height, 0f);
    }
}
