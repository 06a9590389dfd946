using System.Diagnostics.CodeAnalysis;

namespace Busway.Platform;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum ScreenOrientation { LandscapeLeft, LandscapeRight, Portrait, AutoRotation, PortraitUpsideDown }

/// <summary>What the host does for the application layer: quitting and opening links.</summary>
public interface IApplicationHost
{
    void Quit();

    /// <summary>Hands an http or https address to the system opener as one argument, never through a shell.</summary>
    void OpenUrl(Uri url);
}

/// <summary>
/// The application layer: quit requests, link opening (http and https only), focus and pause changes,
/// network reachability and the screen. Without a host (tests), quits and links are recorded.
/// </summary>
public sealed class ApplicationState
{
    public IApplicationHost? Host { get; set; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool IsFocused { get; private set; } = true;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The folder that holds the saved progress, as the host found it; null when progress lives in memory only (tests).</summary>
    public string? DataFolder { get; set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The orientation a window of that size stands in: taller than wide is portrait, else landscape (left).</summary>
    public static ScreenOrientation OrientationOf(int width, int height) =>
        height > width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Smallest and largest interface scale the player may choose.</summary>
    public const float MinUiScale = 0.85f, MaxUiScale = 1.15f;

    private float _uiScale = 1f;

    /// <summary>
    /// The player's interface scale: every canvas's pixels per unit are multiplied by it, so drawing and
    /// hit-testing change together. Clamped to [<see cref="MinUiScale"/>, <see cref="MaxUiScale"/>]; not a number is ignored.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : _uiScale;
    }

    /// <summary>Whether the window should fill the screen; the host follows it each frame.</summary>
    public bool Fullscreen { get; set; }

    private int _frameCap = 60;

    /// <summary>The most frames a second the host draws (real time); 0 draws as fast as it can. The host follows it each frame; a negative value is ignored.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set => _frameCap = value >= 0 ? value : _frameCap;
    }

    /// <summary>Raised with the new focus state.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the game is put in the background and false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("application: quit requested");
        Quitting?.Invoke();
        Host?.Quit();
    }

    /// <summary>Opens an http or https link; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebUrl(url, out var uri))
        {
            Log.Warning($"application: refused to open a link that is not http or https: '{url}'");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        Host?.OpenUrl(uri);
        return true;
    }

    public static bool TryParseWebUrl(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        PauseChanged?.Invoke(!focused);
    }
}

/// <summary>Static view of the application layer, for game code.</summary>
public static class Application
{
    private static ApplicationState S => Engine.Current.Application;

    public static void Quit() => S.Quit();
    public static bool OpenURL(string url) => S.OpenUrl(url);
    public static NetworkReachability internetReachability => S.InternetReachability;
    public static bool isFocused => S.IsFocused;
}

/// <summary>Window size in pixels, for game code.</summary>
public static class Screen
{
    public static int width => Engine.Current.Application.ScreenWidth;
    public static int height => Engine.Current.Application.ScreenHeight;

    public static ScreenOrientation orientation
    {
        get => Engine.Current.Application.Orientation;
        set => Engine.Current.Application.Orientation = value;
    }
}
