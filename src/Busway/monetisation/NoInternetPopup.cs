using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The no-internet dialog the facade shows when the start-up scene provides none: on a service canvas above the
/// game's screens (it survives scene loads), a landscape and a portrait variant, each with the message and two
/// buttons, "Quit" ("NoInternetQuit") and "Retry" ("NoInternetRetry"); the cards keep clear of the banners. <see cref="Build"/> returns the dialog's
/// root, hidden, carrying <see cref="NoInternetDialog"/>; show it with <c>SetActive(true)</c>.
/// </summary>
public static class NoInternetPopup
{
    public const string Message = "No internet connection. Please check your connection and try again.";

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("NoInternetCanvas", OverlayOrder.Dialog);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var root = UiBuilder.Backdrop(canvas, "NoInternetDialog", new Color(0f, 0f, 0f, 0f));
        var dialog = root.GameObject.AddComponent<NoInternetDialog>();
        dialog.landscape = Variant(root, "landscape", 1000f, 560f, dialog, 420f);
        dialog.portrait = Variant(root, "portrait", 700f, 900f, dialog, 300f);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static GameObject Variant(Component parent, string name, float width, float height, NoInternetDialog dialog, float buttonWidth)
    {
        var popup = UiBuilder.Popup(parent, name, "No Internet", width, height);
        UiBuilder.Label(popup.Panel, "Message", Message, UiPlace.Center(0f, 20f, width - 140f, height * 0.4f));
        var gap = buttonWidth / 2f + 20f;
        UiBuilder.Button(popup.Panel, "NoInternetQuit", "Quit", UiPlace.At(UiAnchor.Bottom, -gap, 40f, buttonWidth, 110f), dialog.quite);
        UiBuilder.Button(popup.Panel, "NoInternetRetry", "Retry", UiPlace.At(UiAnchor.Bottom, gap, 40f, buttonWidth, 110f), dialog.retry);
        KeepClearOfBanners.AddTo([popup.Panel.GameObject]);
        popup.Root.SetActive(false);
        return popup.Root;
    }
}

/// <summary>
/// The no-internet dialog: shows the variant for the screen's orientation whenever it is shown. "Quit" reports
/// "AppQuitNoInternet" and quits; "Retry" with a network back closes the whole dialog, so the next no-network
/// report shows it again; without a network it reports "RetryInternetCheck" and stays.
/// </summary>
public sealed class NoInternetDialog : Behaviour
{
    public GameObject? landscape;
    public GameObject? portrait;

    protected override void OnEnable() => ShowVariant();

    /// <summary>Shows the variant for the current orientation (landscape-left: landscape) and hides the other.</summary>
    public void ShowVariant()
    {
        var wide = Screen.orientation == ScreenOrientation.LandscapeLeft;
        landscape?.SetActive(wide);
        portrait?.SetActive(!wide);
    }

    public void quite()
    {
        if (FirebaseManager.Instance.isFirebaseOkToUse()) Trevalux.Instance?.logSimpleEvent("AppQuitNoInternet");
        Application.Quit();
    }

    public void retry()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            // the whole dialog goes, not only its variant: a dialog left up with nothing in it would swallow the
            // next report while the facade answers as if the player could see it
            GameObject.SetActive(false);
            return;
        }
        if (FirebaseManager.Instance.isFirebaseOkToUse()) Trevalux.Instance?.logSimpleEvent("RetryInternetCheck");
        Trevalux.Instance?.log("There is No Network Connection.");
    }
}
