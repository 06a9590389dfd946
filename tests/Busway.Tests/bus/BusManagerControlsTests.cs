/*
 * Exercises the driver's controls of the bus manager: radio, seat belt, horn and steering layout.
 * Each test starts its own BusManagerFixture, sometimes changing the scene through Configure
 * first, and then drives the manager by direct calls, key taps or UI clicks. The fixture's host
 * moves time on by single frames or by seconds, so animations and sounds are checked at chosen
 * moments. Results are read from the manager's fields and widgets, the hub's audio channels and
 * the static VehicleInputs, while Prefs supplies the stored horn choice.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Bus;

public class BusManagerControlsTests
{
    /// <summary>
    /// With three stations a step right from 2 lands on 0 and a step left from 0 lands on 2. The
    /// left step is the delicate one, because in C# (0 - 1) % 3 is -1 and not 2. With a single
    /// station both directions come back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, 0)]
    [InlineData(1, 0, false, 0)]
    [InlineData(3, 2, true, 0)]
    [InlineData(3, 0, false, 2)]
    [InlineData(3, 1, true, 2)]
    [InlineData(3, 1, false, 0)]
    public void The_radio_wraps_round_both_ways(int stations, int from, bool right, int expected)
    {
        var f = new BusManagerFixture(stations).Start();
        f.Manager.SelectStation(from);
        f.Manager.ChangeRadioSound(right);
        Assert.Equal(expected, f.Manager.selectedRadioClip);
        Assert.Equal($"Station {expected}", f.Manager.soundNameText!.text);
        // Same compares references. It holds because the fixture gives the manager a copy of the
        // list that still contains the very same clip objects.
        Assert.Same(f.Stations[expected], f.MusicChannel.Clip);
        Assert.Equal(0.4f, f.MusicChannel.Volume);
        Assert.True(f.MusicChannel.IsPlaying);
    }

    [Fact]
    public void A_station_that_does_not_exist_keeps_the_radio_as_it_is()
    {
        var f = new BusManagerFixture(2).Start();
        // Station 1 is chosen first so that "unchanged" can be told from a fall back to 0. With
        // two stations the valid indexes are 0 and 1, so 5 is out of range.
        f.Manager.SelectStation(1);
        f.Manager.SelectStation(5);
        Assert.Equal(1, f.Manager.selectedRadioClip);
        Assert.Same(f.Stations[1], f.MusicChannel.Clip);
    }

    [Theory]
    [InlineData("]", 2)]
    [InlineData("[", 0)]
    [InlineData("]]", 0)] // past the last station: round to the first
    public void The_bracket_keys_step_the_radio_through_its_buttons(string pressed, int expected)
    {
        var f = new BusManagerFixture(3) { Configure = s => s.Manager.GameObject.AddComponent<KeyboardShortcuts>() }.Start();
        f.Manager.SelectStation(1);
        foreach (var c in pressed)
        {
            f.Host.Engine.Input.TapKey(c == '[' ? Key.LeftBracket : Key.RightBracket);
            // One frame per tap, so that "]]" counts as two presses: 1 to 2, then 2 round to 0.
            f.Host.Step();
        }
        Assert.Equal(expected, f.Manager.selectedRadioClip);
    }

    [Fact]
    public void The_radio_keys_are_left_to_a_text_field_being_typed_into()
    {
        InputField field = null!;
        var f = new BusManagerFixture(3)
        {
            Configure = s =>
            {
                s.Manager.GameObject.AddComponent<KeyboardShortcuts>();
                // The field can only be made inside Configure, because Screen is still null until
                // Start has the scene built.
                field = UiBuilder.InputField(s.Screen, "NameField", UiPlace.Center(0f, -200f, 400f, 80f));
            },
        }.Start();
        f.Manager.SelectStation(1);
        field.ActivateInputField();
        f.Host.Engine.Input.TapKey(Key.RightBracket);
        // A real key press yields both a key event and a typed character, so both are sent while
        // the field has the focus.
        f.Host.Engine.Input.AddText(']');
        f.Host.Step();
        Assert.Equal(1, f.Manager.selectedRadioClip);

        // The second half is the control: the same key must work once the field is left, which
        // proves that the shortcuts were present all along.
        field.DeactivateInputField();
        f.Host.Step();
        f.Host.Engine.Input.TapKey(Key.RightBracket);
        f.Host.Step();
        Assert.Equal(2, f.Manager.selectedRadioClip);
    }

    [Fact]
    public void An_open_belt_pulses_its_button_red_and_fastening_it_calms_the_button_green()
    {
        var f = new BusManagerFixture().Start();
        var button = f.Manager.seatBeltButton!;
        var image = button.GetComponent<Image>()!;
        var ui = f.Host.Engine.GetSystem<UiSystem>();
        f.Host.RunFor(0.5f);
        Assert.Equal(1f, image.Color.r);
        Assert.Equal(0f, image.Color.g);
        // Ranges instead of exact values, because scale and alpha are caught in the middle of the
        // pulse.
        Assert.InRange(button.Transform.LocalScale.X, 1.05f, 1.2f);
        Assert.InRange(image.Alpha, 0.5f, 0.95f);

        Assert.True(ui.Click("SeatBeltButton"));
        Assert.True(f.Manager.isSeatBeltOn);
        Assert.True(f.Manager.seatBelt!.ActiveSelf);
        Assert.False(button.Interactable);
        Assert.False(ui.Click("SeatBeltButton"));                          // locked while the buckle closes
        // The expected colour borrows the image's current alpha, so only red, green and blue are
        // compared while the fade is still running.
        Assert.Equal(new Color(0f, 1f, 0f, 1f).WithAlpha(image.Alpha), image.Color);

        f.Host.RunFor(1.05f);                                              // the fade is over: no more pulse
        Assert.Equal(1f, image.Alpha);
        // By the end of this run 1.55 s have passed since the click, so the whole closing
        // animation has to fit into that time.
        f.Host.RunFor(0.5f);                                               // the buckle is closed
        Assert.False(f.Manager.seatBelt.ActiveSelf);
        Assert.True(button.Interactable);
        // The halves are built at 250 and -250; closed, each has moved 100 units towards the
        // middle.
        Assert.Equal(new Vector2(150f, 0f), Half(f, 0));
        Assert.Equal(new Vector2(-150f, 0f), Half(f, 1));
        f.Host.RunFor(1f);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.False(Tweens.IsTweening(button.GameObject));

        Assert.True(ui.Click("SeatBeltButton"));                           // open it again
        Assert.False(f.Manager.isSeatBeltOn);
        f.Host.RunFor(1.6f);
        Assert.Equal(new Vector2(250f, 0f), Half(f, 0));
        Assert.Equal(new Vector2(-250f, 0f), Half(f, 1));
        Assert.Equal(0f, image.Color.g);
        Assert.True(Tweens.IsTweening(button.GameObject));                 // red and pulsing again
    }

    /// <summary>
    /// Child 0 is the tongue and child 1 the latch, in the order in which the fixture creates them
    /// under the belt panel.
    /// </summary>
    private static Vector2 Half(BusManagerFixture f, int child) =>
        RectTransform.Of(f.Manager.seatBelt!.Transform.GetChild(child).GameObject).AnchoredPosition;

    [Fact]
    public void A_fastened_belt_at_the_start_leaves_the_button_alone()
    {
        // Set before the first frame, so the manager already finds the belt fastened when it
        // starts.
        var f = new BusManagerFixture { Configure = s => s.Manager.isSeatBeltOn = true }.Start();
        f.Host.RunFor(0.5f);
        Assert.False(Tweens.IsTweening(f.Manager.seatBeltButton!.GameObject));
        Assert.Equal(1f, f.Manager.seatBeltButton.Transform.LocalScale.X);
    }

    /// <summary>
    /// A stored value of -1 means that no choice is saved, and then horn 0 is expected. The seconds
    /// are the length of the expected clip, which identifies it: for 1.5 s the channel must still
    /// sound at 1.4 s and be silent at 1.6 s, which neither the 0.5 s nor the 2.5 s horn would
    /// satisfy.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0.5f)]
    [InlineData(3, 1, 1.5f)]
    [InlineData(3, 2, 2.5f)]
    [InlineData(1, 2, 2.5f)]
    public void The_horn_is_the_one_chosen_for_the_current_bus(int bus, int stored, float seconds)
    {
        var f = new BusManagerFixture().Start();
        f.Host.RunFor(1f);
        Prefs.SetInt(GameData.CurrentBus, bus);
        if (stored >= 0) Prefs.SetInt(bus + "BusHornSelected", stored);
        Prefs.SetInt((bus + 1) + "BusHornSelected", 0);                    // another bus's choice does not count
        f.Manager.Horn();
        Assert.True(f.BusChannel.IsPlaying);
        f.Host.RunFor(seconds - 0.1f);
        Assert.True(f.BusChannel.IsPlaying);
        f.Host.RunFor(0.2f);
        Assert.False(f.BusChannel.IsPlaying);
    }

    [Fact]
    public void The_horn_is_dropped_while_the_bus_channel_still_sounds()
    {
        var f = new BusManagerFixture().Start();
        f.Manager.StartEngine();                                           // a 1-s clip on the bus channel
        f.Host.RunFor(0.5f);
        Prefs.SetInt("0BusHornSelected", 2);
        f.Manager.Horn();
        // Now 1.1 s after the engine start, whose clip lasts 1 s. An accepted 2.5 s horn would
        // still be sounding here.
        f.Host.RunFor(0.6f);
        Assert.False(f.BusChannel.IsPlaying);
    }

    [Theory]
    [InlineData(0, ControlLayout.SteeringWheel, false)]
    [InlineData(1, ControlLayout.TouchButtons, true)]
    [InlineData(4, ControlLayout.TouchButtons, true)]
    public void The_layout_switch_chooses_the_wheel_only_for_0(int value, ControlLayout layout, bool arrowsPicture)
    {
        var f = new BusManagerFixture().Start();
        // Starts from the opposite layout, so the assertion can only pass if ChangeControls really
        // switches it.
        VehicleInputs.Current.Layout = value == 0 ? ControlLayout.TouchButtons : ControlLayout.SteeringWheel;
        f.Manager.ChangeControls(value);
        Assert.Equal(layout, VehicleInputs.Current.Layout);
        // Child 0 is the arrows picture and child 1 the wheel picture; exactly one of them may be
        // active.
        var button = f.Manager.changeControlsButton!.Transform;
        Assert.Equal(arrowsPicture, button.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(!arrowsPicture, button.GetChild(1).GameObject.ActiveSelf);
        f.Manager.ToggleControls();
        Assert.NotEqual(layout, VehicleInputs.Current.Layout);
    }
}
