using System.Collections;
using System.Globalization;
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The daily bonus calendar of the main menu. Contract:
/// <list type="bullet">
/// <item>The days are claimed in order, one per day: a claim stores the claim time and the next day's index;
/// a day later (D = 1, whole days since the claim, truncated) the next day is offered; two days or more later
/// the calendar starts again at the first day. After the last day a new round starts a day later.</item>
/// <item>The calendar opens by itself a second (real time) after the menu opens, once a level has been played
/// (<see cref="PrefKeys.FirstTime"/>), when a day is due; <see cref="StartProcess"/> opens it by hand. Every
/// check measures the time afresh (<see cref="TimeManagement"/>).</item>
/// <item>A free claim pays the day's coins and shows the day's video offer; the video pays the same day once
/// more and keeps the free claim's time, so tomorrow's day is due at the same hour. A failed video pays
/// nothing and leaves the offer.</item>
/// <item>The first claim (or the first close) opens the driver profile once ("FirstTimeProfileSet").</item>
/// <item>Day buttons: child 4 is the claimed mark, child 5 the video offer.</item>
/// </list>
/// Coins go through <see cref="CoinLedger.Credit"/> with the reason "Daily bonus". Main thread only.
/// </summary>
public sealed class DailyBonus : Behaviour
{
    public enum BonusType { Coins = 0, Truck = 1 }

    /// <summary>One day of the calendar: what it pays and its button (set by the scene).</summary>
    public sealed record Bonus(BonusType bonusType, int integer)
    {
        public Button? bonusButton { get; set; }
    }

    public const string FirstTimeProfileSet = "FirstTimeProfileSet";
    public const string VideoPlacement = "DailyBonusRV";
    public const string CoinReason = "Daily bonus";
    public const int HighlightChild = 3;
    public const int ClaimedMarkChild = 4;
    public const int VideoOfferChild = 5;

    public List<Bonus> dailyBonuses = new();
    public int currentBonus;
    public GameObject? dailyBonusUIObject;
    public List<Text> remainingDaysText = new();
    public GameObject? RewardDialog;
    public Text? rewardText;
    public bool rewardVideoWatched;

    private bool didOpen;
    private Coroutine? _check;
    private Tween? _pulse;

    /// <summary>The calendar length N.</summary>
    public int Count => dailyBonuses.Count;

    protected override void Start()
    {
        TimeManagement.Current.GetTheTimeDifference();
        if (Prefs.GetInt(PrefKeys.FirstTime, 0) == 1 && !didOpen) RestartCheck();
    }

    /// <summary>Opens the calendar by hand: the check runs, and the calendar shows either the day due or the days claimed.</summary>
    public void StartProcess()
    {
        didOpen = true;
        DailyBonusToggle(true);
        RefreshMarks(Constants.GetDailyBonusNumber());
        RestartCheck();
    }

    private void RestartCheck()
    {
        if (_check is not null) StopCoroutine(_check);
        _check = StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        yield return new WaitForSecondsRealtime(1f);
        // a new installation's tracking notice comes first: the calendar never opens under it
        if (TrackingNotice.Pending) yield return new WaitUntil(() => !TrackingNotice.Pending);
        _check = null;
        RunCheck();
    }

    /// <summary>The check without its wait: measures, refreshes the marks of a day already claimed today, offers a day that is due.</summary>
    internal void RunCheck()
    {
        var time = TimeManagement.Current;
        time.GetTheTimeDifference();
        var d = time.Days;
        var stored = StoredDay();
        if (d == 0) RefreshMarks(stored);
        // nothing known to be claimed (never, or a claim time that cannot be used): the first day is due
        if (!time.HasClaimTime)
        {
            Offer(0);
            return;
        }
        if (Constants.GetDailyBonusDontShowAgain() != 1) return;
        if (d == 1) Offer(stored);
        else if (d >= 2) ResetCalendar();
    }

    /// <summary>The stored index of the next day, or 0 (logged) when it lies outside the calendar.</summary>
    private int StoredDay()
    {
        var n = Constants.GetDailyBonusNumber();
        if (n >= 0 && n < Count) return n;
        Log.Warning($"daily bonus: the stored day {n.ToString(CultureInfo.InvariantCulture)} is outside the {Count.ToString(CultureInfo.InvariantCulture)}-day calendar; day 1 is offered");
        return 0;
    }

    /// <summary>Every day unclickable and marked claimed before day <paramref name="n"/> (all of them once a round is complete).</summary>
    public void RefreshMarks(int n)
    {
        // a round just completed stores day 0 with today's claim time: show it complete until the new round starts
        var marked = n == 0 && TimeManagement.Current is { HasClaimTime: true, Days: 0 } ? Count : n;
        StopPulse();
        for (var i = 0; i < Count; i++)
        {
            if (dailyBonuses[i].bonusButton is not { } b) continue;
            b.Interactable = false;
            SetChild(b, HighlightChild, false);
            SetChild(b, ClaimedMarkChild, i < marked);
        }
        var left = Count - Math.Clamp(marked, 0, Count);
        SetRemaining(left == 0 ? "Round complete: a new one starts tomorrow" : DaysText(left) + " to go");
    }

    /// <summary>Offers day <paramref name="n"/>: the calendar shows it, its button alone clickable and pulsing.</summary>
    public void Offer(int n)
    {
        currentBonus = Math.Clamp(n, 0, Math.Max(0, Count - 1));
        rewardVideoWatched = false;
        var after = Count - currentBonus - 1;
        SetRemaining(after == 0 ? "Last day of this round" : (after == 1 ? "1 more day" : after.ToString(CultureInfo.InvariantCulture) + " more days") + " after today");
        StartCoroutine(ShowOffer());
    }

    private IEnumerator ShowOffer()
    {
        yield return null;
        DailyBonusToggle(true);
        StopPulse();
        for (var i = 0; i < Count; i++)
        {
            if (dailyBonuses[i].bonusButton is not { } b) continue;
            b.Interactable = i == currentBonus;
            SetChild(b, ClaimedMarkChild, i < currentBonus);
            SetChild(b, VideoOfferChild, false);
            SetChild(b, HighlightChild, i == currentBonus);
            if (i == currentBonus) _pulse = b.Transform.TweenScale(1.1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private void ResetCalendar()
    {
        Constants.SetDailyBonusNumber(0);
        Constants.DeleteDailyBonusLastTime();
        RestartCheck();
    }

    /// <summary>The day buttons' click: claims the day offered (the argument is not used).</summary>
    public void GiveBonus(int bonusID) => Claim(byVideo: false);

    /// <summary>The video offer's click: a rewarded video that pays the day once more.</summary>
    public void RewardVideoGiveBonus()
    {
        if (rewardVideoWatched) return;
        if (Trevalux.Instance is not { } facade)
        {
            Log.Warning("daily bonus: no advert facade; the video offer stays");
            return;
        }
        facade.showRewardedVideoAds(VideoPlacement, RewardGiveBonus, null);
    }

    /// <summary>The video's reward: the day offered pays again (once), and its button shows it claimed.</summary>
    public void RewardGiveBonus()
    {
        if (rewardVideoWatched) return;
        rewardVideoWatched = true;
        Claim(byVideo: true);
        if (Day(currentBonus)?.bonusButton is { } b)
        {
            SetChild(b, VideoOfferChild, false);
            SetChild(b, ClaimedMarkChild, true);
        }
    }

    private void Claim(bool byVideo)
    {
        if (Day(currentBonus) is not { } day) return;
        ProfilePrompt();
        if (day.bonusButton is { } b)
        {
            SetChild(b, rewardVideoWatched ? ClaimedMarkChild : VideoOfferChild, true);
            StopPulse();
            SetChild(b, HighlightChild, false);
            b.Interactable = false;
        }
        if (rewardText is not null) rewardText.text = RewardMessage(day);
        if (day.bonusType == BonusType.Coins) CoinLedger.Credit(day.integer, CoinReason);
        if (!byVideo)
        {
            // the video pays the same day again and keeps this claim's time, so tomorrow's day does not slip
            Constants.SetDailyBonusDontShowAgain(0);
            Constants.SetDailyBonusLastTime(StoredInstant.Format(GameClock.UtcNow));
            Constants.SetDailyBonusNumber(currentBonus + 1 < Count ? currentBonus + 1 : 0);
            RestartCheck();
        }
        RewardDialog?.SetActive(true);
    }

    /// <summary>What the reward dialog says for a day.</summary>
    public static string RewardMessage(Bonus day)
    {
        ArgumentNullException.ThrowIfNull(day);
        return day.bonusType == BonusType.Coins
            ? "Congratulations you are rewarded with " + day.integer.ToString(CultureInfo.InvariantCulture) + " coins"
            : "Day claimed! Come back tomorrow for the next reward.";
    }

    /// <summary>The calendar's close button.</summary>
    public void DailyRewardCross()
    {
        ProfilePrompt();
        DailyBonusToggle(false);
    }

    public void DailyBonusToggle(bool value)
    {
        if (!value) StopPulse();
        dailyBonusUIObject?.SetActive(value);
    }

    /// <summary>The reward dialog's OK.</summary>
    public void CloseRewardDialog() => RewardDialog?.SetActive(false);

    private static void ProfilePrompt()
    {
        if (Prefs.GetInt(FirstTimeProfileSet, 0) != 0) return;
        MainMenuController.instance?.OpenProfile();
        Prefs.SetInt(FirstTimeProfileSet, 1);
    }

    private Bonus? Day(int i) => i >= 0 && i < Count ? dailyBonuses[i] : null;

    private static string DaysText(int days) => days == 1 ? "1 day" : days.ToString(CultureInfo.InvariantCulture) + " days";

    private void SetRemaining(string text)
    {
        foreach (var label in remainingDaysText)
            if (IsAlive(label)) label.text = text;
    }

    private void StopPulse()
    {
        if (_pulse is null) return;
        _pulse.Kill();
        _pulse = null;
        foreach (var d in dailyBonuses)
            if (d.bonusButton is { } b && IsAlive(b)) b.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    private static void SetChild(Button b, int index, bool shown)
    {
        if (index < b.Transform.ChildCount) b.Transform.GetChild(index).GameObject.SetActive(shown);
    }
}
