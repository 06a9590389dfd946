/*
 * Exercises the menu's path from main screen through mode cards and level grid to the garage and
 * the gameplay scene, along with the rewards that videos give on the way. Most tests seed the
 * preferences in the MenuFixture callback, because the menu reads them while it opens, then act
 * through button names or controller methods and compare screens, stored values and level markers.
 * Progress is kept as one unlocked count per mode, and both the markers and the opening of further
 * mode cards follow from it. Methods such as WatchLevelUnlock take no mode, so a mode has to be
 * opened before they are called.
 */
using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

/// <summary>
/// Markers gives one letter per level button, in order: O for opened, N for playable next, L for
/// locked. Modes are numbers: 4 is the city, 1 parking, 2 free drive and 5 the city tour, and a
/// chapter number passed to GetUnlockChapter belongs to the card of the same number.
/// </summary>
public class MainMenuFlowTests
{
    private static Button CardButton(GameObject card) => card.GetComponent<Button>()!;

    /// <summary>
    /// A card counts as open only when its button answers and its lock is hidden. The lock is found
    /// as child 0, so reordering a card's children breaks this check.
    /// </summary>
    private static bool CardOpen(GameObject card) => CardButton(card).Interactable && !card.Transform.GetChild(0).GameObject.ActiveSelf;

    [Fact]
    public void A_fresh_install_opens_only_the_city_and_its_first_level()
    {
        var f = new MenuFixture();
        f.Menu.PlayButtonClicked();
        f.Menu.GotoModeSelection();

        foreach (var card in new[] { f.Mm.parkingModeCard!, f.Mm.offroadModeCard!, f.Mm.freeModeCard!, f.Mm.cityTourModeCard! })
        {
            Assert.False(CardButton(card).Interactable, card.Name);
            Assert.True(card.Transform.GetChild(0).GameObject.ActiveSelf, card.Name + " shows its lock");
        }
        Assert.False(f.Ui.Click("ParkingModeCard"));
        f.Click("CityModeCard");

        Assert.True(f.Shown(f.Mm.cityModeLS));
        Assert.False(f.Shown(f.Mm.modeSelection));
        Assert.Equal(4, Prefs.GetInt(GameConstants.currentMode));
        // Nothing is stored yet, so the unlocked count is 0: level index 0 is next and the other
        // eight of the city's nine levels are locked.
        Assert.Equal("NLLLLLLLL", f.Markers(4));
        Assert.True(f.Ui.Click("Level1"));
        Assert.True(f.Shown(f.Mm.busSelection));
    }

    [Fact]
    public void A_locked_level_cannot_be_started_and_an_open_one_goes_to_the_garage_with_its_index()
    {
        // A count of 3 opens indexes 0 to 2 and makes index 3 the next one. Buttons are named from
        // one, so Level4 is index 3 and starts, while Level5 is index 4 and stays locked.
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.UnlockedLevelsKey(0), 3));
        f.Menu.ModeButtonClicked(0);
        Assert.Equal("OOONLLLLLLLLLLLLLLLL", f.Markers(0));

        Assert.False(f.Ui.Click("Level5"), "a locked level is not clickable");
        Assert.False(f.Shown(f.Mm.busSelection));
        f.Click("Level4");

        Assert.Equal(3, Prefs.GetInt(GameConstants.currentLevel));
        Assert.True(f.Shown(f.Mm.busSelection));
        Assert.True(f.Shown(f.Mm.garage));
        Assert.False(f.Shown(f.Mm.MainMenuCanvas));
    }

    /// <summary>
    /// Indexes below the count read O, the index equal to it N, and those above it L. Parking has
    /// ten levels, so a count of 9 leaves its last one as N; the city has nine, so the same count
    /// has no next level left, and 14 must not run past the last button.
    /// </summary>
    [Theory]
    [InlineData(1, 9, "OOOOOOOOON")] // the last level playable next
    [InlineData(4, 9, "OOOOOOOOO")]  // every level opened
    [InlineData(4, 14, "OOOOOOOOO")] // past the last level
    [InlineData(1, 0, "NLLLLLLLLL")]
    public void Markers_show_one_state_per_level(int mode, int unlocked, string expected)
    {
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.UnlockedLevelsKey(mode), unlocked));
        f.Menu.ModeButtonClicked(mode);
        Assert.Equal(expected, f.Markers(mode));
        // The log carries the stored count as it is, even when it exceeds the number of levels, as
        // with 14 for nine.
        Assert.Contains(Log.Entries, e => e.Message == "Unlocked Levels: " + unlocked);
    }

    [Fact]
    public void An_unlock_at_the_last_level_keeps_the_progress_but_still_opens_modes()
    {
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.UnlockedLevelsKey(0), 20));
        f.Menu.ModeButtonClicked(0);
        f.Menu.GotoModeSelection();
        f.Menu.ModeButtonClicked(0);

        f.Watch(f.Menu.WatchLevelUnlock);

        // The count already equals the mode's twenty levels, so the reward must not raise it to
        // 21; the parking chapter opens all the same, since the thresholds are checked even when
        // no level is gained.
        Assert.Equal(20, Prefs.GetInt(GameConstants.UnlockedLevelsKey(0)));
        Assert.Equal(1, GameData.GetUnlockChapter(1));
        Assert.True(CardOpen(f.Mm.parkingModeCard!));
        Assert.Equal(new string('O', 20), f.Markers(0));
    }

    [Fact]
    public void A_city_unlock_from_seven_to_eight_opens_three_cards_at_once()
    {
        // Seeding 7 directly skips the earlier unlocks, so no card has been opened yet. The single
        // step to 8 then passes the thresholds for city tour, free drive and off-road together,
        // which works only if each is tested as "greater than" and not as an exact match.
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), 7));
        f.Menu.PlayButtonClicked();
        f.Menu.ModeButtonClicked(4);
        Assert.Equal("OOOOOOONL", f.Markers(4));

        f.Watch(f.Menu.WatchLevelUnlock);

        Assert.Equal(8, Prefs.GetInt(GameConstants.UnlockedLevelsKey(4)));
        Assert.Equal("OOOOOOOON", f.Markers(4));
        Assert.True(CardOpen(f.Mm.cityTourModeCard!));
        Assert.True(CardOpen(f.Mm.freeModeCard!));
        Assert.True(CardOpen(f.Mm.offroadModeCard!));
        Assert.False(CardOpen(f.Mm.parkingModeCard!));
        Assert.Equal([1, 1, 1, 0], new[] { GameData.GetUnlockChapter(5), GameData.GetUnlockChapter(2), GameData.GetUnlockChapter(0), GameData.GetUnlockChapter(1) });
    }

    [Theory]
    [InlineData(4, 4, new[] { 5 })]       // 5 > 4: city tour
    [InlineData(4, 5, new[] { 5, 2 })]    // 6 > 5: and free drive
    [InlineData(4, 3, new int[0])]        // 4 is no threshold
    [InlineData(0, 4, new[] { 1 })]       // passenger progress 5 opens parking
    public void Level_unlock_thresholds(int mode, int before, int[] chapters)
    {
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.UnlockedLevelsKey(mode), before));
        f.Menu.ModeButtonClicked(mode);
        // Calls the reward step directly, without playing a video. It raises the count by one
        // before comparing: 5 in city mode becomes 6, which exceeds both 4 and 5, so chapters 5
        // and 2 open.
        f.Menu.LevelUnlockWatched();
        // Goes through all four lockable chapters, so one opened by mistake fails the test as
        // surely as one left shut.
        foreach (var chapter in new[] { 0, 1, 2, 5 })
            Assert.Equal(chapters.Contains(chapter) ? 1 : 0, GameData.GetUnlockChapter(chapter));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void The_free_modes_go_to_the_garage_and_leave_level_and_markers_alone(int mode)
    {
        var f = new MenuFixture(() =>
        {
            Prefs.SetInt(GameConstants.currentLevel, 6);
            Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), 2);
        });
        f.Menu.ModeButtonClicked(4);
        f.Menu.BackFromLevels();
        // The grid was drawn with a count of 2. If choosing a free mode redrew it, the markers
        // would read OOOOONLLL instead of the OONLLLLLL expected below.
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), 5); // the markers now show an older state
        // Opening the city above may have logged its own mode line; clearing keeps that out of the
        // check for "Current Mode: ".
        Log.Clear();

        f.Menu.ModeButtonClicked(mode);

        Assert.Equal(mode, Prefs.GetInt(GameConstants.currentMode));
        Assert.Equal(6, Prefs.GetInt(GameConstants.currentLevel));
        Assert.Equal("OONLLLLLL", f.Markers(4));
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Current Mode: ", StringComparison.Ordinal));
        Assert.True(f.Shown(f.Mm.busSelection));
        Assert.False(f.Shown(f.Mm.cityModeLS));
    }

    [Fact]
    public void A_trial_opened_card_lasts_through_screen_changes_but_not_a_return_from_gameplay()
    {
        var f = new MenuFixture();
        f.Menu.GotoModeSelection();
        f.Watch(f.Menu.WatchVideoToTryParkingMode);
        Assert.True(CardOpen(f.Mm.parkingModeCard!));
        // The trial opens the card only in the running menu and stores no unlock, which is why the
        // card can be locked again once the menu is loaded anew.
        Assert.Equal(0, GameData.GetUnlockChapter(1));

        f.Menu.BackToMainMenu();
        f.Menu.PlayButtonClicked();
        f.Menu.GotoModeSelection();
        f.Menu.ModeButtonClicked(4);
        f.Menu.BackFromLevels();
        f.Menu.ModeButtonClicked(1);
        f.Menu.LevelButtonClicked(0);
        f.Menu.BackToModeSelection();
        Assert.True(CardOpen(f.Mm.parkingModeCard!));

        f.Garage.SelectItem();
        Assert.True(f.Host.RunUntil(() => f.GameplayLoaded, 3f));
        // The menu comes back from stored unlocks alone, so the trial is gone, while the earlier
        // screen changes stayed within one menu and kept it.
        f.ReturnFromGameplay();

        Assert.False(CardOpen(f.Mm.parkingModeCard!));
        Assert.True(f.Shown(f.Mm.busSelection), "a return from gameplay opens into the garage");
        f.Menu.BackToModeSelection();
        Assert.False(f.Ui.Click("ParkingModeCard"));
    }

    [Fact]
    public void Stored_unlocks_show_on_the_cards_even_when_the_menu_opens_into_the_garage()
    {
        var f = new MenuFixture(() =>
        {
            // Both values must be set before the menu opens: the flag sends it straight to the
            // garage, and the cards have to be brought up to date although mode selection was not
            // the first screen shown.
            GameData.SetUnlockChapter(2);
            GameData.ReturningFromGamePlay = true;
        });
        Assert.True(f.Shown(f.Mm.busSelection));
        f.Click("GarageBackButton");

        Assert.True(f.Shown(f.Mm.modeSelection));
        Assert.False(f.Shown(f.Mm.mainmenu));
        Assert.True(CardOpen(f.Mm.freeModeCard!));
        Assert.False(CardOpen(f.Mm.cityTourModeCard!));
    }

    public static TheoryData<string> PaidVideos => new() { "level", "100", "200", "250" };

    [Theory]
    [MemberData(nameof(PaidVideos))]
    public void A_failed_video_grants_nothing_and_shows_the_notice(string offer)
    {
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), 2), videos: false);
        f.Menu.ModeButtonClicked(4);
        f.Host.RunFor(2f);
        var coins = GameConstants.TotalCoins;

        switch (offer)
        {
            case "level": f.Menu.WatchLevelUnlock(); break;
            case "100": f.Menu.WatchVideoToGet100Coins(); break;
            case "200": f.Menu.WatchAddCoins(); break;
            // The last offer, "250", lands in the default branch, so a new name added to
            // PaidVideos needs its own case or it would test this video again.
            default: f.Menu.WatchGet250(); break;
        }
        f.Host.RunFor(2f);

        Assert.True(f.Shown(f.Mm.failedRewardedAD));
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.Equal(2, Prefs.GetInt(GameConstants.UnlockedLevelsKey(4)));
        // The 250-coin offer has a waiting time of its own. A failed video must not start it, so
        // neither the lock shows nor its time key is written.
        Assert.False(f.Shown(f.Mm.watch250LockGO));
        Assert.False(Prefs.HasKey(f.Mm.watch250Lock!.timePrefString));
        f.Click("FailedRewardedOkButton");
        Assert.False(f.Shown(f.Mm.failedRewardedAD));
    }

    [Fact]
    public void A_failed_try_video_leaves_the_card_locked_and_shows_no_notice()
    {
        var f = new MenuFixture(videos: false);
        f.Menu.GotoModeSelection();
        f.Menu.WatchVideoToTryCityMode();
        f.Host.RunFor(1f);
        // The card tested is the city tour's; the plain city mode is open from the start and has
        // nothing to try.
        Assert.False(CardOpen(f.Mm.cityTourModeCard!));
        Assert.False(f.Shown(f.Mm.failedRewardedAD));
    }

    [Theory]
    [InlineData("100", 100)]
    [InlineData("200", 200)]
    public void A_watched_coin_video_adds_the_coins_and_every_coin_label_follows(string offer, int gift)
    {
        var f = new MenuFixture();
        var before = GameConstants.TotalCoins;
        // Remembers the place in the ledger, so that Since returns only what was booked after it
        // and the welcome gift stays out of the comparison.
        var mark = CoinLedger.Mark;
        f.Watch(offer == "100" ? f.Menu.WatchVideoToGet100Coins : f.Menu.WatchAddCoins);

        Assert.Equal(before + gift, GameConstants.TotalCoins);
        // the gift says why it came, as every change of the balance does
        Assert.Equal([(gift, MainMenuController.FreeCoinsReason)], CoinLedger.Since(mark).Select(c => (c.Amount, c.Reason)));
        // The count comes first because Assert.All passes on an empty list, which would hide
        // labels that were never registered.
        Assert.Equal(3, f.Mm.coinTexts.Count);   // the menu's chip, the garage's chip and the upgrade panel's balance
        Assert.All(f.Mm.coinTexts, t => Assert.Equal((before + gift).ToString(System.Globalization.CultureInfo.InvariantCulture), t.text));
        Assert.False(f.Shown(f.Mm.failedRewardedAD));
    }

    [Fact]
    public void EnterGameplay_waits_one_second_of_real_time_even_when_the_game_stands_still()
    {
        var f = new MenuFixture(() => GameData.ReturningFromGamePlay = true);
        Prefs.SetInt(GameConstants.currentMode, 4);
        Prefs.SetInt(GameConstants.currentLevel, 2);
        // With the time scale at zero, scaled time stands still, so a wait counted in it would
        // never end and the gameplay scene would not load.
        Time.timeScale = 0f;

        f.Click("SelectButton");

        Assert.True(f.Shown(f.Mm.loading));
        Assert.Equal(0, GameData.GetCurrentBus());
        f.Menu.EnterGameplay(); // a second call while the first waits changes nothing
        f.Host.RunFor(0.9f);
        Assert.False(f.GameplayLoaded);
        Assert.True(GameData.ReturningFromGamePlay);
        // Together with the 0.9 seconds above, this leaves a window from 0.9 to 1.2 seconds for
        // the load. The returning flag holds until then and is cleared by the time the scene is
        // in.
        Assert.True(f.Host.RunUntil(() => f.GameplayLoaded, 0.3f), "the gameplay scene did not follow one second later");
        Assert.False(GameData.ReturningFromGamePlay);
        Assert.Equal("MainMenuInter", f.Facade.currentInterPlaceholderName);
        // Exactly one load is logged, which shows that the second EnterGameplay call did not queue
        // another.
        Assert.Equal(1, Log.Entries.Count(e => e.Message.StartsWith("scene loaded: Gameplay", StringComparison.Ordinal)));
        Assert.Equal(4, Prefs.GetInt(GameConstants.currentMode));
        Assert.Equal(2, Prefs.GetInt(GameConstants.currentLevel));
    }

    [Fact]
    public void The_coin_balance_is_in_view_on_every_screen()
    {
        var f = new MenuFixture(() => GameConstants.TotalCoins = 1234);
        Assert.Contains(f.Mm.coinTexts, t => f.Ui.IsVisible(t.GameObject) && t.text == "1734"); // the welcome gift came on top
        f.Menu.GotoModeSelection();
        Assert.Contains(f.Mm.coinTexts, t => f.Ui.IsVisible(t.GameObject));
        // Mode 5 skips the level grid and goes straight to the garage, so here it is the garage's
        // label that has to be in view.
        f.Menu.ModeButtonClicked(5);
        Assert.Contains(f.Mm.coinTexts, t => f.Ui.IsVisible(t.GameObject));
        // No frame is run after this assignment: setting the balance has to update the labels at
        // once, hidden ones included.
        GameConstants.TotalCoins = 40;
        Assert.All(f.Mm.coinTexts, t => Assert.Equal("40", t.text));
    }

    [Fact]
    public void The_store_links_open_in_the_browser_and_other_schemes_are_refused()
    {
        var f = new MenuFixture();
        f.Click("MoreGamesButton");
        f.Click("RateUsButton");
        Assert.Equal([f.Menu.moreGamesLink, f.Menu.rateUsLink], f.Host.OpenedLinks.Select(u => u.AbsoluteUri).ToArray());

        f.Menu.rateUsLink = "file:///etc/passwd";
        f.Click("RateUsButton");
        // The count stays at the two links opened before, so the changed link never reached the
        // host.
        Assert.Equal(2, f.Host.OpenedLinks.Count);
    }
}
