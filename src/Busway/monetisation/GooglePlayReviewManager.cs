using System.Collections;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The store's in-app review, simulated: a review flow is prepared once per launch (<see cref="loadData"/>)
/// and launched when the player accepts the rate-us dialog (<see cref="ShowRateUsDialog"/>); a prepared flow is
/// used at most once, so the review sheet shows at most once per launch. Nothing leaves the computer: the
/// simulated sheet (made by <see cref="sheetFactory"/>) says so on its face, and a rating is only logged. <see cref="EnableInAppReview"/> follows the facade's switch
/// (the remote "SDKEnableInAppReview") when there is a facade. The object lives for the whole launch and is
/// found (or made) on first access.
/// </summary>
public sealed class GooglePlayReviewManager : Behaviour
{
    private static GooglePlayReviewManager? _instance;

    public bool EnableInAppReview = true;

    /// <summary>The review client, made when the flow is prepared.</summary>
    public object? reviewManager;

    /// <summary>A prepared flow, used at most once.</summary>
    public object? playReviewInfo;

    /// <summary>Makes the simulated review sheet the launch shows (set by the scene that offers the rate-us dialog); without it the launch only logs.</summary>
    public Func<GameObject>? sheetFactory;

    /// <summary>The review sheet once made; it survives scene loads.</summary>
    public GameObject? sheet;

    /// <summary>For tests: the next preparation or launch ends with this error name.</summary>
    public string? failNextRequest, failNextLaunch;

    private Engine? _engine;

    public static GooglePlayReviewManager Instance
    {
        get
        {
            if (_instance is { } live && !live.IsDestroyed && ReferenceEquals(live._engine, Engine.Current)) return live;
            _instance = FindObjectOfType<GooglePlayReviewManager>(includeInactive: true);
            if (_instance is null)
            {
                var go = new GameObject("GooglePlayReviewManager");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<GooglePlayReviewManager>();
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        _engine = Engine.Current;
        _instance ??= this;
    }

    private bool ReviewOn => Trevalux.Instance is { } f ? f.EnableInAppReview && EnableInAppReview : EnableInAppReview;

    private static void Say(string line)
    {
        if (Trevalux.Instance is { } f) f.log(line);
        else Log.Info(line);
    }

    private static void Event(string name) => Trevalux.Instance?.logSimpleEvent(name);

    private bool _loadRequested;

    /// <summary>Prepares a review flow when in-app review is on; once per launch (later calls do nothing).</summary>
    public void loadData()
    {
        if (!ReviewOn || _loadRequested) return;
        _loadRequested = true;
        StartCoroutine(Prepare());
    }

    private IEnumerator Prepare()
    {
        yield return null;
        if (!ReviewOn)
        {
            Say("Cannot Show inApp Review its Disabled.");
            yield break;
        }
        reviewManager ??= new object();
        yield return new WaitForSecondsRealtime(0.2f); // the request's round trip
        if (failNextRequest is { } error)
        {
            failNextRequest = null;
            Say("inAppReviewDialog Error While Loading.: " + error);
            yield break;
        }
        playReviewInfo = new object();
    }

    /// <summary>Launches the prepared flow; false when review is off or no flow is ready (failed, or shown once already).</summary>
    public bool ShowRateUsDialog()
    {
        if (!ReviewOn)
        {
            Say("Cannot Show inApp Review its Disabled.");
            return false;
        }
        if (reviewManager is null || playReviewInfo is null)
        {
            Say("inAppReviewDialog: Review Manager is Null or _playReviewInfo is Null because it has Failed or Shown once.");
            return false;
        }
        StartCoroutine(Launch());
        return true;
    }

    /// <summary>How many times the review sheet has shown in this launch.</summary>
    public int Shown { get; private set; }

    private void ShowSheet()
    {
        if (!IsAlive(sheet) && sheetFactory is { } make) sheet = make();
        sheet?.SetActive(true);
    }

    private IEnumerator Launch()
    {
        Say("inAppReviewDialog: Tyring to launch Review Dialog.");
        var flow = playReviewInfo;
        playReviewInfo = null;
        yield return null;
        if (flow is null) yield break;
        if (failNextLaunch is { } error)
        {
            failNextLaunch = null;
            Say("inAppReviewDialog Error While Showing..: " + error);
            Event("inAppReviewDialogFailed");
            yield break;
        }
        Shown++;
        Say("inAppReviewDialog Showing");
        Log.Info("simulated store review shown: nothing leaves this computer");
        ShowSheet();
        if (Trevalux.Instance is { } f)
        {
            f.pauseOpenAdsTemporarily();
            f.enableOpenAdsWhichWereTemporarilyPaused();
        }
        Event("inAppReviewDialogShown");
    }
}
