using System.Globalization;
using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>
/// The screens of the menu's main canvas, wired to the controller and recorded in its model: the main screen
/// (title, play, garage, profile, more games, rate us, free coins with the 250-coin cool-down), mode selection
/// (the city card and the four lockable cards, each lock overlay the card's first child) and the level panels
/// (one button per level; children 0 locked, 1 playable next, 2 opened with the level's stars, then the number). Button names are
/// stable, so tests and keyboard users reach the same controls.
/// </summary>
internal static class MenuScreens
{
    private sealed record ModeCard(string Name, int Mode, string Title, string Text, Color Color, Texture2D Icon, string? Hint,
        string? TryButton, Action<MainMenuController>? Try);

    private static readonly Color Green = new(0.2f, 0.7f, 0.36f);

    /// <summary>The cards left to right: the city (always open), then the lockable ones.</summary>
    private static ModeCard[] Cards() =>
    [
        new("CityModeCard", 4, "CITY MODE", "Carry passengers through the busy city.", new Color(0.16f, 0.46f, 0.88f), MenuIcons.City, null, null, null),
        new("OffroadModeCard", 0, "PASSENGER TRANSPORT", "Country roads, hill stops and farm towns.", new Color(0.22f, 0.58f, 0.3f), MenuIcons.Hills,
            "Finish 8 city levels", "TryOffroadButton", c => c.WatchVideoToTryOffroadMode()),
        new("ParkingModeCard", 1, "PARKING ARENA", "Park between the cones without a scratch.", new Color(0.88f, 0.5f, 0.14f), MenuIcons.Parking,
            "Finish 5 passenger levels", "TryParkingButton", c => c.WatchVideoToTryParkingMode()),
        new("FreeModeCard", 2, "OFFROAD TOUR", "Drive the countryside freely.", new Color(0.1f, 0.56f, 0.58f), MenuIcons.Wheel,
            "Finish 6 city levels", "TryFreeDriveButton", c => c.WatchVideoToTryFreeTODriveMode()),
        new("CityTourModeCard", 5, "CITY TOUR", "Roam the city at your own pace.", new Color(0.52f, 0.33f, 0.82f), MenuIcons.Sights,
            "Finish 5 city levels", "TryCityTourButton", c => c.WatchVideoToTryCityMode()),
    ];

    // ----- main screen -----

    /// <summary>Width of the main screen's dim, and the share of it that is fully dim before it fades out.</summary>
    public const float ShadeWidth = 1320f;
    public const float ShadeSolid = 0.7f;

    private static Texture2D? _shadeFade;

    /// <summary>White, opaque over the first <see cref="ShadeSolid"/> of its width, then fading smoothly to clear.</summary>
    public static Texture2D ShadeFade => _shadeFade ??= MakeShadeFade();

    private static Texture2D MakeShadeFade()
    {
        const int width = 256;
        var tex = new Texture2D(width, 1, "menu shade fade") { Wrap = TextureWrap.Clamp, Smooth = true };
        for (var x = 0; x < width; x++)
        {
            var u = (x + 0.5f) / width;
            var t = Math.Clamp((u - ShadeSolid) / (1f - ShadeSolid), 0f, 1f);
            tex.SetPixel(x, 0, new Color(1f, 1f, 1f, 1f - t * t * (3f - 2f * t)));
        }
        tex.Apply();
        return tex;
    }

    public static GameObject MainScreen(Component canvas, MainMenuController c)
    {
        var mm = c.mm;
        var root = UiBuilder.Node(canvas, "MainScreen", UiPlace.Fill()).GameObject;
        var rt = RectTransform.Of(root);
        // the dim behind the title and buttons fades out over the showroom bus instead of ending in a seam across it
        var shade = UiBuilder.Panel(rt, "Shade", new UiPlace(UiAnchor.FillLeft, default, new System.Numerics.Vector2(ShadeWidth, 0f)),
            new Color(0.03f, 0.05f, 0.09f, 0.66f), 0f);
        shade.Sprite = ShadeFade;
        shade.PreserveAspect = false;
        shade.RaycastTarget = false;

        var title = UiBuilder.Label(rt, "Title", "Busway", UiPlace.At(UiAnchor.TopLeft, 96f, -120f, 900f, 200f), 180f, UiStyle.TextColor,
            TextAlignment.MiddleLeft, bold: true);
        title.WrapText = false;
        UiBuilder.Image(rt, "TitleBus", MenuIcons.Bus, UiPlace.At(UiAnchor.TopLeft, 760f, -150f, 150f, 150f), MenuWidgets.Gold);
        MenuWidgets.Body(rt, "Tagline", "Drive the city. Carry the country.", UiPlace.At(UiAnchor.TopLeft, 102f, -318f, 900f, 60f), 42f,
            alignment: TextAlignment.MiddleLeft);

        UiBuilder.Button(rt, "PlayButton", "PLAY", UiPlace.At(UiAnchor.TopLeft, 96f, -420f, 640f, 150f), c.PlayButtonClicked, Green, GameplayIcons.Play, 68f)
            .OnClick.AddListener(c.GotoModeSelection);
        UiBuilder.Button(rt, "GarageButton", "GARAGE", UiPlace.At(UiAnchor.TopLeft, 96f, -596f, 640f, 112f), c.OpenGarage, UiStyle.AccentColor, MenuIcons.Garage);
        UiBuilder.Button(rt, "ProfileMenuButton", "PROFILE", UiPlace.At(UiAnchor.TopLeft, 96f, -734f, 400f, 112f), c.OpenProfile, UiStyle.NeutralColor,
            GameplayIcons.Driver);
        UiBuilder.Button(rt, "AboutButton", "ABOUT", UiPlace.At(UiAnchor.TopLeft, 516f, -734f, 220f, 112f), c.OpenAbout, UiStyle.NeutralColor, null, 40f);
        UiBuilder.Button(rt, "MoreGamesButton", "MORE GAMES", UiPlace.At(UiAnchor.TopLeft, 96f, -872f, 310f, 104f), c.MoreGames, UiStyle.NeutralColor,
            MenuIcons.Tiles, 34f);
        UiBuilder.Button(rt, "RateUsButton", "RATE US", UiPlace.At(UiAnchor.TopLeft, 426f, -872f, 310f, 104f), c.RateUs, UiStyle.NeutralColor,
            GameplayIcons.Star, 34f);

        FreeCoins(rt, c);
        mm.mainmenu = root;
        return root;
    }

    /// <summary>
/// The free-coin strip: 100 and 200 coins (hidden during the 250's cool-down) and the 250 with its lock and
/// countdown, side by side; the strip keeps its right edge and fits its width to the offers shown.
/// </summary>
    private static void FreeCoins(RectTransform screen, MainMenuController c)
    {
        var mm = c.mm;
        var strip = UiBuilder.Panel(screen, "FreeCoins", UiPlace.At(UiAnchor.BottomRight, -56f, 56f, 800f, 330f), MenuWidgets.Chip);
        UiBuilder.Label(strip, "FreeCoinsTitle", "FREE COINS", UiPlace.TopBar(70f, 14f), 42f, MenuWidgets.Gold, TextAlignment.MiddleCenter, bold: true);
        var offer100 = Offer(strip, "Offer100", "Get100Button", -250f, 100, c.WatchVideoToGet100Coins);
        var offer200 = Offer(strip, "Offer200", "Get200Button", 0f, 200, c.WatchAddCoins);
        var offer250 = Offer(strip, "Offer250", "Get250Button", 250f, 250, c.WatchGet250);
        // an offer that goes away (the 100 and 200 during the 250's cool-down) leaves no hole: the strip closes up round the rest
        var row = strip.GameObject.AddComponent<TileRow>();
        row.tiles.AddRange([offer100.Slot, offer200.Slot, offer250.Slot]);
        row.spacing = 20f;
        row.padding = 26f;
        row.fitWidth = true;
        row.minWidth = 400f;

        var lockPanel = UiBuilder.Panel(offer250.Slot, "Watch250Lock", UiPlace.Fill(), new Color(0.05f, 0.06f, 0.09f, 1f), UiStyle.ButtonRadius);
        UiBuilder.Image(lockPanel, "Padlock", MenuIcons.Padlock, UiPlace.At(UiAnchor.Top, 0f, -16f, 70f, 70f), MenuWidgets.Gold);
        var timerObject = UiBuilder.Node(offer250.Slot, "Watch250Timer", UiPlace.Fill()).GameObject;
        var timerText = UiBuilder.Label(RectTransform.Of(timerObject), "Watch250TimerText", "", UiPlace.At(UiAnchor.Bottom, 0f, 14f, 210f, 100f), 32f,
            UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        timerText.WrapText = false;
        var timer = timerObject.AddComponent<TimedUnlock>();
        timer.timerTextComponent = timerText;
        timer.unlockText = "Again in";
        timer.normalButton = offer250.Button;
        timer.rewarded = true;
        timer.minutesToUnlock = MainMenuController.LargeGiftCoolDownMinutes;

        mm.coinRewardObjects.Add(offer100.Slot.GameObject);
        mm.coinRewardObjects.Add(offer200.Slot.GameObject);
        mm.watch250LockGO = lockPanel.GameObject;
        mm.watch250Lock = timer;

        // the cool-down as it stands: a wait still on (or over while the game was closed) shows its lock
        var pending = Prefs.GetInt(timer.unlockPrefString, 0) != 1 && Prefs.HasKey(timer.timePrefString);
        lockPanel.GameObject.SetActive(pending);
        timerObject.SetActive(pending);
        offer250.Button.Interactable = !pending;
        offer100.Slot.GameObject.SetActive(!pending);
        offer200.Slot.GameObject.SetActive(!pending);
    }

    private static (RectTransform Slot, Button Button) Offer(Component strip, string slotName, string buttonName, float x, int coins, Action onClick)
    {
        var slot = UiBuilder.Node(strip, slotName, UiPlace.At(UiAnchor.Bottom, x, 26f, 230f, 210f));
        var button = UiBuilder.Button(slot, buttonName, null, UiPlace.Fill(), onClick, new Color(0.16f, 0.2f, 0.28f));
        UiBuilder.Image(button, "Video", GameplayIcons.Video, UiPlace.At(UiAnchor.Top, 0f, -18f, 84f, 84f), Color.White);
        UiBuilder.Image(button, "Coin", GameplayIcons.Coin, UiPlace.At(UiAnchor.Bottom, -56f, 24f, 60f, 60f), MenuWidgets.Gold);
        UiBuilder.Label(button, "Amount", "+" + coins.ToString(CultureInfo.InvariantCulture), UiPlace.At(UiAnchor.Bottom, 30f, 20f, 130f, 70f), 48f,
            MenuWidgets.Gold, TextAlignment.MiddleLeft, bold: true).WrapText = false;
        return (slot, button);
    }

    // ----- mode selection -----

    public static GameObject ModeSelection(Component canvas, MainMenuController c)
    {
        var mm = c.mm;
        var panel = MenuWidgets.ScreenPanel(canvas, "ModeSelection");
        MenuWidgets.Heading(panel, "CHOOSE A MODE");
        MenuWidgets.BackButton(panel, "ModeBackButton", c.BackToMainMenu);
        var cards = Cards();
        for (var i = 0; i < cards.Length; i++)
        {
            var card = Card(panel, cards[i], -720f + i * 360f, c);
            switch (cards[i].Mode)
            {
                case 0: mm.offroadModeCard = card; break;
                case 1: mm.parkingModeCard = card; break;
                case 2: mm.freeModeCard = card; break;
                case 5: mm.cityTourModeCard = card; break;
            }
        }
        panel.GameObject.SetActive(false);
        mm.modeSelection = panel.GameObject;
        return panel.GameObject;
    }

    private static GameObject Card(Component parent, ModeCard m, float x, MainMenuController c)
    {
        var face = UiBuilder.Panel(parent, m.Name, UiPlace.At(UiAnchor.Center, x, -40f, 340f, 600f), m.Color, UiStyle.PanelRadius);
        var button = face.GameObject.AddComponent<Button>();
        var mode = m.Mode;
        button.OnClick.AddListener(() => c.ModeButtonClicked(mode));
        if (m.Hint is not null)
        {
            // child 0: the lock overlay, a dark band along the bottom with the unlock hint and the try button
            var overlay = UiBuilder.Panel(face, "Lock", UiPlace.Fill(), new Color(0f, 0f, 0f, 0.42f), UiStyle.PanelRadius);
            overlay.RaycastTarget = false;
            var band = UiBuilder.Panel(overlay, "LockBand", UiPlace.BottomBar(220f), new Color(0.02f, 0.03f, 0.05f, 0.86f), UiStyle.PanelRadius);
            band.RaycastTarget = false;
            UiBuilder.Image(overlay, "Padlock", MenuIcons.Padlock, UiPlace.At(UiAnchor.TopLeft, 18f, -18f, 70f, 70f), MenuWidgets.Gold);
            MenuWidgets.Body(band, "UnlockHint", m.Hint, UiPlace.At(UiAnchor.Top, 0f, -14f, 310f, 70f), 30f, MenuWidgets.Gold);
            var tryIt = m.Try!;
            UiBuilder.Button(band, m.TryButton!, "TRY", UiPlace.At(UiAnchor.Bottom, 0f, 22f, 290f, 100f), () => tryIt(c), Green, GameplayIcons.Video, 40f);
            button.Interactable = false;
        }
        UiBuilder.Image(face, "Picture", m.Icon, UiPlace.At(UiAnchor.Top, 0f, -40f, 170f, 170f), Color.White);
        var title = UiBuilder.Label(face, "Title", m.Title, UiPlace.At(UiAnchor.Top, 0f, -228f, 310f, 76f), 40f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        title.BestFit = true;
        title.MinSize = 22f;
        title.MaxSize = 40f;
        title.WrapText = false;
        MenuWidgets.Body(face, "About", m.Text, UiPlace.At(UiAnchor.Top, 0f, -306f, 300f, 64f), 28f, UiStyle.TextColor);
        var tag = UiBuilder.Panel(face, "PlayTag", UiPlace.At(UiAnchor.Bottom, 0f, 30f, 250f, 90f), new Color(1f, 1f, 1f, 0.2f), 45f);
        tag.RaycastTarget = false;
        UiBuilder.Image(tag, "Play", GameplayIcons.Play, UiPlace.At(UiAnchor.Left, 34f, 0f, 52f, 52f), Color.White);
        UiBuilder.Label(tag, "PlayText", "PLAY", UiPlace.At(UiAnchor.Right, -34f, 0f, 140f, 70f), 40f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        var shows = face.GameObject.AddComponent<CardPlayTag>();
        shows.button = button;
        shows.tag = tag.GameObject;
        tag.GameObject.SetActive(button.Interactable);
        return face.GameObject;
    }

    // ----- level panels -----

    /// <summary>A mode's level panel with <paramref name="count"/> level buttons; returns the panel and the buttons' parent.</summary>
    public static (GameObject Panel, GameObject Levels) LevelPanel(Component canvas, MainMenuController c, string name, string title, int count,
        int mode = -1)
    {
        var panel = MenuWidgets.ScreenPanel(canvas, name);
        MenuWidgets.Heading(panel, title);
        MenuWidgets.BackButton(panel, "LevelsBackButton", c.BackFromLevels);
        var columns = count > 10 ? 7 : 5;
        var rows = (count + columns - 1) / columns;
        const float cell = 176f, gap = 34f;
        var width = columns * cell + (columns - 1) * gap;
        var height = rows * cell + (rows - 1) * gap;
        // a little below the middle: a wide grid's top row stays under the driver chip of the top bar
        var grid = UiBuilder.Node(panel, "Levels", UiPlace.Center(0f, -20f, width, height));
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            LevelButton(grid, c, i, UiPlace.At(UiAnchor.TopLeft, col * (cell + gap), -row * (cell + gap), cell, cell));
        }
        var unlock = UiBuilder.Button(panel, "UnlockLevelButton", "UNLOCK NEXT LEVEL", UiPlace.At(UiAnchor.Bottom, 0f, 60f, 620f, 120f), c.WatchLevelUnlock,
            Green, GameplayIcons.Video, 40f);
        // nothing left to unlock once the last level is playable
        var status = unlock.GameObject.AddComponent<ButtonStatusController>();
        status.isLevelButton = true;
        status.mode = mode;
        // the menu asks for a banner along the top: the heading, the back button and the grid keep clear of it
        var parts = new List<GameObject>();
        for (var i = 0; i < panel.Transform.ChildCount; i++) parts.Add(panel.Transform.GetChild(i).GameObject);
        Monetisation.KeepClearOfBanners.AddTo(parts);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, grid.GameObject);
    }

    private static void LevelButton(Component grid, MainMenuController c, int level, UiPlace place)
    {
        var number = (level + 1).ToString(CultureInfo.InvariantCulture);
        var face = UiBuilder.Panel(grid, "Level" + number, place, new Color(0.14f, 0.34f, 0.62f), UiStyle.ButtonRadius);
        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => c.LevelButtonClicked(level));

        var locked = UiBuilder.Panel(face, "Locked", UiPlace.Fill(), new Color(0.05f, 0.06f, 0.09f, 0.72f), UiStyle.ButtonRadius);
        locked.RaycastTarget = false;
        UiBuilder.Image(locked, "Padlock", MenuIcons.Padlock, UiPlace.At(UiAnchor.BottomRight, -10f, 10f, 56f, 56f), new Color(1f, 1f, 1f, 0.85f));

        var next = UiBuilder.Panel(face, "Next", UiPlace.Fill(-6f), new Color(0f, 0f, 0f, 0f), UiStyle.ButtonRadius + 6f);
        next.RaycastTarget = false;
        next.OutlineWidth = 7f;
        next.OutlineColor = MenuWidgets.Gold;
        UiBuilder.Label(next, "PlayTag", "PLAY", UiPlace.At(UiAnchor.Bottom, 0f, 16f, 150f, 40f), 30f, MenuWidgets.Gold, TextAlignment.MiddleCenter, bold: true);

        var opened = UiBuilder.Node(face, "Opened", UiPlace.Fill());
        UiBuilder.Image(opened, "Badge", GameplayIcons.Disc, UiPlace.At(UiAnchor.TopRight, -8f, -8f, 52f, 52f), Green);
        UiBuilder.Image(opened, "Check", GameplayIcons.Check, UiPlace.At(UiAnchor.TopRight, -14f, -14f, 40f, 40f), Color.White);
        // the stars the level was finished with, along the bottom
        var starRow = UiBuilder.Node(opened, "Stars", UiPlace.At(UiAnchor.Bottom, 0f, 12f, 150f, 44f));
        var view = starRow.GameObject.AddComponent<LevelStarsView>();
        for (var s = 0; s < LevelStars.Most; s++)
            view.stars.Add(UiBuilder.Image(starRow, "Star" + (s + 1).ToString(CultureInfo.InvariantCulture), GameplayIcons.Star,
                UiPlace.At(UiAnchor.Center, (s - 1) * 48f, 0f, 44f, 44f), LevelStarsView.Dim));

        var label = UiBuilder.Label(face, "Number", number, UiPlace.Center(0f, 14f, 150f, 110f), 76f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        label.WrapText = false;
        locked.GameObject.SetActive(level > 0);
        next.GameObject.SetActive(level == 0);
        opened.GameObject.SetActive(false);
    }
}

/// <summary>
/// Shows a mode card's play tag exactly while the card's button can be clicked (the card is open), checked each
/// frame, so a card opened by a video or an unlock shows it at once. The tag is drawn over the card's lock overlay,
/// so it must be hidden while the card is locked.
/// </summary>
internal sealed class CardPlayTag : Behaviour
{
    public Button? button;
    public GameObject? tag;

    protected override void LateUpdate()
    {
        if (button is null || tag is null) return;
        if (tag.ActiveSelf != button.Interactable) tag.SetActive(button.Interactable);
    }
}
