/*
 * Wires the bus systems to a small screen inside a headless engine and checks them through clicks,
 * a key press and component state. Build registers a scene whose callback creates the sounds, the
 * controller, a real bus and the widgets, then hands the canvases to BusSystemsWiring.Wire; the
 * tests read what it leaves in the returned Scene. BuildScreen can leave out one named widget, and
 * the resulting wiring error is kept in the Scene instead of thrown. The static instances and
 * ports are shared between tests, so Build clears them before it loads anything.
 */
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.World;

namespace Busway.Tests.Bus;

/// <summary>The bus systems wired into a small screen of named widgets and a built bus, driven through clicks and keys.</summary>
public class BusManagerWiringTests
{
    private static readonly string[] ButtonNames =
    [
        KeyboardShortcuts.StartEngineButton, KeyboardShortcuts.SeatBeltButton, KeyboardShortcuts.HornButton, KeyboardShortcuts.CruiseButton,
        KeyboardShortcuts.ResetButton, "CruiseStartButton", "CruiseStopButton", "CruiseIncreaseButton", "CruiseDecreaseButton",
        BusSystemsWiring.RadioPrevButton, BusSystemsWiring.RadioNextButton, "ChangeControlsButton",
    ];

    private static readonly string[] LabelNames = ["RadioStationText", "CruiseSpeedText", "SpeedText", "VoiceOverText"];

    /// <summary>
    /// Build sets Host, and the scene callback fills the rest, so the other fields are valid only
    /// after Build returns. Manager stays null when wiring throws, and Failure stays null when it
    /// succeeds.
    /// </summary>
    private sealed class Scene
    {
        public HeadlessHost Host = null!;
        public GameplayController Gc = null!;
        public BusManager? Manager;
        public Exception? Failure;
        public GameObject Bus = null!;
        public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();
    }

    private static Scene Build(string? leaveOut = null)
    {
        var s = new Scene { Host = new HeadlessHost() };
        GameplayPorts.Reset();
        GameplayController.instance = null;
        LevelController.instance = null;
        BusManager.instance = null;
        SoundManager.instance = null;
        var sounds = GameSounds.Default;
        // Registering only stores this callback. It runs for the load requested below, which is
        // why the clearing of the static instances has to come first.
        s.Host.Engine.Scenes.Register(2, "Gameplay", _ =>
        {
            SoundManagerBuilder.Build(sounds);
            var canvas = UiBuilder.Canvas("BusCanvas");
            var popups = UiBuilder.Canvas("Popups", 3);
            s.Gc = new GameObject("Gameplay").AddComponent<GameplayController>();
            s.Gc.busCanvas = canvas.GameObject;
            s.Bus = BusBuilder.CreatePrefab(BusCatalogTests.RepositoryCatalog()[0], 0).Instantiate();
            s.Gc.buses.Add(s.Bus);
            // The widgets must exist before Wire runs, because it finds them by name under the two
            // canvases.
            BuildScreen(canvas, popups, leaveOut);
            // Only InvalidOperationException counts as a wiring failure; another exception type
            // escapes the callback and fails the test directly.
            try
            {
                s.Manager = BusSystemsWiring.Wire(s.Gc, [canvas.GameObject, popups.GameObject], sounds);
            }
            catch (InvalidOperationException e)
            {
                s.Failure = e;
            }
        });
        s.Host.Load(2);
        s.Host.Step();
        return s;
    }

    private static void BuildScreen(Canvas canvas, Canvas popups, string? leaveOut)
    {
        var n = 0;
        UiPlace Next(float w = 90f, float h = 90f)
        {
            var i = n++;
            // Twelve cells to a row, 150 apart, which leaves gaps between 90-wide buttons and
            // 140-wide labels. The cell with i = 13 lies in the second row, second column: x = 20
            // + 150 = 170, y = -20 - 150 = -170.
            return UiPlace.At(UiAnchor.TopLeft, 20f + i % 12 * 150f, -20f - i / 12 * 150f, w, h);
        }
        // With leaveOut null every name passes. A name that is filtered out never calls Next, so
        // it takes no cell and the later widgets move up by one.
        bool Wanted(string name) => name != leaveOut;

        foreach (var name in ButtonNames.Where(Wanted)) UiBuilder.Button(canvas, name, null, Next());
        foreach (var name in LabelNames.Where(Wanted)) UiBuilder.Label(canvas, name, "", Next(140f, 40f));
        var controls = canvas.Transform.FindDeep("ChangeControlsButton");
        // Null when ChangeControlsButton itself is the widget left out.
        if (controls is not null)
        {
            new GameObject("Arrows", controls).SetActive(true);
            new GameObject("Wheel", controls).SetActive(false);
        }
        var health = UiBuilder.Panel(canvas, "EngineHealth", Next(300f, 60f));
        // The fill lies over the whole health panel. If it took raycasts, it could catch the click
        // meant for EngineHealth, which opens the repair dialog.
        UiBuilder.Panel(health, "EngineHealthFill", UiPlace.Fill(4f)).RaycastTarget = false;
        var fuel = UiBuilder.Node(canvas, "FuelGauge", Next());
        UiBuilder.Image(fuel, "FuelIcon", null, UiPlace.Fill());
        UiBuilder.Image(fuel, "LowFuelIcon", null, UiPlace.Fill()).GameObject.SetActive(false);
        // Leaving out works for this list and for the button and label lists. Widgets built
        // outside them are created whatever leaveOut says.
        foreach (var name in new[] { "CruisePanel", "CruiseOnIndicator", "CruiseOffIndicator", "DamagePopUpParent", "CruiseOnIcon", "CruiseOffIcon" }.Where(Wanted))
            UiBuilder.Node(canvas, name, Next());
        var belt = UiBuilder.Node(canvas, "SeatBeltPanel", Next());
        UiBuilder.Node(belt, "Tongue", UiPlace.Fill());
        UiBuilder.Node(belt, "Latch", UiPlace.Fill());
        belt.GameObject.SetActive(false);
        UiBuilder.Node(canvas, "DamagePopUp", Next()).GameObject.SetActive(false);

        var dialog = UiBuilder.Popup(popups, "LowHealthPopUp", "ENGINE", 900f, 600f);
        UiBuilder.Label(dialog.Panel, "LowHealthText", "", UiPlace.Center(0f, 100f, 600f, 80f));
        UiBuilder.Label(dialog.Panel, "RepairCoinText", "0", UiPlace.Center(0f, 0f, 200f, 80f));
        UiBuilder.Button(dialog.Panel, "PayRepairButton", "PAY", UiPlace.At(UiAnchor.Bottom, -300f, 30f, 200f, 90f));
        UiBuilder.Button(dialog.Panel, "RepairVideoButton", "FREE", UiPlace.At(UiAnchor.Bottom, 0f, 30f, 200f, 90f));
        UiBuilder.Button(dialog.Panel, "CloseRepairButton", "CLOSE", UiPlace.At(UiAnchor.Bottom, 300f, 30f, 200f, 90f));
        // Hidden before wiring starts, so the lookup has to reach inactive objects too: the tests
        // later open this dialog through lowHealthPopUp.
        dialog.Root.SetActive(false);
    }

    /// <summary>
    /// One case from each filtered list: a plain node, a label and a button.
    /// </summary>
    [Theory]
    [InlineData("CruisePanel")]
    [InlineData("RadioStationText")]
    [InlineData(KeyboardShortcuts.HornButton)]
    public void A_missing_widget_stops_the_build_by_name(string missing)
    {
        var s = Build(missing);
        Assert.NotNull(s.Failure);
        // The quotes are part of the match, so a longer name that merely contains this one does
        // not pass.
        Assert.Contains($"'{missing}'", s.Failure!.Message);
    }

    [Fact]
    public void The_buttons_and_the_radio_keys_run_the_bus_systems()
    {
        var s = Build();
        var bm = s.Manager!;
        var vehicle = s.Bus.GetComponent<VehicleController>()!;
        // Switched on by hand, so the click does not depend on the state wiring left the button
        // in. Starting the engine must hide it again.
        bm.startButton!.SetActive(true);

        Assert.True(s.Ui.Click(KeyboardShortcuts.StartEngineButton));
        Assert.True(vehicle.EngineRunning);
        Assert.False(bm.startButton.ActiveSelf);

        // Also guards the remainder below, which would divide by zero on an empty list.
        Assert.NotEmpty(bm.radioClips);
        bm.GameObject.AddComponent<KeyboardShortcuts>();                  // the level's keys, as the gameplay scene has them
        s.Host.Engine.Input.TapKey(Key.RightBracket);
        s.Host.Step();
        // One step on from station 0, wrapping at the end: three clips give 1, a single clip gives
        // 0 again.
        Assert.Equal(1 % bm.radioClips.Count, bm.selectedRadioClip);
        Assert.Equal(bm.radioClips[bm.selectedRadioClip].Name, bm.soundNameText!.text);

        bm.cruiseScreen!.SetActive(false);                                  // closed, as the driving screen starts it
        s.Host.Step();
        Assert.True(s.Ui.Click(KeyboardShortcuts.CruiseButton));          // the button opens the dial
        Assert.True(bm.cruiseScreen!.ActiveSelf);
        Assert.False(bm.onCruise);
        Assert.True(s.Ui.Click("CruiseStartButton"));
        Assert.True(bm.onCruise);
        Assert.True(s.Ui.Click("CruiseIncreaseButton"));
        // Cruise limits the bus through the vehicle's MaxSpeed, so one press of the increase
        // button is read there and not from the dial.
        Assert.Equal(55f, vehicle.MaxSpeed);
        Assert.True(s.Ui.Click("CruiseStopButton"));
        Assert.False(bm.onCruise);
        // Stopping ends cruise and closes the dial in one click, whereas opening the dial did not
        // start cruise.
        Assert.False(bm.cruiseScreen.ActiveSelf);

        bm.engineCurrentHealth = 45;
        Assert.True(s.Ui.Click("EngineHealth"));                            // the health widget opens the repair dialog
        Assert.True(bm.lowHealthPopUp!.ActiveSelf);
        // BuildScreen gave this label the text "0", so "300" can only have been written after the
        // build.
        Assert.Equal("300", bm.repairCoinTxt!.text);
        Assert.True(s.Ui.Click("CloseRepairButton"));
        Assert.False(bm.lowHealthPopUp.ActiveSelf);
        Assert.True(vehicle.EngineRunning);
    }

    [Fact]
    public void Every_bus_gets_its_bus_component_from_its_layout()
    {
        var s = Build();
        var bc = s.Bus.GetComponent<BusController>()!;
        var layout = s.Bus.GetComponent<BusLayout>()!;
        Assert.Same(layout.door, bc.door);
        // One passenger slot for each seat position of the layout, so a seat index is valid in
        // both lists.
        Assert.Equal(layout.touristsSeatPositions.Count, bc.touristsInBus.Count);
        Assert.Same(layout.animCam, s.Manager!.animCam);
        Assert.False(bc.flameParticle!.ActiveSelf);
        Assert.True(bc.flameParticle.Transform.IsChildOf(layout.enginePoint!));
        Assert.NotEmpty(bc.collisionsVoiceOvers);
        Assert.NotNull(layout.destinationDisplay!.GetComponent<BusLCD>());
    }
}
