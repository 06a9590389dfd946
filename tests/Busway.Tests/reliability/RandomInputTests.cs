using System.Numerics;
using Busway.Bus;
using Busway.Content;
using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;
using Busway.Tests.Menu;
using Xunit.Abstractions;

namespace Busway.Tests.Reliability;

/// <summary>
/// A seeded monkey plays every scene headless for a few minutes of game time each: it clicks the buttons
/// that are on screen (and anywhere else), holds and taps keys, drags the pointer, types, resizes the window
/// and takes the focus away now and then. However it goes, nothing may throw: the engine logs every fault a
/// behaviour, a listener or a tween throws as an error, and the run must end with no error but the few the
/// game writes at that level on purpose. The game moves on by itself between scenes
/// (a level's Home button goes to the menu, a menu tile starts a level), so the run also reports where it went,
/// and it must have got round: every scene seen and many different buttons pressed.
/// </summary>
public class RandomInputTests(ITestOutputHelper output)
{
    private static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load(ContentPaths.Find()));

    /// <summary>Game seconds each run spends in the scene it is about; it gives up after <see cref="RealSecondsCap"/> of real time.</summary>
    private const double GameSeconds = 120, RealSecondsCap = 900;

    private static readonly Key[] Keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.E, Key.B, Key.H, Key.C, Key.R,
        Key.O, Key.Y, Key.Escape, Key.Enter, Key.Tab, Key.Backspace, Key.Delete, Key.F1, Key.LeftShift, Key.Alpha1, Key.M, Key.P,
    ];

    /// <summary>Lines the game writes at error level on purpose (the rewards store's start, the level markers' popups): no fault.</summary>
    private static readonly HashSet<string> ByDesign = new(StringComparer.Ordinal) { "Store ID:-----Before", "Popup Show", "Popup Close" };

    public static TheoryData<string, int, int> Runs()
    {
        var data = new TheoryData<string, int, int>();
        data.Add("start-up and menu", -1, 11);
        for (var mode = 0; mode < LevelModes.ModeCount; mode++) data.Add($"gameplay, mode {mode}", mode, 20 + mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_input_on_every_scene_logs_no_fault(string what, int mode, int seed)
    {
        var host = StartGame(mode, seed);
        var monkey = new Monkey(host, new Random(seed));
        var seen = new Dictionary<string, double>(StringComparer.Ordinal);
        double inScene = 0, inMenu = 0;
        var levelStarts = 1;
        while (inScene < GameSeconds && host.RealSeconds < RealSecondsCap)
        {
            monkey.Act();
            var before = host.Engine.Time.Elapsed;
            host.Step();
            var scene = host.Engine.Scenes.ActiveScene.Name;
            seen[scene] = seen.GetValueOrDefault(scene) + host.FrameStep;
            if (mode < 0 ? scene is "Startup" or "MainMenu" : host.Engine.Scenes.GetSceneByName(GameplayScene.Name) is not null)
                inScene += host.Engine.Time.Elapsed - before;
            // a level run that wandered off to the menu is sent back to a level of its mode, as Play would
            inMenu = scene == "MainMenu" ? inMenu + host.FrameStep : 0;
            if (mode >= 0 && inMenu > 10)
            {
                StartLevel(host, mode, monkey.Random);
                levelStarts++;
                inMenu = 0;
            }
        }

        var faults = Log.Entries.Where(e => e.Level == LogLevel.Error && !ByDesign.Contains(e.Message)).Select(e => e.Message).ToList();
        var trace = $"{what}: {inScene:0} game s in the scene, {host.RealSeconds:0} real s, {levelStarts} level start(s); " +
                    $"active scenes {string.Join(", ", seen.Select(s => $"{s.Key} {s.Value:0} s"))}; " +
                    $"{monkey.Pressed.Count} buttons pressed: {string.Join(", ", monkey.Pressed.Order(StringComparer.Ordinal))}";
        output.WriteLine(trace);
        Assert.True(faults.Count == 0, $"{faults.Count} fault(s) logged. {trace}\n{string.Join("\n\n", faults.Take(5))}");
        // the run got round: it was not stuck behind one screen, nor paused for good
        Assert.True(inScene >= GameSeconds, $"the game stood still. {trace}");
        Assert.True(monkey.Pressed.Count >= 8, $"too few buttons reached. {trace}");
    }

    /// <summary>The whole game as the window runs it: every scene registered, the facade of the splash, no advert switched off.</summary>
    private static HeadlessHost StartGame(int mode, int seed)
    {
        MenuFixture.ClearStatics();
        GameplayPorts.Reset();
        GameplayController.instance = null;
        LevelController.instance = null;
        BusManager.instance = null;
        var host = new HeadlessHost(seed);
        GameScenes.RegisterAll(host.Engine.Scenes, Shipped.Value);
        GameSettings.Apply();
        if (mode < 0)
        {
            host.Load(StartupScene.BuildIndex);
            return host;
        }
        new GameObject("Trevalux").AddComponent<Trevalux>().initTrevalux(0, 1, false);
        StartLevel(host, mode, new Random(seed));
        return host;
    }

    private static void StartLevel(HeadlessHost host, int mode, Random random)
    {
        Prefs.SetInt(GameConstants.currentMode, mode);
        Prefs.SetInt(GameConstants.currentLevel, random.Next(LevelModes.LevelCounts[mode]));
        host.Engine.Scenes.LoadScene(GameplayScene.BuildIndex);
    }

    /// <summary>Chooses one thing to do before each frame, as an impatient player with both hands busy might.</summary>
    private sealed class Monkey(HeadlessHost host, Random random)
    {
        public Random Random => random;

        private readonly List<Button> _buttons = new();
        private readonly List<Button> _onScreen = new();
        private readonly List<(Key Key, int Until)> _held = new();
        private int _frame;
        private bool _dragging;

        /// <summary>Names of the buttons a click of the monkey's reached.</summary>
        public HashSet<string> Pressed { get; } = new(StringComparer.Ordinal);

        private InputState Input => host.Engine.Input;
        private UiSystem Ui => host.Engine.GetSystem<UiSystem>();
        private ApplicationState App => host.Engine.Application;

        public void Act()
        {
            _frame++;
            ReleaseDueKeys();
            if (!App.IsFocused && random.Next(30) == 0) App.SetFocus(true);
            var roll = random.Next(100);
            if (roll < 6) ClickAButton();
            else if (roll < 8) Input.TapPointer(RandomPoint());
            else if (roll < 14) HoldAKey();
            else if (roll < 16) Input.TapKey(Keys[random.Next(Keys.Length)]);
            else if (roll < 18) Drag();
            else if (roll < 19) Input.AddText((char)random.Next('a', 'z' + 1));
            else if (roll == 19 && random.Next(10) == 0) Resize();
            else if (roll == 20 && random.Next(40) == 0) App.SetFocus(false);
        }

        private void ClickAButton()
        {
            _onScreen.Clear();
            foreach (var b in AllButtons())
                if (b.Interactable && Ui.IsVisible(b.GameObject) && Ui.TargetAt(b.RectTransform.GetPixelRect().Center) == b) _onScreen.Add(b);
            if (_onScreen.Count == 0) return;
            var button = _onScreen[random.Next(_onScreen.Count)];
            Pressed.Add(button.GameObject.Name);
            Input.TapPointer(button.RectTransform.GetPixelRect().Center);
        }

        private List<Button> AllButtons()
        {
            _buttons.Clear();
            var scenes = host.Engine.Scenes;
            foreach (var scene in scenes.Loaded.Append(scenes.Persistent).Distinct())
                foreach (var root in scene.RootObjects)
                    if (!root.IsDestroyed) _buttons.AddRange(root.GetComponentsInChildren<Button>());
            return _buttons;
        }

        private void HoldAKey()
        {
            var key = Keys[random.Next(Keys.Length)];
            if (Input.GetKey(key)) return;
            Input.SetKey(key, true);
            _held.Add((key, _frame + random.Next(5, 180)));
        }

        private void ReleaseDueKeys()
        {
            for (var i = _held.Count - 1; i >= 0; i--)
            {
                if (_held[i].Until > _frame) continue;
                Input.SetKey(_held[i].Key, false);
                _held.RemoveAt(i);
            }
        }

        /// <summary>Presses somewhere, or moves while pressed, or lets go: over a wheel, a pedal or the world.</summary>
        private void Drag()
        {
            if (!_dragging) Input.SetPointer(RandomPoint(), _dragging = true);
            else if (random.Next(4) > 0) Input.SetPointer(Input.PointerPosition + new Vector2(random.Next(-80, 81), random.Next(-80, 81)), true);
            else Input.SetPointer(Input.PointerPosition, _dragging = false);
        }

        private void Resize()
        {
            (App.ScreenWidth, App.ScreenHeight) = random.Next(4) switch
            {
                0 => (640, 360),
                1 => (1920, 1080),
                2 => (random.Next(640, 2561), random.Next(360, 1441)),
                _ => (random.Next(600, 900), random.Next(700, 1200)),   // taller than wide
            };
        }

        private Vector2 RandomPoint() => new(random.Next(App.ScreenWidth), random.Next(App.ScreenHeight));
    }
}
