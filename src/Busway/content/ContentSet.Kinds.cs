namespace Busway.Content;

/// <summary>The kinds of designer data, in load order (a kind may refer to the kinds above it), and their tables.</summary>
public sealed partial class ContentSet
{
    public static IReadOnlyList<ContentKind> AllKinds { get; } =
    [
        MapContent.Kind,
        Bus.BusContent.Kind,
        LevelContent.Kind,
        World.SoundContent.Kind,
        Garage.CatalogueContent.Kind,
        Menu.DailyBonusContent.Kind,
        Menu.AboutContent.Kind,
    ];

    /// <summary>The maps by id (the file name): "offroad", "city", "arena".</summary>
    public ContentTable<MapData> Maps => Table(MapContent.Kind);
}
