/*
 * Drives the gameplay scene with simulated keys, pad buttons and pointer, and checks that they act
 * through the on-screen buttons and the vehicle inputs. Most tests start from Driving, which
 * leaves the objective closed and the engine running, then send input and run frames before they
 * assert. CountClicks and HelpOnScreen observe the result, and Pad sends a pad press.
 * Time.timeScale, VehicleInputs.Current and BusManager.instance are static, so they are read after
 * the fixture has built its level.
 */
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Tests.Scenes;

/// <summary>The keyboard, the held on-screen controls and the help overlay of the gameplay scene.</summary>
public sealed class GameplayKeyboardTests
{
    /// <summary>The parking arena after the objective's OK: the driving screen is up at once.</summary>
    private static GameplaySceneFixture Driving()
    {
        // Each stage of the set-up is asserted with its own message, so a broken Enter or E key
        // shows up here and not as a puzzling failure in the test that follows.
        var f = new GameplaySceneFixture(1);
        f.RunToObjective();
        f.Tap(Key.Enter);
        f.Host.RunFor(0.2f);
        Assert.True(f.Gc.busCanvas!.ActiveInHierarchy, "Enter did not take the objective's OK");
        Assert.False(f.Gc.objective!.ActiveInHierarchy);
        f.Tap(Key.E);   // the engine start takes the start button off the screen
        f.Host.RunFor(0.2f);
        Assert.True(f.Gc.BusVehicle!.EngineRunning, "E did not start the engine");
        return f;
    }

    /// <summary>
    /// Adds a listener beside those the button already has, so the button still does its work. The
    /// returned function reads the same captured variable the listener raises, so it gives the
    /// count at the time it is called. Clicks made before this call, such as those during Driving,
    /// are not included.
    /// </summary>
    private static Func<int> CountClicks(GameplaySceneFixture f, string button)
    {
        var clicks = 0;
        f.Named(button).GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        return () => clicks;
    }

    [Fact]
    public void Escape_pauses_and_resumes_through_the_on_screen_buttons()
    {
        var f = Driving();
        // Tap runs the frame itself: the panel is checked straight after it with no further step.
        f.Tap(Key.Escape);
        Assert.True(f.Gc.pause_!.ActiveInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.Gc.busCanvas!.ActiveInHierarchy);

        f.Tap(Key.Escape);
        Assert.False(f.Gc.pause_.ActiveInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Gc.busCanvas.ActiveInHierarchy);
    }

    [Fact]
    public void Enter_does_nothing_before_the_objective_has_typed_out()
    {
        var f = new GameplaySceneFixture(1);
        // A fixed 2.1 seconds brings the objective up while its text is still being typed.
        // RunToObjective would go too far, since the other tests can take the OK straight after
        // it.
        f.Host.RunFor(2.1f);
        Assert.True(f.Gc.objective!.ActiveInHierarchy);
        f.Tap(Key.Enter);
        f.Host.RunFor(0.2f);
        Assert.True(f.Gc.objective.ActiveInHierarchy);
        Assert.False(f.Gc.busCanvas!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Key.B, KeyboardShortcuts.SeatBeltButton)]
    [InlineData(Key.H, KeyboardShortcuts.HornButton)]
    [InlineData(Key.R, KeyboardShortcuts.ResetButton)]
    public void An_action_key_clicks_its_button_once(Key key, string button)
    {
        var f = Driving();
        var clicks = CountClicks(f, button);
        f.Tap(key);
        // One more frame after the tap would bring out a click that is repeated when the key is
        // let go.
        f.Host.Step();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_key_whose_button_is_not_on_screen_does_nothing()
    {
        var f = Driving();
        // Driving has already started the engine, so its start button is gone, and the doors
        // button is not shown yet. Both counters must therefore stay at 0.
        var doors = CountClicks(f, KeyboardShortcuts.OpenDoorsButton);
        var engine = CountClicks(f, KeyboardShortcuts.StartEngineButton);
        f.Tap(Key.O);
        f.Tap(Key.E);
        Assert.Equal(0, doors());
        Assert.Equal(0, engine());

        // Showing the button is all that changes between the two taps of O, which proves that its
        // visibility decides whether the key works.
        f.Gc.openDoorsBtn!.SetActive(true);
        f.Tap(Key.O);
        Assert.Equal(1, doors());
    }

    [Fact]
    public void The_driving_keys_work_the_vehicle_inputs()
    {
        var f = Driving();
        var controls = VehicleInputs.Current;
        f.Input.SetKey(Key.W, true);
        f.Input.SetKey(Key.D, true);
        // The inputs get half a second and are compared with thresholds, so the test does not
        // depend on the exact value reached by then. The released throttle, in contrast, must be
        // back at exactly 0.
        f.Host.RunFor(0.5f);
        Assert.True(controls.ThrottleInput > 0.9f);
        Assert.True(controls.SteerInput > 0.5f);
        f.Input.SetKey(Key.W, false);
        f.Input.SetKey(Key.D, false);
        f.Input.SetKey(Key.Space, true);
        f.Host.RunFor(0.5f);
        Assert.Equal(0f, controls.ThrottleInput);
        Assert.True(controls.BrakeInput > 0.9f);
    }

    [Fact]
    public void Keys_typed_into_a_text_field_are_left_to_it_including_the_escape_that_ends_the_edit()
    {
        var f = Driving();
        var canvas = UiBuilder.Canvas("Test Canvas", 20);
        var field = UiBuilder.InputField(canvas, "NameField", UiPlace.Center(0f, 0f, 600f, 100f));
        f.Host.Step();
        Assert.True(f.Ui.ClickAt(f.CentreOf(field.GameObject)));
        Assert.True(f.Ui.IsEditingText);
        var horn = CountClicks(f, KeyboardShortcuts.HornButton);

        // W stays down during the edit to show that held driving keys are ignored as well as
        // tapped ones. The letter is sent twice, as text and as a key, because the two reach the
        // game by separate calls: the text must land in the field and the key must not sound the
        // horn.
        f.Input.SetKey(Key.W, true);
        f.Input.AddText('h');
        f.Tap(Key.H);
        f.Host.RunFor(0.3f);
        Assert.Equal(0, horn());
        Assert.Equal(0f, VehicleInputs.Current.ThrottleInput);
        Assert.Equal("h", field.Text);
        // W is let go before the edit ends, so it cannot start to drive the bus once the keys
        // belong to the game again.
        f.Input.SetKey(Key.W, false);

        f.Tap(Key.Escape);                  // ends the edit only
        Assert.False(f.Ui.IsEditingText);
        Assert.False(f.Gc.pause_!.ActiveInHierarchy);
        f.Tap(Key.Escape);                  // now it pauses
        Assert.True(f.Gc.pause_.ActiveInHierarchy);
    }

    [Fact]
    public void F1_and_the_question_button_toggle_the_help_and_escape_closes_it_first()
    {
        var f = Driving();
        var help = f.Named("HelpOverlay");
        Assert.False(help.ActiveInHierarchy);
        f.Tap(Key.F1);
        Assert.True(help.ActiveInHierarchy);
        f.Tap(Key.F1);
        Assert.False(help.ActiveInHierarchy);

        Assert.True(f.Ui.Click("HelpButton"), f.Ui.LastClickRefusal);
        Assert.True(help.ActiveInHierarchy);
        f.Tap(Key.Escape);
        Assert.False(help.ActiveInHierarchy);
        Assert.False(f.Gc.pause_!.ActiveInHierarchy);
        // The overlay is closed by now, hence the search through inactive objects. It must hold
        // one HelpAction text for each entry of HelpLines.
        Assert.Equal(KeyboardShortcuts.HelpLines.Count, help.GetComponentsInChildren<Text>(includeInactive: true).Count(t => t.Name.StartsWith("HelpAction", StringComparison.Ordinal)));
    }

    /// <summary>What is on screen of every help overlay: the panels shown, and how many times the first line reads.</summary>
    private static (int Panels, int FirstLines) HelpOnScreen(GameplaySceneFixture f)
    {
        // Collects hidden objects too and leaves the decision to IsVisible. Counting the first
        // line's text as well as the panel's name catches a second copy of the help under another
        // name, which would read (1, 2) instead of (1, 1).
        var objects = f.Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<RectTransform>(includeInactive: true)).Select(t => t.GameObject).ToList();
        var panels = objects.Count(o => o.Name == "HelpOverlay" && f.Ui.IsVisible(o));
        var first = objects.Count(o => o.GetComponent<Text>() is { } t && t.text == KeyboardShortcuts.HelpLines[0].Action && f.Ui.IsVisible(o));
        return (panels, first);
    }

    [Fact]
    public void F1_shows_exactly_one_help_panel_and_a_second_F1_hides_it()
    {
        var f = Driving();
        Assert.Equal((0, 0), HelpOnScreen(f));
        f.Tap(Key.F1);
        Assert.Equal((1, 1), HelpOnScreen(f));
        f.Host.RunFor(0.3f);
        Assert.Equal((1, 1), HelpOnScreen(f));     // stays up: one toggle per press
        f.Tap(Key.F1);
        Assert.Equal((0, 0), HelpOnScreen(f));

        // while it is up the keys underneath do nothing, and Esc closes it without pausing
        var horn = CountClicks(f, KeyboardShortcuts.HornButton);
        // The horn's button is tried while the help is up, and its counter is read after the help
        // has closed, so a click delayed until then would also be seen.
        f.Tap(Key.F1);
        f.Tap(Key.H);
        f.Tap(Key.Escape);
        Assert.Equal((0, 0), HelpOnScreen(f));
        Assert.Equal(0, horn());
        Assert.False(f.Gc.pause_!.ActiveInHierarchy);
    }

    /// <summary>
    /// Presses and releases a pad button with a frame after each change. Without the first frame
    /// the button would be down and up again before the game had looked at it.
    /// </summary>
    private static void Pad(GameplaySceneFixture f, PadButton button)
    {
        f.Input.GamepadConnected = true;
        f.Input.SetPadButton(button, true);
        f.Host.Step();
        f.Input.SetPadButton(button, false);
        f.Host.Step();
    }

    [Theory]
    [InlineData(PadButton.West, KeyboardShortcuts.HornButton)]
    [InlineData(PadButton.LeftShoulder, KeyboardShortcuts.SeatBeltButton)]
    [InlineData(PadButton.DpadDown, KeyboardShortcuts.ResetButton)]
    [InlineData(PadButton.DpadRight, KeyboardShortcuts.RadioNextButton)]
    [InlineData(PadButton.DpadLeft, KeyboardShortcuts.RadioPrevButton)]
    public void A_pad_button_clicks_its_driving_button_once(PadButton pad, string button)
    {
        var f = Driving();
        var clicks = CountClicks(f, button);
        Pad(f, pad);
        // Pad has already run the release; this further frame would show a late second click.
        f.Host.Step();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_pad_drives_the_pause_panel_and_its_buttons_mean_the_panel_there()
    {
        var f = Driving();
        var horn = CountClicks(f, KeyboardShortcuts.HornButton);
        Pad(f, PadButton.Start);
        Assert.True(f.Gc.pause_!.ActiveInHierarchy);
        Assert.Equal(0f, Time.timeScale);

        var restart = CountClicks(f, "PauseRestartButton");
        // Fetched before R restarts the level, so that the last assertion asks the component that
        // handled the key.
        var shortcuts = f.Gc.GetComponent<KeyboardShortcuts>()!;
        Pad(f, PadButton.West);                     // the horn is not on screen while paused
        Assert.Equal(0, horn());
        Pad(f, PadButton.East);                     // B: back to the road
        Assert.False(f.Gc.pause_.ActiveInHierarchy);
        Assert.Equal(1f, Time.timeScale);

        f.Tap(Key.P);
        Assert.True(f.Gc.pause_.ActiveInHierarchy);
        // The same key clicks the bus's reset button while driving, so the counter and LastPressed
        // together show that the panel's button took it.
        f.Tap(Key.R);                               // R on the pause panel restarts, it does not reset the bus
        Assert.Equal(1, restart());
        Assert.Equal("PauseRestartButton", shortcuts.LastPressed);
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_and_asks_before_quitting_and_Escape_closes_each_in_turn()
    {
        var f = Driving();
        f.Tap(Key.P);
        Assert.True(f.Ui.Click("PauseSettingsButton"), f.Ui.LastClickRefusal);
        var settings = f.Named("SettingsScreen");
        Assert.True(settings.ActiveInHierarchy);
        f.Tap(Key.Escape);                          // closes the settings, the game stays paused
        Assert.False(settings.ActiveInHierarchy);
        Assert.True(f.Gc.pause_!.ActiveInHierarchy);
        Assert.Equal(0f, Time.timeScale);

        Assert.True(f.Ui.Click("PauseQuitButton"), f.Ui.LastClickRefusal);
        var quit = f.Named("QuitConfirm");
        Assert.True(quit.ActiveInHierarchy);
        f.Tap(Key.Escape);
        Assert.False(quit.ActiveInHierarchy);
        Assert.False(f.Host.QuitRequested);
        // Escape dismissed the first question without quitting, so it has to be opened again
        // before Yes can be clicked.
        Assert.True(f.Ui.Click("PauseQuitButton"), f.Ui.LastClickRefusal);
        Assert.True(f.Ui.Click("QuitYesButton"), f.Ui.LastClickRefusal);
        Assert.True(f.Host.QuitRequested);
    }

    [Fact]
    public void C_and_RB_toggle_cruise_control_while_the_mouse_on_the_cruise_button_opens_its_dial()
    {
        var f = Driving();
        var bm = Busway.Bus.BusManager.instance!;
        var onIcon = f.Named("CruiseOnIcon");
        f.Tap(Key.C);
        Assert.True(bm.onCruise);
        // The icon is read one frame after the flag changes. The pad press below needs no such
        // step, as Pad runs two frames.
        f.Host.Step();
        Assert.True(onIcon.ActiveSelf, "the button's picture did not follow cruise switched on by key");
        Pad(f, PadButton.RightShoulder);
        Assert.False(bm.onCruise);
        Assert.False(onIcon.ActiveSelf);

        // The click opens the dial and leaves cruise off; the dial's own start button is what
        // switches it on.
        Assert.True(f.Ui.Click(KeyboardShortcuts.CruiseButton), f.Ui.LastClickRefusal);
        Assert.True(bm.cruiseScreen!.ActiveInHierarchy);
        Assert.False(bm.onCruise);
        Assert.True(f.Ui.Click("CruiseStartButton"), f.Ui.LastClickRefusal);
        f.Host.Step();
        Assert.True(bm.onCruise);
        Assert.True(onIcon.ActiveSelf);
    }

    /// <summary>
    /// Each press toggles the dial. In the second case it opens at 0, closes at 6 and reopens at
    /// 6.2 s. The wait begun at 0 runs out at 10 s and must not close it, so it is still open at
    /// 10.5 s. At 16 s it has been open for 9.8 s, and at 16.5 s for 10.3 s, so it has closed.
    /// </summary>
    [Theory]
    // presses of the cruise button at these game seconds; the dial at the checks (second, open)
    [InlineData(new[] { 0f, 3f }, new[] { 2f, 9.5f, 10.5f }, new[] { true, false, false })]        // closed by hand, the first wait finds it closed
    [InlineData(new[] { 0f, 6f, 6.2f }, new[] { 10.5f, 16f, 16.5f }, new[] { true, true, false })] // reopened: ten seconds from the reopening
    [InlineData(new[] { 0f }, new[] { 9.5f, 10.5f }, new[] { true, false })]
    public void The_cruise_dial_closes_ten_game_seconds_after_it_was_last_opened(float[] presses, float[] checks, bool[] open)
    {
        var f = Driving();
        var dial = f.Named(KeyboardShortcuts.CruiseButton).GetComponent<Busway.Menu.Buttton>()!;
        var panel = Busway.Bus.BusManager.instance!.cruiseScreen!;
        // Merges presses and checks into one timeline. The sort is stable, so a press comes before
        // a check at the same second. The checks must be listed in rising order, because k matches
        // them to the expected values by position.
        var events = presses.Select(t => (t, press: true)).Concat(checks.Select(t => (t, press: false))).OrderBy(e => e.t).ToList();
        var now = 0f;
        var k = 0;
        foreach (var (t, press) in events)
        {
            // Runs just the gap since the last event: for the second case 0, 6, 0.2, 4.3, 5.5 and
            // 0.5 seconds.
            f.Host.RunFor(t - now);
            now = t;
            if (press) Assert.True(f.Ui.Click(KeyboardShortcuts.CruiseButton), f.Ui.LastClickRefusal);
            else
            {
                Assert.True(open[k] == panel.ActiveSelf, $"at {t} s the dial should be {(open[k] ? "open" : "closed")}");
                // The button's own on state has to agree with the panel; if the timed closing left
                // it on, the next press would start from the wrong state.
                Assert.Equal(open[k], dial.IsOn);
                k++;
            }
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_cruise_dials_wait_is_game_time()
    {
        var f = Driving();
        var panel = Busway.Bus.BusManager.instance!.cruiseScreen!;
        Assert.True(f.Ui.Click(KeyboardShortcuts.CruiseButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(5f);
        f.Tap(Key.P);
        f.Host.RunFor(20f);                         // paused: the wait stands still
        f.Tap(Key.P);
        Assert.True(panel.ActiveSelf);
        // Makes 5 + 5.5 = 10.5 seconds of unpaused time, just past the ten the dial stays open. A
        // wait that also counted the 20 paused seconds would have closed it before the check
        // above.
        f.Host.RunFor(5.5f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_pads_A_takes_the_objectives_OK_and_leaves_the_brake_alone()
    {
        var f = new GameplaySceneFixture(1);
        f.RunToObjective();
        Pad(f, PadButton.South);
        f.Host.RunFor(0.2f);
        Assert.False(f.Gc.objective!.ActiveInHierarchy, "A did not take the objective's OK");
        Assert.True(f.Gc.busCanvas!.ActiveInHierarchy);
        // The same button is now held on the driving screen, where it must not act as a brake.
        f.Input.SetPadButton(PadButton.South, true);
        f.Host.RunFor(0.3f);
        Assert.Equal(0f, VehicleInputs.Current.BrakeInput);
    }

    [Fact]
    public void Every_button_a_shortcut_stands_for_is_built_in_the_level()
    {
        var f = new GameplaySceneFixture(1);
        // Inactive buttons are included, since many shortcuts belong to panels that are closed
        // when the level starts.
        var buttons = f.Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true)).Select(b => b.GameObject.Name).ToHashSet();
        // the review sheet is built the first time it shows, not with the level
        buttons.Add("ReviewNotNowButton");
        var missing = KeyboardShortcuts.ButtonNames.Where(n => !buttons.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "no such button: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_pedal_counts_as_pressed_while_held_and_a_release_by_the_game_sticks_until_the_next_press()
    {
        var f = Driving();
        var gas = VehicleInputs.Current.Gas;
        var pedal = f.CentreOf(f.Gc.Gas!.GameObject);
        // The pointer stays down until it is explicitly set otherwise, so the pedal is held
        // through the frames that follow.
        f.Input.SetPointer(pedal, true);
        f.Host.RunFor(0.3f);
        Assert.True(gas.Pressed);
        Assert.True(gas.Input > 0.5f);

        VehicleInputs.Current.Release();    // the level set-up lets go of the pedals
        // The pointer is still down on the pedal during these frames, so a pedal that merely
        // copied the pointer would be pressed again. It takes a release and a new press, as done
        // next, to make it count.
        f.Host.RunFor(0.2f);
        Assert.False(gas.Pressed);
        f.Input.SetPointer(pedal, false);
        f.Host.Step();
        f.Input.SetPointer(pedal, true);
        f.Host.Step();
        Assert.True(gas.Pressed);

        f.Input.SetPointer(pedal, false);
        f.Host.Step();
        Assert.False(gas.Pressed);

        f.Gc.Gas.Interactable = false;      // cruise control locks the pedal
        // The pointer goes down on the locked pedal, which must ignore it for as long as it is
        // held.
        f.Input.SetPointer(pedal, true);
        f.Host.RunFor(0.2f);
        Assert.False(gas.Pressed);
    }

    [Fact]
    public void The_wheel_layout_shows_the_wheel_and_turning_it_steers()
    {
        var f = Driving();
        var arrows = f.Named("SteeringArrows");
        var wheel = f.Named("SteeringWheel");
        Assert.True(arrows.ActiveInHierarchy);
        Assert.False(wheel.ActiveInHierarchy);

        // Changing the layout takes effect in the next frame, which swaps the arrows for the
        // wheel.
        VehicleInputs.Current.Layout = ControlLayout.SteeringWheel;
        f.Host.Step();
        Assert.False(arrows.ActiveInHierarchy);
        Assert.True(wheel.ActiveInHierarchy);
        f.Host.Step();

        var rect = RectTransform.Of(wheel).GetPixelRect();
        // Both points lie 10 pixels inside the wheel's edge, at the top and at the right. Screen Y
        // grows downwards, so going from the first to the second is clockwise.
        var top = new Vector2(rect.Center.X, rect.Y + 10f);
        var right = new Vector2(rect.XMax - 10f, rect.Center.Y);
        // The first press only takes hold of the wheel at the top; the turn comes from the move in
        // the next frame, so the two positions need a frame between them.
        f.Input.SetPointer(top, true);
        f.Host.Step();
        f.Input.SetPointer(right, true);   // a quarter turn clockwise
        f.Host.Step();
        Assert.InRange(VehicleInputs.Current.SteeringWheel, 0.6f, 0.7f);
        f.Input.SetPointer(right, false);
        // Once let go, the wheel has 0.6 seconds to return, and it must then rest at exactly 0.
        f.Host.RunFor(0.6f);
        Assert.Equal(0f, VehicleInputs.Current.SteeringWheel);
    }
}
