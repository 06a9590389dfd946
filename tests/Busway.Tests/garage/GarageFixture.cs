using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;
using Busway.World;

namespace Busway.Tests.Garage;

/// <summary>An advert stand-in for the garage: records placements and either completes or fails each video.</summary>
internal sealed class GarageAds : IAdsAndEvents
{
    public readonly List<string> Placements = new();
    public bool Watch = true;

    /// <summary>When set, the completion is kept in <see cref="Pending"/> instead of running at once.</summary>
    public bool Hold;

    public Action? Pending;

    public void showRewardedVideoAds(string placement, Action? completed, Action? failed)
    {
        Placements.Add(placement);
        if (!Watch) failed?.Invoke();
        else if (Hold) Pending = completed;
        else completed?.Invoke();
    }

    public bool DoubleBannerAds => false;
    public void logSimpleEvent(string eventName) { }
    public void logParameterizedEvent(string eventName, string parameterName, string value) { }
    public void showBigBanner(string placement, int admobPosition, int maxPosition) { }
    public void hideBigBanner() { }
    public bool ShowInterestitial(string placement, Action? closed) => false;
    public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) { }
    public void hideBanner() { }
    public void log(string message) { }
    public int UserReviewLevelNo => -1;
    public int getUserReviewValue() => 0;
    public void ShowRateUsDialog(int levelNo) { }
}

/// <summary>The main menu as the garage sees it: counts gameplay entries and holds the failure notice.</summary>
internal sealed class GarageMenu : IGarageMenu
{
    public GameObject? failedRewardedAD { get; set; }
    public int Entered;
    public int BusWhenEntered = -1;

    public void EnterGameplay()
    {
        Entered++;
        BusWhenEntered = GameData.GetCurrentBus();
    }
}

/// <summary>The upgrade manager as the garage sees it: records the bus of every price refresh.</summary>
internal sealed class GarageUpgrades : IUpgradeHooks
{
    public readonly List<int> Refreshes = new();
    public int activeCarIndex { get; set; }
    public void UpdateUpgradeCost() => Refreshes.Add(activeCarIndex);
}

/// <summary>
/// A menu scene holding the garage as the game builds it: the showroom from four fixture buses (prices 0, 1000,
/// 2500, 4000), the bus selection panel on a canvas, the menu's video-failure notice, and (when asked) the
/// sound hub. The preference store is filled by <see cref="Seed"/> before <see cref="Open"/> builds the scene and
/// runs one frame, so every Start has run. <see cref="Reopen"/> loads the menu again on the same store, as a
/// return from gameplay does.
/// </summary>
internal sealed class GarageFixture
{
    public static readonly BusCatalog Catalog = new(
    [
        Bus("school", "School Coach", BusModel.School, 0, "#F5B21A", "#161616"),
        Bus("minibus", "Shuttle Minibus", BusModel.Minibus, 1000, "#F2F4F5", "#1E6FD9"),
        Bus("city", "City Liner", BusModel.City, 2500, "#D93A2B", "#F2F2F2"),
        Bus("coach", "Grand Tourer", BusModel.Coach, 4000, "#2B4C8C", "#E8C547"),
    ]);

    public readonly HeadlessHost Host;
    public readonly GarageAds Ads = new();
    public readonly GarageMenu Menu = new();
    public readonly GarageUpgrades Upgrades = new();
    public GarageShowroomObjects Showroom = null!;
    public BusSelectionWidgets Widgets = null!;
    public SoundManager? Hub;

    /// <summary>Per bus, the body textures the showroom buses may wear (none unless set before opening).</summary>
    public IReadOnlyList<IReadOnlyList<Texture2D>>? BodyTextures;

    public bool WithSound;

    /// <summary>The customisation catalogue the showroom is built with (none unless set before opening).</summary>
    public BusWardrobe? Wardrobe;

    /// <summary>Builds more on the garage's canvas after the bus selection (the customisation screen).</summary>
    public Action<Canvas>? BuildMore;

    /// <summary>When set before opening, the garage carries the real stat upgrades (manager, panel, hint) instead of <see cref="Upgrades"/>.</summary>
    public bool WithUpgradePanel;

    /// <summary>The buses of the showroom (the four fixture buses unless set before opening).</summary>
    public BusCatalog Buses = Catalog;

    public CarUpgradeManager? UpgradeManager;
    public readonly List<Text> CoinTexts = new();

    public GarageFixture(IPreferenceStore? store = null)
    {
        Host = new HeadlessHost(store: store);
        GameplayPorts.Reset();
        GaragePorts.Reset();
        GameplayPorts.Ads = Ads;
        GaragePorts.Menu = Menu;
        GaragePorts.Upgrades = Upgrades;
        ItemSelectionManager.Instance = null;
        CarUpgradeManager.instance = null;
        CarUpgradeUIController.instance = null;
        SoundManager.instance = null;
        GameConstants.coinUpdate = null;
        Log.Clear();
        Host.Engine.Scenes.Register(1, "MainMenu", _ => Build());
    }

    public ItemSelectionManager Selection => Showroom.Selection;
    public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();

    /// <summary>Writes to the store before the garage is built.</summary>
    public GarageFixture Seed(Action seed)
    {
        seed();
        return this;
    }

    public GarageFixture Open()
    {
        Host.Load(1);
        Host.Step();
        return this;
    }

    /// <summary>Loads the menu scene again (the garage starts afresh on the same store).</summary>
    public void Reopen()
    {
        GaragePorts.Menu = Menu;
        if (!WithUpgradePanel) GaragePorts.Upgrades = Upgrades;
        Host.Load(1);
        Host.Step();
    }

    public bool Click(string button) => Ui.Click(button);

    public bool Visible(GameObject? go) => Ui.IsVisible(go);

    /// <summary>The showroom buses that are shown.</summary>
    public int[] ShownBuses() =>
        Enumerable.Range(0, Showroom.Buses.Count).Where(i => Showroom.Buses[i].ActiveInHierarchy).ToArray();

    /// <summary>The pay sound: one-shots on the hub's interface channel.</summary>
    public int PaySounds() =>
        Hub?.GetComponentsInChildren<AudioSource>(includeInactive: true).Single(s => s.Name == "button").OneShotCount ?? 0;

    private void Build()
    {
        if (WithSound) Hub = SoundManagerBuilder.Build(GameSounds.Load(ContentPaths.Find()));
        var canvas = UiBuilder.Canvas("Garage UI", 1);
        Showroom = GarageShowroom.Build(null, Buses, BodyTextures, Wardrobe);
        Widgets = BusSelectionPanel.Build(canvas, Showroom.Selection);
        BuildMore?.Invoke(canvas);
        if (WithUpgradePanel) UpgradeManager = Busway.Scenes.UpgradePanelBuilder.Build(canvas, Widgets, Showroom.Selection, CoinTexts);
        var notices = UiBuilder.Canvas("Notices", 5);
        var failed = UiBuilder.Popup(notices, "failedRewardedAD", "NO VIDEO", 800f, 400f);
        failed.Root.SetActive(false);
        Menu.failedRewardedAD = failed.Root;
    }

    private static BusDefinition Bus(string id, string name, BusModel model, int price, string body, string decal)
    {
        var step = new[] { new BusUpgradeStep(10, 500) };
        return new BusDefinition(id, name, model, price, Color.FromHex(body), Color.FromHex(decal), new Color(0.15f, 0.15f, 0.16f), "TEST",
            new BusStat(1500f, 0, 3000, step), new BusStat(80f, 0, 120, step), new BusStat(10f, 0, 20, step));
    }
}
