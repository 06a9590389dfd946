using System.Collections;
using System.Globalization;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// A countdown lock laid over something the player may use only after a wait. Contract:
/// <list type="bullet">
/// <item>Showing the object starts or resumes the wait. With 1 stored under <see cref="unlockPrefString"/> the wait
/// is over and ends again at once. Otherwise the end time is read from <see cref="timePrefString"/>; when none is
/// stored (or what is stored cannot be read, which is logged) now + <see cref="minutesToUnlock"/> minutes is
/// stored first. The end time survives restarts, so the wait goes on while the game is closed.</item>
/// <item>The countdown is a timed routine stepping once a second of real time (it runs on at time scale 0): while
/// the remaining time is not below zero the label shows <see cref="unlockText"/>, a line break and hh:mm:ss of
/// the span (hours within the day; days are not shown), so 00:00:00 shows for at most one step; at the first step
/// that finds it below zero 1 is stored under the status key and the wait ends. An end that passed while the game
/// was closed thus ends the wait at the first step, without showing a time.</item>
/// <item>Ending the wait hides this object, clears the label, hides the main menu's 250-coin lock when
/// <see cref="rewarded"/> is set, and raises <see cref="WaitEnded"/>.</item>
/// <item>Hiding the object stops the countdown; instants come from the game clock (universal time, so a change
/// of daylight saving never shortens or stretches a wait).</item>
/// </list>
/// </summary>
public sealed class TimedUnlock : Behaviour
{
    public string timePrefString = "TIMED_UNLOCK_";
    public string unlockPrefString = "UNLOCK_STATUS_";
    public int minutesToUnlock = 10;
    public Text? timerTextComponent;
    public string unlockText = "";
    public Button? normalButton;
    public bool rewarded;

    private DateTime dateTime;
    private TimeSpan timeSpan;

    /// <summary>Raised each time the wait ends (also when the object is shown after the wait was over).</summary>
    public event Action? WaitEnded;

    /// <summary>The end of the wait in universal time, as last read.</summary>
    public DateTime EndTime => dateTime;

    /// <summary>The remaining time as of the last countdown step.</summary>
    public TimeSpan Remaining => timeSpan;

    protected override void OnEnable()
    {
        if (Prefs.GetInt(unlockPrefString, 0) == 1)
        {
            EndWait();
            return;
        }
        dateTime = ReadOrStartEndTime();
        timeSpan = dateTime - GameClock.UtcNow;
        StartCoroutine(Countdown());
    }

    private DateTime ReadOrStartEndTime()
    {
        if (Prefs.HasKey(timePrefString))
        {
            var stored = Prefs.GetString(timePrefString, "");
            if (StoredInstant.TryParse(stored, out var end)) return end;
            Log.Warning($"timed unlock '{Name}': the stored end time under {timePrefString} cannot be read ('{stored}'); a new wait starts");
        }
        var fresh = GameClock.UtcNow.AddMinutes(minutesToUnlock);
        Prefs.SetString(timePrefString, StoredInstant.Format(fresh));
        return fresh;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (IsOver(timeSpan))
            {
                Prefs.SetInt(unlockPrefString, 1);
                EndWait();
                // Ending the wait hides this object, which stops this routine; yield rather than fall off the end,
                // so the routine is never finished twice in one step.
                yield return null;
                yield break;
            }
            if (timerTextComponent is not null) timerTextComponent.text = unlockText + "\n" + Clock(timeSpan);
            yield return new WaitForSecondsRealtime(1f);
            timeSpan = dateTime - GameClock.UtcNow;
        }
    }

    /// <summary>
    /// Below zero. (Looking at the minutes and seconds components alone would show 00:00:00 for two steps and
    /// would never end a wait that ran out a whole number of hours ago.)
    /// </summary>
    internal static bool IsOver(TimeSpan span) => span.Ticks < 0;

    /// <summary>hh:mm:ss of a span that is not negative, the hours within the day.</summary>
    internal static string Clock(TimeSpan span) =>
        string.Create(CultureInfo.InvariantCulture, $"{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}");

    private void EndWait()
    {
        GameObject.SetActive(false);
        if (timerTextComponent is not null) timerTextComponent.text = "";
        if (rewarded && MainMenuController.instance is { } menu && EngineObject.IsAlive(menu.mm.watch250LockGO))
            menu.mm.watch250LockGO!.SetActive(false);
        var ended = WaitEnded;
        if (ended is null) return;
        try
        {
            ended();
        }
        catch (Exception ex)
        {
            Log.Error($"timed unlock '{Name}': a listener of the end of the wait failed: {ex}");
        }
    }
}
