/*
 * Keeps the gameplay scene's shared state in public fields and has no methods, so nothing here
 * validates a write or announces a change. References stay null and lists stay empty until they
 * are filled, so readers must allow for both. Input code reaches the same screen by two routes:
 * KeyDriver inspects object references, while KeyboardShortcuts looks buttons up by scene name, so
 * a button must keep both its reference and its name.
 */
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// The gameplay scene's blackboard: the designer's references to the driving screen, panels and
/// pop-ups, and the level counters that the other gameplay behaviours read and write. The scene
/// builder sets every reference before the controller wakes; code changes only the counters.
/// </summary>
public class GameplayModel : Behaviour
{
    // ----- state and counters -----
    public int currentMode;
    public int currentLevel;
    /// <summary>
    /// Once this is true, KeyDriver reports that it is not driving: it releases steering and
    /// accelerator, one key change at a time, and brakes only while the bus can be controlled and
    /// moves faster than 1.5.
    /// </summary>
    public bool levelCompleted;
    public int numberOfPassengers;
    public Text? numberOfPassengerTxt;
    public int cashEarned;
    public int totalExpense;
    public int hitCount;
    public int speedStarCount;
    public int timeReward;
    public int totalCashEarned;
    public int challanAmount;
    public int tollAmount;
    /// <summary>
    /// Only a starting value: an assignment made after construction replaces it.
    /// </summary>
    public float weatherDelay = 10f;
    public float weatherStayDelay = 25f;
    public float weatherTimer;
    public float randomVoiceoverDelay = 30f;
    public float randomVoiceoverTimer;
    public List<Color> arrowColors = new();
    /// <summary>
    /// Starts at 0 while arrowColors starts empty, so it is not a valid index until that list holds
    /// a colour.
    /// </summary>
    public int arrowColorIndex;

    /// <summary>The minimap's route object for this mode (null in the parking arena).</summary>
    public MinimapRoute? map;
    public Transform? playerLoc;
    /// <summary>
    /// KeyDriver takes its target from the Destination of map and does not read this field itself.
    /// </summary>
    public Transform? destination;

    // ----- mode and bus -----
    public List<GameObject> modes = new();
    public List<GameObject> buses = new();
    public GameObject? bus;
    public GameObject? busCamera;
    public GameObject? busCanvas;
    public GameObject? liveEnv;
    public GameObject? allSounds;
    public GameObject? Path;
    public Material? arrowMat;
    public Image? parkingFiller;
    public Image? fadeImage;

    // ----- minimap -----
    public GameObject? minimapObject;
    public List<GameObject> modeMapRoutes = new();
    public Image? destinationImage;

    // ----- driving screen -----
    public Text? cashText;
    public Text? levelName;
    public List<Text> playerNameTexts = new();
    public GameObject? hitCountObject;
    public GameObject? totalExpenseObject;
    public GameObject? Break;
    public Button? Gas;
    public GameObject? CruiseOn;
    public GameObject? CruiseOff;
    public GameObject? damagePopUp;
    /// <summary>
    /// KeyDriver taps O only while this object is active in the hierarchy and the Button on it, or
    /// failing that on a child, is interactable.
    /// </summary>
    public GameObject? openDoorsBtn;
    public GameObject? skipBtn;
    public GameObject? racePosition;
    public Text? racePositionText;
    public Text? raceCountdown;

    // ----- objective -----
    public GameObject? objective;
    public Text? objectiveText;
    /// <summary>
    /// KeyDriver checks this before the engine, doors and seat belt, so while it is usable the tap
    /// chosen is Enter.
    /// </summary>
    public GameObject? objectiveOkButton;

    // ----- panels -----
    public GameObject? loading;
    public GameObject? pause_;
    public GameObject? fail;
    public Text? failTxt;
    public GameObject? win;
    public Text? winSubtitle;
    public GameObject? gift;
    public Animator? giftBox;
    public GameObject? complete;
    public Image? completeTextTitle;
    public Texture2D? routeCompleteSprite;
    public Texture2D? levelCompleteSprite;
    public Text? cashEarnedText;
    public Text? totalExpenseText;
    public Text? hitCountHeaderText;
    public Text? hitCountText;
    public Text? timeRewardText;
    public Text? speedStarCountText;
    public Text? totalCashEarnedText;
    public Text? coinsToDbl;
    public Button? doubleCoinsButton;
    public Button? nextButton;
    public Button? continueButton;
    public GameObject? upgradeBus;
    public GameObject? modeUnlockPopup;
    public Text? modeUnlockText;
    public GameObject? licenseExpired;
    public List<GameObject> license = new();
    public GameObject? licenseReward;
    public GameObject? failedRewardedAD;

    // ----- fees -----
    public GameObject? Challan;
    public GameObject? Toll;
    public Button? PayTollBtn;
    public Text? tollHeaderText;
    public Text? tollText;
    public Text? tollAmountText;
    public Text? tollCurrentCoins;

    // ----- stops -----
    public Prefab? passengerCoin;
    public Transform? passengerCoinParent;
    public GameObject? parkingIcon;
    public List<Prefab> tourists = new();
    public List<Prefab> prisnors = new();
    public List<Prefab> kids = new();
    public GameObject? onBusVoiceovers;
    public GameObject? offBusVoiceovers;
    public GameObject? fuelBusVoiceovers;
    public GameObject? randomVoiceovers;

    // ----- weather and sounds -----
    public List<GameObject> weather = new();
    /// <summary>
    /// May be null: the sound hub's CongratsSound accepts a null clip, but ObjectiveSound does not.
    /// </summary>
    public AudioClip? confettiSound;
}
