using System.Globalization;

namespace Busway.Platform;

/// <summary>Sort orders of the canvases the services draw, above every game canvas.</summary>
public static class OverlayOrder
{
    /// <summary>Service dialogs (no internet, review, update) over the game's screens.</summary>
    public const int Dialog = 30000;

    /// <summary>Banners, over the game and its dialogs.</summary>
    public const int Banner = 31000;

    /// <summary>Full-screen adverts, over everything.</summary>
    public const int FullScreenAdvert = 32000;
}

/// <summary>
/// The widgets of a simulated advert: the full-screen cover (title, countdown "Advert · 5", a body that can be
/// tapped and a close button "AdvertClose" shown when allowed) and the banner strips and rectangles. Each sits on a
/// canvas of its own that survives scene loads, as adverts stay up while the scene under them changes.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>Canvas units per network point for banner sizes.</summary>
    private const float PointScale = 2f;

    private int _shownSeconds = -1;
    private bool _shownFinished;

    private AdOverlay(GameObject root, Text title, Text countdown, Button body, Button close)
    {
        Root = root;
        Title = title;
        Countdown = countdown;
        Body = body;
        Close = close;
    }

    public GameObject Root { get; }
    public Text Title { get; }
    public Text Countdown { get; }
    public Button Body { get; }
    public Button Close { get; }

    public static AdOverlay BuildFullScreen(string network, AdFormat format)
    {
        var canvas = UiBuilder.Canvas("AdvertOverlay", OverlayOrder.FullScreenAdvert);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        UiBuilder.Backdrop(canvas, "AdvertBackdrop", new Color(0.03f, 0.04f, 0.07f, 1f));
        var title = UiBuilder.Label(canvas, "AdvertTitle", $"Simulated {network} · {Describe(format)}",
            UiPlace.TopBar(120f, UiStyle.Padding), UiStyle.TitleSize, bold: true);
        var countdown = UiBuilder.Label(canvas, "AdvertCountdown", "Advert", UiPlace.At(UiAnchor.TopLeft, 40f, -150f, 520f, 80f),
            UiStyle.BodySize, alignment: TextAlignment.MiddleLeft);
        var body = UiBuilder.Button(canvas, "AdvertBody", "Simulated advert: nothing leaves this computer", UiPlace.Center(0f, -40f, 1200f, 620f),
            color: UiStyle.NeutralColor);
        var close = UiBuilder.Button(canvas, "AdvertClose", "Close", UiPlace.At(UiAnchor.TopRight, -40f, -150f, 220f, 90f),
            color: UiStyle.NegativeColor);
        close.GameObject.SetActive(false);
        return new AdOverlay(canvas.GameObject, title, countdown, body, close);
    }

    /// <summary>Shows the whole seconds left (rounded up), and the close button when allowed.</summary>
    public void Refresh(double remainingSeconds, bool closeVisible, bool finished)
    {
        var seconds = (int)Math.Ceiling(Math.Max(0d, remainingSeconds) - 1e-9);
        if (seconds != _shownSeconds || finished != _shownFinished)
        {
            _shownSeconds = seconds;
            _shownFinished = finished;
            Countdown.text = finished ? "Advert · done" : string.Create(CultureInfo.InvariantCulture, $"Advert · {seconds}");
        }
        if (Close.GameObject.ActiveSelf != closeVisible) Close.GameObject.SetActive(closeVisible);
    }

    /// <summary>What every simulated advert says besides what it is.</summary>
    public const string NothingLeaves = "Nothing leaves this computer";

    /// <summary>A banner strip or big-banner rectangle at an anchor of the window, with a tap target "BannerAdvert"/"BigBannerAdvert".</summary>
    public static (GameObject Root, Button Tap) BuildBanner(string network, AdFormat slot, UiAnchor anchor, BannerOptions options)
    {
        var big = slot == AdFormat.BigBanner;
        var canvas = UiBuilder.Canvas(big ? "BigBannerCanvas" : "BannerCanvas", OverlayOrder.Banner);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var extent = BannerExtent(slot, options);
        var place = UiPlace.At(anchor, 0f, 0f, extent.X, extent.Y);
        var tap = UiBuilder.Button(canvas, big ? "BigBannerAdvert" : "BannerAdvert", null, place,
            color: new Color(0.96f, 0.80f, 0.22f, 1f), fontSize: UiStyle.BodySize);
        var label = big ? $"Simulated advert · {network} big banner" : $"Simulated advert · {network} banner";
        if (options.Collapsible is { Length: > 0 } edge) label += $" (collapses {edge})";
        // what it is on the upper part, that it stays here on the lower: each on one line, shrunk to fit
        var size = big ? UiStyle.BodySize : 28f;
        var main = UiBuilder.Label(tap, "Text", label, UiPlace.At(UiAnchor.Top, 0f, -4f, extent.X - 16f, extent.Y * 0.56f), size, UiStyle.DarkTextColor, bold: true);
        var note = UiBuilder.Label(tap, "Note", NothingLeaves, UiPlace.At(UiAnchor.Bottom, 0f, 4f, extent.X - 16f, extent.Y * 0.4f), size * 0.8f,
            UiStyle.DarkTextColor);
        foreach (var line in new[] { main, note })
        {
            line.WrapText = big;
            line.BestFit = true;
            line.MaxSize = line.FontSize;
            line.MinSize = MathF.Min(line.FontSize, 16f);
        }
        return (canvas.GameObject, tap);
    }

    /// <summary>The width and height in canvas units that a banner or big banner asked for with these options takes.</summary>
    public static System.Numerics.Vector2 BannerExtent(AdFormat slot, BannerOptions options)
    {
        var big = slot == AdFormat.BigBanner;
        var size = options.Size.Width > 0 && options.Size.Height > 0 ? options.Size : big ? AdSize.MediumRectangle : AdSize.Banner;
        var width = options.Adaptive && !big ? Canvas.DefaultReferenceResolution.X : size.Width * PointScale;
        return new System.Numerics.Vector2(width, size.Height * PointScale);
    }

    private static string Describe(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.RewardedVideo => "Rewarded video",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App-open advert", // also shown at the very first start, so no "welcome back"
        _ => format.ToString(),
    };
}
