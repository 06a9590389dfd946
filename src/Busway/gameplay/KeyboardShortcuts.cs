using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// The keyboard and gamepad of the gameplay scene. Every frame it feeds the driving keys (W/S or the
/// arrows, A/D, Space) and the pad's sticks and triggers to <see cref="VehicleInputs"/>, and turns the
/// action keys and pad buttons into clicks of on-screen buttons, found by name: each shortcut names the
/// buttons it stands for, and a press clicks the first of them that the pointer could click now (a
/// button not on screen, or covered by a pop-up, is passed over), so a key does exactly what a button
/// does and nothing when none is there. One press clicks at most one button.
/// <para>
/// F1 (or the "?" button, or the pad's D-pad up) shows and hides the help overlay that lists them; Esc
/// or the pad's B closes the help first. Enter, the pad's A and the D-pad leave the frame to the UI when
/// it used them to move or press the keyboard selection (Tab, the pad's Select). While a text field is
/// being typed into, every key is left to the field and the driving keys read as released, including the
/// frame whose Enter or Esc ends the edit.
/// </para>
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public const string StartEngineButton = "StartEngineButton";
    public const string SeatBeltButton = "SeatBeltButton";
    public const string HornButton = "HornButton";
    public const string CruiseButton = "CruiseButton";
    public const string ResetButton = "ResetButton";
    public const string OpenDoorsButton = "OpenDoorsButton";
    public const string PauseButton = "PauseButton";
    public const string ResumeButton = "PauseResumeButton";
    public const string ObjectiveOkButton = "ObjectiveOkButton";
    public const string RadioPrevButton = "RadioPrevButton";
    public const string RadioNextButton = "RadioNextButton";

    /// <summary>The controls and what they do, as the help overlay lists them (left column: driving).</summary>
    public static IReadOnlyList<HelpLine> HelpLines { get; } =
    [
        new("W / Up", "RT", "Accelerate"),
        new("S / Down / Space", "LT", "Brake, then reverse"),
        new("A / D, Left / Right", "Left stick", "Steer"),
        new("E", "Y", "Start the engine"),
        new("B", "LB", "Seat belt"),
        new("H", "X", "Horn"),
        new("C", "RB", "Cruise control"),
        new("O", "A", "Doors at a stop"),
        new("R", "D-pad down", "Reset the bus"),
        new("[ / ]", "D-pad left / right", "Radio station"),
        new("Esc / P", "B / Start", "Pause"),
        new("F1", "D-pad up", "Show or hide this help"),
        new("Enter", "A", "OK, Next, Skip, Pay", 1),
        new("Esc", "B", "Back, close, resume", 1),
        new("X", "X", "2X coins, watch a video", 1),
        new("U", "Y", "Upgrade the bus (report)", 1),
        new("R", "Y", "Restart (paused, failed)", 1),
        new("Home", "LB", "Home (paused, failed)", 1),
        new("P", "Start", "Resume (paused)", 1),
        new("Tab / Shift+Tab", "Select", "Pick any button", 1),
        new("Arrows, Enter", "D-pad, A", "Move to and press it", 1),
        new("F11 / Alt+Enter", "", "Full screen", 1),
        new("F12", "", "Save a picture", 1),
    ];

    /// <summary>A key or pad button and the on-screen buttons it stands for, first choice first.</summary>
    private readonly record struct Shortcut(Key Key, PadButton? Pad, string[] Buttons, Func<KeyboardShortcuts, UiSystem, bool>? Act = null);

    // what the level-end cards, pop-ups and stops offer as their main way on
    private static readonly string[] Confirm =
    [
        ObjectiveOkButton, "NextButton", "UpgradeNoThanksButton", "ContinueButton", "OpenGiftButton", "LicenseCard1Button", "LicenseCard2Button",
        "LicenseCard3Button", "LicenseRewardButton", "UpgradeStoreOkButton", "PlayUnlockedModeButton", "RenewLicenseButton", "FailedAdOkButton",
        "RefreshmentDriveButton", "PayTollButton", "PayChallanButton", "StationPayButton", "RefuelButton", "PayRepairButton",
        OpenDoorsButton, "SkipButton",
    ];

    // the ways out of a pop-up, then the pause panel's resume
    private static readonly string[] Back =
    [
        "QuitNoButton", "SettingsDoneButton", "ShopLessCoinsOkButton", "ShopCloseButton",
        "RewardedAdCancelButton", "UpgradeStoreOkButton", "UpgradeNoThanksButton", "UnlockPopupOkButton", "CloseRefuelButton", "CloseRepairButton",
        "StationCloseButton", ResumeButton, PauseButton,
    ];

    private static readonly string[] Videos =
    [
        "DoubleCoinsButton", "DoubleLicenseRewardButton", "UpgradeWatchVideoButton", "WatchVideoRenewLicenseButton",
        "WatchVideoTollButton", "WatchVideoChallanButton", "WatchVideoFuelButton", "StationWatchVideoButton", "RepairVideoButton",
    ];

    private static readonly string[] Restart = ["PauseRestartButton", "FailRestartButton"];
    private static readonly string[] Home = ["PauseHomeButton", "FailHomeButton"];
    private static readonly string[] PauseOrResume = [ResumeButton, PauseButton];

    private static readonly Shortcut[] Shortcuts =
    [
        new(Key.Enter, PadButton.South, Confirm),
        new(Key.Escape, PadButton.East, Back),
        new(Key.P, PadButton.Start, PauseOrResume),
        new(Key.E, PadButton.North, [StartEngineButton]),
        new(Key.None, PadButton.North, Restart),
        new(Key.U, PadButton.North, ["UpgradeBusButton"]),
        new(Key.B, PadButton.LeftShoulder, [SeatBeltButton]),
        new(Key.Home, PadButton.LeftShoulder, Home),
        new(Key.H, PadButton.West, [HornButton]),
        new(Key.X, PadButton.West, Videos),
        new(Key.C, PadButton.RightShoulder, [CruiseButton], static (k, ui) => k.ToggleCruise(ui)),
        new(Key.O, null, [OpenDoorsButton]),
        new(Key.R, PadButton.DpadDown, [ResetButton]),
        new(Key.R, null, Restart),
        new(Key.None, PadButton.DpadLeft, [RadioPrevButton]),
        new(Key.None, PadButton.DpadRight, [RadioNextButton]),
    ];

    /// <summary>Every on-screen button some shortcut stands for (the scene check looks each one up by name).</summary>
    internal static IEnumerable<string> ButtonNames => Shortcuts.SelectMany(s => s.Buttons).Distinct();

    /// <summary>The help overlay (hidden until asked for).</summary>
    public GameObject? helpOverlay;

    private readonly InputState _released = new();
    private readonly bool[] _keyUsed = new bool[(int)Key.Count];
    private readonly bool[] _padUsed = new bool[(int)PadButton.Count];
    private bool _wasEditing;

    /// <summary>The button the last shortcut clicked, or null (for tests and the log).</summary>
    public string? LastPressed { get; private set; }

    public bool HelpShown => helpOverlay is not null && helpOverlay.ActiveSelf;

    /// <summary>Shows the help overlay, or hides it when it is shown (F1, the "?" button, the overlay's close button).</summary>
    public void ToggleHelp() => helpOverlay?.SetActive(!HelpShown);

    protected override void Awake()
    {
        // the arrows drive the bus here: they move through the buttons only once Tab or Select picked one
        if (Engine.Current.FindSystem<UiSystem>() is { } ui) ui.DirectionsStartSelection = false;
    }

    protected override void Update()
    {
        var engine = Engine.Current;
        var input = engine.Input;
        var ui = engine.FindSystem<UiSystem>();
        var controls = VehicleInputs.Current;
        // the UI reads the keys first: the Enter or Esc that ends an edit must not also act here
        if (ui is { IsEditingText: true } || _wasEditing)
        {
            controls.ReadKeyboardAndPad(_released);
            return;
        }
        controls.ReadKeyboardAndPad(input);
        if (ui is null || !input.AnyPressed) return;

        var navigating = ui.NavigationHandled || ui.KeyboardSelection is not null;
        if (input.GetKeyDown(Key.F1) || (input.GetPadButtonDown(PadButton.DpadUp) && !navigating))
        {
            ToggleHelp();
            return;
        }
        if (HelpShown)
        {
            // the help covers the screen: only the ways to close it act
            if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East)) helpOverlay!.SetActive(false);
            return;
        }
        Array.Clear(_keyUsed);
        Array.Clear(_padUsed);
        foreach (var s in Shortcuts)
        {
            var key = s.Key != Key.None && !_keyUsed[(int)s.Key] && input.GetKeyDown(s.Key) && !(navigating && s.Key == Key.Enter);
            var pad = s.Pad is { } p && !_padUsed[(int)p] && input.GetPadButtonDown(p) && !(navigating && NavigatesTheUi(p));
            if ((!key && !pad) || !(s.Act is { } act ? act(this, ui) : Press(ui, s.Buttons))) continue;
            if (key) _keyUsed[(int)s.Key] = true;
            if (pad) _padUsed[(int)s.Pad!.Value] = true;
        }
    }

    protected override void LateUpdate() => _wasEditing = Engine.Current.FindSystem<UiSystem>() is { IsEditingText: true };

    private static bool NavigatesTheUi(PadButton b) =>
        b is PadButton.South or PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight;

    /// <summary>Clicks the first of the buttons that the pointer could click now; false when none could be.</summary>
    /// <summary>
    /// C and the pad's RB: cruise control on or off (the mouse on the cruise button opens its dial instead),
    /// while the cruise button is on screen and can be used.
    /// </summary>
    private bool ToggleCruise(UiSystem ui)
    {
        if (ui.FindButton(CruiseButton) is not { Interactable: true } b || !ui.IsVisible(b.GameObject)) return false;
        if (Bus.BusManager.instance is not { } bus) return false;
        bus.ToggleCruise();
        LastPressed = CruiseButton;
        return true;
    }

    private bool Press(UiSystem ui, string[] buttons)
    {
        foreach (var b in buttons)
        {
            if (!ui.Click(b)) continue;
            LastPressed = b;
            return true;
        }
        return false;
    }
}
