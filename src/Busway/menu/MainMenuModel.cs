using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The main menu's scene references, set by the scene builder and only read by <see cref="MainMenuController"/>.
/// <see cref="levels"/> is indexed by mode (0–5): the entry of a mode with a level panel is the parent whose children
/// are that mode's level buttons in level order, each with three marker children (0 locked, 1 playable next,
/// 2 opened); modes without a panel have no entry. Each lockable mode card carries a button, and its first child
/// is the card's lock overlay.
/// </summary>
public sealed class MainMenuModel
{
    public GameObject? loading;
    public GameObject? mainmenu;
    public List<Text> coinTexts = new();
    public List<GameObject> coinRewardObjects = new();
    public GameObject? busSelection;
    public GameObject? MainMenuCanvas;
    public GameObject? modeSelection;
    public GameObject? passengerTransportLS;
    public GameObject? parkingArenaLS;
    public GameObject? cityModeLS;
    public List<GameObject?> levels = new();
    public GameObject? cityTourModeCard;
    public GameObject? freeModeCard;
    public GameObject? offroadModeCard;
    public GameObject? parkingModeCard;
    public GameObject? failedRewardedAD;
    public TimedUnlock? watch250Lock;
    public GameObject? watch250LockGO;
    public GameObject? profileScreen;
    public InputField? driverNameIF;
    public Text? driverName;
    public GameObject? garage;
    public SettingsScreen? settingsScreen;
    public DailyBonus? dailyBonus;
    public GameObject? rewardsStore;
    public Action? openRewardsStore;
    public GameObject? quitConfirm;
    public AboutScreen? aboutScreen;

    /// <summary>The parent of a mode's level buttons, or null when the mode has no level panel.</summary>
    public GameObject? LevelsOf(int mode) => mode >= 0 && mode < levels.Count ? levels[mode] : null;

    /// <summary>The level panel shown for a mode: 0, 1 and 4 have one.</summary>
    public GameObject? LevelPanelOf(int mode) => mode switch
    {
        0 => passengerTransportLS,
        1 => parkingArenaLS,
        4 => cityModeLS,
        _ => null,
    };
}
