using System.Collections;
using System.Globalization;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Bus;

/// <summary>
/// A check post across the road, or a traffic sign beside it (<see cref="isTraffic"/>). When the player's bus
/// drives into a check post it is checked once: belt fastened and below <see cref="SpeedLimitKmh"/> km/h earns the
/// praise pop-up and the coin sound; an open belt (judged before, and instead of, the speed) or a speed of the
/// limit or more costs <see cref="fineAmount"/> coins, taken whatever the balance, with the fine pop-up, its icon
/// and two red lines. Either way the post then rests for <see cref="RestSeconds"/> of game time: its trigger is off,
/// its ready lamps (children 0 and 1) are dark and its pass or fine lamp is lit; a bus still standing under it then
/// keeps it resting until it has driven off, so a stopped bus is not checked again and again. Running into a
/// traffic sign fails the level with <see cref="SignFail"/>, unless the level has already ended. Pop-ups hide after
/// <see cref="delay"/> game seconds (the pop-ups are shared: the first post's routine hides a second post's too).
/// With the rule checks switched off the object hides for good when it is made; a sign on a level without traffic
/// signs hides too; on a race level nothing is checked at all and the object hides 3 game seconds after it starts.
/// </summary>
public sealed class DriverStateCheckController : Behaviour
{
    public const float SpeedLimitKmh = 110f;
    public const float RestSeconds = 20f;
    public const float RaceHideSeconds = 3f;

    public const string SignFail = "You Broke a Traffic Sign";
    public const string PraiseText = "Great Work Following Traffic Rules";
    public const string SpeedingViolation = "OverSpeeding";
    public const string SpeedingFineLine = "OverSpeeding Fine: ";
    public const string BeltViolation = "Not Wearing SeatBelt";
    public const string BeltFineLine = "Seatbelt Fine: ";

    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    // ----- designer data and what the post takes from the gameplay controller, in declaration order -----
    public bool isTraffic;
    public GameObject? positivePopup;
    public GameObject? negativePopup;
    public Text? violationName;
    public Text? coinsDeducted;
    public float delay = 2f;
    public int fineAmount;

    /// <summary>The post's name on the map, said in the fine's reason ("at the North Check Post"); empty: "at a check post".</summary>
    public string placeName = "";

    /// <summary>The fine pop-up's line with the measured speed and the limit, in the player's unit (empty for a belt fine).</summary>
    public Text? fineSpeed;

    public const string FineSpeedName = "FineSpeedText";

    /// <summary>The lamps lit while the post rests after a pass, and after a fine (children 2 and 3 of a built post).</summary>
    public GameObject? passLamp;
    public GameObject? fineLamp;

    /// <summary>How the last check went.</summary>
    public enum Outcome { None, Praised, FinedForSpeed, FinedForBelt }

    public Outcome LastOutcome { get; private set; }

    /// <summary>Checks this post has made since the level started (praises and fines).</summary>
    public int ChecksMade { get; private set; }

    /// <summary>Fines this post has taken since the level started.</summary>
    public int FinesTaken { get; private set; }

    /// <summary>Coins those fines took.</summary>
    public int CoinsFined { get; private set; }

    /// <summary>True while a bus driving in would be checked (or, for a sign, fail the level).</summary>
    public bool IsArmed => _armed && !_resting;

    private bool _armed = true;
    private bool _resting;
    private Collider? _trigger;

    protected override void Awake()
    {
        if (!GameConstants.EnableViolation)
        {
            _armed = false;
            GameObject.SetActive(false);
            return;
        }
        var gc = GameplayController.instance;
        positivePopup = gc?.positivePopup;
        negativePopup = gc?.negativePopup;
        violationName = gc?.violationName;
        coinsDeducted = gc?.coinsDeducted;
        fineSpeed ??= negativePopup?.Transform.FindDeep(FineSpeedName)?.GetComponent<Text>();
        fineAmount = gc?.tollAmount ?? 0;
        _trigger = GetComponent<BoxCollider>();
        if (isTraffic && GetComponentInParent<LevelController>() is not { isTrafficLight: true })
        {
            _armed = false;
            GameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (GetComponentInParent<LevelController>() is not { isRace: true }) return;
        // a race checks nothing, not even while the start is counted down; the object goes a moment later
        _armed = false;
        if (_trigger is not null) _trigger.Enabled = false;
        StartCoroutine(HideAfterRaceStart());
    }

    private IEnumerator HideAfterRaceStart()
    {
        yield return new WaitForSeconds(RaceHideSeconds);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsArmed || !other.CompareTag(BusBuilder.PlayerTag)) return;
        if (isTraffic) BreakSign();
        else CheckSeatBelt();
    }

    private static void BreakSign()
    {
        var gc = GameplayController.instance;
        // a bus that rolls on into a sign once the level has ended changes nothing
        if (gc is null || gc.levelCompleted) return;
        if (gc.failTxt is not null) gc.failTxt.text = SignFail;
        gc.LevelFail();
    }

    /// <summary>The check of a check post (see the class notes).</summary>
    public void CheckSeatBelt()
    {
        if (!IsArmed) return;
        var gc = GameplayController.instance;
        var bus = BusManager.instance;
        var belt = bus?.isSeatBeltOn ?? false;
        var speed = bus?.vehicleController?.Speed ?? 0f;
        var outcome = LastOutcome = Judge(belt, speed);
        ChecksMade++;
        if (outcome == Outcome.Praised)
        {
            SoundManager.instance?.CoinSound();
            if (gc?.positivePopupText is { } praise)
            {
                praise.text = PraiseText;
                praise.Color = Green;
            }
            positivePopup?.SetActive(true);
        }
        else
        {
            var amount = fineAmount.ToString(CultureInfo.InvariantCulture);
            string violation, fineLine;
            GameObject? icon, otherIcon;
            if (outcome == Outcome.FinedForBelt)
            {
                if (gc is not null) gc.seatBeltViolation--;
                (violation, fineLine, icon, otherIcon) = (BeltViolation, BeltFineLine + amount, gc?.seatBeltIcon, gc?.speedIcon);
            }
            else
            {
                (violation, fineLine, icon, otherIcon) = (SpeedingViolation, SpeedingFineLine + amount, gc?.speedIcon, gc?.seatBeltIcon);
            }
            SoundManager.instance?.PaySound();
            negativePopup?.SetActive(true);
            otherIcon?.SetActive(false);   // the two icons share one badge: only this fine's shows
            icon?.SetActive(true);
            CoinLedger.Change(-fineAmount, FineReason(outcome, speed, placeName));
            FinesTaken++;
            CoinsFined += fineAmount;
            if (violationName is not null)
            {
                violationName.text = violation;
                violationName.Color = Red;
            }
            if (coinsDeducted is not null)
            {
                coinsDeducted.text = fineLine;
                coinsDeducted.Color = Red;
            }
            if (fineSpeed is not null)
                fineSpeed.text = outcome == Outcome.FinedForSpeed ? SpeedUnits.Text(speed) + ", limit " + SpeedUnits.Text(SpeedLimitKmh) : "";
        }
        Log.Info($"{Name}: {LastOutcome} at {speed.ToString("0", CultureInfo.InvariantCulture)} km/h, belt {(belt ? "on" : "off")}");
        StartCoroutine(DisablePopUp(delay));
        StartCoroutine(Rest(outcome == Outcome.Praised ? passLamp : fineLamp));
    }

    /// <summary>Why a fine was taken, as the report lists it: "Speeding at 118 km/h at the North Check Post", "No seat belt at a check post".</summary>
    public static string FineReason(Outcome outcome, float speedKmh, string? place)
    {
        var where = string.IsNullOrWhiteSpace(place) ? "at a check post" : "at the " + place.Trim();
        return outcome == Outcome.FinedForBelt
            ? "No seat belt " + where
            : "Speeding at " + MathF.Round(MathF.Max(0f, speedKmh)).ToString("0", CultureInfo.InvariantCulture) + " km/h " + where;
    }

    /// <summary>What a check makes of a pass: an open belt is fined whatever the speed; a fastened one at the limit or above is speeding.</summary>
    public static Outcome Judge(bool beltFastened, float speedKmh) =>
        !beltFastened ? Outcome.FinedForBelt : speedKmh < SpeedLimitKmh ? Outcome.Praised : Outcome.FinedForSpeed;

    /// <summary>Hides both pop-ups and both icons after <paramref name="delay"/> seconds of game time.</summary>
    public IEnumerator DisablePopUp(float delay)
    {
        yield return new WaitForSeconds(delay);
        var gc = GameplayController.instance;
        gc?.seatBeltIcon?.SetActive(false);
        gc?.speedIcon?.SetActive(false);
        negativePopup?.SetActive(false);
        positivePopup?.SetActive(false);
    }

    private IEnumerator Rest(GameObject? resultLamp)
    {
        _resting = true;
        ShowReady(false);
        resultLamp?.SetActive(true);
        yield return new WaitForSeconds(RestSeconds);
        // a bus still standing under the gantry is not checked again and again: the post waits for it to leave
        var wait = new WaitForSeconds(0.5f);
        while (BusUnderPost()) yield return wait;
        resultLamp?.SetActive(false);
        ShowReady(true);
        _resting = false;
    }

    /// <summary>How far beyond the trigger's ends the bus's centre still counts as under the post (about half a bus), metres.</summary>
    private const float BusHalfLength = 7f;

    private bool BusUnderPost()
    {
        if (_trigger is not BoxCollider box || GameplayController.instance?.bus is not { ActiveInHierarchy: true } bus) return false;
        var local = Transform.InverseTransformPoint(bus.Transform.Position) - box.Center;
        return MathF.Abs(local.X) < box.Size.X * 0.5f + BusHalfLength && MathF.Abs(local.Z) < box.Size.Z * 0.5f + BusHalfLength;
    }

    private void ShowReady(bool ready)
    {
        if (_trigger is not null) _trigger.Enabled = ready;
        var t = Transform;
        for (var i = 0; i < 2 && i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(ready);
    }
}
