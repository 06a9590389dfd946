/*
 * Tests how buttons are found, hit, pressed, tinted and selected, using the canvas, input and Ui
 * that UiFixture provides. Clicks come in by name through Ui.Click, by point through Ui.ClickAt,
 * or as pointer, key and pad input that takes effect in the next f.Tick. Whichever way is used, a
 * button must be reachable for the player, and Counter objects or a list of calls record which
 * listeners ran. Anchoring to the centre puts an element at (960, 540) on screen, so positions in
 * the tests are that point plus an offset. The Pad and Tap helpers at the end turn one button or
 * key press into one frame.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Click_by_name_runs_every_listener_once_in_the_order_added()
    {
        var f = new UiFixture();
        var calls = new List<string>();
        var button = UiBuilder.Button(f.Canvas, "Play", "PLAY", UiPlace.Center(0, 0, 400, 120), () => calls.Add("first"));
        // The action handed to the builder is already registered, so this listener comes second.
        button.OnClick.AddListener(() => calls.Add("second"));

        Assert.True(f.Ui.Click("Play"));
        Assert.Equal(["first", "second"], calls);
        Assert.True(f.Ui.Click("Play"));
        Assert.Equal(["first", "second", "first", "second"], calls);
        // An unknown name is refused with false rather than an exception, and the refusal text
        // repeats the name.
        Assert.False(f.Ui.Click("NoSuchButton"));
        Assert.Contains("NoSuchButton", f.Ui.LastClickRefusal);
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_a_throwing_listener_does_not_stop_the_rest()
    {
        var f = new UiFixture();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        var button = UiBuilder.Button(f.Canvas, "Ok", "OK", UiPlace.Center(0, 0, 300, 100));
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(b);
        // The same delegate is registered a second time. The list is now a, the throwing one, b,
        // a; removing the first a leaves the expected order b, a.
        button.OnClick.AddListener(a);

        button.OnClick.RemoveListener(a); // the earliest one only
        // The click still counts as done when a listener throws; the fault goes to the log
        // together with the button's name.
        Assert.True(f.Ui.Click("Ok"));
        Assert.Equal(["b", "a"], calls);
        Assert.Contains(Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("Ok") && l.Message.Contains("listener fault"));

        calls.Clear();
        button.OnClick.RemoveAllListeners();
        // True means that the button took the click, not that a listener ran.
        Assert.True(f.Ui.Click("Ok"));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_added_or_removed_during_a_click_counts_from_the_next_click()
    {
        var f = new UiFixture();
        var calls = new List<string>();
        var button = UiBuilder.Button(f.Canvas, "Ok", "OK", UiPlace.Center(0, 0, 300, 100));
        // Kept in variables because RemoveListener needs the same delegate that was added.
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        // Edits the listener list while that list is being run. The first click works through the
        // list as it stood at its start, so second still runs and late does not. In the second
        // click late runs once, although this listener adds it yet again during that click.
        button.OnClick.AddListener(() =>
        {
            calls.Add("first");
            button.OnClick.RemoveListener(second);
            button.OnClick.AddListener(late);
        });
        button.OnClick.AddListener(second);

        f.Ui.Click("Ok");
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        f.Ui.Click("Ok");
        Assert.Equal(["first", "late"], calls);
    }

    /// <summary>
    /// The single change made to an otherwise clickable button; None is the control case, which
    /// shows that the layout itself allows the click.
    /// </summary>
    public enum Blocker
    {
        None, Hidden, ParentHidden, NotInteractable, ComponentDisabled, GroupNotInteractable, GroupAlphaZero,
        GroupLetsPointerThrough, CanvasDisabled, CoveredByPopup, ScrolledOutOfMask,
    }

    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.Hidden, false)]
    [InlineData(Blocker.ParentHidden, false)]
    [InlineData(Blocker.NotInteractable, false)]
    [InlineData(Blocker.ComponentDisabled, false)]
    [InlineData(Blocker.GroupNotInteractable, false)]
    [InlineData(Blocker.GroupAlphaZero, false)]
    [InlineData(Blocker.GroupLetsPointerThrough, false)]
    [InlineData(Blocker.CanvasDisabled, false)]
    [InlineData(Blocker.CoveredByPopup, false)]
    [InlineData(Blocker.ScrolledOutOfMask, false)]
    public void A_button_clicks_only_when_the_player_could_click_it(Blocker blocker, bool clicks)
    {
        var f = new UiFixture();
        var counter = new Counter();
        // Nesting of canvas, group, masked list and button gives the blockers different levels to
        // act on: the button, an ancestor, the canvas or a widget on top.
        var group = UiBuilder.Group(f.Canvas, "Screen", UiPlace.Fill());
        var list = UiBuilder.Panel(group, "List", UiPlace.Center(0, 0, 800, 600));
        list.GameObject.AddComponent<RectMask>();
        var button = f.CountingButton(list, "Buy", UiPlace.Center(0, 0, 300, 100), counter);
        // Taken before the blocker is applied, because one of the cases moves the button away.
        var where = UiFixture.CentreOf(button);

        switch (blocker)
        {
            case Blocker.Hidden: button.GameObject.SetActive(false); break;
            case Blocker.ParentHidden: group.GameObject.SetActive(false); break;
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.ComponentDisabled: button.Enabled = false; break;
            case Blocker.GroupNotInteractable: group.Interactable = false; break;
            case Blocker.GroupAlphaZero: group.Alpha = 0f; break;
            case Blocker.GroupLetsPointerThrough: group.BlocksRaycasts = false; break;
            case Blocker.CanvasDisabled: f.Canvas.Enabled = false; break;
            // The pop-up joins the canvas after the group and, at 900 by 500, covers the button's
            // 300 by 100.
            case Blocker.CoveredByPopup: UiBuilder.Popup(f.Canvas, "Toll", "Toll", 900, 500); break;
            // The list is 600 high and so reaches 300 above its centre; a button moved up by 900
            // lies wholly outside the mask.
            case Blocker.ScrolledOutOfMask: button.RectTransform.AnchoredPosition = new Vector2(0, 900); break;
        }

        Assert.Equal(clicks, f.Ui.Click("Buy"));
        Assert.Equal(clicks ? 1 : 0, counter.Clicks);
        if (!clicks) Assert.NotNull(f.Ui.LastClickRefusal);

        // the real pointer obeys the same rules
        f.PointerClick(blocker == Blocker.ScrolledOutOfMask ? UiFixture.CentreOf(button) : where);
        // One click by name and one by pointer make 2. The ClickAt below adds a third, but is
        // checked by its result alone.
        Assert.Equal(clicks ? 2 : 0, counter.Clicks);
        Assert.Equal(clicks, f.Ui.ClickAt(where));
    }

    [Fact]
    public void The_topmost_widget_takes_the_pointer()
    {
        var f = new UiFixture();
        var low = new Counter();
        var high = new Counter();
        var top = new Counter();
        // two overlapping siblings: the later one is on top where they overlap
        f.CountingButton(f.Canvas, "Left", UiPlace.Center(-100, 0, 400, 200), low);
        // Left spans x from 660 to 1060 and Right from 860 to 1260. The centre, 960, lies in both,
        // while 710, used below, lies in Left alone.
        f.CountingButton(f.Canvas, "Right", UiPlace.Center(100, 0, 400, 200), high);
        Assert.True(f.Ui.ClickAt(new Vector2(960, 540)));
        Assert.Equal((0, 1), (low.Clicks, high.Clicks));
        Assert.True(f.Ui.ClickAt(new Vector2(960 - 250, 540)));
        Assert.Equal((1, 1), (low.Clicks, high.Clicks));

        // a canvas of higher sort order wins even when it was made first and its tree is elsewhere
        var overlay = UiBuilder.Canvas("Overlay", sortOrder: 10);
        f.CountingButton(overlay, "Top", UiPlace.Center(0, 0, 100, 100), top);
        f.Canvas.SortOrder = 5;
        Assert.True(f.Ui.ClickAt(new Vector2(960, 540)));
        Assert.Equal((1, 1, 1), (low.Clicks, high.Clicks, top.Clicks));
        // Now below the other canvas's 5, so the same point goes to Right again, showing that a
        // changed sort order takes effect on the next click.
        overlay.SortOrder = 0;
        Assert.True(f.Ui.ClickAt(new Vector2(960, 540)));
        Assert.Equal((1, 2, 1), (low.Clicks, high.Clicks, top.Clicks));

        // a label laid over a button lets the pointer through; an image does not
        var label = UiBuilder.Label(f.Canvas, "Caption", "caption", UiPlace.Center(100, 0, 400, 200));
        // At x 1110 the point is beyond Left's edge, so Right and the caption are the widgets
        // there.
        Assert.True(f.Ui.ClickAt(new Vector2(960 + 150, 540)));
        Assert.Equal(3, high.Clicks);
        // As a raycast target the label stops the pointer. It is a sibling of the button, not its
        // child, so the click is lost instead of being passed on.
        label.RaycastTarget = true;
        Assert.False(f.Ui.ClickAt(new Vector2(960 + 150, 540)));
        Assert.Equal(3, high.Clicks);
    }

    [Fact]
    public void A_click_on_a_buttons_icon_or_label_reaches_the_button_and_the_reachable_namesake_is_clicked()
    {
        var f = new UiFixture();
        var icon = new Texture2D(8, 8);
        var counter = new Counter();
        var b = UiBuilder.Button(f.Canvas, "Close", null, UiPlace.Center(0, 0, 120, 120), () => counter.Clicks++, icon: icon);
        b.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.RaycastTarget = true; // the icon takes the pointer itself
        // The hit lands on the icon, a child of the button, and is handed up to the button that
        // holds it.
        Assert.True(f.Ui.ClickAt(new Vector2(960, 540)));
        Assert.Equal(1, counter.Clicks);

        // two buttons of the same name: the one under a pop-up cannot be reached, the pop-up's own one can
        var popup = UiBuilder.Popup(f.Canvas, "Pause", "Paused", 600, 400);
        var popupClose = new Counter();
        UiBuilder.Button(popup.Panel, "Close", "X", UiPlace.At(UiAnchor.TopRight, -20, -20, 80, 80), () => popupClose.Clicks++);
        // The name alone is ambiguous: the older Close lies beneath the pop-up at the centre, so
        // the search has to prefer the one that can be reached.
        Assert.Same(popup.Panel.Transform.Find("Close")!.GameObject.GetComponent<Button>(), f.Ui.FindButton("Close"));
        Assert.True(f.Ui.Click("Close"));
        Assert.Equal((1, 1), (counter.Clicks, popupClose.Clicks));
    }

    [Fact]
    public void A_pointer_click_is_a_press_and_a_release_over_the_same_button()
    {
        var f = new UiFixture();
        var a = new Counter();
        var b = new Counter();
        var left = f.CountingButton(f.Canvas, "A", UiPlace.Center(-300, 0, 200, 100), a);
        var right = f.CountingButton(f.Canvas, "B", UiPlace.Center(300, 0, 200, 100), b);

        f.Input.SetPointer(UiFixture.CentreOf(left), true);
        f.Tick();
        Assert.Same(left, f.Ui.Pressed);
        // Position and release change together, so the next frame sees the release over B while
        // the press belonged to A. Neither may click.
        f.Input.SetPointer(UiFixture.CentreOf(right), false); // dragged off and released elsewhere
        f.Tick();
        Assert.Equal((0, 0), (a.Clicks, b.Clicks));

        // press and release that both fall between two frames still click once
        f.Input.SetPointer(UiFixture.CentreOf(right), true);
        f.Input.SetPointer(UiFixture.CentreOf(right), false);
        // Two ticks leave room for the press and the release to be handled in separate frames, and
        // would also expose a double click.
        f.Tick();
        f.Tick();
        Assert.Equal((0, 1), (a.Clicks, b.Clicks));

        // the button is hidden while held: releasing over the empty spot does nothing
        f.Input.SetPointer(UiFixture.CentreOf(left), true);
        f.Tick();
        // The press on A is still held when A disappears, so the release finds no button under the
        // pointer.
        left.GameObject.SetActive(false);
        f.Input.SetPointer(UiFixture.CentreOf(left), false);
        f.Tick();
        Assert.Equal(0, a.Clicks);
    }

    [Fact]
    public void A_click_that_came_and_went_within_one_frame_clicks_the_button_under_it_once()
    {
        var f = new UiFixture();
        var a = new Counter();
        var b = new Counter();
        var left = f.CountingButton(f.Canvas, "A", UiPlace.Center(-300, 0, 200, 100), a);
        f.CountingButton(f.Canvas, "B", UiPlace.Center(300, 0, 200, 100), b);
        // Parks the pointer in a corner first, so the tap has to bring its own position with it.
        f.Input.SetPointer(new Vector2(5, 5), false);
        f.Tick();

        f.Input.TapPointer(UiFixture.CentreOf(left));
        // The pointer is already up again before the frame runs; the click must come from the
        // recorded tap, not from the current state of the pointer.
        Assert.False(f.Input.PointerDown);
        // Three frames, so that a tap replayed in a later frame would show as a second click.
        f.Tick();
        f.Tick();
        f.Tick();
        Assert.Equal((1, 0), (a.Clicks, b.Clicks));
        Assert.Null(f.Ui.Pressed);                         // nothing stays held after it
        // The pointer stays where the tap was, so the button ends up hovered rather than normal.
        Assert.Equal(SelectionState.Highlighted, left.State);

        f.Input.TapPointer(new Vector2(960, 900));         // over no button
        f.Tick();
        Assert.Equal((1, 0), (a.Clicks, b.Clicks));
    }

    /// <summary>
    /// While the pointer rests the UI is not laid out again for it; a button that opens under the resting
    /// pointer is still clicked by a press there (the press lays out afresh), and hovering follows once the
    /// pointer moves; a hovered button that is hidden is no longer hovered.
    /// </summary>
    [Fact]
    public void A_button_that_opens_under_a_resting_pointer_takes_its_press_and_a_hidden_one_loses_the_hover()
    {
        var f = new UiFixture();
        var counter = new Counter();
        var first = f.CountingButton(f.Canvas, "First", UiPlace.Center(-300, 0, 300, 150), counter);
        var later = f.CountingButton(f.Canvas, "Later", UiPlace.Center(300, 0, 300, 150), counter);
        // Hidden before the first frame, so the pointer comes to rest over an empty spot.
        later.GameObject.SetActive(false);
        var at = new Vector2(960 + 300, 540);
        f.Input.SetPointer(at, false);
        for (var i = 0; i < 3; i++) f.Tick();
        Assert.Null(f.Ui.Hovered);

        later.GameObject.SetActive(true);                  // opens under the resting pointer
        // No hover is asserted after this frame, because a resting pointer does not by itself
        // cause a new layout.
        f.Tick();
        f.PointerClick(at);
        Assert.Equal(1, counter.Clicks);
        Assert.Same(later, f.Ui.Hovered);

        f.Input.SetPointer(UiFixture.CentreOf(first), false);
        f.Tick();
        Assert.Same(first, f.Ui.Hovered);
        // The pointer does not move here, yet the hover must go as soon as the button is hidden.
        first.GameObject.SetActive(false);                // hidden under the resting pointer
        f.Tick();
        Assert.Null(f.Ui.Hovered);
    }

    [Fact]
    public void Hover_and_press_tint_the_face_and_a_press_shrinks_the_button_about_its_centre()
    {
        var f = new UiFixture();
        // The face has a red of 0.5 so that a tint must show as a product with the button's own
        // colour, not as a replacement of it.
        var button = UiBuilder.Button(f.Canvas, "Go", "GO", UiPlace.At(UiAnchor.BottomLeft, 100, 100, 400, 200), color: new Color(0.5f, 1f, 1f, 1f));
        var face = button.GameObject;
        f.Input.SetPointer(new Vector2(10, 10), false);
        f.Tick();
        // The look at rest is the baseline: its colour for the tints, and its rectangle for the
        // centre that the pressed one must keep.
        var rest = UiFixture.CommandOf(f.Draw(), face, UiDrawKind.Rect);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), rest.Color);
        Assert.Equal(SelectionState.Normal, button.State);

        f.Input.SetPointer(UiFixture.CentreOf(button), false);
        f.Tick(0.2f); // longer than the fade
        Assert.Equal(SelectionState.Highlighted, button.State);
        var hover = UiFixture.CommandOf(f.Draw(), face, UiDrawKind.Rect);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f) * button.Colors.Highlighted, hover.Color);

        f.Input.SetPointer(UiFixture.CentreOf(button), true);
        f.Tick(0.05f); // half the fade: on the way
        var mid = UiFixture.CommandOf(f.Draw(), face, UiDrawKind.Rect);
        // Fully pressed is 384 wide and unpressed 400. Staying half a unit clear of both ends
        // proves that the change is gradual.
        Assert.InRange(mid.Width, 400 * 0.96f + 0.5f, 399.5f);
        f.Tick(0.2f);
        Assert.Equal(SelectionState.Pressed, button.State);
        var pressed = UiFixture.CommandOf(f.Draw(), face, UiDrawKind.Rect);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f) * button.Colors.Pressed, pressed.Color);
        // 400 × 0.96 = 384 and 200 × 0.96 = 192.
        Assert.Equal(400 * 0.96f, pressed.Width, 3);
        Assert.Equal(200 * 0.96f, pressed.Height, 3);
        Assert.Equal(rest.X + rest.Width / 2, pressed.X + pressed.Width / 2, 3);
        Assert.Equal(rest.Y + rest.Height / 2, pressed.Y + pressed.Height / 2, 3);
        var text = UiFixture.CommandOf(f.Draw(), face.Transform.Find("Text")!.GameObject, UiDrawKind.Text);
        // The label has at most 400 − 48 = 352 at rest, so at most 337.92 when pressed; the extra
        // 0.01 allows for rounding.
        Assert.InRange(text.Width, 0f, (400 - 48) * 0.96f + 0.01f); // the label shrinks with it

        // The pointer is still held down on the button, so being disabled has to win over being
        // pressed, and the width returns to 400.
        button.Interactable = false;
        f.Tick(0.2f);
        Assert.Equal(SelectionState.Disabled, button.State);
        var disabled = UiFixture.CommandOf(f.Draw(), face, UiDrawKind.Rect);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f) * button.Colors.Disabled, disabled.Color);
        Assert.Equal(400f, disabled.Width, 3);
    }

    [Fact]
    public void Tab_selects_only_buttons_the_pointer_could_click_and_Enter_clicks_the_selection()
    {
        var f = new UiFixture();
        var one = new Counter();
        var two = new Counter();
        var three = new Counter();
        var b1 = f.CountingButton(f.Canvas, "One", UiPlace.Center(-500, 0, 200, 100), one);
        var off = f.CountingButton(f.Canvas, "Off", UiPlace.Center(-250, 0, 200, 100), new Counter());
        off.Interactable = false;
        var b2 = f.CountingButton(f.Canvas, "Two", UiPlace.Center(0, 0, 200, 100), two);
        f.CountingButton(f.Canvas, "Covered", UiPlace.Center(250, 0, 200, 100), new Counter());
        // A later sibling, slightly larger than the button at the same place, so it takes the
        // pointer there.
        UiBuilder.Panel(f.Canvas, "Cover", UiPlace.Center(250, 0, 220, 120));
        var b3 = f.CountingButton(f.Canvas, "Three", UiPlace.Center(0, -300, 200, 100), three);

        Tap(f, Key.Enter);
        Assert.Equal(0, one.Clicks + two.Clicks + three.Clicks); // nothing selected: Enter does nothing
        Tap(f, Key.Tab);
        Assert.Same(b1, f.Ui.KeyboardSelection);
        Tap(f, Key.Tab);
        Assert.Same(b2, f.Ui.KeyboardSelection); // skipped the non-interactable one
        Tap(f, Key.Tab);
        Assert.Same(b3, f.Ui.KeyboardSelection); // the covered one is skipped too
        Tap(f, Key.Tab);
        Assert.Same(b1, f.Ui.KeyboardSelection); // wraps
        // Shift is held around the tap and reverses the direction: from the first button the
        // selection wraps back to the last.
        f.Input.SetKey(Key.LeftShift, true);
        Tap(f, Key.Tab);
        f.Input.SetKey(Key.LeftShift, false);
        Assert.Same(b3, f.Ui.KeyboardSelection);

        Tap(f, Key.Up); // straight above
        Assert.Same(b2, f.Ui.KeyboardSelection);
        // Off is nearer on the left but not interactable, so the selection passes over it to One.
        Tap(f, Key.Left);
        Assert.Same(b1, f.Ui.KeyboardSelection);
        Tap(f, Key.Enter);
        Assert.Equal((1, 0, 0), (one.Clicks, two.Clicks, three.Clicks));
        // The selected button is drawn with an outline at least as wide as the selection ring.
        Assert.True(UiFixture.CommandOf(f.Draw(), b1.GameObject, UiDrawKind.Rect).OutlineWidth >= f.Ui.SelectionRingWidth);

        // a pop-up over everything: the selection underneath is dropped and Enter clicks nothing
        UiBuilder.Popup(f.Canvas, "Fail", "Failed", 1900, 1000);
        // The frame that handles Enter must drop the covered selection before acting on the key,
        // or One would be clicked a second time.
        Tap(f, Key.Enter);
        Assert.Null(f.Ui.KeyboardSelection);
        Assert.Equal(1, one.Clicks);
    }

    [Fact]
    public void The_pads_Select_D_pad_and_A_pick_move_and_press_like_Tab_arrows_and_Enter()
    {
        var f = new UiFixture();
        var one = new Counter();
        var two = new Counter();
        var b1 = f.CountingButton(f.Canvas, "One", UiPlace.Center(-300, 0, 200, 100), one);
        var b2 = f.CountingButton(f.Canvas, "Two", UiPlace.Center(300, 0, 200, 100), two);

        Pad(f, PadButton.DpadRight);                       // nothing picked yet: the D-pad is the game's
        Assert.Null(f.Ui.KeyboardSelection);
        // A false flag tells the game that the interface did not use this input, so the game may.
        Assert.False(f.Ui.NavigationHandled);
        // Select plays the part of Tab and picks the first button; from then on the D-pad moves
        // the selection, and South clicks it.
        Pad(f, PadButton.Select);
        Assert.Same(b1, f.Ui.KeyboardSelection);
        Assert.True(f.Ui.NavigationHandled);
        Pad(f, PadButton.DpadRight);
        Assert.Same(b2, f.Ui.KeyboardSelection);
        Pad(f, PadButton.South);
        Assert.True(f.Ui.NavigationHandled);
        Assert.Equal((0, 1), (one.Clicks, two.Clicks));
        f.Tick();
        Assert.False(f.Ui.NavigationHandled);              // only the frame it happened in
    }

    [Theory]
    [InlineData(false, false)] // where the arrows drive, they wait for Tab
    [InlineData(true, true)]   // in a menu they pick a button themselves
    public void An_arrow_with_nothing_selected_picks_a_button_only_where_directions_start_a_selection(bool menu, bool picks)
    {
        var f = new UiFixture();
        var b = f.CountingButton(f.Canvas, "Only", UiPlace.Center(0, 0, 200, 100), new Counter());
        // Set before the key is tapped, since it decides whether an arrow may start a selection.
        // NavigationHandled follows it: where nothing is picked, the arrow is left unhandled.
        f.Ui.DirectionsStartSelection = menu;
        Tap(f, Key.Down);
        Assert.Equal(picks ? b : null, f.Ui.KeyboardSelection);
        Assert.Equal(picks, f.Ui.NavigationHandled);
    }

    /// <summary>
    /// Presses for one frame and releases without a further tick, so the caller can still read
    /// flags such as NavigationHandled from the frame of the press. The next tick sees the button
    /// up, which makes a later press a new one.
    /// </summary>
    private static void Pad(UiFixture f, PadButton button)
    {
        f.Input.SetPadButton(button, true);
        f.Tick();
        f.Input.SetPadButton(button, false);
    }

    /// <summary>
    /// Runs a single frame after the tap, so the assertions see the state right after the key was
    /// handled. A modifier such as Shift must be held by the caller around this call.
    /// </summary>
    private static void Tap(UiFixture f, Key key)
    {
        f.Input.TapKey(key);
        f.Tick();
    }
}
