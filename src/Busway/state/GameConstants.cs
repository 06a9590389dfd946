using System.Globalization;
using Busway.Platform;

namespace Busway.State;

/// <summary>
/// Names of the saved keys for mode, level, level progress, avatar, coins and per-bus customisation;
/// the coin balance with its single change listener; the fixed feature switches; and two flags that
/// live for one level. Composite keys are plain concatenations with unpadded decimal numbers
/// (bus + kind + item, "UnlockedLevels" + mode): use <see cref="BusKey"/>, <see cref="ItemKey"/> and
/// <see cref="UnlockedLevelsKey"/> to build them. Nothing here caches stored values except
/// <see cref="coins"/>, the copy of the balance last read or written. Main thread only.
/// </summary>
public static class GameConstants
{
    // Keys (the stored names keep their historical spellings).
    public const string totalCoins = "TotalCoins";
    public const string currentMode = "CurrentMode";
    public const string currentLevel = "CurrentLevel";
    public const string unlockedLevels = "UnlockedLevels";
    public const string currentAvatar = "currentAvatar";

    // Per-bus item ownership: bus + kind + item. 1 means owned (the word "Locked" notwithstanding).
    public const string busTextureLocked = "BusTextureLocked";
    public const string busHornLocked = "BusHornLocked";
    public const string busDecalLocked = "BusDecalLocked";
    public const string busTyreLocked = "BusTyreLocked";
    public const string busRimLocked = "BusRimLocked";

    // Per-bus worn item: bus + kind.
    public const string busTextureSelected = "BusTextureSelected";
    public const string busHornSelected = "BusHornSelected";
    public const string busDecalSelected = "BusDecalSelected";
    public const string busTyreSelected = "BusTyreSelected";
    public const string busRimSelected = "BusRimSelected";

    // Per-bus trial flag: bus + kind; 1 while an item is worn on trial after a video.
    public const string busTextureTrialOn = "BusTextureTrialOn";
    public const string busHornTrialOn = "BusHornTrialOn";
    public const string busDecalTrialOn = "BusDecalTrialOn";
    public const string busTyreTrialOn = "BusTyreTrialOn";
    public const string busRimTrialOn = "BusRimTrialOn";

    // Per-bus ride mark of a trial: bus + kind; 1 once a ride wearing the trial has started (the trial ends when the
    // garage next opens); 0 or absent while the trial waits for its ride.
    public const string busTextureTrialRide = "BusTextureTrialRide";
    public const string busHornTrialRide = "BusHornTrialRide";
    public const string busDecalTrialRide = "BusDecalTrialRide";
    public const string busTyreTrialRide = "BusTyreTrialRide";
    public const string busRimTrialRide = "BusRimTrialRide";

    // Per-bus selection in force before a trial: bus + kind; restored when the trial ends.
    public const string busTextureSelectedP = "BusTextureSelectedP";
    public const string busHornSelectedP = "BusHornSelectedP";
    public const string busDecalSelectedP = "BusDecalSelectedP";
    public const string busTyreSelectedP = "BusTyreSelectedP";
    public const string busRimSelectedP = "BusRimSelectedP";

    /// <summary>Copy of the balance last read or written through <see cref="TotalCoins"/>.</summary>
    public static int coins;

    /// <summary>
    /// The one listener told of every balance change made through <see cref="TotalCoins"/>. Assign it
    /// (never add to it): the scene controller that started last owns the coin labels.
    /// </summary>
    public static Action? coinUpdate;

    // Feature switches, fixed for the whole process. Nothing in the game changes the rule checks' switch;
    // tests turn it off to see that a level then checks and fines nothing.
    public static bool EnableViolation { get; internal set; } = true;
    public static readonly bool FuelEngineSystem = true;
    public static readonly bool showAdOnSkip = false;
    public static readonly bool ShowLessCoinsRV = false;

    // Flags of the level being played; cleared when the gameplay scene starts (ClearLevelFlags).
    public static bool isdoubleCoinsVideoWatched;
    public static bool isUpgradeVideoWatched;

    /// <summary>
    /// The coin balance; it may go negative and is never clamped. Reading refreshes <see cref="coins"/>.
    /// Writing stores the value, invokes <see cref="coinUpdate"/> once, and then records the change with its
    /// reason in <see cref="CoinLedger"/> (which shows it) before returning. Code that pays or charges should
    /// say why through <see cref="CoinLedger.Credit"/> or <see cref="CoinLedger.Debit"/>; a plain write is
    /// recorded without a reason of its own. A fault in a listener is logged and does not undo or interrupt
    /// the caller's purchase: the value is already stored.
    /// </summary>
    public static int TotalCoins
    {
        get
        {
            coins = Prefs.GetInt(totalCoins, 0);
            return coins;
        }
        set
        {
            var before = Prefs.GetInt(totalCoins, 0);
            coins = value;
            Prefs.SetInt(totalCoins, value);
            var listener = coinUpdate;
            if (listener is not null)
            {
                try
                {
                    listener();
                }
                catch (Exception ex)
                {
                    Log.Error($"Coin balance listener failed after the balance became {value}: {ex}");
                }
            }
            CoinLedger.Record(unchecked(value - before), value);
        }
    }

    /// <summary>Clears the two per-level flags; the gameplay scene calls it when it starts.</summary>
    public static void ClearLevelFlags()
    {
        isdoubleCoinsVideoWatched = false;
        isUpgradeVideoWatched = false;
    }

    /// <summary>bus + kind, for example "3BusHornSelected".</summary>
    public static string BusKey(int bus, string kind) =>
        string.Create(CultureInfo.InvariantCulture, $"{bus}{kind}");

    /// <summary>bus + kind + item, for example "1BusHornLocked2".</summary>
    public static string ItemKey(int bus, string kind, int item) =>
        string.Create(CultureInfo.InvariantCulture, $"{bus}{kind}{item}");

    /// <summary>"UnlockedLevels" + mode.</summary>
    public static string UnlockedLevelsKey(int mode) =>
        string.Create(CultureInfo.InvariantCulture, $"{unlockedLevels}{mode}");
}
