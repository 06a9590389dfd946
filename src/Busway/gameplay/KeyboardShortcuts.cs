using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// The keyboard of the gameplay scene. Every frame it feeds the driving keys (W/S or the arrows, A/D,
/// Space) and the gamepad to <see cref="VehicleInputs"/>, and turns the action keys into clicks of the
/// matching on-screen buttons, found by name, so a key does exactly what the button does and nothing
/// when the button is not on screen: E engine, B seat belt, H horn, C cruise, R reset, O doors, Esc pause
/// or resume, Enter the objective's OK. F1 (or the "?" button) shows and hides the help overlay that
/// lists them. While a text field is being typed into, every key is left to the field and the driving
/// keys read as released, including the frame whose Enter or Esc ends the edit.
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

    /// <summary>The keys and what they do, in the order the help overlay lists them.</summary>
    public static IReadOnlyList<(string Keys, string Action)> HelpLines { get; } =
    [
        ("W / Up", "Accelerate"),
        ("S / Down", "Brake, then reverse"),
        ("A / D, Left / Right", "Steer"),
        ("Space", "Brake"),
        ("E", "Start the engine"),
        ("B", "Fasten or open the seat belt"),
        ("H", "Horn"),
        ("C", "Cruise control"),
        ("R", "Reset the bus"),
        ("O", "Open or close the doors"),
        ("Esc", "Pause or resume"),
        ("Enter", "OK on the objective"),
        ("F1", "Show or hide this help"),
    ];

    private static readonly (Key Key, string Button)[] ActionKeys =
    [
        (Key.E, StartEngineButton),
        (Key.B, SeatBeltButton),
        (Key.H, HornButton),
        (Key.C, CruiseButton),
        (Key.R, ResetButton),
        (Key.O, OpenDoorsButton),
    ];

    /// <summary>The help overlay (hidden until asked for).</summary>
    public GameObject? helpOverlay;

    private readonly InputState _released = new();
    private bool _wasEditing;

    /// <summary>The button the last action key clicked, or null (for tests and the log).</summary>
    public string? LastPressed { get; private set; }

    public bool HelpShown => helpOverlay is not null && helpOverlay.ActiveSelf;

    /// <summary>Shows the help overlay, or hides it when it is shown (the F1 key and the "?" button).</summary>
    public void ToggleHelp() => helpOverlay?.SetActive(!HelpShown);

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
        if (ui is null) return;

        if (input.GetKeyDown(Key.F1)) ToggleHelp();
        if (input.GetKeyDown(Key.Escape)) Escape(ui);
        // Enter already clicks the widget the keyboard has selected (Tab); only without one is it the OK
        if (input.GetKeyDown(Key.Enter) && ui.KeyboardSelection is null) Press(ui, ObjectiveOkButton);
        foreach (var (key, button) in ActionKeys)
            if (input.GetKeyDown(key)) Press(ui, button);
    }

    protected override void LateUpdate() => _wasEditing = Engine.Current.FindSystem<UiSystem>() is { IsEditingText: true };

    private void Escape(UiSystem ui)
    {
        if (HelpShown)
        {
            helpOverlay!.SetActive(false);
            return;
        }
        var paused = GameplayController.instance?.pause_ is { ActiveInHierarchy: true };
        Press(ui, paused ? ResumeButton : PauseButton);
    }

    private void Press(UiSystem ui, string button)
    {
        if (ui.Click(button)) LastPressed = button;
    }
}
