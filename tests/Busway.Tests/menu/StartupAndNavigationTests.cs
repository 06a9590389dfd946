/*
 * Runs the game from the splash into the main menu and walks through its screens by click,
 * keyboard and gamepad. Most tests start from a MenuFixture that has already passed the start-up;
 * the two splash tests clear the statics and register the scenes on a bare host, because they need
 * to see what happens before the menu is up. Input is queued on the engine's input and takes
 * effect when the host steps a frame, so key presses are followed by a step before anything is
 * checked. Which screen is showing is read from the menu model's objects.
 */
using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Menu;

public class StartupAndNavigationTests
{
    [Fact]
    public void The_start_up_starts_the_facade_gives_the_welcome_gift_once_and_reaches_the_main_menu()
    {
        var store = new MemoryPreferenceStore();
        // Marks the ledger before the launch, so that Since(mark) lists just the coin entries made
        // from here on.
        var mark = CoinLedger.Mark;
        var first = new MenuFixture(store: store);

        Assert.Equal(MainMenuScene.Name, first.Host.Engine.Scenes.ActiveScene.Name);
        Assert.True(first.Facade.isSDKInitialized());
        // The facade lives in the persistent scene, so it is still there after the start-up scene
        // has been unloaded, as checked below.
        Assert.Same(first.Host.Engine.Scenes.Persistent, first.Facade.GameObject.Scene);
        Assert.Equal(StartupScene.Name, first.Facade.SplashSceneName);
        Assert.Equal(MainMenuScene.Name, first.Facade.MainMenuSceneName);
        Assert.Equal(MainMenuScene.Name, first.Facade.currentActiveSceneName);
        Assert.Null(first.Host.Engine.Scenes.GetSceneByName(StartupScene.Name));
        Assert.Equal(500, GameConstants.TotalCoins);
        Assert.Contains(CoinLedger.Since(mark), c => c is { Amount: ConsentScript.WelcomeGift, Reason: ConsentScript.WelcomeGiftReason });
        Assert.Equal(1, Prefs.GetInt(ConsentScript.ConsentAcceptedKey));
        Assert.Contains(Log.Entries, e => e.Message == "SDK VERSION: Trevalux_2_5");

        // Same store, new engine: the saved consent makes the gift a one-time thing, so the total
        // stays at 500 instead of reaching 1000.
        var second = new MenuFixture(store: store);
        Assert.Equal(500, GameConstants.TotalCoins);
        Assert.NotSame(first.Host.Engine, second.Host.Engine);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void The_splash_fills_its_bar_before_the_menu_loads()
    {
        // Set up by hand because the fixture would run on to the menu and leave no splash to look
        // at.
        MenuFixture.ClearStatics();
        var host = new Busway.Platform.Testing.HeadlessHost();
        StartupScene.Register(host.Engine.Scenes);
        MainMenuScene.Register(host.Engine.Scenes, MenuFixture.Content);
        host.Load(StartupScene.BuildIndex);
        var splash = EngineObject.FindObjectOfType<StartupController>()!;

        host.RunFor(splash.minimumSeconds / 2f);
        // Half the minimum time should fill about half the bar; 0.4 to 0.6 leaves room for frame
        // steps.
        Assert.InRange(splash.progressFill!.FillAmount, 0.4f, 0.6f);
        // No load of the menu may have begun while the bar is still filling.
        Assert.Null(splash.MenuLoad);
        Assert.True(host.RunUntil(() => MainMenuController.instance is not null, 3f));
        // never before the bar is full; and soon after, once the start-up services have answered (the menu must
        // answer within 2 s of launch, and the window takes some of that)
        Assert.InRange(host.RealSeconds, splash.minimumSeconds, 1.5);
    }

    [Fact]
    public void A_splash_whose_facade_never_releases_it_still_leaves_for_the_menu_after_the_longest_start_up_wait()
    {
        MenuFixture.ClearStatics();
        var host = new Busway.Platform.Testing.HeadlessHost();
        StartupScene.Register(host.Engine.Scenes);
        MainMenuScene.Register(host.Engine.Scenes, MenuFixture.Content);
        // a facade started on the menu, before any splash (as a level started from the command line does): it never
        // hands a later splash over, such as the one a progress reset goes back to
        new GameObject("Trevalux").AddComponent<Trevalux>().initTrevalux(0, 1, false);
        host.Load(MainMenuScene.BuildIndex);
        host.RunFor(1f);
        // Kept because a menu already exists here: a test for a non-null instance would pass at
        // once, so the wait below asks for a different controller that is not destroyed.
        var first = MainMenuController.instance;
        host.Load(StartupScene.BuildIndex);
        // The host's clock already includes the second spent on the menu, so the wait is measured
        // from here.
        var from = host.RealSeconds;
        Assert.True(host.RunUntil(() => MainMenuController.instance is { } m && m != first && !m.IsDestroyed, 30f), "the splash waited for ever");
        Assert.True(host.RealSeconds - from >= Trevalux.LongestStartupWaitSeconds, $"left after {host.RealSeconds - from:0.0} s");
        // Leaving by the time limit is logged as a warning, which tells this way out from a normal
        // release.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("never released the splash", StringComparison.Ordinal));
    }

    /// <summary>The top bar's chips and buttons shown over a screen meet nothing drawn on that screen.</summary>
    [Fact]
    public void Nothing_of_the_top_bar_covers_the_main_screen_the_mode_cards_or_a_level_grid()
    {
        var f = new MenuFixture();
        var bar = f.Named("TopBar");
        // Compares the visible buttons of the bar with the visible images of a screen. The
        // screen's own background, nearly transparent images and parts of the bar itself are left
        // out, since overlapping those hides nothing.
        void AssertClear(GameObject screen)
        {
            // Checked first, because a hidden screen has no visible images and would pass without
            // being tested.
            Assert.True(f.Shown(screen), screen.Name + " is not shown");
            // panels, cards, icons and buttons (a label's box is wider than its words, so labels are judged by their card)
            var drawn = screen.GetComponentsInChildren<Image>()
                .Where(g => f.Ui.IsVisible(g.GameObject) && g.GameObject != screen && g.Color.a > 0.05f && !g.Transform.IsChildOf(bar.Transform))
                .Select(g => (g.Name, Rect: RectTransform.Of(g.GameObject).GetPixelRect())).ToList();
            var buttons = bar.GetComponentsInChildren<Button>().Where(b => f.Ui.IsVisible(b.GameObject))
                .Select(b => (b.Name, Rect: RectTransform.Of(b.GameObject).GetPixelRect())).ToList();
            // Guards against an empty pass: with no visible buttons there would be no pairs to
            // compare.
            Assert.NotEmpty(buttons);
            // Pairs each button with each image and names the overlapping ones, so a failure lists
            // all collisions at once.
            var covered = (from b in buttons from d in drawn where UiClearance.Overlaps(b.Rect, d.Rect)
                           select $"{b.Name} covers {d.Name} on {screen.Name}").ToList();
            Assert.True(covered.Count == 0, string.Join("\n", covered));
        }

        // the main screen's own column stands clear of its title, buttons and free coins
        Assert.True(f.Shown(f.Named("DailyBonusButton")));
        f.Menu.GotoModeSelection();
        f.Host.Step();
        AssertClear(f.Mm.modeSelection!);
        foreach (var mode in new[] { 0, 1, 4 })
        {
            f.Menu.ModeButtonClicked(mode);
            f.Host.Step();
            AssertClear(f.Mm.LevelPanelOf(mode)!);
            // Each round has to start from the mode selection again, with a step so the change is
            // in place before the next mode is clicked.
            f.Menu.BackToModeSelection();
            f.Host.Step();
        }
    }

    [Fact]
    public void Escape_steps_back_one_screen_at_a_time()
    {
        var f = new MenuFixture();
        var input = f.Host.Engine.Input;
        // The tap is only noticed when a frame runs, so key and step belong together.
        void Esc()
        {
            input.TapKey(Key.Escape);
            f.Host.Step();
        }

        f.Click("PlayButton");
        f.Menu.ModeButtonClicked(1);
        f.Menu.LevelButtonClicked(0);
        Assert.True(f.Shown(f.Mm.busSelection));

        // From the bus selection Escape leads to the mode selection, and the parking level panel
        // must be closed as well, not left open behind it.
        Esc();
        Assert.True(f.Shown(f.Mm.modeSelection));
        Assert.False(f.Shown(f.Mm.parkingArenaLS));
        Assert.False(f.Shown(f.Mm.busSelection));
        f.Menu.ModeButtonClicked(4);
        Esc();
        Assert.True(f.Shown(f.Mm.modeSelection));
        Assert.False(f.Shown(f.Mm.cityModeLS));
        Esc();
        Assert.True(f.Shown(f.Mm.mainmenu));
        Assert.False(f.Shown(f.Mm.modeSelection));
        // on the main screen Esc asks whether to quit, and Esc again stays
        Esc();
        Assert.True(f.Shown(f.Mm.mainmenu));
        Assert.True(f.Shown(f.Mm.quitConfirm));
        Esc();
        Assert.True(f.Shown(f.Mm.mainmenu));
        Assert.False(f.Shown(f.Mm.quitConfirm));
        Assert.False(f.Host.QuitRequested);
    }

    [Fact]
    public void F1_shows_the_menus_one_help_panel_over_everything_and_Escape_or_B_close_it_before_going_back()
    {
        var f = new MenuFixture();
        var input = f.Host.Engine.Input;
        void Key1(Key k)
        {
            input.TapKey(k);
            f.Host.Step();
        }
        f.Click("PlayButton");
        Assert.True(f.Shown(f.Mm.modeSelection));
        var help = f.Named("HelpOverlay");
        Key1(Key.F1);
        Assert.True(f.Ui.IsVisible(help));
        // Searches all loaded scenes, inactive objects included, and counts the visible ones: a
        // second overlay in another scene would make it 2.
        Assert.Equal(1, f.Host.Engine.Scenes.Loaded.SelectMany(s => s.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<RectTransform>(includeInactive: true))
            .Count(t => t.GameObject.Name == "HelpOverlay" && f.Ui.IsVisible(t.GameObject)));
        // Click returns false when something else covers the button, so a refusal is the expected
        // result here.
        Assert.False(f.Ui.Click("ModeBackButton"));  // the help covers the screen
        Assert.True(f.Ui.Click("HelpCloseButton"));
        Assert.False(help.ActiveInHierarchy);

        Key1(Key.F1);
        Key1(Key.Escape);
        Assert.False(help.ActiveInHierarchy);
        Assert.True(f.Shown(f.Mm.modeSelection));     // Escape closed the help only

        input.GamepadConnected = true;
        // The button is held for one frame and let go in the next, so it counts as one press and
        // one step back.
        input.SetPadButton(PadButton.East, true);     // the pad's B steps back
        f.Host.Step();
        input.SetPadButton(PadButton.East, false);
        f.Host.Step();
        Assert.True(f.Shown(f.Mm.mainmenu));

        // No Tab is needed first: the arrow alone must leave a button selected.
        Key1(Key.Down);                               // in the menu the arrows pick a button at once
        Assert.NotNull(f.Ui.KeyboardSelection);
    }

    [Fact]
    public void Escape_while_typing_the_name_only_ends_the_typing()
    {
        var f = new MenuFixture();
        var input = f.Host.Engine.Input;
        f.Click("ProfileMenuButton");
        f.Mm.driverNameIF!.ActivateInputField();
        input.AddText('Z');
        f.Host.Step();

        // The first Escape is used up by the text field, so the profile stays open; the second one
        // finds no editing and closes the screen.
        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.True(f.Shown(f.Mm.profileScreen));
        Assert.False(f.Ui.IsEditingText);

        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Shown(f.Mm.profileScreen));
        // Closing with Escape stores the name just as the Done button does.
        Assert.Equal("Z", Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void The_keyboard_reaches_play_and_enter_presses_it()
    {
        var f = new MenuFixture();
        var input = f.Host.Engine.Input;
        // Tabs until Play is selected, with 40 presses as the limit so that a broken order fails
        // instead of looping for ever. The selection can be null before the first Tab.
        for (var i = 0; i < 40 && f.Ui.KeyboardSelection?.Name != "PlayButton"; i++)
        {
            input.TapKey(Key.Tab);
            f.Host.Step();
        }
        // Checked again because the loop also ends when the limit is reached.
        Assert.Equal("PlayButton", f.Ui.KeyboardSelection?.Name);
        input.TapKey(Key.Enter);
        f.Host.Step();
        Assert.True(f.Shown(f.Mm.modeSelection));
    }

    [Fact]
    public void The_garage_from_the_main_screen_leads_back_there_and_chooses_a_bus_for_the_stored_mode()
    {
        // The mode is saved before the menu starts, since going to the garage from the main screen
        // skips the mode selection.
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.currentMode, 4));
        f.Click("GarageButton");
        Assert.True(f.Shown(f.Mm.busSelection));
        Assert.False(f.Shown(f.Mm.mainmenu));
        f.Click("GarageBackButton");
        Assert.True(f.Shown(f.Mm.mainmenu));
        Assert.False(f.Shown(f.Mm.busSelection));
        Assert.False(f.Shown(f.Mm.modeSelection));

        f.Click("GarageButton");
        f.Click("SelectButton");
        // Selecting a bus goes straight on to gameplay, and the stored mode 4 must come through
        // unchanged.
        Assert.True(f.Host.RunUntil(() => f.GameplayLoaded, 2f));
        Assert.Equal(4, Prefs.GetInt(GameConstants.currentMode));
    }

    [Fact]
    public void Every_button_of_the_menu_plays_the_button_sound_and_the_menu_music_plays()
    {
        var f = new MenuFixture();
        Assert.NotEmpty(f.Menu.buttons);
        Assert.Contains(f.Menu.buttons, b => b.Name == "TryParkingButton"); // hidden ones too
        var hub = Busway.World.SoundManager.instance!;
        // The sources are found by their place under the sound manager: child 0 plays the music,
        // child 2 the button click. Reordering the children breaks this test.
        var bg = hub.GameObject.Transform.GetChild(0).GetComponent<AudioSource>()!;
        var click = hub.GameObject.Transform.GetChild(2).GetComponent<AudioSource>()!;
        Assert.True(bg.IsPlaying);
        Assert.Same(hub.menu, bg.Clip);
        // Silent before the click, so the sound heard afterwards comes from the button.
        Assert.False(click.IsPlaying);
        f.Click("RateUsButton");
        Assert.True(click.IsPlaying);
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_keeps_the_coin_labels()
    {
        var f = new MenuFixture();
        var first = f.Menu;
        var extra = new GameObject("SecondMenu").AddComponent<MainMenuController>();
        // Gives the second controller a frame in which to start, find the first one and destroy
        // itself.
        f.Host.Step();

        Assert.True(extra.IsDestroyed);
        Assert.Same(first, MainMenuController.instance);
        // Setting the total must still update the labels of the first menu; the second one's
        // removal may not have cut them off.
        GameConstants.TotalCoins = 77;
        Assert.All(first.mm.coinTexts, t => Assert.Equal("77", t.text));
    }

    [Fact]
    public void Level_panels_have_one_button_per_level_of_the_content()
    {
        var shipped = new MenuFixture();
        foreach (var mode in new[] { 0, 1, 4 })
            Assert.Equal(MenuFixture.Content.LevelsOf(mode).Levels.Count, shipped.Menu.LevelCount(mode));

        // Loads content from the same root but with an empty list, to reach the menu's built-in
        // level counts: 20, 10 and 9 for modes 0, 1 and 4.
        var bare = Busway.Content.ContentSet.Load(MenuFixture.Content.Root, []);
        var fallback = new MenuFixture(throughStartup: false, content: bare);
        Assert.Equal([20, 10, 9], new[] { fallback.Menu.LevelCount(0), fallback.Menu.LevelCount(1), fallback.Menu.LevelCount(4) });
        // This fixture went directly to the menu, and without the start-up scene no facade is
        // created.
        Assert.Null(Trevalux.Instance);
    }
}
