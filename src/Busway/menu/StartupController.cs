using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The start-up splash: fills its progress bar over <see cref="minimumSeconds"/> of real time and, once the bar is
/// full and the advert facade has released the start-up scene (or there is no facade), loads the main menu by the
/// facade's <see cref="Trevalux.MainMenuSceneName"/> ("MainMenu" without a facade) asynchronously, once. With
/// <see cref="loadMenuItself"/> off the splash only shows progress and leaves the move to whoever owns it (the
/// app-open advert's start-up rule). A menu scene that cannot be loaded is logged and the splash stays.
/// </summary>
public sealed class StartupController : Behaviour
{
    public const string DefaultMenuScene = "MainMenu";

    public Image? progressFill;
    public Text? statusLabel;
    /// <summary>Real seconds the bar takes to fill: long enough to read the title, short enough that the menu answers within 2 s of launch.</summary>
    public float minimumSeconds = 0.8f;
    public bool loadMenuItself = true;

    private float _elapsed;
    private AsyncOperation? _load;
    private bool _failed;
    private bool _gaveUpWaiting;

    /// <summary>The menu load once asked for.</summary>
    public AsyncOperation? MenuLoad => _load;

    protected override void Update()
    {
        _elapsed += Time.unscaledDeltaTime;
        var shown = minimumSeconds <= 0f ? 1f : Math.Clamp(_elapsed / minimumSeconds, 0f, 1f);
        var facade = Trevalux.Instance;
        // the facade releases the scene when the start-up advert is decided, or at its start-up limit at the latest
        var ready = facade is null || facade.StartupSceneReleased;
        // a facade that never releases this scene (it started elsewhere and took another scene for the splash) keeps
        // nobody here: past the longest wait a start-up may take, the menu comes anyway
        if (!ready && _elapsed >= minimumSeconds + Trevalux.LongestStartupWaitSeconds)
        {
            ready = true;
            if (!_gaveUpWaiting) Log.Warning("start-up: the facade never released the splash; the main menu loads without it");
            _gaveUpWaiting = true;
        }
        if (!ready) shown = MathF.Min(shown, 0.9f);
        if (_load is not null) shown = MathF.Max(shown, 0.95f + 0.05f * _load.Progress);
        if (progressFill is not null) progressFill.FillAmount = shown;
        if (_load is not null || _failed || !loadMenuItself || shown < 1f || !ready) return;

        var menu = facade?.MainMenuSceneName is { Length: > 0 } name ? name : DefaultMenuScene;
        if (statusLabel is not null) statusLabel.text = "Loading…";
        try
        {
            _load = SceneManager.LoadSceneAsync(menu);
        }
        catch (ArgumentException ex)
        {
            _failed = true;
            Log.Error($"start-up: the main menu '{menu}' cannot be loaded: {ex.Message}");
            if (statusLabel is not null) statusLabel.text = "The main menu is missing from this build.";
        }
    }
}
