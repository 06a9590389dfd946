/*
 * Follows a key change from the pause panel's controls page to everything that reads the bindings:
 * the vehicle inputs, the F1 help, the button shortcuts, the stop hint and the preference store.
 * Driving brings the bus to a running engine, OpenControls pauses and opens the page, and
 * CloseToTheRoad goes back the same way, which has to happen before a driving key can be tested.
 * Clicking a Bind button starts a capture, and the next key tapped ends it.
 */
using Busway.Gameplay;
using Busway.Menu;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Scenes;

/// <summary>Rebinding keys on the settings screen of the pause panel, and what follows the new keys.</summary>
public sealed class RebindingTests
{
    /// <summary>The parking arena, driving, with the engine running.</summary>
    private static GameplaySceneFixture Driving(IPreferenceStore? store = null)
    {
        var f = new GameplaySceneFixture(1, store: store);
        f.RunToObjective();
        // Enter acts as the objective's OK button; the 0.2 s after it lets the start button come
        // up before its key is tapped.
        f.Tap(Key.Enter);
        f.Host.RunFor(0.2f);
        // Looked up instead of written out, because the bindings may come from a store that an
        // earlier run has changed.
        f.Tap(KeyBindings.KeysOf(GameAction.StartEngine)[0]);
        f.Host.RunFor(0.2f);
        Assert.True(f.Gc.BusVehicle!.EngineRunning);
        return f;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the refusal text is read after the click it
    /// explains.
    /// </summary>
    private static void Click(GameplaySceneFixture f, string button) => Assert.True(f.Ui.Click(button), f.Ui.LastClickRefusal);

    private static SettingsScreen OpenControls(GameplaySceneFixture f)
    {
        f.Tap(Key.Escape);
        Click(f, "PauseSettingsButton");
        Click(f, "SettingsControlsTab");
        return f.Named(SettingsPanel.ScreenName).GetComponent<SettingsScreen>()!;
    }

    private static void CloseToTheRoad(GameplaySceneFixture f)
    {
        f.Host.Step();                        // the frame after a captured key is left alone too, as after an edit
        Click(f, SettingsPanel.ControlsBackName);
        Click(f, "SettingsDoneButton");
        // Done only leaves the settings; this second Escape closes the pause panel and resumes the
        // drive.
        f.Tap(Key.Escape);
        Assert.False(f.Gc.pause_!.ActiveInHierarchy);
    }

    private static string HelpKeysOf(GameplaySceneFixture f, string action)
    {
        var help = f.Named("HelpOverlay");
        var texts = help.GetComponentsInChildren<Text>(includeInactive: true);
        // Finds the row by its action label and keeps what follows the prefix in its name: a label
        // named HelpAction3 would lead to HelpKey3Text. Single fails if two rows show the same
        // action.
        var row = texts.Single(t => t.Name.StartsWith("HelpAction", StringComparison.Ordinal) && t.text == action).Name["HelpAction".Length..];
        return texts.Single(t => t.Name == "HelpKey" + row + "Text").text;
    }

    [Fact]
    public void A_key_rebound_on_the_pause_panel_drives_the_bus_shows_in_F1_and_outlasts_a_restart()
    {
        var store = new MemoryPreferenceStore();
        var f = Driving(store);
        var screen = OpenControls(f);
        Click(f, "BindAccelerate0");
        Assert.Equal((GameAction.Accelerate, 0), screen.Capturing);
        f.Tap(Key.I);
        Assert.Null(screen.Capturing);
        Assert.True(f.Ui.IsVisible(f.Named("SettingsControlsPage")), "the captured key also acted on the screen");
        // The button's trailing 0 is the key slot: only the first key changes, and Up stays in the
        // second.
        Assert.Equal([Key.I, Key.Up], KeyBindings.KeysOf(GameAction.Accelerate));
        CloseToTheRoad(f);

        var controls = VehicleInputs.Current;
        f.Input.SetKey(Key.W, true);          // W no longer accelerates
        f.Host.RunFor(0.5f);
        Assert.Equal(0f, controls.ThrottleInput);
        f.Input.SetKey(Key.W, false);
        f.Input.SetKey(Key.I, true);
        Assert.True(f.Host.RunUntil(() => f.Gc.BusVehicle!.Speed > 5f, 6f), "holding I did not drive the bus");
        f.Input.SetKey(Key.I, false);

        f.Tap(Key.F1);
        Assert.Equal("I / Up", HelpKeysOf(f, "Accelerate"));

        // the next launch on the same store drives with I too
        var again = Driving(store);
        again.Input.SetKey(Key.I, true);
        again.Host.RunFor(0.5f);
        // Read afresh rather than through the earlier variable, since the second fixture has built
        // a new scene.
        Assert.True(VehicleInputs.Current.ThrottleInput > 0.9f);
    }

    [Fact]
    public void A_rebound_action_key_clicks_its_button_and_the_stop_hint_names_it()
    {
        var f = Driving();
        OpenControls(f);
        Click(f, "BindDoors0");
        f.Tap(Key.K);
        CloseToTheRoad(f);
        Assert.Equal("Passengers are waiting: press K or OPEN DOORS", StopPrompt.LetOnHint);

        var clicks = 0;
        f.Named(KeyboardShortcuts.OpenDoorsButton).GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Shown by hand, so the shortcut can be tested without driving to a stop.
        f.Gc.openDoorsBtn!.SetActive(true);
        // The old key is tried first: a count of 0 here and 1 after K shows that the binding was
        // replaced, not added to.
        f.Tap(Key.O);
        Assert.Equal(0, clicks);
        f.Tap(Key.K);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_conflict_is_said_on_the_status_line_and_escape_while_waiting_cancels_without_closing_anything()
    {
        var f = Driving();
        var screen = OpenControls(f);
        Click(f, "BindHorn0");
        f.Tap(Key.C);                         // the cruise control's key
        Assert.Contains("Cruise control", screen.StatusLine, StringComparison.Ordinal);
        // The two actions swap keys: the horn takes C and cruise control gets the horn's former H,
        // so neither is left without a key.
        Assert.Equal([Key.C], KeyBindings.KeysOf(GameAction.Horn));
        Assert.Equal([Key.H], KeyBindings.KeysOf(GameAction.Cruise));

        Click(f, "BindHorn0");
        f.Tap(Key.Escape);
        Assert.Equal(SettingsScreen.NothingChanged, screen.StatusLine);
        Assert.Equal([Key.C], KeyBindings.KeysOf(GameAction.Horn));
        Assert.True(f.Ui.IsVisible(f.Named("SettingsControlsPage")), "Esc that cancelled the wait also went back");

        Click(f, "SettingsResetKeysButton");
        Assert.Equal([Key.H], KeyBindings.KeysOf(GameAction.Horn));
        // The key's label on the page is checked too, as the reset must redraw the row as well as
        // restore the binding.
        Assert.Equal("H", ((Text)screen.bindings.Single(b => b.Action == GameAction.Horn).Keys[0]!).text);
    }
}
