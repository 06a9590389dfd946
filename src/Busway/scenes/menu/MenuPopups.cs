/*
 * Builds four menu layers in code, leaves each hidden and stores the objects in the controller's
 * model (c.mm), through which they can be shown later. Buttons and fields call back into the
 * controller, except where a layer handles the click itself, as the avatar choices and the
 * video-failure OK do. The builders only create and wire, so c.mm must be set before they are
 * called. LoadingSweep is the one part that runs per frame, moving the loading panel's bar.
 */
using Busway.Garage;
using Busway.Menu;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The menu's layers above the screens: the garage canvas (the bus selection with a back button and the coin
/// chip), the profile screen (avatar choice and the driver's name), the video-failure pop-up and the loading
/// panel. Each is recorded in the controller's model.
/// </summary>
internal static class MenuPopups
{
    /// <summary>The driver's name is kept short enough for every label that shows it.</summary>
    public const int NameLimit = 16;

    /// <summary>
    /// Without a wardrobe the customise button stays visible but cannot be clicked. The coin chip
    /// and the upgrade panel are both given mm.coinTexts.
    /// </summary>
    public static Canvas Garage(MainMenuController c, ItemSelectionManager selection, BusWardrobe? wardrobe = null)
    {
        var mm = c.mm;
        var canvas = UiBuilder.Canvas("GarageCanvas", 1);
        // the back button and the coin chip go first, so the selection's pop-ups cover them too
        MenuWidgets.BackButton(canvas, "GarageBackButton", c.BackFromGarage);
        MenuWidgets.CoinChip(canvas, "GarageCoins", UiPlace.At(UiAnchor.TopRight, -40f, -40f, 330f, 96f), mm.coinTexts);
        var widgets = BusSelectionPanel.Build(canvas, selection);
        UpgradePanelBuilder.Build(canvas, widgets, selection, mm.coinTexts);
        if (wardrobe is not null)
        {
            var dressing = CustomizationPanel.Build(canvas, selection, wardrobe, widgets.Root.GameObject);
            widgets.Customize.OnClick.AddListener(dressing.Open);
        }
        else
        {
            widgets.Customize.Interactable = false; // no catalogue to dress the bus from
        }
        // the bus's name plate and padlock sit below the top banner
        RectTransform.Of(widgets.NameText.Transform.Parent!.GameObject).AnchoredPosition = new System.Numerics.Vector2(0f, -120f);
        RectTransform.Of(widgets.LockIcon).AnchoredPosition = new System.Numerics.Vector2(0f, -262f);
        // The selection and its canvas are switched off separately, so both mm.busSelection and
        // mm.garage must be active before the buses can be seen.
        widgets.Root.GameObject.SetActive(false);
        canvas.GameObject.SetActive(false);
        mm.busSelection = widgets.Root.GameObject;
        mm.garage = canvas.GameObject;
        return canvas;
    }

    public static GameObject Profile(Component canvas, MainMenuController c, ProfileAvatarAsset avatars)
    {
        var mm = c.mm;
        var popup = UiBuilder.Popup(canvas, "ProfileScreen", "DRIVER PROFILE", 1400f, 860f);
        var panel = popup.Panel;
        // Added to the pop-up's root before the avatar buttons are made, because their click
        // handlers call it.
        var setting = popup.Root.AddComponent<ProfileSetting>();
        setting.profileAvatarAsset = avatars;

        var portrait = UiBuilder.Image(panel, "MyAvatar", avatars.Stored(), UiPlace.At(UiAnchor.Left, 90f, 60f, 360f, 360f), Color.White);
        setting.myAvatar = portrait;
        UiBuilder.Label(panel, "NameCaption", "Driver's name", UiPlace.At(UiAnchor.BottomLeft, 70f, 250f, 400f, 50f), 34f, MenuWidgets.SoftText,
            TextAlignment.MiddleLeft);
        var field = UiBuilder.InputField(panel, "DriverNameField", UiPlace.At(UiAnchor.BottomLeft, 70f, 150f, 420f, 96f), "Your name", NameLimit);
        // The listener drops the text it receives; the controller can reach the field itself
        // through mm.driverNameIF, set on the next line.
        field.OnValueChanged.AddListener(_ => c.UpdateDriverName());
        mm.driverNameIF = field;

        UiBuilder.Label(panel, "AvatarCaption", "Pick your face", UiPlace.At(UiAnchor.TopRight, -70f, -130f, 780f, 50f), 34f, MenuWidgets.SoftText,
            TextAlignment.MiddleLeft);
        const int columns = 5;
        const float cell = 148f, gap = 14f;
        // The size comes to 5 × 148 + 4 × 14 = 796 wide and 2 × 148 + 14 = 310 high, room for ten
        // faces. An eleventh would start a third row below the node's own height.
        var grid = UiBuilder.Node(panel, "Avatars", UiPlace.At(UiAnchor.TopRight, -70f, -196f, columns * cell + (columns - 1) * gap, 2f * cell + gap));
        for (var i = 0; i < avatars.Avatars.Count; i++)
        {
            // A for loop's variable is shared by all its lambdas, so without this copy every
            // button would select the index the loop ended on.
            var id = i;
            // Column is the remainder and row the quotient, with y negative to go down: i = 7
            // gives column 2, row 1, so x = 324 and y = -162.
            var place = UiPlace.At(UiAnchor.TopLeft, i % columns * (cell + gap), -(i / columns) * (cell + gap), cell, cell);
            // The object's name counts from 1, while the id passed to SelectAvatar counts from 0.
            var choice = UiBuilder.Button(grid, "Avatar" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), null, place,
                () => setting.SelectAvatar(id), new Color(0.2f, 0.24f, 0.32f));
            UiBuilder.Image(choice, "Face", avatars.Avatars[i], UiPlace.Fill(8f), Color.White);
        }
        UiBuilder.Button(panel, "ProfileDoneButton", "DONE", UiPlace.At(UiAnchor.BottomRight, -70f, 50f, 360f, 110f), c.CloseProfile, UiStyle.PositiveColor,
            GameplayIcons.Check);
        popup.Root.SetActive(false);
        mm.profileScreen = popup.Root;
        return popup.Root;
    }

    public static GameObject VideoFailed(Component canvas, MainMenuController c)
    {
        var popup = UiBuilder.Popup(canvas, "FailedRewardedAD", "NO VIDEO RIGHT NOW", 1000f, 540f);
        MenuWidgets.Body(popup.Panel, "FailedText", "There is no video to watch at the moment. Please try again in a little while.",
            UiPlace.Center(0f, 20f, 860f, 180f), 38f, UiStyle.TextColor);
        var root = popup.Root;
        // OK only hides the pop-up, so the same object can be shown again.
        UiBuilder.Button(popup.Panel, "FailedRewardedOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 40f, 320f, 110f), () => root.SetActive(false),
            UiStyle.AccentColor);
        root.SetActive(false);
        c.mm.failedRewardedAD = root;
        return root;
    }

    /// <summary>
    /// The canvas itself stays active; only the panel inside it is switched. The caller gets the
    /// canvas, while mm.loading holds the panel, which is the one to toggle.
    /// </summary>
    public static GameObject Loading(MainMenuController c)
    {
        var canvas = UiBuilder.Canvas("LoadingCanvas", 40);
        var back = UiBuilder.Panel(canvas, "Loading", UiPlace.Fill(), new Color(0.04f, 0.06f, 0.1f, 0.96f), 0f);
        UiBuilder.Image(back, "Bus", MenuIcons.Bus, UiPlace.Center(0f, 210f, 220f, 220f), MenuWidgets.Gold);
        UiBuilder.Label(back, "LoadingText", "Getting your bus ready…", UiPlace.Center(0f, 50f, 1200f, 90f), 58f, UiStyle.TextColor,
            TextAlignment.MiddleCenter, bold: true);
        var fill = UiBuilder.FillBar(back, "LoadingBar", UiPlace.Center(0f, -50f, 600f, 28f), MenuWidgets.Gold, 0.2f);
        // The component is added before its bar is assigned, which is why LoadingSweep accepts a
        // null fill.
        fill.GameObject.AddComponent<LoadingSweep>().fill = fill;
        back.GameObject.SetActive(false);
        c.mm.loading = back.GameObject;
        return canvas.GameObject;
    }
}

/// <summary>Sweeps a fill bar from empty to full and round again in real time while shown (the loading panel's sign of life).</summary>
internal sealed class LoadingSweep : Behaviour
{
    public Image? fill;
    public float secondsPerSweep = 1.4f;
    /// <summary>
    /// Position in the sweep, from 0 up to but not including 1.
    /// </summary>
    private float _t;

    /// <summary>
    /// Restarts the sweep each time the panel is shown, instead of resuming where it was hidden.
    /// </summary>
    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        if (fill is null) return;
        // Unscaled time keeps the bar moving when the game's time scale is zero, and the floor of
        // 0.1 seconds prevents division by zero. The remainder carries any overshoot into the next
        // sweep: at 1.4 seconds, a 0.07 second frame adds 0.05, so 0.98 becomes 0.03.
        _t = (_t + Time.unscaledDeltaTime / MathF.Max(0.1f, secondsPerSweep)) % 1f;
        // Maps the sweep to 0.1 up to just under 1, so a sliver of the bar is visible even at the
        // start; halfway gives 0.55.
        fill.FillAmount = 0.1f + 0.9f * _t;
    }
}
