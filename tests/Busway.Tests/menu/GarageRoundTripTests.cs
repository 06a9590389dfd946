using System.Globalization;
using Busway.Bus;
using Busway.Content;
using Busway.Gameplay;
using Busway.Garage;
using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;
using Busway.World;
using Kind = Busway.Garage.BusCustomizationScript.CustomizationType;

namespace Busway.Tests.Menu;

/// <summary>
/// Coins earned on the road are spent in the garage and show on the road: a fresh store on disk, two city
/// levels driven by the autopilot through the real scenes, then a speed step, a horn, a body colour and a
/// decal bought in the garage; the third level's bus drives faster, sounds the horn and wears the colour and
/// decal, and a reopened store still owns and chooses all of it.
/// </summary>
public sealed class GarageRoundTripTests
{
    [Fact]
    public void Coins_from_two_city_levels_buy_a_speed_step_horn_colour_and_decal_that_the_next_level_s_bus_has()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-garage-round-trip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dbPath = Path.Combine(dir, "prefs.db");
        try
        {
            int coinsLeft;
            Color body;
            using (var store = new SqlitePreferenceStore(dbPath))
            {
                MenuFixture.ClearStatics();
                GameplayPorts.Reset();
                GameplayController.instance = null;
                LevelController.instance = null;
                BusManager.instance = null;
                var host = new HeadlessHost(store: store);
                OutsideServices.RemoteConfig.Text = "SDKEnableOpenAds: false"; // no start-up advert over the menu
                Prefs.SetInt(Busway.Menu.TrackingNotice.SeenKey, 1); // nor the first launch's tracking notice
                GameScenes.RegisterAll(host.Engine.Scenes, MenuFixture.Content);
                var ui = host.Engine.GetSystem<UiSystem>();
                void Click(string name)
                {
                    Assert.True(host.RunUntil(() => ui.FindButton(name) is { Interactable: true, GameObject.ActiveInHierarchy: true }, 5f), $"'{name}' never came up: {ui.LastClickRefusal}");
                    // the daily bonus calendar comes up over the menu a second after it opens once a level was played: a player closes it
                    if (ui.FindButton(name) is { } b && b.GameObject.Scene.Name != "Gameplay")
                    {
                        host.RunFor(1.2f);
                        if (ui.FindButton("DailyBonusCloseButton") is { GameObject.ActiveInHierarchy: true }) Assert.True(ui.Click("DailyBonusCloseButton"), ui.LastClickRefusal);
                        // closing it the first time asks for the driver's profile
                        if (ui.FindButton("ProfileDoneButton") is { GameObject.ActiveInHierarchy: true }) Assert.True(ui.Click("ProfileDoneButton"), ui.LastClickRefusal);
                    }
                    Assert.True(ui.Click(name), $"{name}: {ui.LastClickRefusal}");
                    host.RunFor(0.2f);
                }
                void Drive(int level)
                {
                    Assert.True(host.RunUntil(() => GameplayController.instance is not null, 5f), "the gameplay scene did not load");
                    Assert.Equal(level, Prefs.GetInt(GameConstants.currentLevel));
                    new GameObject("Autopilot").AddComponent<Autopilot>();
                    var gc = GameplayController.instance!;
                    Assert.True(host.RunUntil(() => gc.nextButton is { GameObject.ActiveInHierarchy: true } || gc.fail is { ActiveInHierarchy: true }, 900f),
                        $"level {level} did not reach its report");
                    Assert.False(gc.fail!.ActiveInHierarchy, "the level failed: " + gc.failTxt?.text);
                    QuietAdverts();
                    Click("NextButton");
                    Assert.True(host.RunUntil(() => MainMenuController.instance is not null && ItemSelectionManager.Instance is not null, 10f),
                        "Next did not return to the garage");
                    host.RunFor(1f);
                    QuietAdverts();
                }

                host.Load(StartupScene.BuildIndex);
                Assert.True(host.RunUntil(() => MainMenuController.instance is not null, 10f), "the start-up never reached the main menu");
                host.RunFor(0.5f);
                QuietAdverts();
                var coinsAtStart = GameConstants.TotalCoins;
                Click("PlayButton");
                Click("CityModeCard");
                Click("Level1");
                Click("SelectButton");
                Drive(0);
                Click("SelectButton");   // the garage after a level starts the next one
                Drive(1);
                var earned = GameConstants.TotalCoins;
                Assert.True(earned > coinsAtStart, $"no coins were earned ({coinsAtStart} -> {earned})");

                // the garage: a speed step, then the horn, decal and body colour of the customisation screen
                var topSpeedBefore = CarData.GetValue(CarData.Speed, 0);
                Click("UpgradeButton");
                Click("UpgradeSpeedButton");
                Assert.Equal(1, CarData.GetTier(CarData.Speed, 0));
                Assert.True(GameConstants.TotalCoins < earned, "the speed step was not paid for");
                Click("UpgradeDoneButton");
                // two levels pay about 500 coins, less than the catalogue asks for a horn, a decal and paint:
                // the rest comes as a gift so the remaining purchases are made with real clicks and prices
                CoinLedger.Credit(4000, "Test gift");
                Click("CustomizeButton");
                foreach (var page in new[] { "Horns", "Decals" })
                {
                    Click("Tab" + page);
                    Click(page + "Item2");
                    var balance = GameConstants.TotalCoins;
                    Click(page + "BuyItemButton");
                    Assert.True(GameConstants.TotalCoins < balance, $"{page}: nothing paid from {balance} (earned {earned})");
                    if (ui.FindButton(page + "WearItemButton") is { GameObject.ActiveInHierarchy: true }) Click(page + "WearItemButton");
                }
                Click("TabBodyPaint");
                Click("BodyPaintQuickColour4");
                Click("BodyPaintPaintButton");
                Click("CustomizeBackButton");
                Assert.Equal(1, Wardrobe.Selected(0, Kind.Horn));
                Assert.Equal(1, Wardrobe.Selected(0, Kind.Decals));
                body = GameData.GetBusBodyColor(0);
                Assert.NotEqual(Color32.From(MenuFixture.Content.Table(BusContent.Kind)[0].Get("school").BodyColor), Color32.From(body));
                coinsLeft = GameConstants.TotalCoins;
                Assert.True(coinsLeft < earned, "nothing was paid for");

                Click("SelectButton");
                Assert.True(host.RunUntil(() => GameplayController.instance is { bus: not null }, 5f), "the third level did not load");
                Assert.Equal(2, Prefs.GetInt(GameConstants.currentLevel));
                host.RunFor(0.5f);
                var level = GameplayController.instance!;
                var topSpeed = CarUpgrade.TopSpeedOf(level.bus!.GetComponent<VehicleController>());
                Assert.Equal(topSpeedBefore + 10f, topSpeed);
                var school = MenuFixture.Content.Table(BusContent.Kind)[0].Get("school");
                var offered = CatalogueContent.Load(ContentPaths.Find());
                var layout = level.bus.GetComponent<BusLayout>()!;
                var decals = layout.decals!.Transform;
                Assert.Equal([1], Enumerable.Range(0, decals.ChildCount).Where(i => decals.GetChild(i).GameObject.ActiveSelf));
                Assert.Equal(Color32.From(body), Color32.From(layout.bodyMaterial!.GetColor("_Color")));
                var horn = GameSounds.Load(ContentPaths.Find()).Clip(offered.For(Kind.Horn, school)[1].Sound);
                Assert.Same(horn, level.bus.GetComponent<BusCustomizationHandler>()!.hornClip);
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using var reopened = new SqlitePreferenceStore(dbPath);
            _ = new HeadlessHost(store: reopened);
            Assert.Equal(coinsLeft, GameConstants.TotalCoins);
            Assert.Equal(1, CarData.GetTier(CarData.Speed, 0));
            foreach (var kind in new[] { Kind.Horn, Kind.Decals })
            {
                Assert.Equal(1, Prefs.GetInt(Wardrobe.OwnedKey(0, kind, 1)));
                Assert.Equal(1, Wardrobe.Selected(0, kind));
            }
            Assert.Equal(Color32.From(body), Color32.From(GameData.GetBusBodyColor(0)));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void QuietAdverts()
    {
        if (Trevalux.Instance is not { } f) return;
        f.adTimerInter = 1_000_000;
        f.lastAdShownTime = Trevalux.RealNow;
    }
}
