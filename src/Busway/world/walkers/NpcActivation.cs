using Busway.Gameplay;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Switches a group of pedestrians (the children of <see cref="Npcs"/>) on near the bus and off far from it,
/// to save work. Every <see cref="updateInterval"/> seconds of game time a scan starts that looks at one child
/// a frame, in order: it is shown when its squared distance from the bus is at most <see cref="Range"/>
/// (a squared distance: 2500 shows pedestrians within 50 units) and hidden otherwise. A hidden pedestrian costs
/// nothing: no drawing, no physics, no animation.
/// <para>A scan runs to its end before the next one starts (a new scan started over a running one would
/// switch two children a frame, and for a group too big to finish in the interval the last children would
/// never be reached). A fallen walker (<see cref="KillNpc.IsDead"/>) is never shown again. The first scan
/// starts on the first frame, so a level does not open with every pedestrian of the map switched on.</para>
/// Allocates nothing per frame once it has looked at each child once.
/// </summary>
public sealed class NpcActivation : Behaviour
{
    /// <summary>The largest squared distance from the bus at which a pedestrian is shown.</summary>
    public float Range;

    /// <summary>The parent whose children are the pedestrians.</summary>
    public GameObject? Npcs;

    /// <summary>The bus, whose position is measured; taken from the gameplay controller when enabled.</summary>
    public GameObject? Player;

    public float updateInterval = 2f;

    /// <summary>Game time of the last scan's start.</summary>
    public float t;

    private bool _scanned;
    private int _next = -1;
    private KillNpc?[] _walkers = [];
    private bool[] _looked = [];

    /// <summary>A scan is under way.</summary>
    public bool Scanning => _next >= 0;

    protected override void OnEnable() => Player = GameplayController.instance?.bus ?? Player;

    protected override void Update()
    {
        if (Npcs is null) return;
        Player ??= GameplayController.instance?.bus;
        if (Player is null) return;
        var now = Time.time;
        if (_next < 0 && (!_scanned || now - t >= updateInterval))
        {
            t = now;
            _scanned = true;
            _next = 0;
        }
        if (_next >= 0) Step();
    }

    /// <summary>Looks at the next child of the scan.</summary>
    private void Step()
    {
        var parent = Npcs!.Transform;
        var count = parent.ChildCount;
        if (_next >= count)
        {
            _next = -1;
            return;
        }
        if (_walkers.Length != count)
        {
            _walkers = new KillNpc?[count];
            _looked = new bool[count];
        }
        var i = _next++;
        var child = parent.GetChild(i);
        if (!_looked[i])
        {
            _walkers[i] = child.GetComponentInChildren<KillNpc>(includeInactive: true);
            _looked[i] = true;
        }
        var d = child.Position - Player!.Transform.Position;
        var show = d.LengthSquared() <= Range && _walkers[i] is not { IsDead: true };
        if (child.GameObject.ActiveSelf != show) child.GameObject.SetActive(show);
        if (_next >= count) _next = -1;
    }
}
