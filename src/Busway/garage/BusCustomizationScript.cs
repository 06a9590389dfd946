using System.Globalization;
using Busway.Bus;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Garage;

/// <summary>One item's tile on a catalogue screen: the tile's button, its name and price, and its two marks.</summary>
public sealed class CatalogueTile
{
    public Button? button;
    public Text? nameText, priceText;
    public Image? icon;

    /// <summary>Shown on an item the bus owns.</summary>
    public GameObject? selectBtn;

    /// <summary>Shown on an item for sale: its price.</summary>
    public GameObject? buyBtn;

    /// <summary>Shown on the item the bus wears.</summary>
    public GameObject? wornMark;
}

/// <summary>
/// One catalogue screen of the garage (textures, horns, decals, tyres or rims) for the bus the bus selection
/// shows. Tiles list the items the bus is offered (<see cref="wardrobe"/>); a click previews an item on the
/// showroom bus (a horn plays once); an item for sale shows its price, buy and a one-ride trial by video; an
/// owned item can be worn. Every kind is sold, worn and tried alike.
/// <list type="bullet">
/// <item>Item 0 of every kind is the bus's free default: it reads as owned and is never offered for sale.</item>
/// <item>A refresh (the screen shown, another bus) shows the stored choice and makes it the item in hand, so
/// wearing without a click stores what is already worn, never a stale item.</item>
/// <item>Wearing stores an item only when the bus owns it or wears it on trial; otherwise it does nothing.
/// Wearing an owned item ends a trial of that kind (the player chose, the trial must not undo it later).</item>
/// <item>Buying checks the balance (not enough: the not-enough-coins pop-up), then pays and owns in one store
/// batch, with the reason shown to the player. Buying does not wear the item.</item>
/// <item>A trial is granted only in the video's completion and follows the one trial rule of
/// <see cref="Wardrobe"/>: worn at once, for the bus's next ride, ending when the garage opens after that ride
/// on the player's own choice. A failed video grants nothing and shows the menu's failure notice.</item>
/// <item>The free-coins video pays <see cref="FreeCoins"/> in its completion only.</item>
/// <item>The arrows step to the previous or next bus the player may drive, wrapping inside the catalogue.</item>
/// <item>The price label is red while the balance is below the price and turns back as soon as it is not.</item>
/// </list>
/// Widgets are wired by the menu scene (its customisation panel); a missing widget is skipped. Main thread only.
/// </summary>
public sealed class BusCustomizationScript : Behaviour
{
    public enum CustomizationType { Texture = 0, Horn = 1, Decals = 2, Tyres = 3, Rims = 4 }

    /// <summary>Placement of the video that lends an item for one ride.</summary>
    public const string TrialPlacement = "CustomizationRV";

    /// <summary>Placement of the video that pays <see cref="FreeCoins"/> coins.</summary>
    public const string FreeCoinsPlacement = "CustomizationRreeCoinsRV";

    public const int FreeCoins = 2500;

    /// <summary>The tag on the worn item's tile: owned, or worn on trial for one ride.</summary>
    public const string WearingMark = "WEARING";
    public const string OneRideMark = "ONE RIDE";

    public static readonly Color PriceColor = new(1f, 0.8f, 0.22f);
    public static readonly Color ShortColor = new(1f, 0.32f, 0.28f);

    /// <summary>A tile's face, and the face of the tile in hand.</summary>
    public static readonly Color TileColor = new(0.16f, 0.19f, 0.26f);
    public static readonly Color InHandColor = new(0.26f, 0.33f, 0.47f);

    public CustomizationType customizationType;

    /// <summary>The bus being dressed.</summary>
    public int busCurrentIndex;

    /// <summary>The item in hand: the one last clicked, or the stored choice after a refresh.</summary>
    public int itemSelectionIndex;

    /// <summary>The items each bus is offered.</summary>
    public BusWardrobe? wardrobe;

    /// <summary>The bus selection whose shown bus is dressed (the garage's own when unset).</summary>
    public ItemSelectionManager? selection;

    /// <summary>The shown bus's body material and sound source, taken on every refresh.</summary>
    public Material? busMaterial;
    public AudioSource? audioPlayer;

    public List<CatalogueTile> tiles = new();
    public Text? priceText, titleText, hintText;
    public GameObject? priceGroup;
    public Button? buyButton, selectButton, watchSelectButton;
    public GameObject? notEnoughCoinsPopup;
    public Text? notEnoughCoinsText;

    /// <summary>The garage camera and its X positions with the screen open and closed.</summary>
    public Transform? cam;
    public float enterPos = ItemSelectionManager.CustomizationCameraX;
    public float exitPos = ItemSelectionManager.ShowroomCameraX;

    private int _pricedItem = -1;

    private ItemSelectionManager? Selection => selection is not null && IsAlive(selection) ? selection : ItemSelectionManager.Instance;

    /// <summary>The items the bus being dressed is offered of this screen's kind.</summary>
    public IReadOnlyList<WardrobeItem> Items => wardrobe?.Items(customizationType, busCurrentIndex) ?? [];

    private BusLayout? Layout =>
        Selection is { } s && busCurrentIndex >= 0 && busCurrentIndex < s.itemList.Count && IsAlive(s.itemList[busCurrentIndex])
            ? s.itemList[busCurrentIndex].GetComponent<BusLayout>()
            : null;

    protected override void OnEnable() => Initiliaze();

    protected override void LateUpdate() => RefreshPriceColour();

    // ----- refresh -----

    /// <summary>Shows the screen for the bus the selection shows: its tiles, its stored choice, the wear button.</summary>
    public void Initiliaze()
    {
        if (Selection is { } s) busCurrentIndex = s.currentItemIndex;
        var bus = Layout;
        busMaterial = bus?.bodyMaterial;
        if (bus is not null)
            audioPlayer = bus.GetComponent<AudioSource>() ?? bus.GameObject.AddComponent<AudioSource>();
        // the item in hand is what the bus wears, so wearing at once stores what is already stored
        itemSelectionIndex = Wardrobe.Worn(busCurrentIndex, customizationType, Items.Count);
        if (titleText is not null && Selection is { } sel && busCurrentIndex < sel.itemNameList.Count)
            titleText.text = sel.itemNameList[busCurrentIndex];
        SetButtons();
        ShowStored();
        ShowActions(owned: true);
    }

    /// <summary>The previous bus the player may drive (wrapping), shown and dressed.</summary>
    public void LeftButton() => StepBus(-1);

    /// <summary>The next bus the player may drive (wrapping), shown and dressed.</summary>
    public void RightButton() => StepBus(+1);

    private void StepBus(int step)
    {
        if (Selection is not { } s || s.itemList.Count == 0) return;
        ShowStored(); // the preview of the bus left behind goes back to what it wears
        var count = s.itemList.Count;
        for (var n = 0; n < count; n++)
        {
            if (step < 0) s.LeftButtonFunction();
            else s.RightButtonFunction();
            var b = s.currentItemIndex;
            if (GameData.GetBusStatus(b) == 1 || GameData.GetBusTrialStatus(b) == 1) break;
        }
        Initiliaze();
    }

    /// <summary>Each tile shows its item: name, price or owned mark, and which one the bus wears.</summary>
    public void SetButtons()
    {
        var items = Items;
        var worn = Wardrobe.Worn(busCurrentIndex, customizationType, items.Count);
        var trial = Wardrobe.TrialOn(busCurrentIndex, customizationType);
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var shown = i < items.Count;
            if (tile.button is { } b) b.GameObject.SetActive(shown);
            if (!shown) continue;
            // an item worn on trial shows as worn for one ride and still for sale (its price), never as owned
            var owned = Wardrobe.Owns(busCurrentIndex, customizationType, i);
            if (tile.nameText is not null) tile.nameText.text = items[i].Name;
            if (tile.priceText is not null) tile.priceText.text = Coins(items[i].Price);
            if (tile.icon is not null && items[i].Texture is { } tex) tile.icon.Sprite = tex;
            Show(tile.selectBtn, owned);
            Show(tile.buyBtn, !owned);
            Show(tile.wornMark, i == worn);
            if (tile.button?.TargetGraphic is Image face) face.Color = i == itemSelectionIndex ? InHandColor : TileColor;
            if (tile.wornMark?.GetComponentInChildren<Text>(includeInactive: true) is { } mark) mark.text = trial && i == worn && !owned ? OneRideMark : WearingMark;
        }
    }

    // ----- clicks on tiles -----

    /// <summary>A tile's click: an owned item or one for sale.</summary>
    public void ItemClicked(int i)
    {
        if (i < 0 || i >= Items.Count) return;
        if (Wardrobe.Owns(busCurrentIndex, customizationType, i)) FreeItemClicked(i);
        else LockedItemClicked(i);
    }

    /// <summary>Owned item <paramref name="i"/>: previewed, and offered to wear.</summary>
    public void FreeItemClicked(int i)
    {
        if (i < 0 || i >= Items.Count) return;
        itemSelectionIndex = i;
        Preview(i, playHorn: true);
        ShowActions(owned: true);
        SetButtons();
    }

    /// <summary>Item <paramref name="i"/> for sale: previewed, with its price, buy and the one-ride trial.</summary>
    public void LockedItemClicked(int i)
    {
        if (i < 0 || i >= Items.Count) return;
        if (i == 0 || Wardrobe.Owns(busCurrentIndex, customizationType, i))
        {
            FreeItemClicked(i); // the free default and owned items are never offered for sale
            return;
        }
        itemSelectionIndex = i;
        Preview(i, playHorn: true);
        ShowActions(owned: false);
        SetButtons();
    }

    // ----- buying -----

    /// <summary>Buys the item in hand for the bus: checks the balance, then pays and owns together.</summary>
    public void BuyButtonPressed()
    {
        var bus = busCurrentIndex;
        var i = itemSelectionIndex;
        if (i < 0 || i >= Items.Count) return;
        if (Wardrobe.Owns(bus, customizationType, i))
        {
            ShowActions(owned: true);
            return;
        }
        var price = Items[i].Price;
        if (GameConstants.TotalCoins < price)
        {
            if (notEnoughCoinsText is not null) notEnoughCoinsText.text = ShortMessage(price - GameConstants.TotalCoins);
            Show(notEnoughCoinsPopup, true);
            return;
        }
        Wardrobe.Buy(bus, customizationType, i, price, BoughtReason(customizationType, Items[i].Name), wear: false);
        SoundManager.instance?.CoinSound();
        ShowActions(owned: true);
        SetButtons();
    }

    /// <summary>The reason a purchase is shown with: "Texture: Camo".</summary>
    public static string BoughtReason(CustomizationType kind, string name) => kind switch
    {
        CustomizationType.Texture => "Texture: ",
        CustomizationType.Horn => "Horn: ",
        CustomizationType.Decals => "Decal: ",
        CustomizationType.Tyres => "Tyres: ",
        _ => "Rims: ",
    } + name;

    public static string ShortMessage(int missing) =>
        string.Create(CultureInfo.InvariantCulture, $"Not enough coins: you need {missing} more. Try it for one ride with a video, or watch one for {FreeCoins} coins.");

    // ----- wearing -----

    /// <summary>
    /// Wears the item in hand: stored when the bus owns it or wears it on trial; an item neither owned nor on trial
    /// is not stored. Then the screen closes back to the stored choice.
    /// </summary>
    public void SelectItem()
    {
        var bus = busCurrentIndex;
        var i = itemSelectionIndex;
        if (i >= 0 && i < Items.Count)
        {
            var onTrial = Wardrobe.TrialOn(bus, customizationType) && Wardrobe.Selected(bus, customizationType) == i;
            if (Wardrobe.Owns(bus, customizationType, i)) Wardrobe.Choose(bus, customizationType, i);
            else if (!onTrial)
            {
                Log.Info($"Bus {bus} neither owns nor tries {CatalogueContent.KindName(customizationType)} item {i}; nothing is worn.");
                return;
            }
        }
        BackFromItemSelection();
    }

    /// <summary>Back to the stored choice on the showroom bus, the camera to the showroom view.</summary>
    public void BackFromItemSelection()
    {
        ShowStored();
        itemSelectionIndex = Wardrobe.Worn(busCurrentIndex, customizationType, Items.Count);
        SetButtons();
        ShowActions(owned: true);
        MoveCamera(exitPos);
    }

    public void EnterItemSelection() => MoveCamera(enterPos);

    // ----- videos -----

    /// <summary>Wears the item in hand for one ride after a rewarded video (granted in the completion only).</summary>
    public void WatchVideoToSelect()
    {
        var bus = busCurrentIndex;
        var kind = customizationType;
        var i = itemSelectionIndex;
        if (i < 0 || i >= Items.Count) return;
        if (Wardrobe.Owns(bus, kind, i))
        {
            SelectItem();
            return;
        }
        GaragePorts.Ads.showRewardedVideoAds(TrialPlacement, () => TrialGranted(bus, kind, i), () =>
        {
            VideoFailed();
            if (!IsDestroyed) BackFromItemSelection();
        });
    }

    private void TrialGranted(int bus, CustomizationType kind, int i)
    {
        Wardrobe.StartTrial(bus, kind, i);
        SoundManager.instance?.CoinSound();
        if (IsDestroyed || bus != busCurrentIndex || kind != customizationType) return;
        BackFromItemSelection();
    }

    /// <summary>Pays <see cref="FreeCoins"/> coins after a rewarded video (in the completion only).</summary>
    public void WatchVideoToGetCoins() =>
        GaragePorts.Ads.showRewardedVideoAds(FreeCoinsPlacement, () =>
        {
            CoinLedger.Credit(FreeCoins, "Video reward");
            SoundManager.instance?.CoinsSound();
        }, VideoFailed);

    private static void VideoFailed()
    {
        if (GaragePorts.Menu?.failedRewardedAD is { } notice && IsAlive(notice)) notice.SetActive(true);
        else Log.Info("No rewarded video in the catalogue, and no failure notice to show.");
    }

    // ----- showing -----

    /// <summary>The stored choice on the showroom bus (horn as the clip, not played).</summary>
    private void ShowStored()
    {
        var items = Items;
        if (items.Count == 0) return;
        var k = Wardrobe.Worn(busCurrentIndex, customizationType, items.Count);
        if (Layout is { } layout) BusDressing.Wear(layout, customizationType, items[k], k);
        if (customizationType == CustomizationType.Horn && audioPlayer is not null) audioPlayer.Clip = items[k].Horn;
    }

    private void Preview(int i, bool playHorn)
    {
        var item = Items[i];
        if (Layout is { } layout) BusDressing.Wear(layout, customizationType, item, i);
        if (customizationType != CustomizationType.Horn || audioPlayer is null) return;
        audioPlayer.Clip = item.Horn;
        if (playHorn && item.Horn is not null) audioPlayer.Play();
    }

    /// <summary>Owned item in hand: wear; for sale: price, buy and the trial.</summary>
    private void ShowActions(bool owned)
    {
        Show(selectButton, owned);
        Show(buyButton, !owned);
        Show(watchSelectButton, !owned);
        Show(priceGroup, !owned);
        _pricedItem = owned ? -1 : itemSelectionIndex;
        if (!owned && priceText is not null && itemSelectionIndex < Items.Count) priceText.text = Coins(Items[itemSelectionIndex].Price);
        RefreshPriceColour();
        if (hintText is not null)
            hintText.text = owned ? "Pick an item to see it on the bus." : "Buy it to keep, or try it for one ride with a video.";
    }

    /// <summary>The price label: red while the balance is short of the price, back to gold as soon as it is not.</summary>
    public void RefreshPriceColour()
    {
        if (priceText is null || _pricedItem < 0 || _pricedItem >= Items.Count) return;
        PriceCue.Show(priceText, GameConstants.TotalCoins < Items[_pricedItem].Price, PriceColor, ShortColor);
    }

    private void MoveCamera(float x)
    {
        if (cam is null || cam.IsDestroyed) return;
        Tweens.Kill(cam);
        cam.TweenMoveX(x, ItemSelectionManager.CameraMoveSeconds).SetRealTime();
    }

    private static string Coins(int price) => price.ToString(CultureInfo.InvariantCulture);

    private static void Show(Component? widget, bool visible)
    {
        if (widget is not null && IsAlive(widget)) widget.GameObject.SetActive(visible);
    }

    private static void Show(GameObject? go, bool visible)
    {
        if (go is not null && IsAlive(go)) go.SetActive(visible);
    }
}
