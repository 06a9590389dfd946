using Busway.Bus;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A walker riding a track cart (the cart is its parent): it stops, standing, while the bus is inside its
/// stop volume (a trigger around it, on a child with a <see cref="WalkerStopVolume"/>) and walks on at
/// <see cref="ResumeSpeed"/> when the bus has left it, whatever its speed was before. It never stands on the
/// carriageway, though (its track's <see cref="road"/> spans): caught on the road it steps on to the nearer
/// kerb, or back to the one it came from when the bus is in the way there, and stands only once it is clear
/// of the road (or when the bus blocks both ways), so a bus waiting for it and a walker waiting for the bus
/// can never hold each other up. The first time the bus
/// touches its body it falls: its body and its stop volume are switched off, it screams once on the sound
/// hub's scream channel, its animator is triggered "Death", and 3 s of game time later it is hidden.
/// <para>Its body is a trigger, not a solid: a person never shoves the bus, and a walker carried by its cart
/// would push like a wall of infinite mass. The bus is still told of the hit, as a collision with the walker
/// (see <see cref="BusController.HandleCollision"/>), and a walker stands on <see cref="Layer"/>, not on the
/// passengers' ignored layer, so running someone over counts: the hit sound, a passenger's line, engine
/// damage, one more hit on the counter, and the lost level on a brake-failure level.</para>
/// <para>The dead stay dead: a fallen walker ignores the bus coming and going, never walks again, and
/// <see cref="NpcActivation"/> never shows it again.</para>
/// </summary>
public sealed class KillNpc : Behaviour
{
    /// <summary>The animator bool that holds the walker standing.</summary>
    public const string StopBool = "Stop";

    /// <summary>Speed of the cart, units a second, once the bus has left.</summary>
    public const float ResumeSpeed = 2f;

    /// <summary>Seconds of game time a fallen walker lies before it is hidden.</summary>
    public const float HideDelay = 3f;

    /// <summary>Metres kept between a walker stepping off the road and the bus's body.</summary>
    public const float BodyClearance = 0.6f;

    /// <summary>The layer walkers stand on: an ordinary obstacle to the bus's collision handling.</summary>
    public const int Layer = 0;

    /// <summary>The tag of walkers (not "Passenger": the bus's boarding sensors must not count them).</summary>
    public const string WalkerTag = "Pedestrian";

    /// <summary>The scream; when none is set, one of the game's screams is taken at the hit.</summary>
    public AudioClip? myAudio;

    /// <summary>The cart that carries the walker (its parent), the animator, the body and the stop volume.</summary>
    public TrackCart? cart;
    public Animator? animator;
    public Collider? body;
    public Collider? stopVolume;

    /// <summary>Where the track crosses the carriageway; null when unknown (then the walker stands wherever the bus stops it).</summary>
    public RoadSpans? road;

    private bool once;
    private readonly List<Collider> _busInside = new(2);

    /// <summary>The walker has been hit.</summary>
    public bool IsDead => once;

    /// <summary>The bus is inside the stop volume now.</summary>
    public bool IsHeld => _busInside.Count > 0;

    /// <summary>The walker is on the carriageway now, or within a step of it (always so when its track's road is unknown).</summary>
    public bool OnCarriageway => road is null || cart is null || road.Find(cart.Position, out _, out _);

    protected override void Awake()
    {
        cart ??= Transform.Parent?.GameObject.GetComponent<TrackCart>();
        animator ??= GetComponent<Animator>();
        body ??= GetComponent<Collider>();
    }

    protected override void OnEnable()
    {
        if (!once) Engine.Current.GetSystem<Walkers>().Add(this);
    }

    protected override void OnDisable()
    {
        if (Engine.HasCurrent) Engine.Current.GetSystem<Walkers>().Remove(this);
    }

    /// <summary>A collider entered the stop volume.</summary>
    internal void BusEntered(Collider other)
    {
        if (once || !other.CompareTag(BusBuilder.PlayerTag)) return;
        _busInside.Add(other);
        StepOrStand();
    }

    /// <summary>A collider left the stop volume.</summary>
    internal void BusLeft(Collider other)
    {
        // a fallen walker keeps lying where it fell: the bus driving off must not set the corpse walking
        if (once || !other.CompareTag(BusBuilder.PlayerTag)) return;
        _busInside.Remove(other);
        if (_busInside.Count > 0) return;   // another part of the bus is still inside
        animator?.SetBool(StopBool, false);
        if (cart is not null) cart.Speed = ResumeSpeed;
    }

    protected override void Update()
    {
        if (!once && _busInside.Count > 0) StepOrStand();
    }

    /// <summary>With the bus close: off the road the walker stands; on it, it walks the way off that the bus leaves free.</summary>
    private void StepOrStand()
    {
        var way = WayOff();
        var walking = way != 0;
        if (animator is not null && animator.GetBool(StopBool) == walking) animator.SetBool(StopBool, !walking);
        if (cart is not null) cart.Speed = way * ResumeSpeed;
    }

    /// <summary>+1 to walk on, −1 to step back, 0 to stand: the nearer end of the carriageway whose way the bus leaves free.</summary>
    private int WayOff()
    {
        if (road is null || cart?.Track is null || !road.Find(cart.Position, out var back, out var ahead)) return 0;
        var first = ahead <= back ? 1 : -1;
        if (WayClear(first, first > 0 ? ahead : back)) return first;
        if (WayClear(-first, first > 0 ? back : ahead)) return -first;
        return 0;
    }

    /// <summary>True when the track from the walker for <paramref name="metres"/> (and a step more) in direction <paramref name="way"/> keeps clear of the bus's body.</summary>
    private bool WayClear(int way, float metres)
    {
        var track = cart!.Track!;
        var s = cart.Position;
        for (var d = 0f; d <= metres + BodyClearance; d += RoadSpans.Step * 2f)
        {
            var p = track.PointAtDistance(s + way * d, out _);
            foreach (var c in _busInside)
                if (Covers(c, p, BodyClearance)) return false;
        }
        return true;
    }

    /// <summary>Whether the collider's outline on the ground, grown by <paramref name="margin"/> metres, covers the point (heights aside).</summary>
    internal static bool Covers(Collider c, System.Numerics.Vector3 p, float margin)
    {
        if (c is BoxCollider box)
        {
            var scale = box.Transform.LossyScale;
            var local = box.Transform.InverseTransformPoint(p) - box.Center;
            return MathF.Abs(local.X) * MathF.Abs(scale.X) <= box.Size.X * MathF.Abs(scale.X) * 0.5f + margin
                && MathF.Abs(local.Z) * MathF.Abs(scale.Z) <= box.Size.Z * MathF.Abs(scale.Z) * 0.5f + margin;
        }
        var b = c.Bounds;
        return MathF.Abs(p.X - b.Center.X) <= b.Extents.X + margin && MathF.Abs(p.Z - b.Center.Z) <= b.Extents.Z + margin;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag(BusBuilder.PlayerTag)) return;
        once = true;
        Engine.Current.GetSystem<Walkers>().Remove(this);
        if (body is not null) body.Enabled = false;
        if (stopVolume is not null) stopVolume.Enabled = false;
        if (cart is not null) cart.Speed = 0f;
        SoundManager.instance?.NpcScream(myAudio ??= WalkerScreams.Pick());
        animator?.SetBool(StopBool, true);
        animator?.SetTrigger(PassengerTemplates.DeathTrigger);
        Invoke(nameof(Hide), HideDelay);
        if (body is not null) other.GameObject.GetComponent<BusController>()?.HandleCollision(new Collision { Collider = body, ThisCollider = other });
    }

    private void Hide() => GameObject.SetActive(false);
}

/// <summary>The stop volume of a walker: tells the walker (its parent) when the bus comes and goes.</summary>
public sealed class WalkerStopVolume : Behaviour
{
    public KillNpc? walker;

    protected override void Awake() => walker ??= Transform.Parent?.GameObject.GetComponent<KillNpc>();

    protected override void OnTriggerEnter(Collider other) => walker?.BusEntered(other);

    protected override void OnTriggerExit(Collider other) => walker?.BusLeft(other);
}

/// <summary>The game's screams (the sound list's scream lines), one picked at random for a walker that has none.</summary>
internal static class WalkerScreams
{
    public static AudioClip? Pick()
    {
        try
        {
            var lines = GameSounds.Default.VoicesOf(VoiceKind.Scream);
            return lines.Count == 0 ? null : lines[GameRandom.RangeInt(0, lines.Count)].Clip;
        }
        catch (Exception ex) when (ex is Content.ContentError or IOException or DirectoryNotFoundException)
        {
            Log.Warning("walker: no scream to play: " + ex.Message);
            return null;
        }
    }
}
