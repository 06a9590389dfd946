using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The tracking notice of a new installation, in two steps: the game's own notice (<see cref="CustomATT"/>: what
/// it keeps and that its adverts and analytics are simulated; "Continue") and then the tracking request
/// (<see cref="ATTDialog"/>, simulated as well; "OK"). It waits until the start-up scene has been left and no
/// full-screen advert has covered the window, or been about to, for <see cref="QuietSeconds"/> of real time, so
/// that it shows over the main menu and never under an advert. Once "OK" is pressed it is stored as seen
/// (<see cref="SeenKey"/>) and never shows again; a launch that ends before that shows it again next time. It
/// lives on a service canvas that survives scene loads; nothing leaves this computer.
/// </summary>
public sealed class TrackingNotice : Behaviour
{
    public const string SeenKey = "TrackingNoticeSeen";

    /// <summary>Real seconds without a full-screen advert, up or due, before the notice shows.</summary>
    public const float QuietSeconds = 1f;

    public const string NoticeText =
        "Busway keeps your progress on this computer. Its adverts and analytics are simulated: events are written to "
        + "events.jsonl in the data folder, and nothing leaves this computer.";

    public const string RequestText =
        "A phone would ask here whether Busway may follow what you do in other apps. This request is simulated: "
        + "there is nothing to allow, and nothing leaves this computer.";

    public CustomATT? notice;
    public ATTDialog? request;

    private float _quiet;
    private bool _shown;

    private static TrackingNotice? _live;

    /// <summary>True once the player has pressed "OK" (now or at an earlier launch).</summary>
    public static bool Seen => Prefs.GetInt(SeenKey, 0) == 1;

    /// <summary>The notice is up, or will come up, this launch: the menu's own dialogs wait for it rather than stack under it.</summary>
    public static bool Pending => _live is { IsDestroyed: false } && !Seen;

    // kept across scene loads from its first frame on (a scene's objects come alive once it is built)
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _live = this;
    }

    protected override void Update()
    {
        if (_shown) return;
        if (Seen)
        {
            _shown = true;
            return;
        }
        var facade = Trevalux.Instance;
        var waiting = facade is not null && (facade.currentActiveSceneName == facade.SplashSceneName || facade.FullScreenAdUpOrDue);
        _quiet = waiting ? 0f : _quiet + Time.unscaledDeltaTime;
        if (_quiet < QuietSeconds) return;
        _shown = true;
        notice?.GameObject.SetActive(true);
    }

    /// <summary>"Continue" on the game's notice: the tracking request comes next.</summary>
    public void Continue()
    {
        notice?.GameObject.SetActive(false);
        request?.GameObject.SetActive(true);
    }

    /// <summary>"OK" on the tracking request (after <see cref="ATTDialog.OKClicked"/>): closed and stored as seen.</summary>
    public void Acknowledge()
    {
        request?.GameObject.SetActive(false);
        Prefs.SetInt(SeenKey, 1);
    }

    /// <summary>
    /// Builds the notice on its own canvas above the game's screens, both steps hidden, and returns its flow. Each
    /// step has a landscape and a portrait design; their cards keep clear of the banners.
    /// </summary>
    public static TrackingNotice Build()
    {
        var canvas = UiBuilder.Canvas("TrackingNoticeCanvas", OverlayOrder.Dialog);
        var flow = canvas.GameObject.AddComponent<TrackingNotice>();

        var noticeRoot = UiBuilder.Backdrop(canvas, "CustomATT", new Color(0f, 0f, 0f, 0f));
        var notice = noticeRoot.GameObject.AddComponent<CustomATT>();
        notice.landscape = Step(noticeRoot, "landscape", 1200f, 600f, "YOUR DATA", NoticeText, "TrackingNoticeContinue", "Continue", flow.Continue);
        notice.portait = Step(noticeRoot, "portait", 760f, 940f, "YOUR DATA", NoticeText, "TrackingNoticeContinue", "Continue", flow.Continue);
        noticeRoot.GameObject.SetActive(false);

        var requestRoot = UiBuilder.Backdrop(canvas, "ATTDialog", new Color(0f, 0f, 0f, 0f));
        var request = requestRoot.GameObject.AddComponent<ATTDialog>();
        void Ok()
        {
            request.OKClicked();
            flow.Acknowledge();
        }
        request.portrait = Step(requestRoot, "portrait", 760f, 940f, "TRACKING (SIMULATED)", RequestText, "TrackingRequestOk", "OK", Ok);
        request.landscape = Step(requestRoot, "landscape", 1200f, 600f, "TRACKING (SIMULATED)", RequestText, "TrackingRequestOk", "OK", Ok);
        requestRoot.GameObject.SetActive(false);

        flow.notice = notice;
        flow.request = request;
        return flow;
    }

    private static GameObject Step(Component parent, string name, float width, float height, string title, string text, string buttonName,
        string buttonLabel, Action onClick)
    {
        var popup = UiBuilder.Popup(parent, name, title, width, height);
        UiBuilder.Label(popup.Panel, "Message", text, UiPlace.Center(0f, 30f, width - 140f, height * 0.5f));
        UiBuilder.Button(popup.Panel, buttonName, buttonLabel, UiPlace.At(UiAnchor.Bottom, 0f, 40f, 360f, 110f), onClick, UiStyle.PositiveColor);
        KeepClearOfBanners.AddTo([popup.Panel.GameObject]);
        popup.Root.SetActive(false);
        return popup.Root;
    }
}
