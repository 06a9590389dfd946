using Busway.Bus;
using System.Globalization;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Garage;

/// <summary>
/// The garage's bus selection. The showroom buses (<see cref="itemList"/>, indexed by bus number) are shown one
/// at a time with their name, price and state: owned ("BusID_" + bus is 1), borrowed for the next ride
/// ("TrialBusID_" + bus is 1) or locked. The player browses with wrap-around, buys a bus for coins, borrows a
/// locked one by watching a rewarded video, and chooses the bus to drive, which is stored under "Current_Bus"
/// before the main menu enters gameplay.
/// <list type="bullet">
/// <item>When created: claims <see cref="Instance"/> (a second live selection destroys its own object), opens on
/// the highest owned bus and puts the stored paints on the showroom materials' "_Tint".</item>
/// <item>Before the first frame (or at the first <see cref="SpawnItem"/>, whichever comes first): ends the
/// customisation trials a ride has worn (on any bus; a trial still waiting for its ride stays, see
/// <see cref="Wardrobe"/>), ends every bus loan, and shows the opening bus.</item>
/// <item>A locked bus shows price, buy, try and lock; an owned or borrowed one shows choose and customise; the
/// upgrade button is clickable only on an owned bus that is not on loan.</item>
/// <item>The buy button asks first ("Buy City Liner for 12000 coins?"), or says how many coins are missing; only
/// the answer yes buys. Buying checks the balance against the price (a balance equal to the price buys), pays
/// through <see cref="GameConstants.TotalCoins"/>, plays the pay sound and says the bus is the player's. A borrow
/// is granted only in the video's completion; a failed video grants nothing and shows the menu's failure notice.</item>
/// <item>The figures card (<see cref="busStats"/>) follows the bus shown.</item>
/// <item>The camera moves along X to the customisation view and back over 0.5 s of real time.</item>
/// </list>
/// Lists and widgets are designer data (see <see cref="GarageShowroom"/>); a missing widget is skipped. Main thread only.
/// </summary>
public sealed class ItemSelectionManager : Behaviour
{
    public static ItemSelectionManager? Instance;

    /// <summary>Placement of the rewarded video that lends a locked bus for one ride.</summary>
    public const string TryPlacement = "ItemSelectionTryNow";

    /// <summary>Set to 1 once a body (or decal) paint was bought for the bus: key + bus.</summary>
    public const string PurchasedBodyPaintOnce = "PurchasedBodyPaintOnce";
    public const string PurchasedDecalPaintOnce = "PurchasedDecalPaintOnce";

    /// <summary>The material colour property that carries the stored paint in the showroom.</summary>
    public const string TintProperty = "_Tint";

    /// <summary>World X of the garage camera with the customisation screens open, and in the plain showroom.</summary>
    public const float CustomizationCameraX = -6f;
    public const float ShowroomCameraX = -7.5f;

    /// <summary>Real seconds of the camera moves.</summary>
    public const float CameraMoveSeconds = 0.5f;

    private bool _duplicate;
    private bool _garageStarted;
    private int _askedBus = -1; // the bus the buy question is about; −1 while none is asked

    // ----- designer data -----

    /// <summary>The showroom buses, indexed by bus number; exactly one is shown at a time.</summary>
    public List<GameObject> itemList = new();
    public List<string> itemNameList = new();
    public List<int> itemPriceList = new();

    /// <summary>Each bus's body and decal material, and the colours they show unpainted.</summary>
    public List<Material> busMaterialList = new();
    public List<Material> busDecalMaterialList = new();
    public List<Color> busDefaultBodyColor = new();
    public List<Color> busDefaultDecalColor = new();

    /// <summary>The bus shown.</summary>
    public int currentItemIndex;

    public Button? leftBtn, rightBtn, selectBtn, buyBtn, tryBtn, upgradeBtn, customizationBtn;

    /// <summary>The price group; it holds <see cref="itemPriceText"/>.</summary>
    public GameObject? itemPrice;

    public Text? itemPriceText, itemNameText;
    public GameObject? lockIcon;

    /// <summary>The pop-up telling the player the coins do not suffice, and its message (how many are missing).</summary>
    public GameObject? lessCoins;
    public Text? lessCoinsText;

    /// <summary>The question asked before a bus is bought, and its text.</summary>
    public GameObject? buyConfirm;
    public Text? buyConfirmText;

    /// <summary>The notice after a purchase, and its text.</summary>
    public GameObject? boughtNotice;
    public Text? boughtText;

    /// <summary>The figures of the bus shown.</summary>
    public BusStatsCard? busStats;

    /// <summary>The customisation catalogue per bus; when set, the showroom buses wear their stored choices from the start.</summary>
    public BusWardrobe? wardrobe;

    /// <summary>The garage camera: the object moved along X (the orbit camera circles a focus it carries).</summary>
    public Transform? cam;

    /// <summary>True once the start-of-garage steps (trials and loans ended) have run.</summary>
    public bool GarageStarted => _garageStarted;

    private static bool IsLive(ItemSelectionManager m)
    {
        if (!IsAlive(m) || !IsAlive(m.GameObject) || !Engine.HasCurrent) return false;
        var scene = m.GameObject.Scene;
        var scenes = Engine.Current.Scenes;
        return scene == scenes.Persistent || scenes.Loaded.Contains(scene);
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this && IsLive(other))
        {
            _duplicate = true;
            Log.Warning($"A second bus selection ({GameObject.Name}) removes itself.");
            Destroy(GameObject);
            return;
        }
        Instance = this;
        currentItemIndex = GetLastSelectedItem();
        SetBusColors();
    }

    protected override void Start()
    {
        if (_duplicate) return;
        StartGarage();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ----- start of the garage -----

    /// <summary>The highest bus number that is owned, scanning down from the last bus; 0 when none is.</summary>
    public int GetLastSelectedItem()
    {
        for (var i = itemList.Count - 1; i >= 0; i--)
            if (GameData.GetBusStatus(i) == 1) return i;
        return 0;
    }

    /// <summary>
    /// Puts each bus's paint on its showroom materials' "_Tint": the stored colour when a paint was bought for
    /// it, else its unpainted colour. A bought flag whose stored colour reads (0, 0, 0, 0) (nothing was ever
    /// stored) counts as unpainted, so a bus never turns clear black.
    /// </summary>
    public void SetBusColors()
    {
        for (var i = 0; i < itemList.Count; i++)
        {
            var decal = At(busDecalMaterialList, i);
            decal?.SetColor(TintProperty, PaintOf(PurchasedDecalPaintOnce, GameData.GetBusDecalColor, At(busDefaultDecalColor, i, Color.White), i));
            var body = At(busMaterialList, i);
            body?.SetColor(TintProperty, PaintOf(PurchasedBodyPaintOnce, GameData.GetBusBodyColor, At(busDefaultBodyColor, i, Color.White), i));
        }
    }

    private static Color PaintOf(string boughtKey, Func<int, Color> stored, Color unpainted, int bus)
    {
        if (Prefs.GetInt(Key(boughtKey, bus), 0) != 1) return unpainted;
        var c = stored(bus);
        return c == Color.Clear ? unpainted : c;
    }

    /// <summary>
    /// The start-of-garage steps, run once: ends the customisation trials that a ride has worn (that ride is
    /// over), then every bus loan, then shows the shown bus.
    /// </summary>
    private void StartGarage()
    {
        if (_garageStarted || _duplicate) return;
        _garageStarted = true;
        Wardrobe.EndRiddenTrials(itemList.Count);
        ResetItemsUnlockedWithAd();
        RefreshTextures();
        if (wardrobe is not null)
            for (var i = 0; i < itemList.Count; i++)
                if (IsAlive(itemList[i]) && itemList[i].GetComponent<BusLayout>() is { } layout) BusDressing.WearStored(layout, wardrobe, i);
        SpawnItem(currentItemIndex);
    }

    /// <summary>Ends every bus loan: "TrialBusID_" + bus becomes 0 for every bus.</summary>
    public void ResetItemsUnlockedWithAd()
    {
        for (var i = 0; i < itemList.Count; i++) GameData.SetBusTrialStatus(i, 0);
    }

    /// <summary>The showroom buses' texture appliers read the selections again (trials may just have ended).</summary>
    private void RefreshTextures()
    {
        foreach (var bus in itemList)
        {
            if (!IsAlive(bus)) continue;
            foreach (var handler in bus.GetComponentsInChildren<ItemTextureHandler>(includeInactive: true)) handler.Apply();
        }
    }

    // ----- showing a bus -----

    /// <summary>Shows bus <paramref name="itemIndex"/> alone, with its state, name and price.</summary>
    public void SpawnItem(int itemIndex)
    {
        if (!_garageStarted && !_duplicate)
        {
            StartGarage();
            if (itemIndex == currentItemIndex) return; // the start has just shown it
        }
        if (itemIndex < 0 || itemIndex >= itemList.Count)
        {
            Log.Warning($"The garage has no bus {itemIndex} ({itemList.Count} buses).");
            return;
        }
        for (var i = 0; i < itemList.Count; i++)
            if (IsAlive(itemList[i])) itemList[i].SetActive(i == itemIndex);
        ItemStatusCheck(itemIndex);
        SetItemNameUI(itemIndex);
        SetItemPriceUI(itemIndex);
        AlignUpgradePanel(itemIndex);
        if (busStats is not null && IsAlive(busStats)) busStats.Show(itemList, itemIndex);
    }

    /// <summary>The upgrade panel prices and sells the bus shown, also before the player first browses.</summary>
    private static void AlignUpgradePanel(int itemIndex)
    {
        var upgrades = GaragePorts.Upgrades;
        if (upgrades.activeCarIndex == itemIndex) return;
        upgrades.activeCarIndex = itemIndex;
        upgrades.UpdateUpgradeCost();
    }

    /// <summary>Locked when neither owned nor borrowed; otherwise the owned state, then the borrowed state (a loan wins).</summary>
    public void ItemStatusCheck(int itemIndex)
    {
        var owned = GameData.GetBusStatus(itemIndex) == 1;
        var borrowed = GameData.GetBusTrialStatus(itemIndex) == 1;
        if (!owned && !borrowed)
        {
            UnlockedItemUIStatus(false, false);
            return;
        }
        if (owned) UnlockedItemUIStatus(true, false);
        if (borrowed) UnlockedItemUIStatus(true, true);
    }

    /// <summary>
    /// Choose and customise show exactly when <paramref name="status"/>; price, buy, try and lock exactly when
    /// not. The upgrade button is clickable only on a bus the player may drive that is not on loan.
    /// </summary>
    public void UnlockedItemUIStatus(bool status, bool isTrial)
    {
        Show(selectBtn, status);
        Show(customizationBtn, status);
        Show(itemPrice, !status);
        Show(buyBtn, !status);
        Show(tryBtn, !status);
        Show(lockIcon, !status);
        if (upgradeBtn is not null && IsAlive(upgradeBtn)) upgradeBtn.Interactable = status && !isTrial;
    }

    public void SetItemNameUI(int itemIndex)
    {
        if (itemNameText is not null) itemNameText.text = At(itemNameList, itemIndex, "");
    }

    public void SetItemPriceUI(int itemIndex)
    {
        if (itemPriceText is not null) itemPriceText.text = At(itemPriceList, itemIndex, 0).ToString(CultureInfo.InvariantCulture);
    }

    // ----- browsing -----

    /// <summary>The bus before the shown one; from bus 0 the last bus.</summary>
    public void LeftButtonFunction() => Browse(-1);

    /// <summary>The bus after the shown one; from the last bus bus 0.</summary>
    public void RightButtonFunction() => Browse(+1);

    private void Browse(int step)
    {
        var count = itemList.Count;
        if (count == 0) return;
        var index = ((currentItemIndex + step) % count + count) % count;
        currentItemIndex = index;
        var upgrades = GaragePorts.Upgrades;
        upgrades.activeCarIndex = index;
        upgrades.UpdateUpgradeCost();
        SpawnItem(currentItemIndex);
    }

    // ----- buying, borrowing, choosing -----

    /// <summary>The question before a purchase.</summary>
    public static string BuyQuestion(string name, int price) =>
        string.Create(CultureInfo.InvariantCulture, $"Buy {name} for {price} coins?");

    /// <summary>What the not-enough-coins pop-up says when <paramref name="missing"/> coins are lacking.</summary>
    public static string ShortMessage(int missing) =>
        string.Create(CultureInfo.InvariantCulture, $"Not enough coins: you need {missing} more. Earn them on the road, or try the bus for one ride with a video.");

    /// <summary>The notice after a purchase.</summary>
    public static string BoughtMessage(string name) => $"{name} is yours!";

    /// <summary>
    /// The buy button: asks whether to buy the shown bus at its price, or, with a balance below the price, says
    /// how many coins are missing and buys nothing. An owned bus is not offered again.
    /// </summary>
    public void AskToBuy()
    {
        var bus = currentItemIndex;
        if (bus < 0 || bus >= itemList.Count) return;
        if (GameData.GetBusStatus(bus) == 1)
        {
            ItemStatusCheck(bus);
            return;
        }
        var price = At(itemPriceList, bus, 0);
        if (GameConstants.TotalCoins < price)
        {
            ShowShort(price);
            return;
        }
        _askedBus = bus;
        if (buyConfirmText is not null) buyConfirmText.text = BuyQuestion(At(itemNameList, bus, ""), price);
        if (buyConfirm is null || !IsAlive(buyConfirm)) ConfirmBuy(); // a garage without the question buys at once
        else buyConfirm.SetActive(true);
    }

    /// <summary>Yes to the question: buys the bus it was asked for (once), and says so.</summary>
    public void ConfirmBuy()
    {
        Show(buyConfirm, false);
        var bus = _askedBus;
        _askedBus = -1;
        if (bus < 0 || bus >= itemList.Count) return;
        if (!Buy(bus)) return;
        if (boughtText is not null) boughtText.text = BoughtMessage(At(itemNameList, bus, ""));
        Show(boughtNotice, true);
    }

    /// <summary>No to the question: nothing is bought.</summary>
    public void CancelBuy()
    {
        _askedBus = -1;
        Show(buyConfirm, false);
    }

    /// <summary>Closes the garage's question or notice on top, if one is shown (the menu's Esc); true when one was.</summary>
    public bool CloseNotice()
    {
        if (buyConfirm is not null && IsAlive(buyConfirm) && buyConfirm.ActiveInHierarchy)
        {
            CancelBuy();
            return true;
        }
        foreach (var notice in (ReadOnlySpan<GameObject?>)[boughtNotice, lessCoins])
        {
            if (notice is null || !IsAlive(notice) || !notice.ActiveInHierarchy) continue;
            notice.SetActive(false);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Buys the shown bus at once, without asking: with a balance below its price the not-enough-coins pop-up
    /// shows and nothing changes; otherwise the price is paid, the bus is owned (any loan on it ends: it is the
    /// player's now) and its state shows. A bus already owned is not sold twice.
    /// </summary>
    public void BuyItem() => Buy(currentItemIndex);

    private bool Buy(int bus)
    {
        if (bus < 0 || bus >= itemList.Count) return false;
        if (GameData.GetBusStatus(bus) == 1)
        {
            ItemStatusCheck(bus);
            return false;
        }
        var price = At(itemPriceList, bus, 0);
        var balance = GameConstants.TotalCoins;
        if (balance < price)
        {
            ShowShort(price);
            return false;
        }
        // pay and own together: a crash between the two must not take the coins without the bus
        Prefs.Batch(() =>
        {
            CoinLedger.Debit(price, "Bus bought");
            GameData.SetBusStatus(bus);
            GameData.SetBusTrialStatus(bus, 0);
        });
        SoundManager.instance?.PaySound();
        if (bus == currentItemIndex) ItemStatusCheck(bus);
        GaragePorts.Upgrades.UpdateUpgradeCost();
        return true;
    }

    private void ShowShort(int price)
    {
        if (lessCoinsText is not null) lessCoinsText.text = ShortMessage(price - GameConstants.TotalCoins);
        Show(lessCoins, true);
    }

    /// <summary>
    /// Lends the shown bus for one ride after a rewarded video. The loan goes to the bus shown when the video
    /// was asked for; a failed video grants nothing and shows the menu's failure notice. An owned bus needs no loan.
    /// </summary>
    public void TryItem()
    {
        var bus = currentItemIndex;
        if (bus < 0 || bus >= itemList.Count || GameData.GetBusStatus(bus) == 1) return;
        GaragePorts.Ads.showRewardedVideoAds(TryPlacement, () => Borrowed(bus), VideoFailed);
        if (lessCoins is not null && lessCoins.ActiveSelf) lessCoins.SetActive(false);
    }

    private void Borrowed(int bus)
    {
        if (IsDestroyed) return;
        GameData.SetBusTrialStatus(bus, 1);
        if (bus == currentItemIndex) UnlockedItemUIStatus(true, true);
    }

    private static void VideoFailed()
    {
        if (GaragePorts.Menu?.failedRewardedAD is { } notice && IsAlive(notice)) notice.SetActive(true);
        else Log.Info("No rewarded video for the bus loan, and no failure notice to show.");
    }

    /// <summary>Stores the shown bus as the one to drive and enters gameplay; a locked bus cannot be chosen.</summary>
    public void SelectItem()
    {
        var bus = currentItemIndex;
        if (GameData.GetBusStatus(bus) != 1 && GameData.GetBusTrialStatus(bus) != 1)
        {
            Log.Warning($"Bus {bus} is neither owned nor borrowed; it cannot be chosen.");
            return;
        }
        GameData.SetCurrentBus(bus);
        if (GaragePorts.Menu is { } menu) menu.EnterGameplay();
        else Log.Warning("No main menu to enter gameplay from.");
    }

    // ----- camera -----

    /// <summary>Moves the garage camera along X to the customisation view (0.5 s, real time).</summary>
    public void GotoCustomization() => MoveCamera(CustomizationCameraX);

    /// <summary>Moves the garage camera back along X to the showroom view (0.5 s, real time).</summary>
    public void RetrunFromCustomization() => MoveCamera(ShowroomCameraX);

    private void MoveCamera(float x)
    {
        if (cam is null || cam.IsDestroyed) return;
        Tweens.Kill(cam);
        cam.TweenMoveX(x, CameraMoveSeconds).SetRealTime();
    }

    // ----- helpers -----

    private static void Show(Component? widget, bool visible)
    {
        if (widget is not null && IsAlive(widget)) widget.GameObject.SetActive(visible);
    }

    private static void Show(GameObject? go, bool visible)
    {
        if (go is not null && IsAlive(go)) go.SetActive(visible);
    }

    private static T? At<T>(List<T> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;

    private static T At<T>(List<T> list, int index, T fallback) =>
        index >= 0 && index < list.Count ? list[index] : fallback;

    private static string Key(string name, int bus) => string.Create(CultureInfo.InvariantCulture, $"{name}{bus}");
}
