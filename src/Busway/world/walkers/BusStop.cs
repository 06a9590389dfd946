using System.Globalization;
using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A decorative bus stop: when it starts, two copies of the gameplay controller's passenger templates of its
/// <see cref="family"/> (the travellers unless told otherwise) sit on its seats, child 0 and child 1, with their
/// colliders off. The two are always different templates, drawn from all but the last two: the first index
/// uniformly, the second kept at 0 unless that equals the first, and then drawn uniformly from the others.
/// <para>So a stop needs at least <see cref="MinTemplates"/> templates (two distinct indices below n − 2). The
/// content and scene checks refuse fewer (see <see cref="Problem"/>); a stop that meets too few at run time
/// seats one person (or nobody without templates) and says so in the log, rather than drawing for ever.</para>
/// </summary>
public sealed class BusStop : Behaviour
{
    /// <summary>Fewest templates a stop can seat two different people from.</summary>
    public const int MinTemplates = 4;

    public PassengerFamily family = PassengerFamily.Tourists;

    private int r1;
    private int r2;
    private GameObject? tourist1;
    private GameObject? tourist2;

    /// <summary>The seated people, once the stop has started (null where nobody sits).</summary>
    public GameObject? First => tourist1;
    public GameObject? Second => tourist2;

    /// <summary>The template indices chosen.</summary>
    public (int First, int Second) Picks => (r1, r2);

    protected override void Start()
    {
        var templates = Templates(GameplayController.instance, family);
        var n = templates?.Count ?? 0;
        if (Transform.ChildCount < 2)
        {
            Log.Warning($"decorative stop '{Name}' has {Transform.ChildCount.ToString(CultureInfo.InvariantCulture)} seats, not 2: nobody sits");
            return;
        }
        if (n < MinTemplates)
        {
            Log.Warning($"decorative stop '{Name}': {Problem(n, family)}; " + (n > 0 ? "one person sits" : "nobody sits"));
            if (n > 0) tourist1 = Seat(templates![0], 0);
            return;
        }
        r1 = GameRandom.RangeInt(0, n - 2);
        if (r2 == r1)
        {
            // uniform over the other indices of the range: what drawing again until it differs gives, without the loop
            r2 = GameRandom.RangeInt(0, n - 3);
            if (r2 >= r1) r2++;
        }
        tourist1 = Seat(templates![r1], 0);
        tourist2 = Seat(templates[r2], 1);
    }

    private GameObject Seat(Prefab template, int seat)
    {
        var person = template.Instantiate(Transform.GetChild(seat));
        person.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        person.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (person.GetComponent<Collider>() is { } c) c.Enabled = false;
        person.GetComponent<Animator>()?.SetTrigger(PassengerTemplates.SitTrigger);
        return person;
    }

    /// <summary>The controller's templates of a family (null without a controller).</summary>
    public static IReadOnlyList<Prefab>? Templates(GameplayController? gc, PassengerFamily family) => gc is null ? null : family switch
    {
        PassengerFamily.Prisoners => gc.prisnors,
        PassengerFamily.Kids => gc.kids,
        _ => gc.tourists,
    };

    /// <summary>What is wrong with a family of <paramref name="templates"/> figures for a decorative stop, or null.</summary>
    public static string? Problem(int templates, PassengerFamily family) => templates >= MinTemplates ? null :
        $"a decorative stop seats two different {ContentMap.EnumName(family)} from all but the last two templates, " +
        $"so it needs at least {MinTemplates.ToString(CultureInfo.InvariantCulture)}, not {templates.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The scene check: every decorative stop among the loaded scenes that the controller's templates cannot serve, as "name: why".</summary>
    public static List<string> CheckScene(GameplayController gc)
    {
        ArgumentNullException.ThrowIfNull(gc);
        var problems = new List<string>();
        foreach (var stop in FindObjectsOfType<BusStop>(includeInactive: true))
            if (Problem(Templates(gc, stop.family)?.Count ?? 0, stop.family) is { } why) problems.Add(stop.Name + ": " + why);
        return problems;
    }
}

/// <summary>A trigger volume that recognises passengers coming and going and does nothing further.</summary>
public sealed class PassengerHandler : Behaviour
{
    /// <summary>Designer data; not used.</summary>
    public List<GameObject> tempPassengers = new();

    protected override void OnTriggerEnter(Collider other) => _ = other.CompareTag(PassengerTemplates.Tag);

    protected override void OnTriggerExit(Collider other) => _ = other.CompareTag(PassengerTemplates.Tag);
}
