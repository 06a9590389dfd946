using Busway.Content;
using Busway.Garage;
using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;
using Busway.World;

namespace Busway.Tests.Menu;

/// <summary>
/// The real start-up and main-menu scenes from the shipped content on a headless host, with the advert facade
/// running on the simulated networks (short videos, no interstitials in the way unless a test wants them). Build
/// index 2 is a stand-in gameplay scene, so a test sees the menu hand over without building a level. Shared
/// statics of earlier tests are cleared first; <c>seed</c> writes saved progress before anything starts. The
/// first launch's tracking notice is marked as seen unless <c>trackingNotice</c> asks for it.
/// </summary>
internal sealed class MenuFixture
{
    public const string GameplayStub = "GameplayStub";

    private static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load(ContentPaths.Find()));

    public static ContentSet Content => Shipped.Value;

    public MenuFixture(Action? seed = null, bool videos = true, bool throughStartup = true, IPreferenceStore? store = null, ContentSet? content = null,
        bool trackingNotice = false)
    {
        ClearStatics();
        OutsideServices.RemoteConfig.Text = "SDKEnableOpenAds: false"; // no start-up advert over the menu under test
        Host = new HeadlessHost(store: store);
        if (!trackingNotice) Prefs.SetInt(TrackingNotice.SeenKey, 1); // the first launch's notice would cover the menu under test
        seed?.Invoke();
        var scenes = Host.Engine.Scenes;
        StartupScene.Register(scenes);
        MainMenuScene.Register(scenes, content ?? Content);
        scenes.Register(2, "Gameplay", _ => new GameObject(GameplayStub));
        var b = OutsideServices.NetworkB;
        b.Settings.CountdownSeconds = 0.5f;
        b.Settings.CloseButtonAfterSeconds = 0.2f;
        if (!videos) b.Settings.FillRate = 0;
        if (throughStartup)
        {
            Host.Load(StartupScene.BuildIndex);
            Assert.True(Host.RunUntil(() => MainMenuController.instance is not null, 10f), "the start-up never reached the main menu:\n" + Errors);
        }
        else
        {
            Host.Load(MainMenuScene.BuildIndex);
        }
        Host.Step(); // the menu's first frame: its starts
        QuietInterstitials();
    }

    public HeadlessHost Host { get; }
    public MainMenuController Menu => MainMenuController.instance ?? throw new InvalidOperationException("no main menu:\n" + Errors);
    public MainMenuModel Mm => Menu.mm;
    public Trevalux Facade => Trevalux.Instance ?? throw new InvalidOperationException("no facade");
    public AdNetworkB NetworkB => OutsideServices.NetworkB;
    public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();
    public ItemSelectionManager Garage => ItemSelectionManager.Instance ?? throw new InvalidOperationException("no bus selection");

    public string Errors => string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

    public static void ClearStatics()
    {
        OutsideServices.Reset();
        Log.Clear();
        MainMenuController.instance = null;
        ItemSelectionManager.Instance = null;
        SoundManager.instance = null;
        GameData.ReturningFromGamePlay = false;
        GameConstants.coinUpdate = null;
        GaragePorts.Reset();
        ConsentScript.consentValue = false;
    }

    /// <summary>Keeps interstitials off the screen: the facade's interval is made long and starts now.</summary>
    public void QuietInterstitials()
    {
        if (Trevalux.Instance is not { } f) return;
        f.adTimerInter = 1_000_000;
        f.MarkAdShown();
    }

    public void Click(string button) => Assert.True(Ui.Click(button), Ui.LastClickRefusal);

    /// <summary>An object of the menu's scenes by name, shown or not.</summary>
    public GameObject Named(string name)
    {
        foreach (var scene in Host.Engine.Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                if (Find(root, name) is { } hit) return hit;
        throw new InvalidOperationException($"no object named '{name}'");
    }

    private static GameObject? Find(GameObject go, string name)
    {
        if (go.Name == name) return go;
        for (var i = 0; i < go.Transform.ChildCount; i++)
            if (Find(go.Transform.GetChild(i).GameObject, name) is { } hit) return hit;
        return null;
    }

    public bool Shown(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>Runs until a rewarded video is loaded.</summary>
    public void WaitForVideo() => Assert.True(Host.RunUntil(() => Facade.isRewardedVideoAvailable(), 10f), "no rewarded video loaded");

    /// <summary>Asks for a video with <paramref name="request"/> and runs until it has been watched to the end and closed.</summary>
    public void Watch(Action request)
    {
        WaitForVideo();
        request();
        Assert.True(NetworkB.IsShowingFullScreen, "the video did not come on screen");
        Assert.True(Host.RunUntil(() => !NetworkB.IsShowingFullScreen, 10f), "the video never closed");
        Host.RunFrames(2);
    }

    /// <summary>Gameplay hands back to the menu after a level, as the level's Next does.</summary>
    public void ReturnFromGameplay()
    {
        GameData.ReturningFromGamePlay = true;
        Host.Engine.Scenes.LoadScene(MainMenuScene.BuildIndex);
        Host.Step();
        Host.Step();
        QuietInterstitials();
    }

    public bool GameplayLoaded => Host.Engine.Scenes.ActiveScene.BuildIndex == 2;

    /// <summary>The three markers of a mode's level buttons, as "L", "N", "O" or "?" (none or several shown).</summary>
    public string Markers(int mode)
    {
        var parent = Mm.LevelsOf(mode)!.Transform;
        var chars = new char[parent.ChildCount];
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var b = parent.GetChild(i);
            var shown = Enumerable.Range(0, 3).Where(m => b.GetChild(m).GameObject.ActiveSelf).ToList();
            chars[i] = shown.Count == 1 ? "LNO"[shown[0]] : '?';
        }
        return new string(chars);
    }
}
