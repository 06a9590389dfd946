using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The plain no-internet dialog the facade shows when the start-up scene provides none: a pop-up on a service
/// canvas above the game's screens (it survives scene loads) with the message and an OK button "NoInternetOk" that
/// hides it. <see cref="Build"/> returns the pop-up's root, hidden; show it with <c>SetActive(true)</c>.
/// </summary>
public static class NoInternetPopup
{
    public const string Message = "No internet connection. Please check your connection and try again.";

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("NoInternetCanvas", OverlayOrder.Dialog);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var popup = UiBuilder.Popup(canvas, "NoInternetDialog", "No Internet", 1000f, 560f);
        UiBuilder.Label(popup.Panel, "Message", Message, UiPlace.Center(0f, 10f, 860f, 200f));
        var root = popup.Root;
        UiBuilder.Button(popup.Panel, "NoInternetOk", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 40f, 320f, 110f), () => root.SetActive(false));
        root.SetActive(false);
        return root;
    }
}
