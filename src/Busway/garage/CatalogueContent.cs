using Busway.Bus;
using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Garage;

/// <summary>The body textures the project draws (each a light pattern the paint colours).</summary>
public enum BodyPattern { Plain, TwoTone, Fade, Pinstripe, CheckerBand, Camo, Waves, Sunburst }

/// <summary>The tyre side-wall designs.</summary>
public enum TyrePattern { Plain, Whitewall, RedLine, Tread }

/// <summary>The rim face designs.</summary>
public enum RimPattern { Plain, Spokes, Ring, Star }

/// <summary>
/// One item of the catalogue as the designers wrote it. <see cref="Price"/> is 0 only for item 0 of a kind, the
/// free default every bus wears from the start. <see cref="Buses"/> (ids) and <see cref="Models"/> narrow which
/// buses offer the item; empty means every bus. The kind decides which look field counts: textures
/// <see cref="Pattern"/>, horns <see cref="Sound"/> (a sound id with group horn), decals <see cref="Decal"/>,
/// tyres <see cref="Tyre"/> and rims <see cref="Rim"/> with <see cref="Color"/>.
/// </summary>
public sealed record CatalogueItem(
    string Id,
    string Name,
    int Price,
    IReadOnlyList<ContentRef> Buses,
    IReadOnlyList<BusModel> Models,
    SourceMark Mark,
    BodyPattern Pattern = BodyPattern.Plain,
    string Sound = "",
    BusDecalDesign Decal = BusDecalDesign.Classic,
    TyrePattern Tyre = TyrePattern.Plain,
    RimPattern Rim = RimPattern.Plain,
    Color Color = default)
{
    /// <summary>True when bus <paramref name="def"/> offers the item.</summary>
    public bool Fits(BusDefinition def) =>
        (Buses.Count == 0 || Buses.Any(b => b.Id == def.Id)) && (Models.Count == 0 || Models.Contains(def.Model));
}

/// <summary>The whole of content/catalogue.yaml: the five kinds in file order.</summary>
public sealed record CatalogueData(
    IReadOnlyList<CatalogueItem> Textures,
    IReadOnlyList<CatalogueItem> Horns,
    IReadOnlyList<CatalogueItem> Decals,
    IReadOnlyList<CatalogueItem> Tyres,
    IReadOnlyList<CatalogueItem> Rims)
{
    public IReadOnlyList<CatalogueItem> Of(BusCustomizationScript.CustomizationType kind) => kind switch
    {
        BusCustomizationScript.CustomizationType.Texture => Textures,
        BusCustomizationScript.CustomizationType.Horn => Horns,
        BusCustomizationScript.CustomizationType.Decals => Decals,
        BusCustomizationScript.CustomizationType.Tyres => Tyres,
        _ => Rims,
    };

    /// <summary>What bus <paramref name="def"/> offers of a kind, in file order: its item indices are positions in this list.</summary>
    public IReadOnlyList<CatalogueItem> For(BusCustomizationScript.CustomizationType kind, BusDefinition def) =>
        Of(kind).Where(i => i.Fits(def)).ToList();
}

/// <summary>
/// Reads and checks content/catalogue.yaml: lists <c>textures</c>, <c>horns</c>, <c>decals</c>, <c>tyres</c> and
/// <c>rims</c>. Each item has an id (unique in its kind), a shown name, a price and its look; optional
/// <c>buses</c> (bus ids) and <c>models</c> (bus shapes) narrow which buses offer it. Item 0 of every kind is
/// the free default of every bus: it has no price and no narrowing. Every other item costs 1 coin or more.
/// Linking checks the bus ids against buses.yaml, every horn's sound against sounds.yaml (a sound of group
/// horn), and that every bus is offered between <see cref="MinItems"/> and <see cref="MaxItems"/> items of each
/// kind (the screen shows one row of tiles).
/// </summary>
public static class CatalogueContent
{
    public const int MaxItems = 10;
    public const int MaxName = 22;
    public const int MaxPrice = 1_000_000;

    /// <summary>The fewest items of each kind a bus must be offered, in kind order: textures, horns, decals, tyres, rims.</summary>
    public static readonly int[] MinItems = [6, 4, 4, 4, 4];

    public static readonly ContentKind<CatalogueData> Kind = new("catalogue", "catalogue.yaml", Read)
    {
        Link = Link,
        Summary = c => $"{c.Textures.Count} textures, {c.Horns.Count} horns, {c.Decals.Count} decals, {c.Tyres.Count} tyres, {c.Rims.Count} rims",
    };

    /// <summary>Reads the catalogue file of a content folder on its own (no linking).</summary>
    public static CatalogueData Load(string contentRoot) =>
        Kind.ReadFile(new ContentFile(Kind.Location, Path.Combine(contentRoot, Kind.Location)));

    public static CatalogueData Read(ContentMap map) => new(
        ReadKind(map, "textures", m => m.Enum<BodyPattern>("pattern")),
        ReadKind(map, "horns", m => m.Ref("sound").Id),
        ReadKind(map, "decals", m => m.Enum<BusDecalDesign>("style")),
        ReadKind(map, "tyres", m => (m.Enum<TyrePattern>("pattern"), m.Color("color"))),
        ReadKind(map, "rims", m => (m.Enum<RimPattern>("pattern"), m.Color("color"))));

    private static IReadOnlyList<CatalogueItem> ReadKind<TLook>(ContentMap map, string key, Func<ContentMap, TLook> look)
    {
        var index = 0;
        var items = map.List(key, m => ReadItem(m, index++, look), min: 1, max: 64);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
            if (!seen.Add(item.Id)) throw new ContentError(item.Mark, $"{key}: id '{item.Id}' is used twice");
        return items;
    }

    private static CatalogueItem ReadItem<TLook>(ContentMap m, int index, Func<ContentMap, TLook> look)
    {
        var id = m.Id();
        var name = m.String("name");
        if (name.Length > MaxName) throw m.Error("name", $"at most {MaxName} characters (it is shown on a tile), has {name.Length}");
        var buses = m.Refs("buses");
        var models = m.Refs("models").Select(r => Model(r)).ToList();
        int price;
        if (index == 0)
        {
            // the first item is what every bus wears from the start: it is never for sale and fits every bus
            if (m.Has("price") && m.Int("price", 0, MaxPrice) != 0)
                throw m.Error("price", "item 0 is every bus's free default; leave its price out");
            if (buses.Count > 0 || models.Count > 0)
                throw m.Error(buses.Count > 0 ? "buses" : "models", "item 0 is every bus's free default and fits every bus");
            price = 0;
        }
        else
        {
            price = m.Int("price", 1, MaxPrice);
        }
        var item = new CatalogueItem(id, name, price, buses, models, m.At);
        return look(m) switch
        {
            BodyPattern p => item with { Pattern = p },
            string sound => item with { Sound = sound },
            BusDecalDesign d => item with { Decal = d },
            ValueTuple<TyrePattern, Color> t => item with { Tyre = t.Item1, Color = t.Item2 },
            ValueTuple<RimPattern, Color> r => item with { Rim = r.Item1, Color = r.Item2 },
            _ => item,
        };
    }

    private static BusModel Model(ContentRef r)
    {
        foreach (var model in Enum.GetValues<BusModel>())
            if (ContentMap.EnumName(model) == r.Id) return model;
        throw new ContentError(r.At, $"'{r.Id}' is not a bus shape (known: {string.Join(", ", Enum.GetValues<BusModel>().Select(ContentMap.EnumName))})");
    }

    private static void Link(CatalogueData data, ContentSet set)
    {
        var buses = set.HasKind(BusContent.Kind) ? set.Table(BusContent.Kind)[0] : BusContent.Load(set.Root);
        var sounds = set.HasKind(SoundContent.Kind) ? set.Table(SoundContent.Kind)[0] : SoundContent.Load(set.Root);
        Check(data, buses, sounds);
    }

    /// <summary>The checks across files: bus ids, horn sounds, and how many items of each kind each bus is offered.</summary>
    public static void Check(CatalogueData data, BusCatalog buses, SoundLibraryData sounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(buses);
        ArgumentNullException.ThrowIfNull(sounds);
        foreach (var kind in Enum.GetValues<BusCustomizationScript.CustomizationType>())
        foreach (var item in data.Of(kind))
        foreach (var bus in item.Buses)
            if (buses.IndexOf(bus.Id) < 0)
                throw new ContentError(bus.At, $"unknown bus id '{bus.Id}' (known: {string.Join(", ", buses.Buses.Select(b => b.Id))})");
        foreach (var horn in data.Horns)
        {
            var sound = sounds.Sounds.FirstOrDefault(s => s.Id == horn.Sound)
                ?? throw new ContentError(horn.Mark, $"horn '{horn.Id}': no sound '{horn.Sound}' in sounds.yaml");
            if (sound.Group != SoundGroup.Horn) throw new ContentError(horn.Mark, $"horn '{horn.Id}': sound '{horn.Sound}' is not a horn (group: horn)");
        }
        foreach (var bus in buses.Buses)
        foreach (var kind in Enum.GetValues<BusCustomizationScript.CustomizationType>())
        {
            var count = data.For(kind, bus).Count;
            var least = MinItems[(int)kind];
            var first = data.Of(kind)[0].Mark;
            var what = KindName(kind);
            if (count < least)
                throw new ContentError(first, $"bus '{bus.Id}' ({ContentMap.EnumName(bus.Model)}) is offered {count} {what}; it needs at least {least}");
            if (count > MaxItems)
                throw new ContentError(first, $"bus '{bus.Id}' is offered {count} {what}; the screen shows at most {MaxItems}");
        }
    }

    /// <summary>"textures", "horns", "decals", "tyres", "rims".</summary>
    public static string KindName(BusCustomizationScript.CustomizationType kind) => kind switch
    {
        BusCustomizationScript.CustomizationType.Texture => "textures",
        BusCustomizationScript.CustomizationType.Horn => "horns",
        BusCustomizationScript.CustomizationType.Decals => "decals",
        BusCustomizationScript.CustomizationType.Tyres => "tyres",
        _ => "rims",
    };
}
