using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A still camera that looks at a point of its parent (a door, a window) from one of a few places round it,
/// and never from inside a wall. Each time it is switched on it takes the first of <see cref="Eyes"/> whose
/// line of sight to <see cref="Look"/> is clear of solid colliders on <see cref="ObstacleMask"/>; where none
/// is clear it takes the one that sees furthest and comes in along that line to just short of what blocks it.
/// Colliders lower than the line of sight where it crosses them (a kerb, a fence, a bench) do not block it.
/// Eyes and the look point are in the parent's space, so the camera moves with what it watches.
/// </summary>
public sealed class ClearViewCamera : Behaviour
{
    private const int MaxLowObstacles = 8;

    /// <summary>Where the camera may stand, best first, in the parent's space.</summary>
    public List<Vector3> Eyes = new();

    /// <summary>The point the camera looks at, in the parent's space.</summary>
    public Vector3 Look;

    /// <summary>Layers whose solid colliders the camera never looks through.</summary>
    public int ObstacleMask = Physics.AllLayers;

    /// <summary>Metres kept between the camera and what blocks its view.</summary>
    public float Clearance = 0.6f;

    /// <summary>The closest the camera comes to the look point, in metres, however close the obstacle.</summary>
    public float MinDistance = 2.5f;

    /// <summary>The eye chosen at the last switch-on (index into <see cref="Eyes"/>), or -1 before any.</summary>
    public int ChosenEye { get; private set; } = -1;

    protected internal override void OnEnable() => Place();

    /// <summary>Chooses the eye and stands the camera there, looking at the look point.</summary>
    public void Place()
    {
        var parent = Transform.Parent;
        if (parent is null || Eyes.Count == 0) return;
        var look = parent.TransformPoint(Look);
        var best = -1;
        var bestSeen = -1f;
        var bestEye = Vector3.Zero;
        for (var i = 0; i < Eyes.Count; i++)
        {
            var eye = parent.TransformPoint(Eyes[i]);
            var full = Flat(eye - look);
            var seen = SeenDistance(look, eye, full);
            if (seen >= full)
            {
                best = i;
                bestEye = eye;
                break;
            }
            if (seen > bestSeen)
            {
                best = i;
                bestSeen = seen;
                var keep = MathF.Min(full, MathF.Max(MathF.Min(MinDistance, full), seen - Clearance));
                bestEye = look + (eye - look) * (full > 1e-4f ? keep / full : 0f);
            }
        }
        ChosenEye = best;
        Transform.Position = bestEye;
        var forward = look - bestEye;
        if (forward.LengthSquared() > 1e-6f) Transform.Rotation = Transform.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    /// <summary>How far along the plane from the look point the view is clear towards the eye (the full distance when clear).</summary>
    private float SeenDistance(Vector3 look, Vector3 eye, float full)
    {
        var world = Engine.Current.FindSystem<PhysicsWorld>();
        if (world is null || full < 1e-4f) return full;
        var along = (eye - look) / full;
        var reach = eye + along * Clearance;
        var from = look;
        var travelled = 0f;
        for (var n = 0; n < MaxLowObstacles; n++)
        {
            if (!world.Linecast(from, reach, out var hit, ObstacleMask)) return full;
            var at = travelled + hit.Distance;
            // the height of the line of sight where it meets the collider
            var height = look.Y + (eye.Y - look.Y) * Math.Clamp(at / full, 0f, 1f);
            if (hit.Collider.Bounds.Max.Y >= height) return at;
            // a low obstacle: look on from just inside it
            travelled = at + 0.05f;
            if (travelled >= full) return full;
            from = look + along * travelled;
        }
        return travelled;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
