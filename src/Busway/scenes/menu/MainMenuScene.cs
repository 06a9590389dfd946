using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.Menu;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// The main menu (build index 1, "MainMenu"). The builder makes, in this order: the sound hub; the menu's
/// controller (first, so it is awake before any screen reports to it); the garage showroom with the catalogue's
/// buses on a turntable under the garage camera, which is also the 3D backdrop of every menu screen; the main
/// canvas (main screen, mode selection, the level panels of modes 0, 1 and 4 with one button per level of the
/// content, and the top bar with the driver and the coin balance); the garage canvas with the bus selection;
/// the profile screen and the video-failure pop-up; and the loading panel. Every reference of the controller's
/// model is set here.
/// </summary>
public static class MainMenuScene
{
    public const int BuildIndex = 1;
    public const string Name = "MainMenu";

    /// <summary>The modes with a level panel, with the panel's object name and heading.</summary>
    private static readonly (int Mode, string Panel, string Title)[] LevelPanels =
    [
        (0, "PassengerTransportLS", "PASSENGER TRANSPORT"),
        (1, "ParkingArenaLS", "PARKING ARENA"),
        (4, "CityModeLS", "CITY MODE"),
    ];

    public static void Register(SceneRegistry scenes, ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(content);
        scenes.Register(BuildIndex, Name, scene => Build(scene, content));
    }

    /// <summary>How many levels a mode has: the content's count when levels are loaded, else the shipped game's.</summary>
    public static int LevelCount(ContentSet content, int mode) =>
        content.HasKind(LevelContent.Kind) ? content.LevelsOf(mode).Levels.Count : LevelModes.LevelCounts[mode];

    public static MainMenuController Build(Scene scene, ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        GaragePorts.Reset();
        scene.Lighting = GarageShowroom.Lighting();
        var sounds = SoundHub(content);

        var controller = new GameObject("MainMenuController").AddComponent<MainMenuController>();
        var mm = controller.mm;
        var catalog = content.HasKind(BusContent.Kind) ? content.Table(BusContent.Kind)[0] : BusContent.Load(content.Root);
        var wardrobe = BusWardrobe.Load(content, catalog, id => sounds is not null && sounds.TryGetClip(id, out var clip) ? clip : null);
        var garage = GarageShowroom.Build(null, catalog, wardrobe: wardrobe);
        var avatars = AvatarPictures.Asset();

        var main = UiBuilder.Canvas("MainMenuCanvas", 0);
        MenuScreens.MainScreen(main, controller);
        MenuScreens.ModeSelection(main, controller);
        mm.levels.Clear();
        for (var mode = 0; mode < LevelModes.LevelCounts.Count; mode++) mm.levels.Add(null);
        foreach (var (mode, panelName, title) in LevelPanels)
        {
            var (panel, levels) = MenuScreens.LevelPanel(main, controller, panelName, title, LevelCount(content, mode), mode);
            mm.levels[mode] = levels;
            switch (mode)
            {
                case 0: mm.passengerTransportLS = panel; break;
                case 1: mm.parkingArenaLS = panel; break;
                default: mm.cityModeLS = panel; break;
            }
        }
        TopBar(main, controller, avatars);
        mm.MainMenuCanvas = main.GameObject;

        var garageCanvas = MenuPopups.Garage(controller, garage.Selection, wardrobe);
        // dragging the view round the bus fades the garage's interface out of the way
        SelectionCam.Attach(garage.Orbit, garageCanvas.GameObject.AddComponent<CanvasGroup>());
        var popups = UiBuilder.Canvas("PopupCanvas", 20);
        MenuPopups.Profile(popups, controller, avatars);
        MenuPopups.VideoFailed(popups, controller);
        mm.settingsScreen = SettingsPanel.Build(popups);
        mm.quitConfirm = SettingsPanel.QuitConfirm(popups);
        mm.aboutScreen = AboutPanel.Build(popups, AboutContent.From(content));
        mm.dailyBonus = DailyBonusPanel.Build(DailyBonusContent.From(content));
        mm.rewardsStore = RewardsStorePanel.Build(mm.coinTexts, out var openStore);
        mm.openRewardsStore = openStore;
        MenuPopups.Loading(controller);
        var (_, help) = HelpPanel.Build("MenuHelpCanvas", "CONTROLS", MainMenuController.HelpLines, controller.ToggleHelp, sortOrder: 30);
        controller.helpOverlay = help;
        return controller;
    }

    /// <summary>The menu's sound hub; without a sound library the menu runs silent and says why.</summary>
    private static GameSounds? SoundHub(ContentSet content)
    {
        try
        {
            var sounds = GameSounds.Load(content.Root);
            SoundManagerBuilder.Build(sounds);
            return sounds;
        }
        catch (ContentError ex)
        {
            Log.Error($"main menu: no sounds: {ex.Message}");
            return null;
        }
    }

    /// <summary>
/// At the top right of the main canvas, over every menu screen (clear of the top banner): the coin balance and the driver, who opens
/// the profile; below them, on the main screen only, settings, quit, the daily bonus and the rewards store.
/// </summary>
    private static void TopBar(Canvas main, MainMenuController c, ProfileAvatarAsset avatars)
    {
        var mm = c.mm;
        var bar = UiBuilder.Node(main, "TopBar", UiPlace.TopBar(560f));
        MenuWidgets.CoinChip(bar, "MenuCoins", UiPlace.At(UiAnchor.TopRight, -40f, -40f, 420f, 96f), mm.coinTexts);

        var chip = UiBuilder.Button(bar, "ProfileButton", null, UiPlace.At(UiAnchor.TopRight, -40f, -150f, 420f, 96f), c.OpenProfile, MenuWidgets.Chip);
        var face = UiBuilder.Image(chip, "Avatar", avatars.Stored(), UiPlace.At(UiAnchor.Left, 10f, 0f, 80f, 80f), Color.White);
        var follower = face.GameObject.AddComponent<UpdateAvatar>();
        follower.profileAvatarAsset = avatars;
        follower.myAvatar = face;
        UiBuilder.Label(chip, "DriverCaption", "DRIVER", UiPlace.At(UiAnchor.TopLeft, 104f, -8f, 300f, 34f), 26f, MenuWidgets.SoftText,
            TextAlignment.MiddleLeft);
        var name = UiBuilder.Label(chip, "PlayerName", "", UiPlace.At(UiAnchor.BottomLeft, 104f, 8f, 300f, 50f), 38f, UiStyle.TextColor,
            TextAlignment.MiddleLeft, bold: true);
        name.WrapText = false;
        name.BestFit = true;
        name.MinSize = 20f;
        name.MaxSize = 38f;
        mm.driverName = name;

        // the menu's own buttons belong to the main screen only: over the mode cards and level grids they would cover the last column
        var own = RectTransform.Of(mm.mainmenu!);
        UiBuilder.Button(own, "SettingsButton", "SETTINGS", UiPlace.At(UiAnchor.TopRight, -250f, -260f, 210f, 84f), c.OpenSettings, MenuWidgets.Chip,
            null, 30f);
        UiBuilder.Button(own, "DailyBonusButton", "DAILY BONUS", UiPlace.At(UiAnchor.TopRight, -40f, -360f, 420f, 84f), c.OpenDailyBonus,
            MenuWidgets.Chip, GameplayIcons.Gift, 30f);
        UiBuilder.Button(own, "RewardsStoreButton", "REWARDS STORE", UiPlace.At(UiAnchor.TopRight, -40f, -460f, 420f, 84f), c.OpenRewardsStore,
            MenuWidgets.Chip, GameplayIcons.Coin, 30f);
        UiBuilder.Button(own, "QuitButton", "QUIT", UiPlace.At(UiAnchor.TopRight, -40f, -260f, 200f, 84f), c.AskQuit, MenuWidgets.Chip, null, 30f);
    }
}
