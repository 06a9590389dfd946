using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// Lays out the driving screen <c>BusCanvas</c> on the 1920×1080 reference canvas: along the top the pause
/// and help buttons, the coin pill, the level and driver, the camera and reset buttons and the minimap with
/// the route; down the left the engine and fuel gauges and the labelled trip counters (passengers, hits,
/// fuel cost); bottom-left the steering (arrows or wheel)
/// and the control-layout switch; bottom-right the pedals, speed read-out, cruise, horn, seat belt and radio;
/// in the middle the seat-belt animation, the destination arrow and the clock and coin counters of the
/// levels that have them. Only the pause and help buttons are bound here; the bus systems bind theirs by
/// name. The canvas starts hidden: the level set-up shows it.
/// <para>Every control and panel stands in one node as large as the canvas, <c>SafeArea</c>, which keeps clear
/// of the banners on screen (<see cref="Monetisation.KeepClearOfBanners"/>): with a banner along the top the
/// whole layout shrinks a little into the part of the screen below it, every widget keeping its place beside the
/// others, so that no banner covers the level's name or any control. The arrow and the seat-belt animation stay
/// on the canvas: the arrow is placed in screen units and keeps off the controls by itself.</para>
/// </summary>
internal static class DrivingScreen
{
    /// <summary>The node that holds every control of the screen and keeps clear of the banners.</summary>
    public const string SafeAreaName = "SafeArea";

    public static Canvas Build(GameplayController gc, KeyboardShortcuts shortcuts)
    {
        var canvas = UiBuilder.Canvas("BusCanvas", 0);
        var safe = UiBuilder.Node(canvas, SafeAreaName, UiPlace.Fill());
        TopBar(safe, gc, shortcuts);
        LeftColumn(safe);
        Minimap(safe);
        Steering(canvas, safe);
        DrivingControls(safe);
        Middle(canvas, safe);
        safe.GameObject.AddComponent<Monetisation.KeepClearOfBanners>();
        var readouts = canvas.GameObject.AddComponent<DrivingReadouts>();
        readouts.hitCountText = Find<Text>(canvas, "HitCountText");
        readouts.expenseText = Find<Text>(canvas, "TotalExpenseText");
        readouts.fuelFill = Find<Image>(canvas, "FuelLevelFill");
        var units = canvas.GameObject.AddComponent<SpeedUnitLabels>();
        units.speedUnit = Find<Text>(canvas, "SpeedUnitText");
        units.cruiseUnit = Find<Text>(canvas, "CruiseUnitText");
        units.speedLimit = Find<Text>(canvas, "SpeedLimitText");
        canvas.GameObject.SetActive(false);
        return canvas;
    }

    private static T Find<T>(Component root, string name) where T : class =>
        root.Transform.FindDeep(name)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"driving screen: no {typeof(T).Name} named '{name}'");

    private static void TopBar(Component c, GameplayController gc, KeyboardShortcuts shortcuts)
    {
        IconButton(c, KeyboardShortcuts.PauseButton, GameplayIcons.Pause, UiPlace.At(UiAnchor.TopLeft, 28f, -28f, 104f, 104f), onClick: gc.Pause);
        var help = UiBuilder.Button(c, "HelpButton", "?", UiPlace.At(UiAnchor.TopLeft, 144f, -28f, 104f, 104f), shortcuts.ToggleHelp, Dark, fontSize: 56f);
        help.GetComponent<Image>()!.CornerRadius = 52f;

        Pill(c, "CoinDisplay", "CashText", GameplayIcons.Coin, Gold, "0", UiPlace.At(UiAnchor.TopLeft, 264f, -30f, 300f, 100f), 46f);
        RescueButton(c, "CoinAddButton", GameplayIcons.Coin, UiPlace.At(UiAnchor.TopLeft, 576f, -36f, 88f, 88f), UiStyle.PositiveColor, "+");

        var info = UiBuilder.Panel(c, "LevelInfo", UiPlace.At(UiAnchor.Top, 0f, -24f, 520f, 112f), Dark, 30f);
        info.RaycastTarget = false;
        var level = UiBuilder.Label(info, "LevelNameText", "Level 1", UiPlace.At(UiAnchor.Top, 0f, -8f, 480f, 56f), 44f, UiStyle.TextColor, bold: true);
        FitOneLine(level, 44f);
        UiBuilder.Image(info, "DriverIcon", GameplayIcons.Driver, UiPlace.At(UiAnchor.Bottom, -150f, 10f, 40f, 40f), Muted);
        var driver = UiBuilder.Label(info, "DriverNameText", "", UiPlace.At(UiAnchor.Bottom, 26f, 6f, 300f, 46f), 32f, Muted, TextAlignment.MiddleLeft);
        FitOneLine(driver, 32f);

        IconButton(c, "ResetButton", GameplayIcons.Restart, UiPlace.At(UiAnchor.TopRight, -388f, -28f, 104f, 104f));
        IconButton(c, "CameraButton", GameplayIcons.Camera, UiPlace.At(UiAnchor.TopRight, -504f, -28f, 104f, 104f));

        // the level's clock and coin counter: hidden until a level with them shows their parent
        Hidden(Pill(c, "TimeDisplay", "TimeText", GameplayIcons.Clock, UiStyle.TextColor, "0 : 00", UiPlace.At(UiAnchor.Top, -140f, -152f, 250f, 80f))
            .Transform.Parent!.GameObject);
        Hidden(Pill(c, "CoinCounterDisplay", "CoinCounterText", GameplayIcons.Coin, Gold, "0", UiPlace.At(UiAnchor.Top, 140f, -152f, 250f, 80f))
            .Transform.Parent!.GameObject);
    }

    private static void LeftColumn(Component c)
    {
        // engine health: the bar's parent pulses while the engine is worn (the bus systems drive it)
        var engine = UiBuilder.Panel(c, "EngineHealth", UiPlace.At(UiAnchor.TopLeft, 28f, -138f, 420f, 80f), Dark, 40f);
        engine.RaycastTarget = false;
        UiBuilder.Image(engine, "EngineIcon", GameplayIcons.Engine, UiPlace.At(UiAnchor.Left, 16f, 0f, 54f, 54f), UiStyle.TextColor);
        var bar = UiBuilder.FillBar(engine, "EngineHealthBar", UiPlace.At(UiAnchor.Left, 84f, 0f, 316f, 34f), UiStyle.PositiveColor);
        bar.GameObject.Name = "EngineHealthFill";
        HealthPulse(bar.Transform.Parent!.GameObject);
        RescueButton(c, "EngineRepairButton", GameplayIcons.Wrench, UiPlace.At(UiAnchor.TopLeft, 460f, -134f, 88f, 88f), UiStyle.AccentColor, null);

        var fuel = UiBuilder.Panel(c, "FuelGauge", UiPlace.At(UiAnchor.TopLeft, 28f, -228f, 420f, 80f), Dark, 40f);
        fuel.RaycastTarget = false;
        UiBuilder.Image(fuel, "FuelIcon", GameplayIcons.Fuel, UiPlace.At(UiAnchor.Left, 16f, 0f, 54f, 54f), UiStyle.TextColor);
        Hidden(UiBuilder.Image(fuel, "LowFuelIcon", GameplayIcons.Fuel, UiPlace.At(UiAnchor.Left, 16f, 0f, 54f, 54f), UiStyle.NegativeColor));
        var level = UiBuilder.FillBar(fuel, "FuelLevelBar", UiPlace.At(UiAnchor.Left, 84f, 0f, 316f, 34f), Orange);
        level.GameObject.Name = "FuelLevelFill";
        RescueButton(c, "FuelRescueButton", GameplayIcons.Fuel, UiPlace.At(UiAnchor.TopLeft, 460f, -224f, 88f, 88f), Orange, null);

        Counter(c, "PassengerDisplay", "PassengerCountText", GameplayIcons.Passenger, UiStyle.TextColor, "PASSENGERS", -318f);
        Counter(c, "HitCounter", "HitCountText", GameplayIcons.Hit, Orange, "HITS", -408f);
        Counter(c, "ExpenseDisplay", "TotalExpenseText", GameplayIcons.Fuel, Gold, "FUEL COST", -498f);
    }

    /// <summary>
    /// A trip counter of the left column, as wide as the gauges above it: its icon, its figure (named
    /// <paramref name="valueName"/>) and, on the right, the word that says what it counts.
    /// </summary>
    private static void Counter(Component c, string name, string valueName, Texture2D icon, Color iconColor, string caption, float y)
    {
        var pill = UiBuilder.Panel(c, name, UiPlace.At(UiAnchor.TopLeft, 28f, y, 420f, 80f), Dark, 40f);
        pill.RaycastTarget = false;
        UiBuilder.Image(pill, name + "Icon", icon, UiPlace.At(UiAnchor.Left, 16f, 0f, 54f, 54f), iconColor);
        var value = UiBuilder.Label(pill, valueName, "0", UiPlace.At(UiAnchor.Left, 84f, 0f, 130f, 70f), 46f, UiStyle.TextColor, TextAlignment.MiddleLeft, bold: true);
        FitOneLine(value, 46f);
        var word = UiBuilder.Label(pill, name + "Caption", caption, UiPlace.At(UiAnchor.Right, -24f, 0f, 180f, 50f), 30f, Muted, TextAlignment.MiddleRight, bold: true);
        FitOneLine(word, 30f);
    }

    /// <summary>The health bar's pulse: a gentle swell, yoyo, forever; off until the bus systems switch it on.</summary>
    private static void HealthPulse(GameObject bar)
    {
        var pulse = bar.AddComponent<World.TweenManager>();
        pulse.isScale = true;
        pulse.isScaleLoop = true;
        pulse.startScale = 1f;
        pulse.endScale = 1.12f;
        pulse.duration = 0.55f;
        pulse.scaleLoopType = LoopType.Yoyo;
        pulse.Enabled = false;
    }

    /// <summary>A rescue offer's button: child 0 is its "needed" marker (hidden), then its icon or sign.</summary>
    private static void RescueButton(Component c, string name, Texture2D icon, UiPlace place, Color color, string? sign)
    {
        var b = UiBuilder.Button(c, name, null, place, null, color);
        var face = b.GetComponent<Image>()!;
        face.CornerRadius = place.Size.X / 2f;
        var marker = UiBuilder.Panel(b, name + "Marker", UiPlace.At(UiAnchor.TopRight, 10f, 10f, 40f, 40f), UiStyle.NegativeColor, 20f);
        marker.RaycastTarget = false;
        UiBuilder.Label(marker, name + "MarkerText", "!", UiPlace.Fill(), 32f, UiStyle.TextColor, bold: true);
        marker.GameObject.SetActive(false);
        if (sign is null) UiBuilder.Image(b, name + "Icon", icon, UiPlace.Center(0f, 0f, place.Size.X * 0.6f, place.Size.Y * 0.6f));
        else UiBuilder.Label(b, name + "Sign", sign, UiPlace.Fill(), 60f, UiStyle.TextColor, bold: true);
    }

    private static void Minimap(Component c)
    {
        // the host paints the map camera's picture under the UI, so the frame is a rim around a clear
        // middle: the rim's inner edge rounds off the picture's corners
        var frame = UiBuilder.Panel(c, "MinimapFrame", UiPlace.At(UiAnchor.TopRight, -28f, -28f, 340f, 340f), Color.Clear, 44f);
        frame.OutlineWidth = 16f;
        frame.OutlineColor = Dark with { a = 1f };
        var rim = UiBuilder.Panel(frame, "MinimapRim", UiPlace.Fill(), Color.Clear, 44f);
        rim.RaycastTarget = false;
        rim.OutlineWidth = 4f;
        rim.OutlineColor = new Color(1f, 1f, 1f, 0.25f);
        var map = UiBuilder.Panel(frame, "Minimap", UiPlace.Fill(14f), Color.Clear, 30f);
        map.RaycastTarget = false;
        var renderer = map.GameObject.AddComponent<MinimapRenderer>();
        var busMarker = UiBuilder.Image(frame, "MinimapBusMarker", GameplayIcons.ArrowUp, UiPlace.Center(0f, 0f, 40f, 40f), Orange);
        renderer.Heading = busMarker.Transform; // the map stays north up; the arrow turns with the bus
        var north = UiBuilder.Panel(frame, "MinimapNorth", UiPlace.At(UiAnchor.Top, 0f, 14f, 48f, 48f), Dark, 24f);
        north.RaycastTarget = false;
        UiBuilder.Label(north, "MinimapNorthText", "N", UiPlace.Fill(), 30f, UiStyle.TextColor, bold: true);
    }

    private static void Steering(Canvas c, Component area)
    {
        var arrows = UiBuilder.Node(area, "SteeringArrows", UiPlace.At(UiAnchor.BottomLeft, 40f, 40f, 470f, 220f));
        Held(IconButton(arrows, "SteerLeftButton", GameplayIcons.ArrowLeft, UiPlace.At(UiAnchor.BottomLeft, 0f, 0f, 220f, 220f)), HeldControl.SteerLeft);
        Held(IconButton(arrows, "SteerRightButton", GameplayIcons.ArrowRight, UiPlace.At(UiAnchor.BottomRight, 0f, 0f, 220f, 220f)), HeldControl.SteerRight);

        var wheelButton = UiBuilder.Button(area, "SteeringWheel", null, UiPlace.At(UiAnchor.BottomLeft, 40f, 40f, 400f, 400f), null, new Color(0f, 0f, 0f, 0.001f));
        wheelButton.GetComponent<Image>()!.CornerRadius = 200f;
        wheelButton.PressedScale = 1f;
        var picture = UiBuilder.Image(wheelButton, "SteeringWheelPicture", GameplayIcons.SteeringWheel, UiPlace.Fill(), new Color(1f, 1f, 1f, 0.85f));
        var control = wheelButton.GameObject.AddComponent<SteeringWheelControl>();
        control.wheel = picture.Transform;
        wheelButton.GameObject.SetActive(false);

        var view = c.GameObject.AddComponent<ControlLayoutView>();
        view.arrows = arrows.GameObject;
        view.wheel = wheelButton.GameObject;

        // the layout switch: child 0 is the arrows picture, child 1 the wheel picture
        var change = UiBuilder.Button(area, "ChangeControlsButton", null, UiPlace.At(UiAnchor.BottomLeft, 540f, 40f, 104f, 104f), null, Dark);
        change.GetComponent<Image>()!.CornerRadius = 52f;
        UiBuilder.Image(change, "ControlsArrowsPicture", GameplayIcons.ArrowsPair, UiPlace.Center(0f, 0f, 70f, 70f));
        Hidden(UiBuilder.Image(change, "ControlsWheelPicture", GameplayIcons.SteeringWheel, UiPlace.Center(0f, 0f, 64f, 64f)));
    }

    private static void Held(Button button, HeldControl control)
    {
        button.PressedScale = 0.92f;
        button.GameObject.AddComponent<HeldButton>().control = control;
    }

    private static void DrivingControls(Component c)
    {
        var gas = UiBuilder.Button(c, "GasPedal", null, UiPlace.At(UiAnchor.BottomRight, -40f, 40f, 180f, 320f), null, new Color(0.16f, 0.2f, 0.26f, 0.92f));
        UiBuilder.Image(gas, "GasPedalIcon", GameplayIcons.Pedal, UiPlace.Center(0f, 10f, 150f, 260f), UiStyle.PositiveColor);
        UiBuilder.Label(gas, "GasPedalText", "GAS", UiPlace.At(UiAnchor.Bottom, 0f, 8f, 160f, 44f), 32f, UiStyle.TextColor, bold: true);
        Held(gas, HeldControl.Gas);

        var brake = UiBuilder.Button(c, "BrakePedal", null, UiPlace.At(UiAnchor.BottomRight, -250f, 40f, 230f, 220f), null, new Color(0.16f, 0.2f, 0.26f, 0.92f));
        UiBuilder.Image(brake, "BrakePedalIcon", GameplayIcons.BrakePedal, UiPlace.Center(0f, 14f, 190f, 170f), UiStyle.NegativeColor);
        UiBuilder.Label(brake, "BrakePedalText", "BRAKE", UiPlace.At(UiAnchor.Bottom, 0f, 8f, 200f, 44f), 32f, UiStyle.TextColor, bold: true);
        Held(brake, HeldControl.Brake);

        var speed = UiBuilder.Panel(c, "SpeedDisplay", UiPlace.At(UiAnchor.BottomRight, -40f, 380f, 300f, 100f), Dark, 30f);
        speed.RaycastTarget = false;
        var speedText = UiBuilder.Label(speed, "SpeedText", "0", UiPlace.At(UiAnchor.Left, 16f, 0f, 168f, 90f), 64f, UiStyle.TextColor, TextAlignment.MiddleRight, bold: true);
        FitOneLine(speedText, 64f);
        UiBuilder.Label(speed, "SpeedUnitText", "km/h", UiPlace.At(UiAnchor.Right, -14f, -10f, 92f, 50f), 30f, Muted, TextAlignment.MiddleLeft);

        var sign = UiBuilder.Image(c, "SpeedLimitSign", GameplayIcons.Disc, UiPlace.At(UiAnchor.BottomRight, -356f, 380f, 100f, 100f), Color.White);
        UiBuilder.Image(sign, "SpeedLimitRing", GameplayIcons.SignRing, UiPlace.Fill(), UiStyle.NegativeColor);
        UiBuilder.Label(sign, "SpeedLimitText", "60", UiPlace.Fill(), 40f, UiStyle.DarkTextColor, bold: true);
        sign.GameObject.SetActive(false);

        // cruise button with its two pictures (on, off) and the sub-panel it opens
        var cruise = IconButton(c, KeyboardShortcuts.CruiseButton, GameplayIcons.Cruise, UiPlace.At(UiAnchor.BottomRight, -40f, 500f, 100f, 100f));
        cruise.Transform.FindDeep("Icon")!.GameObject.Name = "CruiseOffIcon";
        Hidden(UiBuilder.Image(cruise, "CruiseOnIcon", GameplayIcons.Cruise, UiPlace.Center(0f, 0f, 70f, 70f), UiStyle.PositiveColor));
        CruisePanel(c);

        IconButton(c, KeyboardShortcuts.HornButton, GameplayIcons.Horn, UiPlace.At(UiAnchor.BottomRight, -160f, 500f, 100f, 100f));
        var belt = UiBuilder.Node(c, "SeatBeltControl", UiPlace.At(UiAnchor.BottomRight, -280f, 500f, 100f, 100f));
        IconButton(belt, KeyboardShortcuts.SeatBeltButton, GameplayIcons.SeatBelt, UiPlace.Center(0f, 0f, 100f, 100f));

        var radio = UiBuilder.Panel(c, "Radio", UiPlace.At(UiAnchor.BottomRight, -40f, 620f, 460f, 84f), Dark, 42f);
        radio.RaycastTarget = false;
        UiBuilder.Button(radio, "RadioPrevButton", "<", UiPlace.At(UiAnchor.Left, 8f, 0f, 72f, 68f), null, UiStyle.NeutralColor, fontSize: 44f)
            .GetComponent<Image>()!.CornerRadius = 34f;
        UiBuilder.Image(radio, "RadioIcon", GameplayIcons.Radio, UiPlace.At(UiAnchor.Left, 92f, 0f, 48f, 48f), Muted);
        var station = UiBuilder.Label(radio, "RadioStationText", "Radio", UiPlace.At(UiAnchor.Left, 148f, 0f, 220f, 70f), 32f, UiStyle.TextColor, TextAlignment.MiddleLeft); // regular face: long station names fit by measure
        FitOneLine(station, 32f);
        UiBuilder.Button(radio, "RadioNextButton", ">", UiPlace.At(UiAnchor.Right, -8f, 0f, 72f, 68f), null, UiStyle.NeutralColor, fontSize: 44f)
            .GetComponent<Image>()!.CornerRadius = 34f;
    }

    /// <summary>The cruise panel: the speed dial with − and +, the on and off buttons and the state pictures.</summary>
    private static void CruisePanel(Component c)
    {
        var panel = UiBuilder.Panel(c, "CruisePanel", UiPlace.At(UiAnchor.BottomRight, -470f, 380f, 580f, 210f));
        var title = UiBuilder.Label(panel, "CruiseTitle", "CRUISE CONTROL", UiPlace.At(UiAnchor.TopLeft, 24f, -12f, 330f, 50f), 32f, Muted, TextAlignment.MiddleLeft, bold: true);
        title.WrapText = false;
        var on = UiBuilder.Panel(panel, "CruiseOnIndicator", UiPlace.At(UiAnchor.TopRight, -20f, -14f, 130f, 46f), UiStyle.PositiveColor, 23f);
        on.RaycastTarget = false;
        UiBuilder.Label(on, "CruiseOnIndicatorText", "ON", UiPlace.Fill(), 30f, UiStyle.TextColor, bold: true);
        on.GameObject.SetActive(false);
        var off = UiBuilder.Panel(panel, "CruiseOffIndicator", UiPlace.At(UiAnchor.TopRight, -20f, -14f, 130f, 46f), UiStyle.NeutralColor, 23f);
        off.RaycastTarget = false;
        UiBuilder.Label(off, "CruiseOffIndicatorText", "OFF", UiPlace.Fill(), 30f, UiStyle.TextColor, bold: true);

        UiBuilder.Button(panel, "CruiseDecreaseButton", "-", UiPlace.At(UiAnchor.BottomLeft, 20f, 20f, 84f, 84f), null, UiStyle.NeutralColor, fontSize: 56f);
        var dial = UiBuilder.Panel(panel, "CruiseDial", UiPlace.At(UiAnchor.BottomLeft, 112f, 20f, 140f, 84f), GameplayUi.Dark, 20f);
        dial.RaycastTarget = false;
        var speed = UiBuilder.Label(dial, "CruiseSpeedText", "50", UiPlace.At(UiAnchor.Top, 0f, 2f, 130f, 56f), 48f, UiStyle.TextColor, bold: true);
        speed.WrapText = false;
        UiBuilder.Label(dial, "CruiseUnitText", "km/h", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 130f, 30f), 28f, Muted);
        UiBuilder.Button(panel, "CruiseIncreaseButton", "+", UiPlace.At(UiAnchor.BottomLeft, 260f, 20f, 84f, 84f), null, UiStyle.NeutralColor, fontSize: 56f);
        UiBuilder.Button(panel, "CruiseStartButton", "ON", UiPlace.At(UiAnchor.BottomRight, -124f, 20f, 96f, 84f), null, UiStyle.PositiveColor, fontSize: 36f);
        UiBuilder.Button(panel, "CruiseStopButton", "OFF", UiPlace.At(UiAnchor.BottomRight, -20f, 20f, 96f, 84f), null, UiStyle.NegativeColor, fontSize: 36f);
        panel.GameObject.SetActive(false);
    }

    private static Color Webbing => new(0.22f, 0.27f, 0.36f, 1f);
    private static Color Steel => new(0.8f, 0.83f, 0.88f, 1f);

    /// <summary>
    /// Half 0 of the buckle, the tongue on the strap: a steel plate with the strap's slot and a tip that
    /// reaches left, past the half's own box, into the latch when the two meet (the latch is drawn over it).
    /// The bus systems slide the half between x 250 (open) and 150 (fastened).
    /// </summary>
    private static void BuckleTongue(Component belt)
    {
        var half = UiBuilder.Panel(belt, "BuckleTongue", UiPlace.Center(250f, -10f, 200f, 70f), Color.Clear, 0f);
        half.RaycastTarget = false;
        Part(half, "BuckleTongueStrap", 60f, 0f, 120f, 48f, Webbing, 6f);
        Part(half, "BuckleTongueTip", -185f, 0f, 110f, 36f, Steel, 10f);
        Part(half, "BuckleTonguePlate", -65f, 0f, 150f, 64f, Steel, 14f);
        Part(half, "BuckleTongueSlot", -25f, 0f, 22f, 40f, Webbing, 8f);
    }

    /// <summary>Half 1 of the buckle, the latch: a dark housing with its red release button, on a strap stub; it slides between x −250 and −150.</summary>
    private static void BuckleLatch(Component belt)
    {
        var half = UiBuilder.Panel(belt, "BuckleLatch", UiPlace.Center(-250f, -10f, 200f, 90f), Color.Clear, 0f);
        half.RaycastTarget = false;
        Part(half, "BuckleLatchStrap", -110f, 0f, 40f, 48f, Webbing, 6f);
        var housing = Part(half, "BuckleLatchHousing", 0f, 0f, 180f, 86f, new Color(0.13f, 0.15f, 0.19f, 1f), 20f);
        housing.OutlineWidth = 3f;
        housing.OutlineColor = new Color(1f, 1f, 1f, 0.3f);
        var button = Part(half, "BuckleLatchButton", -8f, 0f, 124f, 50f, UiStyle.NegativeColor, 14f);
        UiBuilder.Label(button, "BuckleLatchButtonText", "PRESS", UiPlace.Fill(), 30f, UiStyle.TextColor, bold: true).WrapText = false;
    }

    private static Image Part(Component parent, string name, float x, float y, float w, float h, Color color, float radius)
    {
        var part = UiBuilder.Panel(parent, name, UiPlace.Center(x, y, w, h), color, radius);
        part.RaycastTarget = false;
        return part;
    }

    private static void Middle(Canvas c, Component area)
    {
        // the destination arrow: placed by the destination indicator in screen units from the bottom-left
        var arrow = UiBuilder.Image(c, "DestinationArrow", GameplayIcons.ArrowUp, UiPlace.At(UiAnchor.BottomLeft, 960f, 760f, 96f, 96f), Gold);
        var rt = arrow.RectTransform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        arrow.OutlineWidth = 0f;
        var distance = UiBuilder.Label(arrow, "DistanceText", "", UiPlace.At(UiAnchor.Bottom, 0f, -56f, 220f, 50f), 34f, UiStyle.TextColor, bold: true);
        distance.OutlineWidth = 3f;
        distance.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        distance.WrapText = false;

        // damage pop-ups (copies of the hidden template) appear beside the hit counter, clear of the view ahead
        // and of the destination arrow; they shrink and move with the column
        var popups = UiBuilder.Node(area, "DamagePopUpParent", UiPlace.Fill());
        var damage = UiBuilder.Panel(popups, "DamagePopUp", UiPlace.At(UiAnchor.TopLeft, 464f, -408f, 300f, 80f), UiStyle.NegativeColor, 40f);
        damage.RaycastTarget = false;
        UiBuilder.Image(damage, "DamagePopUpIcon", GameplayIcons.Hit, UiPlace.At(UiAnchor.Left, 16f, 0f, 60f, 60f));
        var hit = UiBuilder.Label(damage, "DamagePopUpText", "HIT!", UiPlace.At(UiAnchor.Right, -20f, 0f, 200f, 76f), 48f, UiStyle.TextColor, bold: true);
        FitOneLine(hit, 48f);   // the bus names the hit: "HIT! 12" fits too
        damage.GameObject.SetActive(false);

        // seat-belt animation, over the destination arrow: child 0 and child 1 are the two halves of the buckle
        var belt = UiBuilder.Panel(c, "SeatBeltPanel", UiPlace.Center(0f, 100f, 760f, 240f), Dark, 40f);
        belt.RaycastTarget = false;
        BuckleTongue(belt);
        BuckleLatch(belt);
        UiBuilder.Label(belt, "SeatBeltPanelText", "SEAT BELT", UiPlace.At(UiAnchor.Top, 0f, -10f, 400f, 50f), 36f, UiStyle.TextColor, bold: true);
        var state = UiBuilder.Label(belt, "SeatBeltStateText", "", UiPlace.At(UiAnchor.Bottom, 0f, 14f, 700f, 50f), 32f, UiStyle.TextColor, bold: true);
        FitOneLine(state, 32f);
        belt.GameObject.AddComponent<SeatBeltPanelView>().state = state;
        belt.GameObject.SetActive(false);
    }
}
