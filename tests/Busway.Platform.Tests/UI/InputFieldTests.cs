/*
 * Checks how an input field takes focus, edits its text and reports changes. NameFieldFixture
 * places one field on a canvas and records what OnValueChanged and OnEndEdit deliver, so tests can
 * compare both the text and the history of events. Typed input is queued and takes effect at the
 * next Tick, and it reaches the field only after Focus has clicked it. Text set by code needs no
 * focus and may be longer than the limit, which holds back typing.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

public class InputFieldTests
{
    private sealed class NameFieldFixture
    {
        public readonly UiFixture F = new();
        public readonly InputField Field;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        /// <summary>
        /// A limit of 0 means no limit. The listeners are attached here, before a test can touch
        /// the field, so the lists hold its history from the start.
        /// </summary>
        public NameFieldFixture(int limit = 0)
        {
            Field = UiBuilder.InputField(F.Canvas, "DriverName", UiPlace.Center(0, 200, 600, 100), "Your name", limit);
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
        }

        public void Focus() => F.PointerClick(UiFixture.CentreOf(Field));

        /// <summary>
        /// Queues the string as UTF-16 units and then runs one frame, so a whole call counts as one
        /// change and a surrogate pair arrives as two chars.
        /// </summary>
        public void Type(string text)
        {
            foreach (var c in text) F.Input.AddText(c);
            F.Tick();
        }

        public void Tap(Key key)
        {
            F.Input.TapKey(key);
            F.Tick();
        }
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_backspace_and_Enter_edit_it()
    {
        var n = new NameFieldFixture();
        n.Type("lost"); // not focused: ignored
        Assert.Equal("", n.Field.Text);

        n.Focus();
        Assert.True(n.Field.IsFocused);
        Assert.True(n.F.Ui.IsEditingText);
        n.Type("Ana");
        n.Type(" B");
        Assert.Equal("Ana B", n.Field.Text);
        Assert.Equal(["Ana", "Ana B"], n.Changes); // once per frame that changed it
        Assert.Equal("Ana B", n.Field.TextComponent!.text);

        n.Tap(Key.Backspace);
        n.Tap(Key.Backspace);
        Assert.Equal("Ana", n.Field.Text);
        Assert.Empty(n.Ends);

        n.Tap(Key.Enter);
        Assert.False(n.Field.IsFocused);
        Assert.Equal(["Ana"], n.Ends);
        n.Type("x");
        n.Tap(Key.Backspace);
        Assert.Equal("Ana", n.Field.Text);
        Assert.Equal(["Ana"], n.Ends);
    }

    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "ab\u00e9\u00e8", "ab\u00e9")]
    [InlineData(3, "ab\U0001F68C", "ab")]           // a pair that does not fit is not split
    [InlineData(4, "ab\U0001F68C", "ab\U0001F68C")]  // it fits as two characters
    [InlineData(0, "a\tb\r\n\bc", "abc")]            // control characters are dropped
    public void Typing_keeps_to_the_character_limit_and_drops_what_cannot_be_shown(int limit, string typed, string expected)
    {
        var n = new NameFieldFixture(limit);
        n.Focus();
        n.Type(typed);
        Assert.Equal(expected, n.Field.Text);
        n.Type("more");
        var then = expected + "more";
        // Room left by a dropped pair can still be used: with limit 3, "ab" followed by "more"
        // becomes "abm". With limit 0 nothing is cut.
        Assert.Equal(limit > 0 && then.Length > limit ? then[..limit] : then, n.Field.Text);
    }

    [Fact]
    public void Lone_surrogates_are_dropped()
    {
        // built in code: attribute data cannot carry a lone surrogate
        var n = new NameFieldFixture();
        n.Focus();
        // Three kinds of lone half: a high one followed by a letter, a low one with no high one
        // before it, and a high one that ends the input.
        n.Type(new string(['a', '\uD800', 'b', '\uDC00', 'c', '\uD83D']));
        Assert.Equal("abc", n.Field.Text);
    }

    [Fact]
    public void Backspace_removes_a_whole_surrogate_pair_and_stops_at_empty()
    {
        var n = new NameFieldFixture();
        n.Focus();
        n.Type("a\U0001F68C");
        n.Tap(Key.Backspace);
        Assert.Equal("a", n.Field.Text);
        n.Tap(Key.Backspace);
        // The text is already empty, so this press raises no change: the list below holds the
        // typing and two removals, though Backspace was pressed three times.
        n.Tap(Key.Backspace);
        Assert.Equal("", n.Field.Text);
        Assert.Equal(["a\U0001F68C", "a", ""], n.Changes);
    }

    [Fact]
    public void A_text_longer_than_the_limit_set_by_code_is_kept_whole_and_only_typing_past_the_limit_is_cut()
    {
        var n = new NameFieldFixture(limit: 6);
        n.Field.Text = "Alexandra";                 // a name stored before the limit was lower
        Assert.Equal("Alexandra", n.Field.TextComponent!.text);
        // Lowering the limit neither trims the text nor raises a change.
        n.Field.CharacterLimit = 3;
        Assert.Equal("Alexandra", n.Field.Text);

        n.Focus();
        n.Tap(Key.Backspace);
        Assert.Equal("Alexandr", n.Field.Text);     // one Backspace takes one character, not the rest
        n.Type("xy");
        Assert.Equal("Alexandr", n.Field.Text);     // past the limit nothing more is typed
        Assert.Equal(["Alexandra", "Alexandr"], n.Changes);

        // The silent replacement leaves the focus in place, so typing goes on at once. With "Bo"
        // in the field and a limit of 3, one character of "bbyx" fits, and "Bo" itself is absent
        // from the changes.
        n.Field.SetTextWithoutNotify("Bo");
        n.Type("bbyx");
        Assert.Equal("Bob", n.Field.Text);
        Assert.Equal(["Alexandra", "Alexandr", "Bob"], n.Changes);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        var n = new NameFieldFixture();
        var hint = n.Field.PlaceholderComponent!;
        Assert.Contains(n.F.Draw(), c => c.Kind == UiDrawKind.Text && c.Text == "Your name");
        n.Field.Text = "Sam";
        Assert.DoesNotContain(n.F.Draw(), c => c.Kind == UiDrawKind.Text && c.Text == "Your name");
        Assert.Contains(n.F.Draw(), c => c.Kind == UiDrawKind.Text && c.Text == "Sam");
        n.Field.Text = "";
        Assert.True(hint.Enabled);
    }

    [Fact]
    public void A_press_elsewhere_or_hiding_the_field_ends_the_edit_once()
    {
        var n = new NameFieldFixture();
        var clicked = new Counter();
        var ok = n.F.CountingButton(n.F.Canvas, "Ok", UiPlace.Center(0, -200, 300, 100), clicked);

        n.Focus();
        n.Type("Kim");
        n.F.PointerClick(UiFixture.CentreOf(ok));
        Assert.False(n.Field.IsFocused);
        Assert.Equal(["Kim"], n.Ends);
        Assert.Equal(1, clicked.Clicks); // the press that ended the edit still clicks its button

        // Nothing is typed this time, yet hiding the field still reports the end of the edit with
        // the unchanged text, at once and without a Tick.
        n.Focus();
        n.Field.GameObject.SetActive(false);
        Assert.False(n.Field.IsFocused);
        Assert.Equal(["Kim", "Kim"], n.Ends);
        n.Type("zzz");
        Assert.Equal("Kim", n.Field.Text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_does_not_take_focus_and_the_caret_blinks_while_editing()
    {
        var n = new NameFieldFixture();
        n.Field.Interactable = false;
        n.Focus();
        Assert.False(n.Field.IsFocused);

        n.Field.Interactable = true;
        n.Focus();
        Assert.True(n.Field.IsFocused);
        // Filtering by source and kind leaves the rectangles drawn for the field object itself;
        // its text is a Text command and is not counted.
        var caret = n.F.Draw().Where(c => c.Source == n.Field.GameObject && c.Kind == UiDrawKind.Rect).ToList();
        Assert.Equal(2, caret.Count); // the face, then the caret after the text
        Assert.True(caret[0].OutlineWidth >= n.F.Ui.SelectionRingWidth); // the field being edited is ringed
        n.F.Tick(0.1f);
        n.F.Tick(0.1f);
        n.F.Tick(0.1f);
        n.F.Tick(0.1f);
        n.F.Tick(0.1f);
        n.F.Tick(0.1f); // half a blink period later
        // After six ticks of 0.1 the caret is in its hidden phase, so the face is the one
        // rectangle left.
        Assert.Single(n.F.Draw(), c => c.Source == n.Field.GameObject && c.Kind == UiDrawKind.Rect);
    }
}
