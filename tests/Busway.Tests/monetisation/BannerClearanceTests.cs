using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;
using Busway.Tests.Scenes;

namespace Busway.Tests.Monetisation;

/// <summary>
/// No advert covers a control or a dialog: the real gameplay scene, behind the real facade and the simulated
/// networks, is brought to each panel the game shows with a banner, the banner is let load and draw, and then
/// every control the player can reach and every dialog card shown is measured against every drawn banner with
/// the UI's own rectangles.
/// </summary>
public sealed class BannerClearanceTests
{
    /// <summary>A gameplay scene of the shipped content behind a started facade, in a window of the given size.</summary>
    private sealed class Rig
    {
        public readonly FacadeRig Facade;
        public readonly GameplayController Gc;

        public Rig(bool onNetworkA, int mode, int level, int width, int height, Action<Trevalux>? before = null)
        {
            Facade = new FacadeRig();
            Facade.Facade.isBannerAdmob = onNetworkA;
            if (onNetworkA) Facade.A.Initialize();
            Facade.Host.RunFor(1f);
            var app = Facade.Host.Engine.Application;
            app.ScreenWidth = width;
            app.ScreenHeight = height;
            before?.Invoke(Facade.Facade);
            Prefs.SetInt(GameConstants.currentMode, mode);
            Prefs.SetInt(GameConstants.currentLevel, level);
            GameplayController.instance = null;
            LevelController.instance = null;
            GameplayScene.Register(Facade.Host.Engine.Scenes, GameplaySceneFixture.Content);
            Facade.Host.Load(GameplayScene.BuildIndex);
            Gc = GameplayController.instance ?? throw new InvalidOperationException("no gameplay controller");
        }

        public UiSystem Ui => Facade.Host.Engine.GetSystem<UiSystem>();

        public void RunToObjective() =>
            Assert.True(Facade.Host.RunUntil(() => Gc.objectiveOkButton!.ActiveInHierarchy, 15f), "the objective's OK button never appeared");

        public void Drive()
        {
            RunToObjective();
            Assert.True(Ui.Click(KeyboardShortcuts.ObjectiveOkButton), Ui.LastClickRefusal);
            Facade.Host.RunFor(1f);
        }

        /// <summary>Lets any full-screen advert run out and closes it, then lets the banners asked for load.</summary>
        public void Settle()
        {
            for (var i = 0; i < 40 && (Facade.A.IsShowingFullScreen || Facade.B.IsShowingFullScreen); i++)
            {
                Facade.Host.RunFor(0.5f);
                Ui.Click("AdvertClose");
            }
            Assert.False(Facade.A.IsShowingFullScreen || Facade.B.IsShowingFullScreen, "a full-screen advert stayed up");
            Facade.Host.RunUntil(() => !Loading(Facade.A) && !Loading(Facade.B), 10f);
            Facade.Host.RunFor(0.2f);
        }

        private static bool Loading(SimulatedAdNetwork n) => n.IsBannerLoading(AdFormat.Banner) || n.IsBannerLoading(AdFormat.BigBanner);
    }

    // what the game does, in order, to show a panel with its banner; the control that must be clear
    private static readonly Dictionary<string, (Action<Rig> Open, string MustBeClear)> Panels = new()
    {
        ["pause"] = (r => { r.Drive(); r.Gc.Pause(); }, "PauseHomeButton"),
        ["objective with a second banner"] = (r => { r.Facade.Facade.DoubleBannerAds = true; r.RunToObjective(); }, KeyboardShortcuts.ObjectiveOkButton),
        ["objective under the menu's big banner"] = (r => r.RunToObjective(), KeyboardShortcuts.ObjectiveOkButton),
        ["failure"] = (r => { r.Drive(); r.Gc.failTxt!.text = "Time Ran Out"; r.Gc.LevelFail(); }, "FailHomeButton"),
        ["report"] = (r => { r.Drive(); r.Gc.LevelComplete(); r.Facade.Host.RunFor(16f); }, "NextButton"),
        ["upgrade"] = (r => { r.Drive(); r.Gc.LevelComplete(); r.Facade.Host.RunFor(16f); Assert.True(r.Ui.Click("UpgradeBusButton")); }, "UpgradeNoThanksButton"),
        ["no video over the report"] = (r =>
        {
            r.Drive();
            r.Gc.LevelComplete();
            r.Facade.Host.RunFor(16f);
            r.Gc.failedRewardedAD!.SetActive(true);
        }, "FailedAdOkButton"),
        ["help over the pause"] = (r => { r.Drive(); r.Gc.Pause(); r.Settle(); r.Facade.Host.Engine.Input.TapKey(Key.F1); r.Facade.Host.Step(); }, "HelpCloseButton"),
        ["driving after the menu's banners"] = (r =>
        {
            r.Drive();
            Assert.True(r.Ui.Click(KeyboardShortcuts.StartEngineButton), r.Ui.LastClickRefusal);
            r.Facade.Host.RunFor(1f);
        }, KeyboardShortcuts.PauseButton),
        ["licence gate under the top banner"] = (r => { r.Drive(); r.Gc.Next(); }, "RenewLicenseButton"),
    };

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Panels.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_banner_covers_a_control_or_a_dialog(string panel, bool onNetworkA)
    {
        var (open, mustBeClear) = Panels[panel];
        // the licence gate is met after the third passenger level without a licence
        var (mode, level) = panel.StartsWith("licence", StringComparison.Ordinal) ? (0, 2) : (4, 0);
        // the menu's banners stay up while the gameplay scene loads
        Action<Trevalux>? before = panel is "objective under the menu's big banner" or "driving after the menu's banners"
            ? f =>
            {
                f.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, false);
                f.showBigBanner("MainMenuBigBanner", 5, 8);
            }
            : null;
        var rig = new Rig(onNetworkA, mode, level, 1280, 720, before);
        open(rig);
        rig.Settle();
        // the upgrade panel puts both banners away
        AssertClear(rig.Ui, [rig.Facade.A, rig.Facade.B], mustBeClear, bannerExpected: panel != "upgrade");
        Assert.Null(rig.Facade.Network(!onNetworkA).BannerObject(AdFormat.BigBanner));   // the banners came from the serving network
    }

    // the menu's top banner stays over the drive: the driving screen makes room for it below, with either
    // steering layout, for the menu's banner and for a full-width one, on either network
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false, 1024, 768)]  // other window shapes: the banner follows the window's top edge
    [InlineData(true, false, false, 2560, 1080)]
    [InlineData(false, false, false, 800, 600)]
    public void A_top_banner_covers_neither_the_level_name_nor_a_control_of_the_driving_screen(bool fullWidth, bool wheel, bool onNetworkA,
        int width = 1280, int height = 720)
    {
        var rig = new Rig(onNetworkA, 4, 0, width, height, f => f.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, fullWidth));
        rig.Drive();
        Assert.True(rig.Ui.Click(KeyboardShortcuts.StartEngineButton), rig.Ui.LastClickRefusal);
        if (wheel) Assert.True(rig.Ui.Click("ChangeControlsButton"), rig.Ui.LastClickRefusal);
        rig.Facade.Host.RunFor(1f);
        rig.Settle();
        Assert.Equal(fullWidth, rig.Facade.Network(onNetworkA).BannerRequest(AdFormat.Banner)!.Value.Adaptive);
        Assert.Equal(wheel, rig.Gc.busCanvas!.Transform.FindDeep("SteeringWheel")!.GameObject.ActiveInHierarchy);
        AssertClear(rig.Ui, [rig.Facade.A, rig.Facade.B], KeyboardShortcuts.PauseButton, panels: ["LevelInfo", "MinimapFrame", "FuelGauge", "SpeedDisplay"],
            apart: true);

        // keeping clear runs every frame of the drive: it allocates nothing
        var safe = rig.Gc.busCanvas.Transform.FindDeep(DrivingScreen.SafeAreaName)!;
        var keeper = safe.GameObject.GetComponent<KeepClearOfBanners>()!;
        keeper.Apply();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) keeper.Apply();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // when the banner goes the screen takes its whole size again
        rig.Facade.Facade.hideBanner();
        rig.Facade.Host.RunFor(0.2f);
        Assert.Equal(new UiRect(0f, 0f, width, height), RectTransform.Of(safe.GameObject).GetPixelRect());
    }

    // window shapes other than 16:9: the banners follow the window's edges, the dialogs its middle
    [Theory]
    [InlineData("pause", 1024, 768)]
    [InlineData("upgrade", 1024, 768)]
    [InlineData("pause", 2560, 1080)]
    [InlineData("objective with a second banner", 1280, 1024)]
    [InlineData("report", 800, 600)]
    public void No_banner_covers_a_control_or_a_dialog_in_other_window_shapes(string panel, int width, int height)
    {
        var (open, mustBeClear) = Panels[panel];
        var rig = new Rig(false, 4, 0, width, height);
        open(rig);
        rig.Settle();
        AssertClear(rig.Ui, [rig.Facade.A, rig.Facade.B], mustBeClear, bannerExpected: panel != "upgrade");
    }

    // the menu's top banner as the menu asks for it, and the full-width one a banner asked for before start-up becomes
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    public void No_banner_covers_a_level_panel(int mode, bool fullWidth)
    {
        var menu = new Busway.Tests.Menu.MenuFixture();
        if (fullWidth)
        {
            menu.Facade.hideBanner();
            menu.Facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, true);
        }
        menu.Menu.GotoModeSelection();
        menu.Menu.ModeButtonClicked(mode);
        Assert.True(menu.Host.RunUntil(() => menu.NetworkB.IsBannerShowing(AdFormat.Banner), 10f), "no top banner came");
        menu.Host.RunFor(0.5f);
        if (fullWidth) Assert.True(menu.NetworkB.BannerRequest(AdFormat.Banner)!.Value.Adaptive);
        AssertClear(menu.Ui, [menu.NetworkB, OutsideServices.NetworkA], "LevelsBackButton");
    }

    /// <summary>No drawn banner meets a control the player can reach (with the banners out of the way) or a shown dialog card.</summary>
    /// <summary>
    /// No drawn banner meets a control the player can reach (with the banners out of the way), a shown dialog card
    /// or one of the named <paramref name="panels"/>; with <paramref name="apart"/> no two of those controls and
    /// panels meet either (making room for a banner must not set one over another).
    /// </summary>
    private static void AssertClear(UiSystem ui, SimulatedAdNetwork[] networks, string mustBeClear, bool bannerExpected = true,
        string[]? panels = null, bool apart = false)
    {
        var banners = new List<(string Name, UiRect Rect)>();
        var bannerRoots = new List<GameObject>();
        foreach (var network in networks)
            foreach (var slot in new[] { AdFormat.Banner, AdFormat.BigBanner })
                if (network.BannerObject(slot) is { } root)
                {
                    bannerRoots.Add(root);
                    var tap = root.Transform.FindDeep(slot == AdFormat.Banner ? "BannerAdvert" : "BigBannerAdvert")!;
                    banners.Add(($"{network.Name} {slot}", RectTransform.Of(tap.GameObject).GetPixelRect()));
                }
        if (bannerExpected) Assert.NotEmpty(banners);

        // what the player could reach with the banners out of the way: every such control, and the shown dialogs
        foreach (var root in bannerRoots) root.SetActive(false);
        var controls = new List<(string Name, UiRect Rect)>();
        foreach (var canvas in ui.Canvases.ToList())
            foreach (var button in canvas.GameObject.GetComponentsInChildren<Button>())
            {
                if (!ui.IsVisible(button.GameObject)) continue;
                var rect = RectTransform.Of(button.GameObject).GetPixelRect();
                if (ui.TargetAt(rect.Center) == button) controls.Add(("button " + button.Name, rect));
            }
        foreach (var card in GameplayPanels.DialogCards(ui.Canvases.Select(c => c.GameObject).ToList()))
            if (ui.IsVisible(card) && ui.IsVisible(card.Transform.Parent!.GameObject))
                controls.Add(("dialog " + card.Transform.Parent!.GameObject.Name, RectTransform.Of(card).GetPixelRect()));
        foreach (var name in panels ?? [])
        {
            var panel = ui.Canvases.Select(c => c.Transform.FindDeep(name)).FirstOrDefault(t => t is not null && ui.IsVisible(t.GameObject));
            Assert.True(panel is not null, $"no shown panel '{name}'");
            controls.Add(("panel " + name, RectTransform.Of(panel.GameObject).GetPixelRect()));
        }
        foreach (var root in bannerRoots) root.SetActive(true);

        Assert.Contains(controls, c => c.Name == "button " + mustBeClear);
        if (apart)
        {
            var stacked = (from a in controls
                           from b in controls
                           where string.CompareOrdinal(a.Name, b.Name) < 0 && UiClearance.Overlaps(a.Rect, b.Rect)
                           select $"{a.Name} {a.Rect} meets {b.Name} {b.Rect}").ToList();
            Assert.True(stacked.Count == 0, string.Join("\n", stacked));
        }
        var covered = (from c in controls
                       from b in banners
                       where UiClearance.Overlaps(c.Rect, b.Rect)
                       select $"{b.Name} {b.Rect} covers {c.Name} {c.Rect}").ToList();
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
