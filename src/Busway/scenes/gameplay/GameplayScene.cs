using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// The gameplay scene (build index 2, "Gameplay") and the environment scenes it loads beside itself. The
/// builder makes, from the content: the gameplay controller with the keyboard shortcuts, the six mode objects
/// with their levels (hidden), every bus (only the chosen one shown, the stored bus or bus 0), the route line
/// and the two minimap routes, the weather, the ambient sounds and voice lines, the sound hub, the parking
/// arena when mode 1 is played, and the screens; then it wires every reference of the controller and of each
/// level controller by name, hands the screens to the bus systems (<see cref="BusSystemsWiring"/>) and puts
/// the chosen bus at the current level's spawn point. A widget that is
/// missing stops the build with its name; <see cref="GameplaySceneChecks"/> lists what stays unset on purpose.
/// </summary>
public static class GameplayScene
{
    public const int BuildIndex = 2;
    public const string Name = "Gameplay";

    /// <summary>Registers the gameplay scene and, unless they already are, the environment scenes.</summary>
    public static void Register(SceneRegistry scenes, ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(content);
        if (!scenes.IsRegistered(EnvironmentScenes.Offroad) && !scenes.IsRegistered(EnvironmentScenes.City))
            EnvironmentScenes.Register(scenes, content);
        scenes.Register(BuildIndex, Name, _ => Build(content));
    }

    /// <summary>Builds the scene into the scene being built and returns its controller.</summary>
    public static GameplayController Build(ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var mode = Prefs.GetInt(GameConstants.currentMode, 0);
        var level = Prefs.GetInt(GameConstants.currentLevel, 0);
        var sounds = GameSounds.Load(content.Root);
        GameplayWorld.SoundHub(sounds);

        var root = new GameObject("GameplayController");
        var gc = root.AddComponent<GameplayController>();
        var shortcuts = root.AddComponent<KeyboardShortcuts>();
        root.AddComponent<FocusPause>();
        root.AddComponent<RouteLineKeeper>();
        DesignerValues(gc);

        // the world side
        var catalog = GameplayWorld.Catalog(content);
        var chosen = GameData.GetCurrentBus();
        if (chosen < 0 || chosen >= catalog.Count) chosen = 0;
        var wardrobe = Garage.BusWardrobe.Load(content, catalog, id => sounds.TryGetClip(id, out var clip) ? clip : null);
        gc.buses = GameplayWorld.Buses(catalog, chosen, wardrobe);
        gc.bus = gc.buses[chosen];
        gc.busCamera = GameplayWorld.CameraRig(gc.bus);
        var (path, line, arrowMat) = GameplayWorld.RouteLine();
        gc.Path = path;
        gc.arrowMat = arrowMat;
        gc.modeMapRoutes = GameplayWorld.MapRoutes(content, line);
        gc.weather = [GameplayWorld.Weather()];
        gc.allSounds = GameplayWorld.AllSounds(mode, sounds);
        gc.liveEnv = new GameObject("LiveEnvironment");
        var voices = new GameObject("VoiceOvers");
        gc.onBusVoiceovers = Under(voices, GameplayWorld.VoiceOvers("OnBusVoiceovers", sounds.VoicesOf(VoiceKind.OnBus)));
        gc.offBusVoiceovers = Under(voices, GameplayWorld.VoiceOvers("OffBusVoiceovers", sounds.VoicesOf(VoiceKind.OffBus)));
        gc.fuelBusVoiceovers = Under(voices, GameplayWorld.VoiceOvers("FuelBusVoiceovers", sounds.VoicesOf(VoiceKind.Fuel)));
        gc.randomVoiceovers = Under(voices, GameplayWorld.VoiceOvers("RandomVoiceovers", sounds.VoicesOf(VoiceKind.Chatter)));
        gc.confettiSound = sounds.Clip(GameSounds.Ids.Confetti);
        var lowFuelAlarm = GameplayWorld.LowFuelAlarm(sounds);
        gc.lowFuelAlarm = lowFuelAlarm;
        gc.tourists = PassengerTemplates.Tourists();
        gc.prisnors = PassengerTemplates.Prisoners();
        gc.kids = PassengerTemplates.Kids();
        gc.passengerCoin = GameplayHud.PassengerCoin();

        // the screens, bottom layer first
        var canvases = new List<GameObject>
        {
            DrivingScreen.Build(gc, shortcuts).GameObject,
            GameplayHud.BuildFade().GameObject,
            GameplayHud.Build().GameObject,
            LevelTriggerWiring.BuildBanners().GameObject,
            GameplayPopups.Build(gc).GameObject,
            GameplayPanels.Build(gc).GameObject,
            GameplayPopups.BuildNotice().GameObject,
            GameplayPanels.BuildCoinNotice().GameObject,
            BuildHelp(shortcuts).GameObject,
            GameplayPanels.BuildLoading().GameObject,
        };
        var ui = new SceneIndex("gameplay scene", canvases);
        Monetisation.KeepClearOfBanners.AddTo(GameplayPanels.DialogCards(canvases));
        GameplayWiring.Wire(gc, ui);
        gc.upgradeBus?.GetComponent<Garage.UpgradeBus>()?.UseCatalogue(wardrobe, gc.buses);
        LevelFlowWiring.Wire(gc, ui);
        FeesWiring.Wire(gc, ui);
        var minimap = gc.minimapObject!.GetComponent<MinimapRenderer>()!;
        minimap.Follow = gc.bus.Transform;
        foreach (var r in gc.modeMapRoutes)
            if (r.GetComponent<MinimapRoute>() is { } route) minimap.Routes.Add(route);
        BusSystemsWiring.Wire(gc, canvases, sounds);
        RulesWiring.WireRescue(ui);

        // the modes and their levels (the parking arena's world comes with mode 1 when it is played)
        var widgets = GameplayWiring.LevelWidgets(ui, lowFuelAlarm, name => sounds.Voices.FirstOrDefault(v => v.Id == name)?.Clip);
        gc.modes = GameplayLevels.Build(content, mode, widgets, catalog, chosen);
        LevelTriggerWiring.Wire(gc, ui, gc.modes);
        RulesWiring.WireChecks(gc.modes);
        GameplayLevels.PlaceAtSpawn(gc.bus, gc.modes, mode, level);
        return gc;
    }

    /// <summary>The designer's values of the controller that the scene sets.</summary>
    /// <summary>The controls overlay of the level, shown and hidden by the shortcuts.</summary>
    private static Canvas BuildHelp(KeyboardShortcuts shortcuts)
    {
        var (canvas, root) = HelpPanel.Build("HelpCanvas", "CONTROLS", () => KeyboardShortcuts.HelpLines, shortcuts.ToggleHelp);
        shortcuts.helpOverlay = root;
        return canvas;
    }

    private static void DesignerValues(GameplayController gc)
    {
        gc.weatherDelay = 10f;
        gc.weatherStayDelay = 25f;
        gc.randomVoiceoverDelay = 30f;
        gc.arrowColors = [.. GameplayWorld.ArrowColors];
        gc.tollAmount = 50;
        gc.challanAmount = 200;
        gc.refreshmentdelay = 10;
    }

    private static GameObject Under(GameObject parent, GameObject child)
    {
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
