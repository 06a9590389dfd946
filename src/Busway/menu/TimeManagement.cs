using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The daily bonus's time keeper: the first one created lives for the whole run (it survives scene loads);
/// later ones remove themselves. <see cref="GetTheTimeDifference"/> measures the time since the stored claim
/// time by the game clock, and the calendar measures again at every check, so a player who leaves the game
/// running past a day is offered the next day without a restart. A claim time that is missing or cannot be
/// read, or that lies more than a day in the future (the clock was ahead when it was stored), counts as no
/// claim time; the latter two are logged. Main thread only.
/// </summary>
public sealed class TimeManagement : Behaviour
{
    public static TimeManagement? instance;

    /// <summary>How far a stored claim time may lie ahead of the clock and still count.</summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(1);

    /// <summary>Now minus the stored claim time, as last measured (zero without a claim time).</summary>
    public TimeSpan bonusTimeDifference;

    /// <summary>Whether a usable claim time was stored when last measured.</summary>
    public bool HasClaimTime { get; private set; }

    /// <summary>D: the whole days of <see cref="bonusTimeDifference"/>, truncated toward zero.</summary>
    public int Days => (int)bonusTimeDifference.TotalDays;

    private Engine? _engine;
    private bool _duplicate;

    /// <summary>The running time keeper, made when there is none yet.</summary>
    public static TimeManagement Current
    {
        get
        {
            if (instance is { } live && live.IsLiveHere()) return live;
            return new GameObject("TimeManagement").AddComponent<TimeManagement>();
        }
    }

    protected override void Awake()
    {
        if (instance is { } other && other != this && other.IsLiveHere())
        {
            _duplicate = true;
            Destroy(GameObject);
            return;
        }
        instance = this;
        _engine = Engine.Current;
        DontDestroyOnLoad(GameObject);
        GetTheTimeDifference();
    }

    protected override void OnDestroy()
    {
        if (!_duplicate && instance == this) instance = null;
    }

    private bool IsLiveHere() =>
        !IsDestroyed && !GameObject.IsDestroyed && Engine.HasCurrent && ReferenceEquals(_engine, Engine.Current);

    /// <summary>Measures the time since the last claim; a day or more since then allows the calendar to offer a day again.</summary>
    public void GetTheTimeDifference()
    {
        var now = GameClock.UtcNow;
        HasClaimTime = TryReadClaimTime(now, out var last);
        bonusTimeDifference = HasClaimTime ? now - last : TimeSpan.Zero;
        if (Days > 0) Constants.SetDailyBonusDontShowAgain(1);
    }

    /// <summary>The stored claim time in universal time, when one is stored, readable and not too far ahead of <paramref name="now"/>.</summary>
    public static bool TryReadClaimTime(DateTime now, out DateTime claimUtc)
    {
        claimUtc = default;
        if (!Prefs.HasKey(Constants.DAILY_BONUS_LAST_TIME)) return false;
        var text = Constants.GetDailyBonusLastTime();
        if (!StoredInstant.TryParse(text, out claimUtc))
        {
            Log.Warning($"daily bonus: the stored claim time '{text}' cannot be read; it counts as no claim");
            return false;
        }
        if (claimUtc - now > MostAhead)
        {
            Log.Warning($"daily bonus: the stored claim time {claimUtc:u} is more than a day ahead of the clock ({now:u}); it counts as no claim");
            return false;
        }
        return true;
    }
}
