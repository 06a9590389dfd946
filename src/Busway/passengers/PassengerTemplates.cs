using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// The passenger templates the stops copy, by family: six travellers in holiday clothes of varied skin and
/// colours, four prisoners in striped orange overalls, three kids (smaller, in bright colours). Stop
/// passenger i is a copy of template i of its level's family, so the lists keep this order. Each copy is a
/// figure built from shapes (see <see cref="PassengerFigure"/>), tagged "Passenger", with a box trigger, a
/// path follower (switched off until it is given a path) and an animator with the triggers "walk" and "sit".
/// Materials are made once per template and shared by its copies.
/// </summary>
public static class PassengerTemplates
{
    public const string Tag = "Passenger";

    /// <summary>The layer the bus's collision handling ignores.</summary>
    public const int Layer = 13;

    public const string WalkTrigger = "walk";
    public const string SitTrigger = "sit";

    /// <summary>The trigger that knocks a figure over, and the state it falls into.</summary>
    public const string DeathTrigger = "Death";
    public const string FallState = "fall";

    private static readonly Color SkinLight = new(0.96f, 0.8f, 0.67f);
    private static readonly Color SkinTan = new(0.84f, 0.62f, 0.45f);
    private static readonly Color SkinBrown = new(0.6f, 0.41f, 0.28f);
    private static readonly Color SkinDark = new(0.38f, 0.25f, 0.17f);
    private static readonly Color HairBlack = new(0.08f, 0.07f, 0.07f);
    private static readonly Color HairBrown = new(0.33f, 0.2f, 0.1f);
    private static readonly Color HairBlond = new(0.9f, 0.76f, 0.42f);
    private static readonly Color HairGrey = new(0.72f, 0.72f, 0.72f);
    private static readonly Color ShoeDark = new(0.12f, 0.1f, 0.09f);
    private static readonly Color ShoeWhite = new(0.92f, 0.92f, 0.9f);

    public static List<Prefab> Tourists() =>
    [
        Template(new PassengerLook("Tourist0", SkinLight, new(0.93f, 0.33f, 0.28f), new(0.22f, 0.28f, 0.45f), ShoeDark, HairBrown, 1f, PassengerExtras.SunHat | PassengerExtras.Camera)),
        Template(new PassengerLook("Tourist1", SkinBrown, new(0.28f, 0.62f, 0.93f), new(0.86f, 0.8f, 0.64f), ShoeWhite, HairBlack, 1.03f, PassengerExtras.Backpack, Shorts: true)),
        Template(new PassengerLook("Tourist2", SkinTan, new(0.98f, 0.8f, 0.24f), new(0.3f, 0.3f, 0.33f), ShoeDark, HairBlond, 0.97f, PassengerExtras.LongHair)),
        Template(new PassengerLook("Tourist3", SkinDark, new(0.36f, 0.78f, 0.45f), new(0.18f, 0.22f, 0.38f), ShoeWhite, HairBlack, 1.01f, PassengerExtras.Cap)),
        Template(new PassengerLook("Tourist4", SkinLight, new(0.82f, 0.45f, 0.86f), new(0.9f, 0.9f, 0.88f), ShoeDark, HairGrey, 0.99f, PassengerExtras.SunHat, Shorts: true)),
        Template(new PassengerLook("Tourist5", SkinBrown, new(1f, 0.58f, 0.2f), new(0.34f, 0.22f, 0.15f), ShoeDark, HairBrown, 1.05f, PassengerExtras.Backpack | PassengerExtras.LongHair)),
    ];

    public static List<Prefab> Prisoners()
    {
        var overalls = new Color(1f, 0.5f, 0.08f);
        var stripes = new Color(0.2f, 0.16f, 0.14f);
        return
        [
            Template(new PassengerLook("Prisoner0", SkinLight, overalls, overalls, ShoeDark, HairBrown, 1.02f, PassengerExtras.None, stripes)),
            Template(new PassengerLook("Prisoner1", SkinDark, overalls, overalls, ShoeDark, HairBlack, 1.05f, PassengerExtras.None, stripes)),
            Template(new PassengerLook("Prisoner2", SkinTan, overalls, overalls, ShoeDark, HairGrey, 0.98f, PassengerExtras.Cap, stripes)),
            Template(new PassengerLook("Prisoner3", SkinBrown, overalls, overalls, ShoeDark, HairBlack, 1.01f, PassengerExtras.None, stripes)),
        ];
    }

    public static List<Prefab> Kids() =>
    [
        Template(new PassengerLook("Kid0", SkinLight, new(0.15f, 0.85f, 0.92f), new(0.96f, 0.85f, 0.15f), ShoeWhite, HairBlond, 0.66f, PassengerExtras.Cap | PassengerExtras.Backpack, Shorts: true)),
        Template(new PassengerLook("Kid1", SkinBrown, new(0.97f, 0.36f, 0.6f), new(0.3f, 0.4f, 0.9f), ShoeWhite, HairBlack, 0.62f, PassengerExtras.LongHair | PassengerExtras.Backpack)),
        Template(new PassengerLook("Kid2", SkinTan, new(0.55f, 0.92f, 0.28f), new(0.9f, 0.28f, 0.28f), ShoeDark, HairBrown, 0.7f, PassengerExtras.Backpack, Shorts: true)),
    ];

    /// <summary>A template that builds one figure of this look; its copies share the look's materials.</summary>
    public static Prefab Template(PassengerLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var materials = new PassengerMaterials(look);
        return new Prefab(look.Name, root => PassengerFigure.Build(root, look, materials));
    }
}

/// <summary>What a figure carries besides its clothes.</summary>
[Flags]
public enum PassengerExtras
{
    None = 0,
    Cap = 1,
    SunHat = 2,
    Backpack = 4,
    Camera = 8,
    LongHair = 16,
}

/// <summary>
/// One passenger's look: skin, shirt, trousers, shoes and hair colours, its size (1 an adult of about
/// 1.75 m), what it carries, the colour of the stripes across its clothes (prisoners) and whether it
/// wears shorts (bare shins).
/// </summary>
public sealed record PassengerLook(
    string Name,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color Shoes,
    Color Hair,
    float Scale,
    PassengerExtras Extras,
    Color? Stripes = null,
    bool Shorts = false);

/// <summary>The materials of one look, made once and shared by every copy of its template.</summary>
internal sealed class PassengerMaterials(PassengerLook look)
{
    public Material Skin { get; } = new(look.Name + " skin", look.Skin);
    public Material Shirt { get; } = new(look.Name + " shirt", look.Shirt);
    public Material Trousers { get; } = new(look.Name + " trousers", look.Trousers);
    public Material Shoes { get; } = new(look.Name + " shoes", look.Shoes);
    public Material Hair { get; } = new(look.Name + " hair", look.Hair);
    public Material? Stripes { get; } = look.Stripes is { } s ? new Material(look.Name + " stripes", s) : null;
    public Material Accessory { get; } = new(look.Name + " kit", Mix(look.Trousers, new Color(0.15f, 0.15f, 0.15f)));

    private static Color Mix(Color a, Color b) => new((a.r + b.r) * 0.5f, (a.g + b.g) * 0.5f, (a.b + b.b) * 0.5f, 1f);
}
