using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using PVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Busway.Platform;

/// <summary>
/// Queries on the ground plane: ray casts, line casts (a segment between two points) and circle overlaps. They see the world as of the last step plus
/// the changes queued since (applied first, except while contact callbacks run). Heights are ignored: a ray
/// runs along the plane (the vertical part of its direction is dropped) and a sphere is a circle. A ray that
/// starts inside a shape does not hit that shape. Both allocate nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far a ray with no limit reaches (metres).</summary>
    public const float MaxRayLength = 10000f;

    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _queryCallback;
    private int _queryMask;
    private bool _queryTriggers;
    private Rigidbody? _queryIgnore;
    private Collider? _rayHit;
    private PVec _rayPoint, _rayNormal;
    private float _rayFraction;
    private PVec _probeCentre;
    private float _probeRadius;
    private List<Collider>? _queryResults;

    /// <summary>
    /// Casts a ray along the plane from <paramref name="origin"/>; true when it meets a collider on a layer in
    /// <paramref name="layerMask"/> within <paramref name="maxDistance"/> metres. The hit point keeps the
    /// origin's height; the distance is measured on the plane. Triggers are skipped unless asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        Flush();
        var len = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        if (!(len > 1e-6f) || !float.IsFinite(len) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Z)) return false;
        var reach = float.IsPositiveInfinity(maxDistance) ? MaxRayLength : Math.Min(maxDistance, MaxRayLength);
        if (!(reach > 0f)) return false;
        var from = new PVec(origin.X, origin.Z);
        var to = new PVec(origin.X + direction.X / len * reach, origin.Z + direction.Z / len * reach);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _rayHit = null;
        _rayFraction = 1f;
        _world.RayCast(_rayCallback, from, to);
        var c = _rayHit;
        _rayHit = null;
        if (c is null) return false;
        hit = new RaycastHit(c, new Vector3(_rayPoint.X, origin.Y, _rayPoint.Y), new Vector3(_rayNormal.X, 0f, _rayNormal.Y), _rayFraction * reach);
        return true;
    }

    /// <summary>
    /// Looks along the plane from <paramref name="from"/> to <paramref name="to"/> for a solid collider on a layer
    /// in <paramref name="layerMask"/>; true with the one nearest <paramref name="from"/>. Triggers are never seen,
    /// nor the colliders of <paramref name="ignore"/> (the body the line starts from). Like a ray, the line keeps
    /// <paramref name="from"/>'s height in the hit point and measures on the plane.
    /// </summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Physics.AllLayers, Rigidbody? ignore = null)
    {
        hit = default;
        var d = to - from;
        var length = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (!(length > 1e-6f) || !float.IsFinite(length)) return false;
        _queryIgnore = ignore;
        try
        {
            return Raycast(from, d, out hit, length, layerMask, hitTriggers: false);
        }
        finally
        {
            _queryIgnore = null;
        }
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every collider on a layer in <paramref name="layerMask"/> whose shape
    /// reaches within <paramref name="radius"/> of the point on the plane; returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Z)) return 0;
        var r = Math.Max(radius, Collider.MinHalfExtent);
        _probeCentre = new PVec(center.X, center.Z);
        _probeRadius = r;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _queryResults = results;
        var start = results.Count;
        var box = new AABB(new PVec(center.X - r, center.Z - r), new PVec(center.X + r, center.Z + r));
        try
        {
            _world.QueryAABB(_queryCallback, ref box);
        }
        finally
        {
            _queryResults = null;
        }
        return results.Count - start;
    }

    private bool Accepts(Fixture f) =>
        f.Tag is Collider c && (_queryTriggers || !f.IsSensor) && ((_queryMask >> c.GameObject.Layer) & 1) != 0
        && (_queryIgnore is null || !ReferenceEquals(c.AttachedRigidbody, _queryIgnore));

    private float OnRayHit(Fixture fixture, PVec point, PVec normal, float fraction)
    {
        if (!Accepts(fixture)) return -1f;             // ignore and go on
        if (_rayHit is null || fraction < _rayFraction)
        {
            _rayHit = (Collider)fixture.Tag;
            _rayPoint = point;
            _rayNormal = normal;
            _rayFraction = fraction;
        }
        return fraction;                               // look only nearer from now on
    }

    private bool OnQueryFixture(Fixture fixture)
    {
        if (!Accepts(fixture)) return true;
        if (ShapeOverlap.FixtureCircle(fixture, _probeCentre, _probeRadius)) _queryResults!.Add((Collider)fixture.Tag);
        return true;
    }
}
