using Busway.Platform;

namespace Busway.State;

/// <summary>What the player does with a key or a pad button in a level.</summary>
public enum GameAction
{
    Accelerate, Brake, SteerLeft, SteerRight, StartEngine, SeatBelt, Horn, Cruise, Doors, ResetBus, RadioPrevious, RadioNext,
    Pause, WatchVideo, Upgrade, Restart, Home,
}

/// <summary>
/// Where an action's button is on screen. Two actions may share a key only when they never meet: the
/// driving screen's buttons, the pause and fail cards, the level report, and the pop-ups over the road.
/// </summary>
[Flags]
public enum ActionPlace
{
    Driving = 1,
    Paused = 2,
    Report = 4,
    PopUp = 8,
}

/// <summary>
/// One action the player can bind: its words on the controls page and in the help, where it acts, its
/// default keys (at most <see cref="KeyBindings.Slots"/>) and pad button. Where the pad's control is fixed
/// (<see cref="FixedPad"/>: a driving action's stick or trigger, the doors on the pad's confirm button) only
/// the keys can be bound.
/// </summary>
public sealed record ActionInfo(GameAction Action, string Label, ActionPlace Places, Key[] DefaultKeys, PadButton? DefaultPad,
    string? FixedPad = null)
{
    public bool PadFixed => FixedPad is not null;
}

/// <summary>The result of binding a key: refused (with why), done, or done by swapping with the action that had it.</summary>
public readonly record struct BindResult(bool Done, string Message, GameAction? SwappedWith = null);

/// <summary>
/// The player's keys and pad buttons for the actions of a level, kept in the preference store under
/// "Settings.Keys.&lt;Action&gt;" (key names joined by commas, up to <see cref="Slots"/>) and
/// "Settings.Pad.&lt;Action&gt;" (a pad button name, or empty for none). A missing value is the default; a
/// stored name the game does not know is skipped and logged, and an action left without any known key
/// reads its defaults. Keys the game keeps for itself (<see cref="IsReserved(Key)"/>) are never bound.
/// Binding a key another action already has where both act (their <see cref="ActionPlace"/>s meet)
/// swaps the two: the other action takes the replaced key, or loses the key when the slot was empty.
/// Reads are cached per store and dropped on every write and on <see cref="Reload"/>; <see cref="Version"/>
/// counts the changes so that texts built from the bindings know when to rebuild. Main thread only.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = GameSettings.Prefix + "Keys.";
    public const string PadPrefix = GameSettings.Prefix + "Pad.";

    /// <summary>How many keys one action may have.</summary>
    public const int Slots = 3;

    /// <summary>The actions in the order the controls page and the help list them.</summary>
    public static IReadOnlyList<ActionInfo> Actions { get; } =
    [
        new(GameAction.Accelerate, "Accelerate", ActionPlace.Driving, [Key.W, Key.Up], null, "RT"),
        new(GameAction.Brake, "Brake, then reverse", ActionPlace.Driving, [Key.S, Key.Down, Key.Space], null, "LT"),
        new(GameAction.SteerLeft, "Steer left", ActionPlace.Driving, [Key.A, Key.Left], null, "Left stick"),
        new(GameAction.SteerRight, "Steer right", ActionPlace.Driving, [Key.D, Key.Right], null, "Left stick"),
        new(GameAction.StartEngine, "Start the engine", ActionPlace.Driving, [Key.E], PadButton.North),
        new(GameAction.SeatBelt, "Seat belt", ActionPlace.Driving, [Key.B], PadButton.LeftShoulder),
        new(GameAction.Horn, "Horn", ActionPlace.Driving, [Key.H], PadButton.West),
        new(GameAction.Cruise, "Cruise control", ActionPlace.Driving, [Key.C], PadButton.RightShoulder),
        new(GameAction.Doors, "Doors at a stop", ActionPlace.Driving, [Key.O], null, "A"),
        new(GameAction.ResetBus, "Reset the bus", ActionPlace.Driving, [Key.R], PadButton.DpadDown),
        new(GameAction.RadioPrevious, "Previous radio station", ActionPlace.Driving, [Key.LeftBracket], PadButton.DpadLeft),
        new(GameAction.RadioNext, "Next radio station", ActionPlace.Driving, [Key.RightBracket], PadButton.DpadRight),
        new(GameAction.Pause, "Pause, resume", ActionPlace.Driving | ActionPlace.Paused, [Key.P], PadButton.Start),
        new(GameAction.WatchVideo, "2X coins, watch a video", ActionPlace.Report | ActionPlace.PopUp, [Key.X], PadButton.West),
        new(GameAction.Upgrade, "Upgrade the bus (report)", ActionPlace.Report, [Key.U], PadButton.North),
        new(GameAction.Restart, "Restart (paused, failed)", ActionPlace.Paused, [Key.R], PadButton.North),
        new(GameAction.Home, "Home (paused, failed)", ActionPlace.Paused, [Key.Home], PadButton.LeftShoulder),
    ];

    private static IPreferenceStore? _cachedFor;
    private static int _version;
    private static readonly Key[][] Keys = new Key[Enum.GetValues<GameAction>().Length][];
    private static readonly PadButton?[] Pads = new PadButton?[Keys.Length];

    /// <summary>Counts the changes of the bindings since the game started (a rebind, a reset, a reload, another store).</summary>
    public static int Version
    {
        get
        {
            Load();
            return _version;
        }
    }

    private static DrivingKeys? _driving;
    private static int _drivingVersion = -1;

    /// <summary>The driving actions' keys, for the vehicle's controls (the same object until the bindings change).</summary>
    public static DrivingKeys Driving
    {
        get
        {
            var version = Version;
            if (_driving is not null && _drivingVersion == version) return _driving;
            _driving = new DrivingKeys
            {
                Throttle = KeysOf(GameAction.Accelerate),
                Brake = KeysOf(GameAction.Brake),
                Left = KeysOf(GameAction.SteerLeft),
                Right = KeysOf(GameAction.SteerRight),
            };
            _drivingVersion = version;
            return _driving;
        }
    }

    /// <summary>True when one of the action's keys went down this frame.</summary>
    public static bool Pressed(InputState input, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var keys = KeysOf(action);
        for (var i = 0; i < keys.Count; i++)
            if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary><paramref name="preferred"/> when it is one of the action's keys, else the action's first key.</summary>
    public static Key KeyFor(GameAction action, Key preferred)
    {
        var keys = KeysOf(action);
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == preferred) return preferred;
        return keys.Count > 0 ? keys[0] : preferred;
    }

    /// <summary>Raised after every change of the bindings.</summary>
    public static event Action? Changed;

    public static ActionInfo Info(GameAction action) => Actions[(int)action];

    /// <summary>The action's keys, first slot first (never empty unless the player cleared them all).</summary>
    public static IReadOnlyList<Key> KeysOf(GameAction action)
    {
        Load();
        return Keys[(int)action];
    }

    /// <summary>The action's pad button, or null for none.</summary>
    public static PadButton? PadOf(GameAction action)
    {
        Load();
        return Pads[(int)action];
    }

    /// <summary>Keys the game keeps for itself: Esc goes back, Enter confirms, Tab picks, F1 helps, F11 and F12.</summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.Enter or Key.KeypadEnter or Key.Tab or Key.F1 or Key.F11 or Key.F12;

    /// <summary>Pad buttons the menus keep: A confirms, B goes back, Select picks, D-pad up helps.</summary>
    public static bool IsReserved(PadButton pad) => pad is PadButton.South or PadButton.East or PadButton.Select or PadButton.DpadUp;

    /// <summary>True when the two actions can be on screen together, so one key cannot serve both.</summary>
    public static bool Meet(GameAction a, GameAction b) => a != b && (Info(a).Places & Info(b).Places) != 0;

    /// <summary>
    /// Puts <paramref name="key"/> in slot <paramref name="slot"/> of <paramref name="action"/>; a reserved key
    /// is refused; a key another action that meets this one has is swapped (see the class notes).
    /// </summary>
    public static BindResult BindKey(GameAction action, int slot, Key key)
    {
        if (slot < 0 || slot >= Slots) return new BindResult(false, "There is no such key slot.");
        if (IsReserved(key)) return new BindResult(false, KeyName(key) + " is kept for the menus: choose another key.");
        Load();
        var mine = new List<Key>(Keys[(int)action]);
        var old = slot < mine.Count ? mine[slot] : Key.None;
        if (old == key) return new BindResult(true, KeyName(key) + " already does " + Info(action).Label + ".");
        if (mine.Contains(key)) return new BindResult(false, KeyName(key) + " is already one of " + Info(action).Label + "'s keys.");
        GameAction? other = null;
        foreach (var a in Actions)
            if (Meet(action, a.Action) && Keys[(int)a.Action].Contains(key)) other = a.Action;
        var writes = new List<(GameAction, List<Key>)>();
        string message;
        if (other is { } o)
        {
            var theirs = new List<Key>(Keys[(int)o]);
            var at = theirs.IndexOf(key);
            if (old != Key.None && !theirs.Contains(old)) theirs[at] = old;
            else theirs.RemoveAt(at);
            if (theirs.Count == 0)
                return new BindResult(false, KeyName(key) + " is " + Info(o).Label + "'s only key: give it another key first.");
            writes.Add((o, theirs));
            message = old != Key.None && theirs.Contains(old)
                ? KeyName(key) + " was " + Info(o).Label + "'s key: swapped, " + Info(o).Label + " now has " + KeyName(old) + "."
                : KeyName(key) + " was " + Info(o).Label + "'s key: it now does " + Info(action).Label + " (" + Info(o).Label + " keeps "
                  + string.Join(" / ", theirs.Select(KeyName)) + ").";
        }
        else message = Info(action).Label + ": " + KeyName(key) + ".";
        if (slot < mine.Count) mine[slot] = key;
        else mine.Add(key);
        writes.Add((action, mine));
        Prefs.Batch(() =>
        {
            foreach (var (a, keys) in writes) Prefs.SetString(KeyPrefix + a, string.Join(",", keys));
        });
        Changed_();
        return new BindResult(true, message, other);
    }

    /// <summary>Empties a key slot; the last key of an action stays (else the action could not be reached by key).</summary>
    public static BindResult ClearKey(GameAction action, int slot)
    {
        Load();
        var mine = new List<Key>(Keys[(int)action]);
        if (slot < 0 || slot >= mine.Count) return new BindResult(true, "");
        if (mine.Count == 1) return new BindResult(false, Info(action).Label + " keeps at least one key.");
        var gone = mine[slot];
        mine.RemoveAt(slot);
        Prefs.SetString(KeyPrefix + action, string.Join(",", mine));
        Changed_();
        return new BindResult(true, KeyName(gone) + " no longer does " + Info(action).Label + ".");
    }

    /// <summary>Gives <paramref name="action"/> the pad button, refusing the menus' own and swapping with an action that meets it.</summary>
    public static BindResult BindPad(GameAction action, PadButton pad)
    {
        if (Info(action).PadFixed) return new BindResult(false, Info(action).Label + " stays on the pad's " + Info(action).FixedPad + ".");
        if (IsReserved(pad)) return new BindResult(false, PadName(pad) + " is kept for the menus: choose another button.");
        Load();
        var old = Pads[(int)action];
        if (old == pad) return new BindResult(true, PadName(pad) + " already does " + Info(action).Label + ".");
        GameAction? other = null;
        foreach (var a in Actions)
            if (Meet(action, a.Action) && Pads[(int)a.Action] == pad) other = a.Action;
        Prefs.Batch(() =>
        {
            if (other is { } o) Prefs.SetString(PadPrefix + o, old?.ToString() ?? "");
            Prefs.SetString(PadPrefix + action, pad.ToString());
        });
        Changed_();
        if (other is not { } was) return new BindResult(true, Info(action).Label + ": " + PadName(pad) + ".");
        return new BindResult(true, PadName(pad) + " was " + Info(was).Label + "'s button: swapped, " + Info(was).Label + " now has "
            + (old is { } p ? PadName(p) : "none") + ".", was);
    }

    /// <summary>Takes the pad button from the action (it is then reached by key and mouse only).</summary>
    public static BindResult ClearPad(GameAction action)
    {
        if (Info(action).PadFixed) return new BindResult(false, Info(action).Label + " stays on the pad's " + Info(action).FixedPad + ".");
        if (PadOf(action) is not { } old) return new BindResult(true, "");
        Prefs.SetString(PadPrefix + action, "");
        Changed_();
        return new BindResult(true, PadName(old) + " no longer does " + Info(action).Label + ".");
    }

    /// <summary>Every key and pad button back to its default.</summary>
    public static void ResetAll()
    {
        Prefs.Batch(() =>
        {
            foreach (var a in Actions)
            {
                Prefs.DeleteKey(KeyPrefix + a.Action);
                Prefs.DeleteKey(PadPrefix + a.Action);
            }
        });
        Changed_();
    }

    /// <summary>Drops the cached bindings: the next read loads them from the store again.</summary>
    public static void Reload() => Changed_();

    /// <summary>"W / Up" for the keys of the action, as the help and the hints show them.</summary>
    public static string KeysText(GameAction action)
    {
        var keys = KeysOf(action);
        return keys.Count == 0 ? "-" : string.Join(" / ", keys.Select(KeyName));
    }

    /// <summary>The first key of the action, as a hint names it ("O"), or "no key".</summary>
    public static string FirstKeyText(GameAction action)
    {
        var keys = KeysOf(action);
        return keys.Count == 0 ? "no key" : KeyName(keys[0]);
    }

    /// <summary>The pad control as the help shows it: the fixed stick or trigger, the bound button, or empty.</summary>
    public static string PadText(GameAction action)
    {
        var info = Info(action);
        if (info.FixedPad is { } fixedPad) return fixedPad;
        return PadOf(action) is { } p ? PadName(p) : "";
    }

    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (char)('0' + (key - Key.Keypad0)),
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.Delete => "Delete",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.KeypadEnter => "Keypad Enter",
        _ => key.ToString(),
    };

    public static string PadName(PadButton pad) => pad switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftStick => "Left stick press",
        PadButton.RightStick => "Right stick press",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => pad.ToString(),
    };

    private static void Changed_()
    {
        _cachedFor = null;
        var changed = Changed;
        if (changed is null) return;
        try
        {
            changed();
        }
        catch (Exception ex)
        {
            Log.Error($"settings: a listener of the key bindings failed: {ex}");
        }
    }

    private static void Load()
    {
        var store = Prefs.Store;
        if (ReferenceEquals(store, _cachedFor)) return;
        foreach (var a in Actions)
        {
            Keys[(int)a.Action] = ReadKeys(a);
            Pads[(int)a.Action] = ReadPad(a);
        }
        _cachedFor = store;
        _version++;
    }

    private static Key[] ReadKeys(ActionInfo a)
    {
        var name = KeyPrefix + a.Action;
        if (!Prefs.HasKey(name)) return a.DefaultKeys;
        var keys = new List<Key>();
        foreach (var part in Prefs.GetString(name).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<Key>(part, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Key.Count && !IsReserved(k) && !keys.Contains(k)
                && keys.Count < Slots)
                keys.Add(k);
            else Log.Warning($"settings: {name} holds '{part}', which is not a key the game can bind; it is skipped");
        }
        if (keys.Count > 0) return keys.ToArray();
        Log.Warning($"settings: {name} names no key the game knows; the default keys are used");
        return a.DefaultKeys;
    }

    private static PadButton? ReadPad(ActionInfo a)
    {
        if (a.PadFixed) return null;
        var name = PadPrefix + a.Action;
        if (!Prefs.HasKey(name)) return a.DefaultPad;
        var value = Prefs.GetString(name).Trim();
        if (value.Length == 0) return null;
        if (Enum.TryParse<PadButton>(value, ignoreCase: false, out var p) && Enum.IsDefined(p) && p != PadButton.Count && !IsReserved(p)) return p;
        Log.Warning($"settings: {name} holds '{value}', which is not a pad button the game can bind; the default is used");
        return a.DefaultPad;
    }
}
