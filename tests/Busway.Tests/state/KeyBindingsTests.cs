/*
 * Tests how KeyBindings maps each GameAction to an ordered list of keys and at most one pad
 * button, kept as text rows in Prefs.Store. Each test starts from Fresh, so it begins with the
 * defaults, then binds or clears by slot and reads the result back through KeysOf and PadOf. The
 * returned result tells whether the change was done, which action lost or exchanged its binding,
 * and a message for the player. Several expectations lean on default bindings such as H for the
 * horn and B for the seat belt.
 */
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.State;

/// <summary>The player's keys and pad buttons: storage, the conflict check and the reset.</summary>
public sealed class KeyBindingsTests
{
    /// <summary>
    /// Puts an empty store in place, so the bindings read as defaults, and clears the log, so a
    /// later search finds only this test's entries. The store is returned for tests that read or
    /// write rows directly.
    /// </summary>
    private static MemoryPreferenceStore Fresh()
    {
        var store = new MemoryPreferenceStore();
        Prefs.Store = store;
        Log.Clear();
        return store;
    }

    [Fact]
    public void The_defaults_give_no_key_or_pad_button_to_two_actions_that_meet()
    {
        Fresh();
        // Pairs are tried in both orders. Meet must be false for an action and itself, because the
        // key lists are never empty and would otherwise intersect.
        foreach (var a in KeyBindings.Actions)
            foreach (var b in KeyBindings.Actions.Where(b => KeyBindings.Meet(a.Action, b.Action)))
            {
                Assert.Empty(KeyBindings.KeysOf(a.Action).Intersect(KeyBindings.KeysOf(b.Action)));
                // An action may have no pad button, and then there is nothing to compare.
                if (KeyBindings.PadOf(a.Action) is { } pad) Assert.NotEqual(pad, KeyBindings.PadOf(b.Action));
            }
        Assert.All(KeyBindings.Actions, a => Assert.NotEmpty(KeyBindings.KeysOf(a.Action)));
        Assert.All(KeyBindings.Actions, a => Assert.DoesNotContain(KeyBindings.KeysOf(a.Action), KeyBindings.IsReserved));
    }

    [Fact]
    public void A_key_is_stored_under_the_settings_prefix_and_read_back_by_a_new_launch()
    {
        var store = Fresh();
        var r = KeyBindings.BindKey(GameAction.Horn, 0, Key.J);
        Assert.True(r.Done);
        Assert.All(store.Keys, k => Assert.StartsWith(GameSettings.Prefix, k));

        // the next launch: a store holding the same rows, read afresh
        var again = new MemoryPreferenceStore();
        // Copying the rows as plain strings shows that the stored text alone is enough to rebuild
        // the binding.
        foreach (var k in store.Keys) again.SetString(k, store.GetString(k));
        Prefs.Store = again;
        Assert.Equal([Key.J], KeyBindings.KeysOf(GameAction.Horn));
        Assert.Equal("J", KeyBindings.KeysText(GameAction.Horn));
    }

    [Fact]
    public void Replacing_a_key_with_one_another_action_has_swaps_the_two_and_says_which_action_had_it()
    {
        Fresh();
        // Slot 0 of the horn holds H, so there is a key to hand back: the horn gets B and the seat
        // belt gets H.
        var r = KeyBindings.BindKey(GameAction.Horn, 0, Key.B);   // B is the seat belt's
        Assert.True(r.Done);
        Assert.Equal(GameAction.SeatBelt, r.SwappedWith);
        Assert.Contains("Seat belt", r.Message, StringComparison.Ordinal);
        Assert.Equal([Key.B], KeyBindings.KeysOf(GameAction.Horn));
        Assert.Equal([Key.H], KeyBindings.KeysOf(GameAction.SeatBelt));
    }

    [Fact]
    public void Adding_a_key_another_action_has_takes_it_from_that_action_unless_it_is_its_only_key()
    {
        Fresh();
        // The horn has only slot 0 filled, so it has no key to give in return. The accelerator
        // goes from W and Up to Up alone, and SwappedWith still names it.
        var r = KeyBindings.BindKey(GameAction.Horn, 1, Key.W);   // an empty slot; the accelerator keeps Up
        Assert.True(r.Done);
        Assert.Equal(GameAction.Accelerate, r.SwappedWith);
        Assert.Equal([Key.H, Key.W], KeyBindings.KeysOf(GameAction.Horn));
        Assert.Equal([Key.Up], KeyBindings.KeysOf(GameAction.Accelerate));

        // Taking E would leave the engine start without a key, so the call is refused and neither
        // action changes.
        var refused = KeyBindings.BindKey(GameAction.SeatBelt, 1, Key.E);   // E is all the engine has
        Assert.False(refused.Done);
        Assert.Contains("Start the engine", refused.Message, StringComparison.Ordinal);
        Assert.Equal([Key.E], KeyBindings.KeysOf(GameAction.StartEngine));
        Assert.Equal([Key.B], KeyBindings.KeysOf(GameAction.SeatBelt));
    }

    [Theory]
    [InlineData(GameAction.ResetBus, Key.R, GameAction.Restart)] // the pause card's restart never meets the driving screen's reset
    [InlineData(GameAction.Horn, Key.U, GameAction.Upgrade)]      // nor the report's upgrade the horn
    public void Actions_that_never_meet_may_share_a_key(GameAction action, Key key, GameAction other)
    {
        Fresh();
        var r = KeyBindings.BindKey(action, 0, key);
        Assert.True(r.Done);
        // No swap is reported, and the other action keeps the key it already had.
        Assert.Null(r.SwappedWith);
        Assert.Contains(key, KeyBindings.KeysOf(other));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Tab)]
    [InlineData(Key.F1)]
    [InlineData(Key.F12)]
    public void The_menus_keys_are_refused(Key key)
    {
        Fresh();
        var r = KeyBindings.BindKey(GameAction.Horn, 0, key);
        Assert.False(r.Done);
        // A refused key must leave the old binding in place, not an empty slot.
        Assert.Equal([Key.H], KeyBindings.KeysOf(GameAction.Horn));
    }

    [Fact]
    public void A_pad_button_swaps_with_the_action_that_had_it_and_a_fixed_pad_control_is_refused()
    {
        Fresh();
        var r = KeyBindings.BindPad(GameAction.Horn, PadButton.LeftShoulder);   // the belt's
        Assert.True(r.Done);
        Assert.Equal(GameAction.SeatBelt, r.SwappedWith);
        Assert.Equal(PadButton.LeftShoulder, KeyBindings.PadOf(GameAction.Horn));
        // West was the horn's own button, so the belt receives it in exchange.
        Assert.Equal(PadButton.West, KeyBindings.PadOf(GameAction.SeatBelt));
        Assert.False(KeyBindings.BindPad(GameAction.Accelerate, PadButton.North).Done);
        Assert.False(KeyBindings.BindPad(GameAction.Horn, PadButton.South).Done);
    }

    [Fact]
    public void The_last_key_of_an_action_stays_and_the_reset_brings_every_default_back()
    {
        Fresh();
        // Clearing slot 0 removes W and moves Up into its place, which is why the second call uses
        // slot 0 again and meets the last remaining key.
        Assert.True(KeyBindings.ClearKey(GameAction.Accelerate, 0).Done);
        Assert.Equal([Key.Up], KeyBindings.KeysOf(GameAction.Accelerate));
        Assert.False(KeyBindings.ClearKey(GameAction.Accelerate, 0).Done);
        // This swap changes two actions, so the reset has to restore both the horn's West and the
        // belt's left shoulder.
        KeyBindings.BindPad(GameAction.Horn, PadButton.LeftShoulder);

        KeyBindings.ResetAll();
        Assert.Equal([Key.W, Key.Up], KeyBindings.KeysOf(GameAction.Accelerate));
        Assert.Equal(PadButton.West, KeyBindings.PadOf(GameAction.Horn));
        Assert.Equal(PadButton.LeftShoulder, KeyBindings.PadOf(GameAction.SeatBelt));
    }

    [Theory]
    [InlineData("Banana", new[] { Key.H })]           // nothing usable: the default, and a log line
    [InlineData("J,Banana", new[] { Key.J })]         // the unknown name is skipped
    [InlineData("Escape,K", new[] { Key.K })]         // a kept key written by hand is skipped too
    [InlineData("J,K,L,M", new[] { Key.J, Key.K, Key.L })] // at most three
    public void A_stored_value_the_game_cannot_use_is_skipped_and_logged(string stored, Key[] expected)
    {
        var store = Fresh();
        // A row's name is the prefix followed by the enum member's name, so renaming a GameAction
        // member would cut it off from stored rows.
        store.SetString(KeyBindings.KeyPrefix + GameAction.Horn, stored);
        // The row was written straight to the store, past KeyBindings, so the bindings are
        // reloaded before they are read.
        KeyBindings.Reload();
        Assert.Equal(expected, KeyBindings.KeysOf(GameAction.Horn));
        // Looks for the warning when fewer keys come back than names were stored: J,K,L,M holds
        // four names and gives three keys.
        if (expected.Length < stored.Split(',').Length) Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(KeyBindings.KeyPrefix, StringComparison.Ordinal));
    }
}
