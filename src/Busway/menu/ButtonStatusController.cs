using System.Globalization;
using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// Hides an unlock button each time it is shown once there is nothing left for it to unlock: a level-unlock
/// button (<see cref="isLevelButton"/>) once its mode's last level is playable (its level progress
/// reaches the last level, finished or not), a mode-unlock button (<see cref="isModeButton"/>) once the parking
/// arena, city tour, offroad tour and passenger transport (chapters 1, 5, 2 and 0) are all unlocked.
/// </summary>
public sealed class ButtonStatusController : Behaviour
{
    public bool isModeButton;
    public bool isLevelButton;

    /// <summary>The mode whose levels a level-unlock button unlocks (its level panel's); below 0, the current mode.</summary>
    public int mode = -1;

    /// <summary>The number of level buttons of a mode; the main menu's count unless set (tests, other screens).</summary>
    public Func<int, int>? levelCount;

    private bool _started;

    // the first showing is the first Start, after the scene is built; every later showing is an enable
    protected override void Start()
    {
        _started = true;
        HideWhenDone();
    }

    protected override void OnEnable()
    {
        if (_started) HideWhenDone();
    }

    private void HideWhenDone()
    {
        if (NothingLeft()) GameObject.SetActive(false);
    }

    internal bool NothingLeft()
    {
        if (isLevelButton)
        {
            var m = mode >= 0 ? mode : Prefs.GetInt(GameConstants.currentMode, 0);
            var count = levelCount?.Invoke(m) ?? MainMenuController.instance?.LevelCount(m) ?? 0;
            if (count > 0 && MainMenuController.UnlockedLevels(m) >= count - 1)
            {
                Log.Info($"unlock button '{Name}': every level of mode {m.ToString(CultureInfo.InvariantCulture)} is open");
                return true;
            }
        }
        return isModeButton && GameData.GetUnlockChapter(1) == 1 && GameData.GetUnlockChapter(5) == 1 && GameData.GetUnlockChapter(2) == 1 &&
               GameData.GetUnlockChapter(0) == 1;
    }
}

/// <summary>Shows the coin balance on its own label each time it is shown (it does not follow later changes).</summary>
public sealed class ShowCoins : Behaviour
{
    protected override void OnEnable()
    {
        if (GameObject.GetComponent<Text>() is { } label) label.text = GameConstants.TotalCoins.ToString(CultureInfo.InvariantCulture);
    }
}
