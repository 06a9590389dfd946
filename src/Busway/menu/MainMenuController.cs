using System.Globalization;
using Busway.Garage;
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Menu;

/// <summary>
/// The main menu's controller (one per menu scene, reached as <see cref="instance"/>): the moves between the
/// screens (main screen, mode selection, a mode's level panel, the garage with the bus selection), the coin
/// labels, the mode cards' locks, the level markers, the videos that unlock a level, open a mode for this visit
/// or give free coins, the driver's name, and the start of the gameplay scene.
/// <list type="bullet">
/// <item>Created: claims <see cref="instance"/> (a second live controller destroys its own object), owns the coin
/// label refresh (<see cref="GameConstants.coinUpdate"/>), plays the menu music, adds the button sound to every
/// button of its scene, shows the stored driver's name and asks for the top banner.</item>
/// <item>Before the first frame: time scale 1, the mode cards show their stored unlocks, and a return from
/// gameplay (<see cref="GameData.ReturningFromGamePlay"/>) opens straight into the garage.</item>
/// <item>Screens are visibility states of the model's objects; every screen change leaves exactly one screen
/// shown. Esc steps back one screen (or closes the pop-up on top).</item>
/// <item>Rewards are granted in a video's completion only; a failed level or coin video shows
/// <see cref="MainMenuModel.failedRewardedAD"/>, a failed try-a-mode video does nothing.</item>
/// </list>
/// Stored keys are those of the saved progress (mode, level, level progress, chapters, coins, name). Main thread only.
/// </summary>
public sealed partial class MainMenuController : Behaviour, IGarageMenu
{
    public static MainMenuController? instance;

    /// <summary>The scene's references.</summary>
    public MainMenuModel mm = new();

    /// <summary>The menu's controls overlay (F1), hidden until asked for.</summary>
    public GameObject? helpOverlay;

    /// <summary>The menu's controls, as its help overlay lists them.</summary>
    public static IReadOnlyList<HelpLine> HelpLines { get; } =
    [
        new("Mouse", "", "Click any button"),
        new("Tab / Shift+Tab", "Select", "Pick a button"),
        new("Arrows", "D-pad", "Move between buttons"),
        new("Enter", "A", "Press the picked button"),
        new("Esc", "B", "Back, close"),
        new("F1", "", "Show or hide this help"),
        new("F11 / Alt+Enter", "", "Full screen"),
        new("F12", "", "Save a picture"),
    ];

    /// <summary>Every button of the menu scene, shown or not, as collected when the controller woke.</summary>
    public List<Button> buttons = new();

    /// <summary>The page listing the maker's other games, and this game's own store page (http or https only).</summary>
    public string moreGamesLink = DefaultMoreGamesLink;
    public string rateUsLink = OutsideServices.Settings.StorePageLink;

    public static string DefaultMoreGamesLink => OutsideServices.Settings.StorePageLink.TrimEnd('/') + "/more-games";

    private Engine? _engine;
    private Action? _coinRefresh;
    private Action? _timerEnded;
    private bool _duplicate;
    private bool _garageFromMainScreen;
    private bool _wasEditingText;

    GameObject? IGarageMenu.failedRewardedAD => mm.failedRewardedAD;

    private static Trevalux? Facade => Trevalux.Instance;

    protected override void Awake()
    {
        if (instance is { } other && other != this && other.IsLiveHere())
        {
            _duplicate = true;
            Log.Warning($"A second main menu controller ({Name}) removes itself.");
            Destroy(GameObject);
            return;
        }
        instance = this;
        _engine = Engine.Current;
        GaragePorts.Menu = this;
        GameSettings.Apply();

        _coinRefresh ??= UpdateCoinTexts;
        GameConstants.coinUpdate = _coinRefresh;
        UpdateCoinTexts();

        if (SoundManager.instance is { } sound) sound.playBG(sound.menu, 0.5f);

        CollectButtons();

        if (mm.driverName is not null) mm.driverName.text = Prefs.GetString(PrefKeys.PlayerName, "");
        mm.driverNameIF?.SetTextWithoutNotify(mm.driverName?.text ?? "");

        if (mm.watch250Lock is { } timer)
        {
            _timerEnded ??= OnCoolDownEnded;
            timer.WaitEnded += _timerEnded;
        }

        if (Facade is { } f && f.BigbannerBeingShown) f.hideBigBanner();
        ShowBanner();
    }

    protected override void Start()
    {
        if (_duplicate) return;
        // no driving here: the arrows and the D-pad move through the buttons straight away
        if (Engine.Current.FindSystem<UiSystem>() is { } ui) ui.DirectionsStartSelection = true;
        Time.timeScale = 1f;
        RefreshModeCards();
        if (!GameData.ReturningFromGamePlay) return;
        GoToBusSelection();
        GaragePorts.Upgrades.UpdateUpgradeCost();
        SpawnShownBus();
    }

    protected override void Update()
    {
        if (_wasEditingText) return;
        var input = Engine.Current.Input;
        if (input.GetKeyDown(Key.F1))
        {
            ToggleHelp();
            return;
        }
        if (!input.GetKeyDown(Key.Escape) && !input.GetPadButtonDown(PadButton.East)) return;
        if (helpOverlay is { ActiveSelf: true }) helpOverlay.SetActive(false);
        else Back();
    }

    /// <summary>Shows the controls overlay, or hides it when it is shown.</summary>
    public void ToggleHelp() => helpOverlay?.SetActive(!helpOverlay.ActiveSelf);

    protected override void LateUpdate() =>
        _wasEditingText = Engine.Current.FindSystem<UiSystem>()?.IsEditingText ?? false;

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        if (instance == this) instance = null;
        if (_coinRefresh is not null && GameConstants.coinUpdate == _coinRefresh) GameConstants.coinUpdate = null;
        if (ReferenceEquals(GaragePorts.Menu, this)) GaragePorts.Menu = null;
        if (mm.watch250Lock is { } timer && _timerEnded is not null) timer.WaitEnded -= _timerEnded;
    }

    /// <summary>True while this controller's object lives in a loaded scene of the running engine.</summary>
    private bool IsLiveHere()
    {
        if (IsDestroyed || GameObject.IsDestroyed || !Engine.HasCurrent || !ReferenceEquals(_engine, Engine.Current)) return false;
        return GameObject.Scene.IsLoaded;
    }

    private void CollectButtons()
    {
        buttons.Clear();
        foreach (var root in GameObject.Scene.RootObjects)
            root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons) b.OnClick.AddListener(ButtonClicked);
    }

    // ----- coins -----

    /// <summary>Every coin label shows the balance in plain decimal.</summary>
    public void UpdateCoinTexts()
    {
        var text = GameConstants.TotalCoins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in mm.coinTexts)
            if (IsAlive(label)) label.text = text;
    }

    // ----- screens -----

    /// <summary>Shows the stored unlocks on the mode cards, refreshes the upgrade prices and shows the garage's bus.</summary>
    public void PlayButtonClicked()
    {
        RefreshModeCards();
        GaragePorts.Upgrades.UpdateUpgradeCost();
        SpawnShownBus();
    }

    public void GotoModeSelection()
    {
        SetActive(mm.mainmenu, false);
        SetActive(mm.modeSelection, true);
        Facade?.ShowInterestitial("ModeSelection", null);
    }

    public void BackToMainMenu()
    {
        SetActive(mm.modeSelection, false);
        SetActive(mm.mainmenu, true);
    }

    /// <summary>
    /// Stores the mode; modes 2 and 5 have no levels and go straight to the garage, the others show their level
    /// panel with fresh markers.
    /// </summary>
    public void ModeButtonClicked(int mode)
    {
        Prefs.SetInt(GameConstants.currentMode, mode);
        if (mode is 2 or 5)
        {
            GoToBusSelection();
            return;
        }
        RefreshLevelMarkers(mode);
        SetActive(mm.modeSelection, false);
        SetActive(mm.LevelPanelOf(mode), true);
    }

    /// <summary>Back from the garage (or a level panel) to mode selection: mode selection is the one screen shown.</summary>
    public void BackToModeSelection()
    {
        _garageFromMainScreen = false;
        SetActive(mm.mainmenu, false);
        HideLevelPanels();
        SetActive(mm.modeSelection, true);
        SetActive(mm.MainMenuCanvas, true);
        SetActive(mm.busSelection, false);
        SetActive(mm.garage, false);
    }

    public void GoToBusSelection()
    {
        SetActive(mm.modeSelection, false);
        SetActive(mm.MainMenuCanvas, false);
        SetActive(mm.busSelection, true);
        SetActive(mm.garage, true);
    }

    /// <summary>The main screen's garage button: the garage to browse and buy in; back leads to the main screen again.</summary>
    public void OpenGarage()
    {
        SetActive(mm.mainmenu, false);
        GoToBusSelection();
        _garageFromMainScreen = true;
        GaragePorts.Upgrades.UpdateUpgradeCost();
        SpawnShownBus();
    }

    /// <summary>The garage's back button: to the main screen when the garage was opened from there, else to mode selection.</summary>
    public void BackFromGarage()
    {
        if (ItemSelectionManager.Instance is { } selection && selection.cam is { } cam && cam.LocalPosition.X > ItemSelectionManager.ShowroomCameraX + 0.01f)
            selection.RetrunFromCustomization();
        if (!_garageFromMainScreen)
        {
            BackToModeSelection();
            return;
        }
        _garageFromMainScreen = false;
        SetActive(mm.busSelection, false);
        SetActive(mm.garage, false);
        SetActive(mm.MainMenuCanvas, true);
        SetActive(mm.mainmenu, true);
    }

    /// <summary>A level panel's back button: the panel closes and mode selection shows.</summary>
    public void BackFromLevels()
    {
        HideLevelPanels();
        SetActive(mm.modeSelection, true);
    }

    public void LevelButtonClicked(int level)
    {
        Prefs.SetInt(GameConstants.currentLevel, level);
        GoToBusSelection();
    }

    /// <summary>Esc: closes the pop-up on top, else steps back one screen; on the main screen it asks whether to quit. Nothing happens while loading.</summary>
    public void Back()
    {
        if (Shown(mm.loading)) return;
        if (Shown(mm.failedRewardedAD))
        {
            mm.failedRewardedAD!.SetActive(false);
            return;
        }
        if (CarUpgradeUIController.Live is { } upgrades && upgrades.CloseTop()) return;
        if (mm.dailyBonus is { } bonus && Shown(bonus.RewardDialog))
        {
            bonus.CloseRewardDialog();
            return;
        }
        if (mm.dailyBonus is { } calendar && Shown(calendar.dailyBonusUIObject) && !Shown(mm.profileScreen))
        {
            calendar.DailyRewardCross();
            return;
        }
        if (Shown(mm.rewardsStore))
        {
            mm.rewardsStore!.SetActive(false);
            OutsideServices.RewardsStore.Exit();
            return;
        }
        if (mm.aboutScreen is { } about && about.Back()) return;
        if (Shown(mm.quitConfirm))
        {
            mm.quitConfirm!.SetActive(false);
            return;
        }
        if (mm.settingsScreen is { } settings && Shown(settings.GameObject))
        {
            settings.Back();
            return;
        }
        if (ItemSelectionManager.Instance is { } garage && garage.CloseNotice()) return;
        // the customisation screen of this menu only (one left open elsewhere is not ours to close)
        if (CustomizationScreen.Current is { } dressing && IsAlive(dressing) && dressing.GameObject.Scene == GameObject.Scene && dressing.Back()) return;
        if (Shown(mm.profileScreen))
        {
            CloseProfile();
            return;
        }
        if (Shown(mm.busSelection) || Shown(mm.garage))
        {
            BackFromGarage();
            return;
        }
        if (Shown(mm.passengerTransportLS) || Shown(mm.parkingArenaLS) || Shown(mm.cityModeLS))
        {
            BackFromLevels();
            return;
        }
        if (Shown(mm.modeSelection))
        {
            BackToMainMenu();
            return;
        }
        // on the main screen Esc asks whether to quit
        if (Shown(mm.mainmenu)) SetActive(mm.quitConfirm, true);
    }

    /// <summary>Opens the daily bonus calendar by hand.</summary>
    public void OpenDailyBonus() => mm.dailyBonus?.StartProcess();

    /// <summary>Opens the (simulated) rewards store.</summary>
    public void OpenRewardsStore() => mm.openRewardsStore?.Invoke();

    /// <summary>Opens the settings screen over the menu.</summary>
    public void OpenSettings() => mm.settingsScreen?.Open();

    /// <summary>Opens the About screen.</summary>
    public void OpenAbout() => mm.aboutScreen?.Open();

    /// <summary>Asks whether to quit the game.</summary>
    public void AskQuit() => SetActive(mm.quitConfirm, true);

    private void HideLevelPanels()
    {
        SetActive(mm.passengerTransportLS, false);
        SetActive(mm.parkingArenaLS, false);
        SetActive(mm.cityModeLS, false);
    }

    private static void SpawnShownBus()
    {
        if (ItemSelectionManager.Instance is { } selection) selection.SpawnItem(selection.currentItemIndex);
    }

    // ----- mode cards -----

    /// <summary>For chapters 1, 0, 2 and 5 in that order: an unlocked chapter opens the parking, offroad, free-drive or city-tour card. Locked cards stay as they are.</summary>
    public void RefreshModeCards()
    {
        if (GameData.GetUnlockChapter(1) == 1) OpenCard(mm.parkingModeCard);
        if (GameData.GetUnlockChapter(0) == 1) OpenCard(mm.offroadModeCard);
        if (GameData.GetUnlockChapter(2) == 1) OpenCard(mm.freeModeCard);
        if (GameData.GetUnlockChapter(5) == 1) OpenCard(mm.cityTourModeCard);
    }

    /// <summary>Hides a card's lock overlay (its first child) and makes its button clickable.</summary>
    public static void OpenCard(GameObject? card)
    {
        if (card is null || !IsAlive(card)) return;
        if (card.Transform.ChildCount > 0) card.Transform.GetChild(0).GameObject.SetActive(false);
        if (card.GetComponent<Button>() is { } button) button.Interactable = true;
    }

    // ----- level markers -----

    /// <summary>The level progress of a mode: the index of the level the player may play next.</summary>
    public static int UnlockedLevels(int mode) => Prefs.GetInt(GameConstants.UnlockedLevelsKey(mode), 0);

    /// <summary>
    /// Logs the mode, level and progress, then shows on each level button of the mode exactly one marker: opened
    /// below the progress (with the stars the level was finished with), playable next at it, locked above it. A
    /// locked level's button cannot be clicked.
    /// </summary>
    public void RefreshLevelMarkers(int mode)
    {
        var unlocked = UnlockedLevels(mode);
        Log.Info("Current Mode: " + mode.ToString(CultureInfo.InvariantCulture));
        Log.Info("Current Level: " + Prefs.GetInt(GameConstants.currentLevel, 0).ToString(CultureInfo.InvariantCulture));
        Log.Info("Unlocked Levels: " + unlocked.ToString(CultureInfo.InvariantCulture));
        if (mm.LevelsOf(mode) is not { } parent || !IsAlive(parent)) return;
        var levels = parent.Transform;
        for (var i = 0; i < levels.ChildCount; i++)
        {
            var button = levels.GetChild(i);
            for (var m = 0; m < 3 && m < button.ChildCount; m++) button.GetChild(m).GameObject.SetActive(false);
        }
        for (var i = 0; i < levels.ChildCount; i++)
        {
            var button = levels.GetChild(i);
            var marker = i < unlocked ? 2 : i == unlocked ? 1 : 0;
            if (marker < button.ChildCount) button.GetChild(marker).GameObject.SetActive(true);
            if (button.ChildCount > 2 && button.GetChild(2).GameObject.GetComponentInChildren<LevelStarsView>(includeInactive: true) is { } stars)
                stars.Show(LevelStars.Get(mode, i));
            if (button.GameObject.GetComponent<Button>() is { } b) b.Interactable = i <= unlocked;
        }
    }

    /// <summary>How many level buttons a mode has (0 for a mode without a level panel).</summary>
    public int LevelCount(int mode) => mm.LevelsOf(mode) is { } parent && IsAlive(parent) ? parent.Transform.ChildCount : 0;

    // ----- helpers -----

    private static void SetActive(GameObject? go, bool value)
    {
        if (go is not null && IsAlive(go)) go.SetActive(value);
    }

    private static bool Shown(GameObject? go) => go is not null && IsAlive(go) && go.ActiveInHierarchy;
}
