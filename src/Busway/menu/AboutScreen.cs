using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The About screen of the main menu and its "Reset progress" confirmation. <see cref="Open"/> shows the screen
/// with the progress folder as it is now; <see cref="AskReset"/> shows the confirmation, which says what goes
/// and what stays; <see cref="ConfirmReset"/> erases the saved progress through the store (never by deleting the
/// file the game holds open), keeps the player's settings, and starts the game again from its start-up scene, so
/// everything reads the fresh progress as on a first launch (the welcome gift included). Esc closes the
/// confirmation first, then the screen (<see cref="Back"/>).
/// </summary>
public sealed class AboutScreen : Behaviour
{
    public const string ResetReason = "Progress reset";

    public GameObject? resetConfirm;
    public Text? folderText;

    /// <summary>Build index of the start-up scene, where a fresh game begins.</summary>
    public const int StartupScene = 0;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open()
    {
        if (folderText is not null) folderText.text = AboutInfo.ProgressFolder;
        resetConfirm?.SetActive(false);
        GameObject.SetActive(true);
    }

    public void Close()
    {
        resetConfirm?.SetActive(false);
        GameObject.SetActive(false);
    }

    public void AskReset() => resetConfirm?.SetActive(true);

    public void KeepProgress() => resetConfirm?.SetActive(false);

    /// <summary>Closes the confirmation if it is up, else the screen; false when neither was shown.</summary>
    public bool Back()
    {
        if (resetConfirm is { ActiveSelf: true })
        {
            KeepProgress();
            return true;
        }
        if (!IsOpen) return false;
        Close();
        return true;
    }

    public void ConfirmReset()
    {
        var erased = EraseProgress();
        Log.Info($"saved progress reset from the About screen: {erased} values erased, settings kept; the game starts afresh");
        GameData.ReturningFromGamePlay = false;
        SceneManager.LoadScene(StartupScene);
    }

    /// <summary>
    /// Erases every saved value except the settings (keys under <see cref="GameSettings.Prefix"/>), in one batch;
    /// the balance goes to 0 through the ledger first, so the coin labels follow. Returns how many values went.
    /// </summary>
    public static int EraseProgress()
    {
        var erased = 0;
        Prefs.Batch(() =>
        {
            using (CoinLedger.Because(ResetReason)) GameConstants.TotalCoins = 0;
            foreach (var key in Prefs.AllKeys())
            {
                if (key.StartsWith(GameSettings.Prefix, StringComparison.Ordinal)) continue;
                Prefs.DeleteKey(key);
                erased++;
            }
        });
        return erased;
    }
}
