using System.Numerics;

namespace Busway.Content;

/// <summary>
/// The solid parts of each kind of prop, in the prop's own frame (x across, z along its heading): what
/// the bus can hit. The map checks keep them off the roads and the world builder gives each a box
/// collider. A canopy is solid only at its four posts; a booth's barrier arm is not solid.
/// </summary>
public static class PropFootprint
{
    /// <summary>One solid box: centre offset and size in the ground plane, and its height.</summary>
    public readonly record struct Solid(Vector2 Offset, Vector2 Size, float Height)
    {
        public Vector2 WorldCentre(Prop p)
        {
            var (sin, cos) = MathF.SinCos(p.Yaw * MathF.PI / 180f);
            return new Vector2(p.X + Offset.X * cos + Offset.Y * sin, p.Z - Offset.X * sin + Offset.Y * cos);
        }
    }

    /// <summary>Default width and depth of a prop kind (a prop's own width and depth override them where given).</summary>
    public static Vector2 DefaultSize(PropKind kind) => kind switch
    {
        PropKind.TrafficLight => new(0.4f, 0.4f),
        PropKind.BusShelter => new(4f, 1.6f),
        PropKind.Cone => new(0.4f, 0.4f),
        PropKind.Barrier => new(2f, 0.6f),
        PropKind.ParkedCar => new(1.9f, 4.4f),
        PropKind.Bench => new(1.8f, 0.6f),
        PropKind.Lamp => new(0.3f, 0.3f),
        PropKind.HayBale => new(1.4f, 1.4f),
        PropKind.Booth => new(2.5f, 3f),
        PropKind.Canopy => new(12f, 10f),
        PropKind.Signpost => new(0.2f, 0.2f),
        PropKind.FuelPump => new(1.2f, 0.8f),
        _ => new(1f, 1f),
    };

    public static Vector2 SizeOf(Prop p)
    {
        var d = DefaultSize(p.Kind);
        return new Vector2(p.Width > 0 ? p.Width : d.X, p.Depth > 0 ? p.Depth : d.Y);
    }

    public static Solid[] Solids(Prop p)
    {
        var size = SizeOf(p);
        switch (p.Kind)
        {
            case PropKind.Cone:
                return [];
            case PropKind.Canopy:
            {
                var px = size.X * 0.5f - 0.3f;
                var pz = size.Y * 0.5f - 0.3f;
                var post = new Vector2(0.4f, 0.4f);
                return [new(new(-px, -pz), post, 5f), new(new(px, -pz), post, 5f), new(new(px, pz), post, 5f), new(new(-px, pz), post, 5f)];
            }
            default:
                return [new(Vector2.Zero, size, Height(p.Kind))];
        }
    }

    private static float Height(PropKind kind) => kind switch
    {
        PropKind.TrafficLight => 4.5f,
        PropKind.BusShelter => 2.6f,
        PropKind.Barrier => 0.9f,
        PropKind.ParkedCar => 1.5f,
        PropKind.Bench => 0.9f,
        PropKind.Lamp => 6f,
        PropKind.HayBale => 1.4f,
        PropKind.Booth => 2.8f,
        PropKind.Signpost => 2.5f,
        PropKind.FuelPump => 1.9f,
        _ => 1f,
    };
}
