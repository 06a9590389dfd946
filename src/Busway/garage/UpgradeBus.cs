using System.Globalization;
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Garage;

/// <summary>Which offer an upgrade box holds (only horns and decals are offered).</summary>
public enum CustomizationType
{
    Horn = 0,
    Decals = 1,
    Graffiti = 2,
    BodyPaint = 3,
    TripleCoins = 4,
}

/// <summary>One offer box of the in-level upgrade panel.</summary>
public sealed class UpgradePanels
{
    public GameObject? upgradeBox;
    public Image? titleImg;
    public Text? nameText, priceText;
    public Button? tryNow, buy, iconBtn;
    public Image? iconBG;
    public GameObject? EquippedImg;

    /// <summary>The worn mark's label: bought for good, or worn for one ride after a video.</summary>
    public Text? equippedText;
}

/// <summary>
/// The upgrade panel the level report opens: the level's earnings with an offer to triple them by video, the
/// next horn and decal the driven bus does not own (for coins or, to wear for one ride, by video) and 200
/// coins for a video. Item 0 of each kind is the bus's free default: it counts as owned and is never offered.
/// With a catalogue (<see cref="UseCatalogue"/>, as the game builds it) the horns and decals on offer are the
/// driven bus's catalogue items, with the garage's names, prices and ownership keys, so what the panel sells is
/// what the garage sells; without one, the designer lists (<see cref="hornClips"/>, <see cref="decals"/> and
/// their prices) are used. A kind with nothing left shows no box. With nothing on offer and the earnings already
/// doubled on the report, the panel moves on to the controller's <c>Next</c> on its next frame.
/// <list type="bullet">
/// <item>Buying pays, owns and wears the item in one store batch. An item worn by video is a one-ride trial
/// under the garage's own rule (<see cref="Wardrobe"/>): the bus wears it on its next ride, and the garage
/// that opens after that ride puts the player's own choice back. The item stays for sale.</item>
/// <item>Every button's action is bound once when the panel is built; the panel only shows and hides the buttons,
/// so showing it again never makes one click count twice.</item>
/// <item>Paying and owning are one store write; rewards are granted in a video's completion only, and a failed
/// or closed video grants nothing and shows the level's video-failure notice.</item>
/// <item>Each triple and each item offer is granted at most once per showing.</item>
/// </list>
/// Main thread only.
/// </summary>
public sealed class UpgradeBus : Behaviour
{
    public static UpgradeBus? Instance;

    public const string HornPlacement = "GPHornUnlockRV";
    public const string DecalPlacement = "GPDecalUnlockRV";
    public const string TriplePlacement = "3XWatchVideoRV";
    public const string FreeCoinsPlacement = "200FreeCoinsRV";
    public const int FreeCoins = 200;

    /// <summary>Box 0 offers the decal, box 1 the horn.</summary>
    public List<UpgradePanels> upgradePanels = new() { new(), new() };

    /// <summary>Each bus's body and decal materials (for the in-level paint picker).</summary>
    public List<Material> busBody = new(), busDecals = new();

    public Texture2D? hornTitle, hornIcon, decalTitle;

    /// <summary>The driven bus's decals by decal number: their pictures, and their names (empty: the designer's names).</summary>
    public List<Texture2D> decals = new();
    public List<string> decalNames = new();

    /// <summary>The driven bus's horns by horn number: their sounds and their names.</summary>
    public List<AudioClip?> hornClips = new();
    public List<string> hornNames = new();

    /// <summary>The catalogue the level's buses wear; when given, the horns and decals on offer are the driven bus's catalogue items.</summary>
    public BusWardrobe? wardrobe;

    /// <summary>The sound source the horn on offer is heard on.</summary>
    public AudioSource? horn;
    public List<int> hornsPrice = new(), decalsPrice = new();

    public GameObject? header;
    public Text? earnedCoins;
    public List<Text> totalCoins = new();
    public Button? watchVideo3xBtn;
    public GameObject? arrow, coinsImg;

    /// <summary>The label of the way on: "NO THANKS" until an offer was taken, then "NEXT".</summary>
    public Text? nextLabel;

    public const string DeclineText = "NO THANKS";

    /// <summary>The worn mark of an item bought here (one worn by video says it is for one ride).</summary>
    public const string EquippedText = "EQUIPPED";
    public const string NextText = "NEXT";

    /// <summary>The pop-up shown when the coins do not suffice, and its message.</summary>
    public GameObject? store;
    public Text? storeText;

    private int currentBus, currentHorn = -1, currentDecal = -1;
    private bool _tripled, _moveOn, _duplicate;
    private readonly Vector2[] _boxPlaces = new Vector2[2];
    private Vector2 _headerPlace, _earnedPlace, _coinsImgPlace;
    private bool _placesKept;

    public int CurrentBus => currentBus;
    public int CurrentHorn => currentHorn;
    public int CurrentDecal => currentDecal;

    private static IAdsAndEvents Ads => GameplayPorts.Ads;

    protected override void Awake()
    {
        if (Instance is { } other && other != this && CarUpgradeManager.IsLive(other))
        {
            _duplicate = true;
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (_duplicate) return;
        KeepPlaces();
        Ads.hideBigBanner();
        Ads.hideBanner();
        _tripled = false;
        _moveOn = false;
        var gc = GameplayController.instance;
        if (earnedCoins is not null) earnedCoins.text = Num(gc?.totalCashEarned ?? 0);
        RefreshCoins();
        currentBus = GameData.GetCurrentBus();
        ItemsFromCatalogue();
        SetText(nextLabel, DeclineText);
        checkLockedItems();
    }

    protected override void Update()
    {
        if (!_moveOn) return;
        _moveOn = false;
        GameplayController.instance?.Next();
    }

    /// <summary>
    /// Takes the catalogue the level's buses wear and their paint materials (by bus number, for the level's paint
    /// picker). Called once when the scene is built.
    /// </summary>
    public void UseCatalogue(BusWardrobe? catalogue, IReadOnlyList<GameObject> buses)
    {
        wardrobe = catalogue;
        busBody.Clear();
        busDecals.Clear();
        foreach (var bus in buses)
        {
            var layout = bus.GetComponent<Bus.BusLayout>();
            busBody.Add(layout?.bodyMaterial!);
            busDecals.Add(layout?.decalMaterial!);
        }
    }

    /// <summary>
    /// With a catalogue, the driven bus's horns and decals in the catalogue's order: a sound or a picture, a price
    /// and a name each, the same the garage shows.
    /// </summary>
    private void ItemsFromCatalogue()
    {
        if (wardrobe is null) return;
        decals.Clear();
        decalsPrice.Clear();
        decalNames.Clear();
        foreach (var d in wardrobe.Items(BusCustomizationScript.CustomizationType.Decals, currentBus))
        {
            decals.Add(CatalogueArt.Decal(d.Item.Decal));
            decalsPrice.Add(d.Price);
            decalNames.Add(d.Name.ToUpperInvariant());
        }
        hornClips.Clear();
        hornsPrice.Clear();
        hornNames.Clear();
        foreach (var h in wardrobe.Items(BusCustomizationScript.CustomizationType.Horn, currentBus))
        {
            hornClips.Add(h.Horn);
            hornsPrice.Add(h.Price);
            hornNames.Add(h.Name);
        }
    }

    // ----- what is on offer -----

    /// <summary>Fills the boxes with what is on offer; with nothing on offer after a doubled report, moves on.</summary>
    public void checkLockedItems()
    {
        Restore();
        Show(upgradePanels[0].upgradeBox, false);
        Show(upgradePanels[1].upgradeBox, false);
        // the triple offer goes once the report was doubled (the earnings were paid twice already)
        Show(header, !GameConstants.isdoubleCoinsVideoWatched && (GameplayController.instance?.totalCashEarned ?? 0) > 0);
        var hornOn = checkLockedHorns() >= 0;
        var decalOn = checkLockedDecals() >= 0;
        if (decalOn) setUpgradePanels(0, CustomizationType.Decals);
        if (hornOn) setUpgradePanels(1, CustomizationType.Horn);
        if (decalOn && !hornOn) setUpgradeBoxPosition(0);
        if (hornOn && !decalOn) setUpgradeBoxPosition(1);
        if (decalOn || hornOn) return;
        if (GameConstants.isdoubleCoinsVideoWatched) _moveOn = true;
        else if (header is not null) RectTransform.Of(header).AnchoredPosition = new Vector2(0f, 0f);
    }

    /// <summary>The first horn of the driven bus that is neither owned nor the free default, or −1.</summary>
    public int checkLockedHorns()
    {
        currentHorn = FirstLocked(BusCustomizationScript.CustomizationType.Horn, HornCount());
        if (currentHorn >= 0) Log.Info("Horn " + HornName(currentHorn));
        return currentHorn;
    }

    /// <summary>The first decal of the driven bus that is neither owned nor the free default, or −1.</summary>
    public int checkLockedDecals()
    {
        currentDecal = FirstLocked(BusCustomizationScript.CustomizationType.Decals, DecalCount());
        if (currentDecal >= 0) Log.Info("Decal " + Num(currentDecal));
        return currentDecal;
    }

    private int FirstLocked(BusCustomizationScript.CustomizationType kind, int count)
    {
        // item 0 is the bus's own: owned without a purchase (Owns says so), never for sale
        for (var k = 1; k < count; k++)
            if (!Wardrobe.Owns(currentBus, kind, k)) return k;
        return -1;
    }

    /// <summary>Horns that exist for the driven bus: a sound and a price.</summary>
    public int HornCount() => Math.Min(hornClips.Count, hornsPrice.Count);

    /// <summary>Decals that exist for the driven bus: a price and a picture.</summary>
    public int DecalCount() => Math.Min(decals.Count, decalsPrice.Count);

    public string HornName(int k) => k >= 0 && k < hornNames.Count ? hornNames[k] : "Horn " + Num(k + 1);

    public static string DecalName(int k) => k switch
    {
        0 => "STREET ART",
        1 => "CHINESE GRAFF",
        2 => "PUZZLE ART",
        _ => "MAGIC SCHOOL",
    };

    /// <summary>The picture of decal <paramref name="k"/> on <paramref name="bus"/>, by the designer's table; −1 leaves it unchanged.</summary>
    public static int DecalPicture(int bus, int k) => bus switch
    {
        0 => k switch { 0 => 0, 1 => 4, 2 => 5, _ => 1 },
        1 => k switch { 0 => 0, 1 => 5, 2 => 3, _ => 1 },
        2 => k switch { 0 => 6, 1 => 0, 2 => 3, _ => 1 },
        _ => -1,
    };

    /// <summary>Fills box <paramref name="panelNum"/> with the decal or horn on offer and shows it with its buttons.</summary>
    public void setUpgradePanels(int panelNum, CustomizationType ct)
    {
        var box = upgradePanels[panelNum];
        if (ct == CustomizationType.Decals)
        {
            setDecalName(panelNum);
            setDecalSprite(panelNum);
            if (box.titleImg is not null) box.titleImg.Sprite = decalTitle;
            SetText(box.priceText, Num(At(decalsPrice, currentDecal)));
        }
        else
        {
            if (box.iconBG is not null) box.iconBG.Sprite = hornIcon;
            if (box.titleImg is not null) box.titleImg.Sprite = hornTitle;
            SetText(box.nameText, HornName(currentHorn).ToUpperInvariant());
            SetText(box.priceText, Num(At(hornsPrice, currentHorn)));
            if (box.iconBtn is not null) box.iconBtn.Interactable = true;
        }
        Show(box.tryNow?.GameObject, true);
        Show(box.buy?.GameObject, true);
        Show(box.EquippedImg, false);
        Show(box.upgradeBox, true);
    }

    public void setDecalName(int panelNo) =>
        SetText(upgradePanels[panelNo].nameText, currentDecal >= 0 && currentDecal < decalNames.Count ? decalNames[currentDecal] : DecalName(currentDecal));

    public void setDecalSprite(int panelNo)
    {
        // the catalogue's pictures are in decal order; the designer's table maps decals to its pictures
        var picture = wardrobe is not null ? currentDecal : DecalPicture(currentBus, currentDecal);
        // buses past the table show the decal's own picture
        if (picture < 0) picture = currentDecal;
        if (upgradePanels[panelNo].iconBG is { } bg && picture >= 0 && picture < decals.Count) bg.Sprite = decals[picture];
    }

    /// <summary>Puts box <paramref name="panelNo"/> in the middle of its row (the other box is not shown).</summary>
    public void setUpgradeBoxPosition(int panelNo)
    {
        if (upgradePanels[panelNo].upgradeBox is { } box) RectTransform.Of(box).AnchoredPosition = new Vector2(0f, _boxPlaces[panelNo].Y);
    }

    public void playHorn()
    {
        if (currentHorn < 0 || currentHorn >= hornClips.Count || hornClips[currentHorn] is not { } clip) return;
        horn?.PlayOneShot(clip);
    }

    // ----- buying and videos -----

    public void buyBusHorn() => Buy(CustomizationType.Horn);

    public void buyBusDecal() => Buy(CustomizationType.Decals);

    private void Buy(CustomizationType ct)
    {
        var horn = ct == CustomizationType.Horn;
        var item = horn ? currentHorn : currentDecal;
        if (item < 0 || !Offered(ct)) return;
        var price = At(horn ? hornsPrice : decalsPrice, item);
        if (GameConstants.TotalCoins < price)
        {
            SetText(storeText, string.Create(CultureInfo.InvariantCulture,
                $"Not enough coins: you need {price - GameConstants.TotalCoins} more. Watch a video to wear it for free, or take 200 coins for a video."));
            Show(store, true);
            return;
        }
        var kind = Kind(ct);
        var name = horn ? HornName(item) : At(decalNames, item, DecalName(item));
        Wardrobe.Buy(currentBus, kind, item, price, BusCustomizationScript.BoughtReason(kind, name), wear: true);
        SoundManager.instance?.PaySound();
        SetText(upgradePanels[horn ? 1 : 0].equippedText, EquippedText);
        removeListeners(ct);
    }

    public void watchVideotoUnlockBusHorn() => WatchFor(CustomizationType.Horn);

    public void watchVideotoUnlockBusDecal() => WatchFor(CustomizationType.Decals);

    private void WatchFor(CustomizationType ct)
    {
        if (!Offered(ct)) return;
        var item = ct == CustomizationType.Horn ? currentHorn : currentDecal;
        var bus = currentBus;
        Ads.showRewardedVideoAds(ct == CustomizationType.Horn ? HornPlacement : DecalPlacement, () => Worn(ct, bus, item), VideoFailed);
    }

    /// <summary>The completion of an item video: the bus wears the item for its next ride (it stays for sale in the garage).</summary>
    public void VideoWatched(CustomizationType ct) => Worn(ct, currentBus, ct == CustomizationType.Horn ? currentHorn : currentDecal);

    private void Worn(CustomizationType ct, int bus, int item)
    {
        if (IsDestroyed || item < 0 || !Offered(ct)) return;
        GameConstants.isUpgradeVideoWatched = true;
        Wardrobe.StartTrial(bus, Kind(ct), item);
        SetText(upgradePanels[ct == CustomizationType.Horn ? 1 : 0].equippedText, BusCustomizationScript.OneRideMark);
        removeListeners(ct);
        Log.Info(ct == CustomizationType.Horn ? "Horn Watch Video" : "Decals Watch Video");
    }

    /// <summary>The catalogue kind of an offer.</summary>
    private static BusCustomizationScript.CustomizationType Kind(CustomizationType ct) =>
        ct == CustomizationType.Horn ? BusCustomizationScript.CustomizationType.Horn : BusCustomizationScript.CustomizationType.Decals;

    /// <summary>True while the box of <paramref name="ct"/> is shown with its buttons (its offer is open).</summary>
    private bool Offered(CustomizationType ct)
    {
        var box = upgradePanels[ct == CustomizationType.Horn ? 1 : 0];
        return box.upgradeBox is { ActiveSelf: true } && box.buy is { } b && b.GameObject.ActiveSelf;
    }

    /// <summary>Closes an offer: its buttons go, the worn mark shows, the balance labels refresh (the actions stay bound: they are bound once).</summary>
    public void removeListeners(CustomizationType CT)
    {
        var box = upgradePanels[CT == CustomizationType.Horn ? 1 : 0];
        if (CT == CustomizationType.Horn && box.iconBtn is not null) box.iconBtn.Interactable = false;
        Show(box.tryNow?.GameObject, false);
        Show(box.buy?.GameObject, false);
        setEquippedActive(CT == CustomizationType.Horn ? 1 : 0);
        SetText(nextLabel, NextText);
        RefreshCoins();
    }

    public void setEquippedActive(int panelNum) => Show(upgradePanels[panelNum].EquippedImg, true);

    /// <summary>Triples the level's earnings for a video, once: the report paid them once, so twice more are added.</summary>
    public void watchVideoto3xyourCoins()
    {
        if (_tripled || GameConstants.isdoubleCoinsVideoWatched) return;
        Ads.showRewardedVideoAds(TriplePlacement, videoWatchedfor3XCoins, VideoFailed);
    }

    public void videoWatchedfor3XCoins()
    {
        var e = GameplayController.instance?.totalCashEarned ?? 0;
        if (IsDestroyed || _tripled || e <= 0 || GameConstants.isdoubleCoinsVideoWatched) return;
        _tripled = true;
        GameConstants.isUpgradeVideoWatched = true;
        CoinLedger.Credit(2 * e, "Triple earnings");
        RefreshCoins();
        SetText(earnedCoins, Num(3 * e));
        Show(watchVideo3xBtn?.GameObject, false);
        Show(arrow, false);
        SetText(nextLabel, NextText);
        if (earnedCoins is not null) earnedCoins.RectTransform.AnchoredPosition = Vector2.Zero;
        if (coinsImg is not null) RectTransform.Of(coinsImg).AnchoredPosition = new Vector2(-250f, 0f);
    }

    public void WatchVideoToGet200Coins() => Ads.showRewardedVideoAds(FreeCoinsPlacement, Get200Coins, VideoFailed);

    public void Get200Coins()
    {
        if (IsDestroyed) return;
        GameConstants.isUpgradeVideoWatched = true;
        CoinLedger.Credit(FreeCoins, "Free coins");
        RefreshCoins();
        SoundManager.instance?.CoinSound();
    }

    private static void VideoFailed()
    {
        if (GameplayController.instance?.failedRewardedAD is { } notice && IsAlive(notice)) notice.SetActive(true);
    }

    /// <summary>Closes the not-enough-coins pop-up if it is shown; true when it was.</summary>
    public bool CloseStore()
    {
        if (store is not { ActiveSelf: true }) return false;
        store.SetActive(false);
        return true;
    }

    // ----- helpers -----

    private void RefreshCoins()
    {
        var text = Num(GameConstants.TotalCoins);
        foreach (var t in totalCoins) t.text = text;
    }

    private void KeepPlaces()
    {
        if (_placesKept) return;
        _placesKept = true;
        for (var i = 0; i < 2; i++)
            if (upgradePanels[i].upgradeBox is { } b) _boxPlaces[i] = RectTransform.Of(b).AnchoredPosition;
        if (header is not null) _headerPlace = RectTransform.Of(header).AnchoredPosition;
        if (earnedCoins is not null) _earnedPlace = earnedCoins.RectTransform.AnchoredPosition;
        if (coinsImg is not null) _coinsImgPlace = RectTransform.Of(coinsImg).AnchoredPosition;
    }

    /// <summary>Every box and label back where the designer put it, and the triple offer shown again.</summary>
    private void Restore()
    {
        for (var i = 0; i < 2; i++)
            if (upgradePanels[i].upgradeBox is { } b) RectTransform.Of(b).AnchoredPosition = _boxPlaces[i];
        if (header is not null) RectTransform.Of(header).AnchoredPosition = _headerPlace;
        if (earnedCoins is not null) earnedCoins.RectTransform.AnchoredPosition = _earnedPlace;
        if (coinsImg is not null) RectTransform.Of(coinsImg).AnchoredPosition = _coinsImgPlace;
        Show(watchVideo3xBtn?.GameObject, true);
        Show(arrow, true);
    }

    private static int At(List<int> list, int i) => i >= 0 && i < list.Count ? list[i] : 0;

    private static string At(List<string> list, int i, string fallback) => i >= 0 && i < list.Count && list[i].Length > 0 ? list[i] : fallback;

    private static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && IsAlive(go)) go.SetActive(on);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
