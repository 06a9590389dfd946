using Busway.Platform;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// The keyboard and gamepad of the gameplay scene. Every frame it feeds the player's driving keys
/// (<see cref="KeyBindings"/>; W/S or the arrows, A/D, Space at first) and the pad's sticks and triggers to
/// <see cref="VehicleInputs"/>, and turns the action keys and pad buttons into clicks of on-screen buttons, found by name: each shortcut names the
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

    // the lines of the help that no binding changes (right column: the cards and pop-ups)
    private static readonly HelpLine[] FixedHelp =
    [
        new("F1", "D-pad up", "Show or hide this help"),
        new("Enter", "A", "OK, Next, Skip, Pay", 1),
        new("Esc", "B", "Back, close, resume", 1),
        new("Tab / Shift+Tab", "Select", "Pick any button", 1),
        new("Arrows, Enter", "D-pad, A", "Move to and press it", 1),
        new("F11 / Alt+Enter", "", "Full screen", 1),
        new("F12", "", "Save a picture", 1),
    ];

    private static HelpLine[]? _help;
    private static int _helpVersion = -1;

    /// <summary>
    /// The controls and what they do, as the help overlay lists them: every bindable action with the
    /// player's own keys and pad button (left column: driving; right: the cards), then the fixed keys.
    /// Rebuilt when the bindings change.
    /// </summary>
    public static IReadOnlyList<HelpLine> HelpLines
    {
        get
        {
            var version = KeyBindings.Version;
            if (_help is not null && _helpVersion == version) return _help;
            var lines = new List<HelpLine>();
            foreach (var a in KeyBindings.Actions)
            {
                var column = (a.Places & ActionPlace.Driving) != 0 ? 0 : 1;
                lines.Add(new HelpLine(KeyBindings.KeysText(a.Action), KeyBindings.PadText(a.Action), a.Label, column));
            }
            lines.InsertRange(lines.FindLastIndex(l => l.Column == 0) + 1, FixedHelp.Where(l => l.Column == 0));
            var firstRight = lines.FindIndex(l => l.Column == 1);
            lines.InsertRange(firstRight < 0 ? lines.Count : firstRight, FixedHelp.Where(l => l.Column == 1).Take(2));
            lines.AddRange(FixedHelp.Where(l => l.Column == 1).Skip(2));
            _help = lines.ToArray();
            _helpVersion = version;
            return _help;
        }
    }

    /// <summary>
    /// A fixed key and pad button, or a bindable action (whose keys and pad button are the player's), and the
    /// on-screen buttons it stands for, first choice first.
    /// </summary>
    private readonly record struct Shortcut(Key Key, PadButton? Pad, GameAction? Action, string[] Buttons, Func<KeyboardShortcuts, UiSystem, bool>? Act = null)
    {
        public Shortcut(GameAction action, string[] buttons, Func<KeyboardShortcuts, UiSystem, bool>? act = null)
            : this(Key.None, null, action, buttons, act) { }
    }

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
        "QuitNoButton", "ReviewNotNowButton", "RateUsLaterButton", "SettingsControlsBackButton", "SettingsDoneButton", "ShopLessCoinsOkButton", "ShopCloseButton",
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
        new(Key.Enter, PadButton.South, null, Confirm),
        new(Key.Escape, PadButton.East, null, Back),
        new(GameAction.Pause, PauseOrResume),
        new(GameAction.StartEngine, [StartEngineButton]),
        new(GameAction.Restart, Restart),
        new(GameAction.Upgrade, ["UpgradeBusButton"]),
        new(GameAction.SeatBelt, [SeatBeltButton]),
        new(GameAction.Home, Home),
        new(GameAction.Horn, [HornButton]),
        new(GameAction.WatchVideo, Videos),
        new(GameAction.Cruise, [CruiseButton], static (k, ui) => k.ToggleCruise(ui)),
        new(GameAction.Doors, [OpenDoorsButton]),
        new(GameAction.ResetBus, [ResetButton]),
        new(GameAction.RadioPrevious, [RadioPrevButton]),
        new(GameAction.RadioNext, [RadioNextButton]),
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
        controls.Keys = KeyBindings.Driving;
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
            var keyDown = s.Action is { } action ? PressedKey(input, action) : s.Key;
            var padButton = s.Action is { } a ? KeyBindings.PadOf(a) : s.Pad;
            var key = keyDown != Key.None && !_keyUsed[(int)keyDown] && input.GetKeyDown(keyDown) && !(navigating && keyDown == Key.Enter);
            var pad = padButton is { } p && !_padUsed[(int)p] && input.GetPadButtonDown(p) && !(navigating && NavigatesTheUi(p));
            if ((!key && !pad) || !(s.Act is { } act ? act(this, ui) : Press(ui, s.Buttons))) continue;
            if (key) _keyUsed[(int)keyDown] = true;
            if (pad) _padUsed[(int)padButton!.Value] = true;
        }
    }

    /// <summary>The first of the action's keys that went down this frame, or <see cref="Key.None"/>.</summary>
    private static Key PressedKey(InputState input, GameAction action)
    {
        var keys = KeyBindings.KeysOf(action);
        for (var i = 0; i < keys.Count; i++)
            if (input.GetKeyDown(keys[i])) return keys[i];
        return Key.None;
    }

    protected override void LateUpdate() => _wasEditing = Engine.Current.FindSystem<UiSystem>() is { IsEditingText: true };

    private static bool NavigatesTheUi(PadButton b) =>
        b is PadButton.South or PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight;

    /// <summary>
    /// The cruise key (C) and the pad's RB: cruise control on or off (the mouse on the cruise button opens its dial instead),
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

    /// <summary>Clicks the first of the buttons that the pointer could click now; false when none could be.</summary>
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
