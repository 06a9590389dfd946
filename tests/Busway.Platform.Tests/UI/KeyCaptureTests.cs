/*
 * Passes the next key or pad button to a callback given to CaptureNextKey and checks that the UI
 * does not act on it as well. The callback gets a pair: a key with no pad button, Key.None with a
 * pad button, or Key.None with null when the wait is cancelled. Input is read on Tick and one
 * press ends the wait, but IsEditingText turns true as soon as the wait starts.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

/// <summary>Waiting for the next key or pad button (rebinding): it goes to the listener and nowhere else.</summary>
public class KeyCaptureTests
{
    [Fact]
    public void The_next_key_goes_to_the_listener_not_to_the_selection_and_the_game_is_told_to_keep_off_that_frame()
    {
        var f = new UiFixture();
        var counter = new Counter();
        var button = f.CountingButton(f.Canvas, "Go", UiPlace.Center(0, 0, 300, 100), counter);
        f.Input.TapKey(Key.Tab);                          // the keyboard picks the button
        f.Tick();
        // Without a selected button Enter would have nothing to press, and the zero clicks below
        // would prove nothing.
        Assert.Same(button, f.Ui.KeyboardSelection);

        var taken = new List<(Key, PadButton?)>();
        f.Ui.CaptureNextKey((k, p) => taken.Add((k, p)));
        Assert.True(f.Ui.IsEditingText);
        f.Tick();                                         // nothing pressed: still waiting
        Assert.Empty(taken);

        f.Input.TapKey(Key.Enter);                        // would press the picked button
        f.Tick();
        Assert.Equal([(Key.Enter, (PadButton?)null)], taken);
        Assert.Equal(0, counter.Clicks);
        Assert.False(f.Ui.IsCapturingKey);
        Assert.True(f.Ui.IsEditingText);                  // the frame that took the key
        f.Tick();
        Assert.False(f.Ui.IsEditingText);
    }

    [Fact]
    public void A_pad_button_is_taken_too_and_a_pointer_press_or_a_second_capture_cancels_the_wait()
    {
        var f = new UiFixture();
        var taken = new List<(Key, PadButton?)>();
        f.Ui.CaptureNextKey((k, p) => taken.Add((k, p)));
        f.Input.GamepadConnected = true;
        f.Input.SetPadButton(PadButton.West, true);
        f.Tick();
        Assert.Equal([(Key.None, (PadButton?)PadButton.West)], taken);

        taken.Clear();
        // West has not been released, yet the result below is the cancel: a button already held
        // does not count as the next press.
        f.Ui.CaptureNextKey((k, p) => taken.Add((k, p)));
        f.PointerClick(new System.Numerics.Vector2(10, 10));
        Assert.Equal([(Key.None, (PadButton?)null)], taken);

        var first = new List<Key>();
        f.Ui.CaptureNextKey((k, _) => first.Add(k));
        // The replaced listener is called at once, without a Tick.
        f.Ui.CaptureNextKey((k, _) => taken.Add((k, null)));
        Assert.Equal([Key.None], first);                  // told it was replaced
        f.Input.TapKey(Key.J);
        f.Tick();
        // The earlier cancel is still in the list, so only the last entry is checked.
        Assert.Equal((Key.J, (PadButton?)null), taken[^1]);
    }
}
