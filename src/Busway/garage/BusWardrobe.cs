using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>One item a bus is offered, ready to wear: the catalogue entry and what it puts on the bus.</summary>
/// <param name="Texture">Textures: the body texture; tyres and rims: the face texture; otherwise null.</param>
/// <param name="Horn">Horns: the sound; otherwise null.</param>
public sealed record WardrobeItem(CatalogueItem Item, Texture2D? Texture, AudioClip? Horn)
{
    public string Name => Item.Name;
    public int Price => Item.Price;
}

/// <summary>
/// The catalogue laid out per bus: for bus b and kind k, the items bus b is offered, in catalogue order (item i is
/// the i-th). Made once per scene from the catalogue file, the buses and the sound library; read-only after.
/// </summary>
public sealed class BusWardrobe
{
    private readonly WardrobeItem[][][] _items; // [bus][kind][item]

    public BusWardrobe(CatalogueData data, BusCatalog buses, Func<string, AudioClip?> hornClip)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(buses);
        ArgumentNullException.ThrowIfNull(hornClip);
        Buses = buses;
        var kinds = Enum.GetValues<BusCustomizationScript.CustomizationType>();
        _items = new WardrobeItem[buses.Count][][];
        for (var b = 0; b < buses.Count; b++)
        {
            _items[b] = new WardrobeItem[kinds.Length][];
            foreach (var kind in kinds)
                _items[b][(int)kind] = data.For(kind, buses[b]).Select(i => Make(kind, i, hornClip)).ToArray();
        }
    }

    public BusCatalog Buses { get; }

    /// <summary>
    /// The wardrobe of a content set's catalogue for these buses, horns found by sound id; null (and logged) when
    /// the content has no readable catalogue, so a scene still builds with the buses' own looks.
    /// </summary>
    public static BusWardrobe? Load(Content.ContentSet content, BusCatalog buses, Func<string, AudioClip?> hornClip)
    {
        ArgumentNullException.ThrowIfNull(content);
        try
        {
            var data = content.HasKind(CatalogueContent.Kind) ? content.Table(CatalogueContent.Kind)[0] : CatalogueContent.Load(content.Root);
            return new BusWardrobe(data, buses, hornClip);
        }
        catch (Content.ContentError ex)
        {
            Log.Error($"no customisation catalogue: {ex.Message}");
            return null;
        }
    }

    private static WardrobeItem Make(BusCustomizationScript.CustomizationType kind, CatalogueItem item, Func<string, AudioClip?> hornClip) => kind switch
    {
        BusCustomizationScript.CustomizationType.Texture => new(item, CatalogueArt.Body(item.Pattern), null),
        BusCustomizationScript.CustomizationType.Horn => new(item, null, hornClip(item.Sound)),
        BusCustomizationScript.CustomizationType.Tyres => new(item, CatalogueArt.Tyre(item.Tyre, item.Color), null),
        BusCustomizationScript.CustomizationType.Rims => new(item, CatalogueArt.Rim(item.Rim, item.Color), null),
        _ => new(item, null, null),
    };

    /// <summary>The items bus <paramref name="bus"/> is offered of a kind; empty for a bus outside the catalogue.</summary>
    public IReadOnlyList<WardrobeItem> Items(BusCustomizationScript.CustomizationType kind, int bus) =>
        bus >= 0 && bus < _items.Length ? _items[bus][(int)kind] : [];

    /// <summary>The decal designs bus <paramref name="bus"/> is offered, in catalogue order (what its "Decal" holder is built with).</summary>
    public IReadOnlyList<BusDecalDesign> DecalDesigns(int bus) =>
        Items(BusCustomizationScript.CustomizationType.Decals, bus).Select(i => i.Item.Decal).ToList();

    /// <summary>Per bus, the body textures it is offered (for the texture appliers).</summary>
    public IReadOnlyList<IReadOnlyList<Texture2D>> BodyTextures() =>
        Enumerable.Range(0, _items.Length)
            .Select(b => (IReadOnlyList<Texture2D>)Items(BusCustomizationScript.CustomizationType.Texture, b).Select(i => i.Texture!).ToList())
            .ToList();
}

/// <summary>
/// The stored customisation of the buses (keys of <see cref="GameConstants"/>, bus number first): which items a
/// bus owns, which it wears, and the one-ride trials. Item 0 of every kind is the bus's free default: it reads as
/// owned whatever is stored.
/// <para>One rule for every one-ride trial, wherever the video was watched (the garage's catalogue or the level's
/// upgrade panel), so the player gets the ride the video promised:</para>
/// <list type="number">
/// <item>Taken (<see cref="StartTrial"/>): the bus wears the item at once and the trial waits for the bus's next
/// ride. The choice before it is kept only when no trial of the kind is on, so a second trial still ends on the
/// player's own choice.</item>
/// <item>The ride starts (<see cref="RideStarts"/>, the level's bus is that bus): every trial of the bus is marked
/// as ridden. A restart of the level is the same ride.</item>
/// <item>The garage opens after the ride (<see cref="EndRiddenTrials"/>): every ridden trial gives way to the
/// choice before it. A trial still waiting stays: one lent by the level's panel after its ride, or one on a bus
/// not driven since.</item>
/// <item>Choosing an owned item, or buying the item worn on trial, ends the trial and keeps what was chosen.</item>
/// </list>
/// A trial never owns its item. Main thread only.
/// </summary>
public static class Wardrobe
{
    private static readonly string[] OwnedKeys =
        [GameConstants.busTextureLocked, GameConstants.busHornLocked, GameConstants.busDecalLocked, GameConstants.busTyreLocked, GameConstants.busRimLocked];

    private static readonly string[] SelectedKeys =
        [GameConstants.busTextureSelected, GameConstants.busHornSelected, GameConstants.busDecalSelected, GameConstants.busTyreSelected, GameConstants.busRimSelected];

    private static readonly string[] TrialKeys =
        [GameConstants.busTextureTrialOn, GameConstants.busHornTrialOn, GameConstants.busDecalTrialOn, GameConstants.busTyreTrialOn, GameConstants.busRimTrialOn];

    private static readonly string[] RideKeys =
        [GameConstants.busTextureTrialRide, GameConstants.busHornTrialRide, GameConstants.busDecalTrialRide, GameConstants.busTyreTrialRide, GameConstants.busRimTrialRide];

    private static readonly string[] PreviousKeys =
        [GameConstants.busTextureSelectedP, GameConstants.busHornSelectedP, GameConstants.busDecalSelectedP, GameConstants.busTyreSelectedP, GameConstants.busRimSelectedP];

    private static readonly BusCustomizationScript.CustomizationType[] Kinds = Enum.GetValues<BusCustomizationScript.CustomizationType>();

    public static string OwnedKey(int bus, BusCustomizationScript.CustomizationType kind, int item) => GameConstants.ItemKey(bus, OwnedKeys[(int)kind], item);
    public static string SelectedKey(int bus, BusCustomizationScript.CustomizationType kind) => GameConstants.BusKey(bus, SelectedKeys[(int)kind]);
    public static string TrialKey(int bus, BusCustomizationScript.CustomizationType kind) => GameConstants.BusKey(bus, TrialKeys[(int)kind]);
    public static string RideKey(int bus, BusCustomizationScript.CustomizationType kind) => GameConstants.BusKey(bus, RideKeys[(int)kind]);
    public static string PreviousKey(int bus, BusCustomizationScript.CustomizationType kind) => GameConstants.BusKey(bus, PreviousKeys[(int)kind]);

    /// <summary>True when the bus owns the item; item 0, the free default, always.</summary>
    public static bool Owns(int bus, BusCustomizationScript.CustomizationType kind, int item) =>
        item == 0 || (item > 0 && Prefs.GetInt(OwnedKey(bus, kind, item), 0) == 1);

    /// <summary>The stored choice (0 when none).</summary>
    public static int Selected(int bus, BusCustomizationScript.CustomizationType kind) => Prefs.GetInt(SelectedKey(bus, kind), 0);

    public static bool TrialOn(int bus, BusCustomizationScript.CustomizationType kind) => Prefs.GetInt(TrialKey(bus, kind), 0) == 1;

    /// <summary>True once a ride wearing the trial has started (it ends when the garage next opens).</summary>
    public static bool TrialRidden(int bus, BusCustomizationScript.CustomizationType kind) => TrialOn(bus, kind) && Prefs.GetInt(RideKey(bus, kind), 0) == 1;

    /// <summary>
    /// What the bus wears of a kind: the stored choice when it is one of the <paramref name="count"/> items offered
    /// and owned or on trial; otherwise the free default (a stale or damaged choice never dresses the bus in an
    /// item it has no right to).
    /// </summary>
    public static int Worn(int bus, BusCustomizationScript.CustomizationType kind, int count)
    {
        var k = Selected(bus, kind);
        if (k < 0 || k >= count) return 0;
        return Owns(bus, kind, k) || TrialOn(bus, kind) ? k : 0;
    }

    /// <summary>
    /// Lends item <paramref name="item"/> to the bus for its next ride (a video was watched): worn at once, the
    /// choice before it kept unless a trial of the kind is on already, waiting for its ride. One store batch.
    /// </summary>
    public static void StartTrial(int bus, BusCustomizationScript.CustomizationType kind, int item)
    {
        Prefs.Batch(() =>
        {
            // the choice before the trial is kept only once: a second trial must not make the first one permanent
            if (!TrialOn(bus, kind)) Prefs.SetInt(PreviousKey(bus, kind), Selected(bus, kind));
            Prefs.SetInt(TrialKey(bus, kind), 1);
            Prefs.SetInt(RideKey(bus, kind), 0);
            Prefs.SetInt(SelectedKey(bus, kind), item);
        });
    }

    /// <summary>A ride starts on the bus: its trials are ridden from now on (see the rule above).</summary>
    public static void RideStarts(int bus)
    {
        foreach (var kind in Kinds)
            if (TrialOn(bus, kind) && !TrialRidden(bus, kind)) Prefs.SetInt(RideKey(bus, kind), 1);
    }

    /// <summary>
    /// The garage opens: on buses 0 to <paramref name="busCount"/> − 1, every trial a ride has worn gives way to
    /// the choice before it; trials still waiting for their ride stay.
    /// </summary>
    public static void EndRiddenTrials(int busCount)
    {
        for (var bus = 0; bus < busCount; bus++)
            foreach (var kind in Kinds)
            {
                if (!TrialRidden(bus, kind)) continue;
                var b = bus;
                var k = kind;
                Prefs.Batch(() =>
                {
                    Prefs.SetInt(SelectedKey(b, k), Prefs.GetInt(PreviousKey(b, k), 0));
                    ClearTrial(b, k);
                });
            }
    }

    /// <summary>The bus wears an item it owns for good: stored as its choice, and a trial of the kind is over.</summary>
    public static void Choose(int bus, BusCustomizationScript.CustomizationType kind, int item)
    {
        Prefs.Batch(() =>
        {
            Prefs.SetInt(SelectedKey(bus, kind), item);
            ClearTrial(bus, kind);
        });
    }

    /// <summary>
    /// Pays <paramref name="price"/> and owns the item in one store batch, so a crash between the two can never
    /// take the coins without the item. With <paramref name="wear"/> the bus also wears it for good. Buying the
    /// item worn on trial keeps it worn and ends the trial.
    /// </summary>
    public static void Buy(int bus, BusCustomizationScript.CustomizationType kind, int item, int price, string reason, bool wear)
    {
        Prefs.Batch(() =>
        {
            CoinLedger.Debit(price, reason);
            Prefs.SetInt(OwnedKey(bus, kind, item), 1);
            if (wear) Prefs.SetInt(SelectedKey(bus, kind), item);
            if (wear || (TrialOn(bus, kind) && Selected(bus, kind) == item)) ClearTrial(bus, kind);
        });
    }

    private static void ClearTrial(int bus, BusCustomizationScript.CustomizationType kind)
    {
        Prefs.SetInt(TrialKey(bus, kind), 0);
        Prefs.SetInt(RideKey(bus, kind), 0);
    }
}
