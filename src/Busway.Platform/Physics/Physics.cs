using System.Numerics;

namespace Busway.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step (mass matters).</summary>
    Force,

    /// <summary>Metres per second squared, acting over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>Newton-seconds, changing the velocity at once (mass matters).</summary>
    Impulse,

    /// <summary>Metres per second, changing the velocity at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public bool Intersects(Bounds other)
    {
        Vector3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }
}

/// <summary>What a ray met: the collider, the point (at the ray's height), the surface normal on the plane and the distance along the plane.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// Static view of the current engine's <see cref="PhysicsWorld"/> for game code: ray casts and overlap
/// queries on the ground plane and the layer matrix. Layer masks have bit n set for layer n.
/// </summary>
public static class Physics
{
    /// <summary>A mask that accepts every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld World => Engine.Current.GetSystem<PhysicsWorld>();

    /// <summary>A mask of the given layers.</summary>
    public static int LayerMask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    /// <inheritdoc cref="PhysicsWorld.Linecast"/>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = AllLayers, Rigidbody? ignore = null) =>
        World.Linecast(from, to, out hit, layerMask, ignore);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <summary>Every collider within <paramref name="radius"/> of the point on the plane (a new array; prefer the list overload in per-frame code).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask, true);
        return list.ToArray();
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.GetLayerCollision(layerA, layerB);
}
