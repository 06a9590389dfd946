using Busway.Content;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>The shape families the bus builder knows; each bus of the catalogue picks one.</summary>
public enum BusModel
{
    /// <summary>A classic yellow school coach with a bonnet in front.</summary>
    School,

    /// <summary>A small minibus with a sliding side door.</summary>
    Minibus,

    /// <summary>A long low-floor city bus with two doors.</summary>
    City,

    /// <summary>A double-decker with two rows of windows and a stair door at the front.</summary>
    DoubleDecker,

    /// <summary>A tall three-axle touring coach with luggage bays.</summary>
    Coach,
}

/// <summary>One step of a stat ladder: what it adds to the stat and what it costs.</summary>
public sealed record BusUpgradeStep(int IncreaseAmount, int CoinsRequired);

/// <summary>
/// One stat of a bus (acceleration, speed or handling): its base value, the range its stored value is
/// kept in, and the ladder of steps the garage sells. Acceleration is the engine's torque, speed the top
/// speed in km/h, handling the steering angle in degrees that the bus keeps at its top speed.
/// </summary>
public sealed record BusStat(float Value, int MinVal, int MaxVal, IReadOnlyList<BusUpgradeStep> Steps);

/// <summary>One bus of the garage as the designers wrote it.</summary>
public sealed record BusDefinition(
    string Id,
    string Name,
    BusModel Model,
    int Price,
    Color BodyColor,
    Color DecalColor,
    Color TrimColor,
    string Destination,
    BusStat Acceleration,
    BusStat Speed,
    BusStat Handling);

/// <summary>The buses in showroom order: a bus's index here is its bus index everywhere else.</summary>
public sealed record BusCatalog(IReadOnlyList<BusDefinition> Buses)
{
    public int Count => Buses.Count;

    public BusDefinition this[int index] => Buses[index];

    /// <summary>The bus with the id; throws naming the known ids.</summary>
    public BusDefinition Get(string id) =>
        Buses.FirstOrDefault(b => b.Id == id) ?? throw new KeyNotFoundException($"no bus '{id}' (known: {string.Join(", ", Buses.Select(b => b.Id))})");

    public int IndexOf(string id)
    {
        for (var i = 0; i < Buses.Count; i++) if (Buses[i].Id == id) return i;
        return -1;
    }
}

/// <summary>
/// Reads content/buses.yaml: a list <c>buses</c> of at most <see cref="MaxBuses"/> entries, each with an id,
/// a display name, a model, a price, colours ("#RRGGBB"), a destination text and three stats. A stat is
/// <c>value</c>, <c>min</c>, <c>max</c> and 1–5 <c>steps</c> of <c>increase</c> and <c>coins</c>; its value
/// must lie in min..max, and its steps, all added, must not carry it past max (a bought step would
/// otherwise be cut short when stored). Ids must be unique; bus 0 is the one every player owns.
/// </summary>
public static class BusContent
{
    public const int MaxBuses = 12;
    public const int MaxSteps = 5;
    public const int MaxDestinationLength = 24;

    public static readonly ContentKind<BusCatalog> Kind = new("buses", "buses.yaml", Read)
    {
        Summary = c => string.Join(", ", c.Buses.Select(b => b.Id)),
    };

    /// <summary>Reads the buses file of a content folder on its own.</summary>
    public static BusCatalog Load(string contentRoot) =>
        Kind.ReadFile(new ContentFile(Kind.Location, Path.Combine(contentRoot, Kind.Location)));

    public static BusCatalog Read(ContentMap map)
    {
        var buses = map.List("buses", ReadBus, min: 1, max: MaxBuses);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < buses.Count; i++)
            if (!seen.Add(buses[i].Id)) throw map.Error("buses", $"bus id '{buses[i].Id}' is used twice (entry {i})");
        return new BusCatalog(buses);
    }

    private static BusDefinition ReadBus(ContentMap m)
    {
        var id = m.Id();
        var destination = m.String("destination", "");
        if (destination.Length > MaxDestinationLength)
            throw m.Error("destination", $"at most {MaxDestinationLength} characters, has {destination.Length}");
        foreach (var c in destination)
            if (!BusDisplayFont.Knows(c)) throw m.Error("destination", $"the display cannot show '{c}' (use A-Z, 0-9, space and - . ' /)");
        return new BusDefinition(
            id,
            m.String("name"),
            m.Enum<BusModel>("model"),
            m.Int("price", 0, 10_000_000),
            m.Color("body_color"),
            m.Color("decal_color"),
            m.Color("trim_color", new Color(0.15f, 0.15f, 0.16f)),
            destination,
            m.Object("acceleration", s => ReadStat(s, 100, 20_000)),
            m.Object("speed", s => ReadStat(s, 10, 200)),
            m.Object("handling", s => ReadStat(s, 1, 60)));
    }

    private static BusStat ReadStat(ContentMap m, int lowest, int highest)
    {
        var min = m.Int("min", 0, highest);
        var max = m.Int("max", lowest, highest);
        if (max <= min) throw m.Error("max", $"{max} must be above min {min}");
        var value = m.Float("value", min, max);
        var steps = m.List("steps", s => new BusUpgradeStep(s.Int("increase", 1, highest), s.Int("coins", 0, 10_000_000)), min: 1, max: MaxSteps);
        var top = value + steps.Sum(s => s.IncreaseAmount);
        if (top > max)
            throw m.Error("steps", $"the steps carry the value from {value} to {top}, past max {max}");
        return new BusStat(value, min, max, steps);
    }
}
