using System.Numerics;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// Drives a level by itself, as a patient player would: presses the objective's OK, the engine start,
/// the open-doors and the refreshment drive buttons when the game offers them (through the UI, so the
/// same rules apply as for a click), and steers the bus along the route the minimap computed to the
/// current target, slowing for bends and for the stop. Used by `--autoplay`, the playthrough tests and
/// the benchmark. Runs in game time; it does nothing while the bus is not under the player's control.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Cruising speed on open road, km/h.</summary>
    public float CruiseKmh = 42f;

    /// <summary>How far ahead along the route the driver aims, metres.</summary>
    public float LookAhead = 12f;

    /// <summary>Seconds between two presses of the same button (a press needs a frame to take effect).</summary>
    public float PressInterval = 0.4f;

    private readonly List<Vector3> _path = new();
    private float _sincePress;
    private float _stuckFor;
    private float _reverseFor;

    /// <summary>What the driver is heading for, or null.</summary>
    public Transform? Target { get; private set; }

    protected override void Update()
    {
        var gc = GameplayController.instance;
        if (gc is null) return;
        _sincePress += Time.deltaTime;
        if (_sincePress >= PressInterval && PressWhatIsOffered(gc)) _sincePress = 0f;
    }

    protected override void FixedUpdate()
    {
        var gc = GameplayController.instance;
        var v = gc?.BusVehicle;
        if (gc is null || v is null || !v.GameObject.ActiveInHierarchy) return;
        v.ReadPlayerInputs = false;
        Target = PickTarget(gc);
        if (gc.levelCompleted || !v.CanControl || !v.EngineRunning || Target is null)
        {
            v.ThrottleInput = 0f;
            v.BrakeInput = v.Speed > 0.5f ? 1f : 0f;
            v.SteerInput = 0f;
            return;
        }
        Drive(gc, v, Target);
    }

    private bool PressWhatIsOffered(GameplayController gc)
    {
        if (Press(gc.objectiveOkButton)) return true;
        if (GameplayPorts.Bus?.startButton is { } start && Press(start)) return true;
        if (Press(gc.openDoorsBtn)) return true;
        if (gc.refreshmentPopUp is { ActiveInHierarchy: true } && gc.refreshmentDriveBtn is { Interactable: true } drive && Press(drive.GameObject)) return true;
        if (gc.modeUnlockPopup is { ActiveInHierarchy: true })
        {
            gc.UnlockPopupOK();
            return true;
        }
        return false;
    }

    private static bool Press(GameObject? buttonObject)
    {
        if (buttonObject is null || !buttonObject.ActiveInHierarchy) return false;
        var button = buttonObject.GetComponent<Button>() ?? buttonObject.GetComponentInChildren<Button>();
        if (button is null || !button.Interactable) return false;
        return Engine.Current.GetSystem<UiSystem>().Click(button.GameObject.Name);
    }

    private static Transform? PickTarget(GameplayController gc)
    {
        if (gc.map is { IsShowing: true, Destination: { } d } && d.GameObject.ActiveInHierarchy) return d;
        var stage = LevelController.instance?.CurrentStage;
        if (stage?.parking is { ActiveInHierarchy: true } p) return p.Transform;
        // free modes: the nearest pick-up on show
        Transform? best = null;
        var bus = gc.bus?.Transform.Position ?? Vector3.Zero;
        var bestD = float.MaxValue;
        foreach (var pick in gc.allPickUpPoints)
        {
            if (!pick.ActiveInHierarchy) continue;
            var d2 = Vector3.DistanceSquared(pick.Transform.Position, bus);
            if (d2 < bestD) { bestD = d2; best = pick.Transform; }
        }
        return best;
    }

    private void Drive(GameplayController gc, VehicleController v, Transform target)
    {
        var bus = v.Transform;
        var pos = bus.Position;
        _path.Clear();
        if (gc.map is { IsShowing: true } route && route.Destination == target && route.Points.Count >= 2)
            _path.AddRange(route.Points);
        else
        {
            _path.Add(pos);
            _path.Add(target.Position);
        }

        var aim = PointAhead(pos, LookAhead, out var bend);
        var local = bus.InverseTransformDirection(aim - pos);
        var angle = MathF.Atan2(local.X, local.Z);               // positive: to the right
        var toGoal = Vector3.Distance(Flat(pos), Flat(target.Position));

        var want = CruiseKmh * (1f - 0.65f * Math.Clamp(bend / 80f, 0f, 1f));
        want = MathF.Min(want, MathF.Max(7f, toGoal * 1.1f));     // ease into the stop
        if (MathF.Abs(angle) > 1.2f) want = MathF.Min(want, 10f); // sharp turn: crawl

        if (_reverseFor > 0f)
        {
            _reverseFor -= Time.deltaTime;
            v.ThrottleInput = 0f;
            v.BrakeInput = 1f;
            v.SteerInput = -Math.Sign(angle);
            return;
        }

        var speed = v.Speed;
        v.SteerInput = Math.Clamp(angle / 0.55f, -1f, 1f);
        var err = want - speed;
        if (err >= 0f)
        {
            v.ThrottleInput = Math.Clamp(0.25f + err / 12f, 0f, 1f);
            v.BrakeInput = 0f;
        }
        else
        {
            v.ThrottleInput = 0f;
            v.BrakeInput = Math.Clamp(-err / 10f, 0f, 1f);
        }

        // stuck against something: back off for a moment
        if (v.ThrottleInput > 0.5f && speed < 0.8f) _stuckFor += Time.deltaTime;
        else _stuckFor = 0f;
        if (_stuckFor > 4f)
        {
            _stuckFor = 0f;
            _reverseFor = 2.5f;
        }
    }

    /// <summary>The point <paramref name="ahead"/> metres along the path from the point nearest the bus, and how much the path bends (degrees) over the next stretch.</summary>
    private Vector3 PointAhead(Vector3 from, float ahead, out float bend)
    {
        var best = 0;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = Flat(_path[i]);
            var b = Flat(_path[i + 1]);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(from) - a, ab) / len2, 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * t, Flat(from));
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        var p = Vector3.Lerp(Flat(_path[best]), Flat(_path[Math.Min(best + 1, _path.Count - 1)]), bestT);
        var left = ahead;
        var seg = best;
        var aim = p;
        while (seg + 1 < _path.Count)
        {
            var next = Flat(_path[seg + 1]);
            var d = Vector3.Distance(aim, next);
            if (d >= left)
            {
                aim += (next - aim) / MathF.Max(d, 1e-4f) * left;
                break;
            }
            left -= d;
            aim = next;
            seg++;
        }
        bend = BendAfter(best, 30f);
        return aim;
    }

    private float BendAfter(int start, float distance)
    {
        var total = 0f;
        var travelled = 0f;
        for (var i = start + 1; i + 1 < _path.Count && travelled < distance; i++)
        {
            var a = Flat(_path[i]) - Flat(_path[i - 1]);
            var b = Flat(_path[i + 1]) - Flat(_path[i]);
            travelled += a.Length();
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            total += MathF.Acos(cos) * 180f / MathF.PI;
        }
        return total;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
