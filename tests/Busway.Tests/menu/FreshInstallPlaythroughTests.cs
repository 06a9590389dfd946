using Busway.Gameplay;
using Busway.Garage;
using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Menu;

/// <summary>
/// A new player's first session, end to end on the real scenes and a real store on disk: the splash, the
/// main menu, the city mode (the one mode open on a fresh install), its first level, bus 0, the level
/// driven by the autopilot to its report, Next, and back in the garage with the second level playable and
/// the earned coins on the labels; the same progress is there after the store is closed and reopened.
/// </summary>
public class FreshInstallPlaythroughTests
{
    [Fact]
    public void A_first_session_plays_city_level_one_and_comes_back_to_the_garage_with_level_two_open()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-first-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dbPath = Path.Combine(dir, "prefs.db");
        try
        {
            int coinsAfter;
            using (var store = new SqlitePreferenceStore(dbPath))
            {
                MenuFixture.ClearStatics();
                GameplayPorts.Reset();
                GameplayController.instance = null;
                LevelController.instance = null;
                Busway.Bus.BusManager.instance = null;
                var host = new HeadlessHost(store: store);
                GameScenes.RegisterAll(host.Engine.Scenes, MenuFixture.Content);
                var ui = host.Engine.GetSystem<UiSystem>();
                void Click(string name)
                {
                    Assert.True(host.RunUntil(() => ui.FindButton(name) is { Interactable: true, GameObject.ActiveInHierarchy: true }, 5f), $"'{name}' never came up");
                    Assert.True(ui.Click(name), $"{name}: {ui.LastClickRefusal}");
                    host.RunFor(0.2f);
                }

                host.Load(StartupScene.BuildIndex);
                Assert.True(host.RunUntil(() => MainMenuController.instance is not null, 10f), "the start-up never reached the main menu");
                // a first session sees the start-up advert over the loading menu; the player closes it
                Assert.True(host.RunUntil(() => OutsideServices.NetworkB.IsShowingFullScreen, 3f), "no start-up advert over the menu");
                host.RunFor(2f);
                var notice = EngineObject.FindObjectOfType<TrackingNotice>()!;
                Assert.False(notice.notice!.GameObject.ActiveSelf); // no notice under the advert
                Assert.True(OutsideServices.NetworkB.CloseAdvert());
                host.RunFor(0.5f);
                // then the new installation's tracking notice: the game's own note, then the simulated request
                Click("TrackingNoticeContinue");
                Click("TrackingRequestOk");
                Assert.Equal(1, Prefs.GetInt(TrackingNotice.SeenKey));
                Assert.False(notice.notice.GameObject.ActiveSelf || notice.request!.GameObject.ActiveSelf);
                QuietAdverts();
                var coinsAtStart = GameConstants.TotalCoins;

                Click("PlayButton");
                Click("CityModeCard");
                Click("Level1");
                Click("SelectButton");
                Assert.True(host.RunUntil(() => GameplayController.instance is not null, 5f), "the gameplay scene did not load");
                Assert.Equal(4, Prefs.GetInt(GameConstants.currentMode));
                Assert.Equal(0, Prefs.GetInt(GameConstants.currentLevel));
                Assert.Equal(0, GameData.GetCurrentBus());

                new GameObject("Autopilot").AddComponent<Autopilot>();
                var gc = GameplayController.instance!;
                Assert.True(host.RunUntil(() => gc.nextButton is { GameObject.ActiveInHierarchy: true } || gc.fail is { ActiveInHierarchy: true }, 900f),
                    $"the level did not reach its report: objective {gc.objective?.ActiveInHierarchy}, engine {gc.BusVehicle?.EngineRunning}, " +
                    $"bus at {gc.bus?.Transform.Position}, stage {LevelController.instance?.innerLevelIndex}, doors {gc.openDoorsBtn?.ActiveInHierarchy}, " +
                    $"last refusal '{ui.LastClickRefusal}', time scale {Time.timeScale}");
                Assert.False(gc.fail!.ActiveInHierarchy, "the level failed: " + gc.failTxt?.text);
                Assert.True(gc.totalCashEarnedText!.GameObject.ActiveInHierarchy);
                QuietAdverts();

                Click("NextButton");
                Assert.True(host.RunUntil(() => MainMenuController.instance is not null && ItemSelectionManager.Instance is not null, 10f),
                    "Next did not return to the main menu");
                host.RunFor(1f);
                Assert.Equal(1, Prefs.GetInt(GameConstants.UnlockedLevelsKey(4)));
                Assert.Equal(1, Prefs.GetInt(GameConstants.currentLevel));
                coinsAfter = GameConstants.TotalCoins;
                Assert.True(coinsAfter > coinsAtStart, $"no coins were earned ({coinsAtStart} -> {coinsAfter})");

                // straight into the garage, with the balance on the coin labels
                var menu = MainMenuController.instance!;
                Assert.True(menu.mm.garage is { ActiveInHierarchy: true }, "the menu did not open into the garage");
                var labels = menu.mm.coinTexts;
                Assert.NotEmpty(labels);
                foreach (var label in labels) Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);

                // the second city level is playable now: its markers read opened, playable next, locked...
                menu.ModeButtonClicked(4);
                host.RunFor(0.2f);
                var levels = menu.mm.LevelsOf(4)!.Transform;
                string Marker(int i)
                {
                    var b = levels.GetChild(i);
                    for (var m = 0; m < 3; m++) if (b.GetChild(m).GameObject.ActiveSelf) return "LNO"[m].ToString();
                    return "?";
                }
                Assert.Equal("ONL", Marker(0) + Marker(1) + Marker(2));
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using var reopened = new SqlitePreferenceStore(dbPath);
            Assert.Equal(coinsAfter, reopened.GetInt(GameConstants.totalCoins));
            Assert.Equal(1, reopened.GetInt(GameConstants.UnlockedLevelsKey(4)));
            Assert.Equal(1, reopened.GetInt(GameConstants.currentLevel));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Keeps interstitials off the screen so the flow is not covered by one.</summary>
    private static void QuietAdverts()
    {
        if (Trevalux.Instance is not { } f) return;
        f.adTimerInter = 1_000_000;
        f.MarkAdShown();
    }
}
