using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The solid scenery for the physics: a box per building, fence run, lake and prop part; circles for
/// tree trunks, rocks and hills, gathered on one object per kind (the physics bakes static colliders
/// into one body, so many of them cost little). Bushes, fields, kerbs and road markings are not solid:
/// the bus drives over them. Everything sits on layer <see cref="SceneryLayer"/> (objects that throw
/// sparks when hit).
/// </summary>
internal static class WorldColliders
{
    public const int SceneryLayer = 9;

    /// <summary>Fraction of a hill's radius that blocks the bus (the low rim can be driven onto).</summary>
    private const float HillCore = 0.92f;

    public static int Build(MapData map, Transform parent, Func<float, float, float>? groundAt = null)
    {
        var count = 0;
        var s = map.Scenery;

        var buildings = Group("Buildings", parent);
        foreach (var b in s.Buildings)
        {
            count += Box(buildings, "building", new Vector3(b.X, b.Height * 0.5f, b.Z), b.Yaw, Vector3.Zero, new Vector3(b.Width, b.Height, b.Depth));
        }

        var trees = Group("Trees", parent);
        foreach (var t in s.Trees)
        {
            if (t.Kind == TreeKind.Bush) continue;
            count += Circle(trees, new Vector3(t.X, 1f, t.Z), 0.06f * t.Height + 0.2f);
        }

        var rocks = Group("Rocks", parent);
        foreach (var r in s.Rocks) count += Circle(rocks, new Vector3(r.X, r.Size * 0.3f, r.Z), r.Size * 0.55f);

        var hills = Group("Hills", parent);
        foreach (var h in map.Terrain.Hills) count += Circle(hills, new Vector3(h.X, 1f, h.Z), h.Radius * HillCore);

        var water = Group("Water", parent);
        foreach (var w in map.Terrain.Water)
            count += Box(water, "lake", new Vector3(w.X, 0.5f, w.Z), w.Yaw, Vector3.Zero, new Vector3(w.Width * 0.72f, 1f, w.Depth * 0.72f));

        var fences = Group("Fences", parent);
        foreach (var f in s.Fences)
            for (var i = 1; i < f.Path.Count; i++)
            {
                var d = f.Path[i] - f.Path[i - 1];
                var length = d.Length();
                if (length < 0.05f) continue;
                var mid = (f.Path[i] + f.Path[i - 1]) * 0.5f;
                var yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
                count += Box(fences, "fence", new Vector3(mid.X, f.Height * 0.5f, mid.Y), yaw, Vector3.Zero, new Vector3(0.15f, f.Height, length));
            }

        var props = Group("Props", parent);
        foreach (var p in s.Props)
        {
            var solids = PropFootprint.Solids(p);
            if (solids.Length == 0) continue;
            var go = new GameObject(ContentMap.EnumName(p.Kind), props) { Layer = SceneryLayer };
            go.Transform.Position = new Vector3(p.X, groundAt?.Invoke(p.X, p.Z) ?? 0f, p.Z);
            go.Transform.Rotation = EulerMath.FromEuler(0f, p.Yaw, 0f);
            foreach (var solid in solids)
            {
                var c = go.AddComponent<BoxCollider>();
                c.Center = new Vector3(solid.Offset.X, solid.Height * 0.5f, solid.Offset.Y);
                c.Size = new Vector3(solid.Size.X, solid.Height, solid.Size.Y);
                count++;
            }
        }
        return count;
    }

    private static Transform Group(string name, Transform parent) => new GameObject(name, parent) { Layer = SceneryLayer }.Transform;

    private static int Box(Transform parent, string name, Vector3 position, float yaw, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent) { Layer = SceneryLayer };
        go.Transform.Position = position;
        go.Transform.Rotation = EulerMath.FromEuler(0f, yaw, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        return 1;
    }

    /// <summary>A circle on the group's object (which stays at the origin), centred at the world point.</summary>
    private static int Circle(Transform group, Vector3 centre, float radius)
    {
        var c = group.GameObject.AddComponent<SphereCollider>();
        c.Center = centre;
        c.Radius = radius;
        return 1;
    }
}
