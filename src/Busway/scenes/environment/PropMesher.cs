/*
 * Turns one placed prop at a time into coloured boxes and cylinders, appended to a mesh builder it
 * borrows from the chunk grid. Prop picks that builder, wraps it in a Frame that carries the
 * prop's position, yaw and ground height, then runs the recipe for the prop's kind. Recipes give
 * local metres only, and Frame does all the turning and lifting. Nothing is kept between calls,
 * and the meshes appear only when the grid is emitted, so props must be added before that.
 */
using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Geometry of the placed props (traffic lights, bus shelters, cones, barriers, parked cars, benches,
/// lamps, hay bales, booths, canopies, signposts, fuel pumps), each built in its own frame — x across,
/// z towards the front (the way it faces), y up — and merged into the chunk's vertex-coloured mesh.
/// Sizes match <see cref="PropFootprint"/>, which also gives the colliders.
/// </summary>
internal static class PropMesher
{
    private static readonly Color Steel = Color.FromBytes(92, 96, 102);
    private static readonly Color DarkSteel = Color.FromBytes(48, 50, 54);
    private static readonly Color Glass = Color.FromBytes(150, 182, 200);
    private static readonly Color DarkGlass = Color.FromBytes(44, 56, 70);
    private static readonly Color Wood = Color.FromBytes(140, 100, 64);
    private static readonly Color White = Color.FromBytes(236, 236, 232);

    /// <summary>Adds boxes and shapes in a prop's frame.</summary>
    private readonly struct Frame(MeshBuilder mb, Prop p, float ground)
    {
        /// <summary>
        /// Worked out once per prop, since each part of a recipe needs the same two directions.
        /// </summary>
        private readonly (Vector3 Right, Vector3 Forward) _axes = MeshBuilder.Axes(p.Yaw);

        /// <summary>
        /// Only x and z turn with the yaw; y is added straight up from the ground, so props stay
        /// upright.
        /// </summary>
        public Vector3 At(float x, float y, float z) => new Vector3(p.X, ground, p.Z) + _axes.Right * x + _axes.Forward * z + new Vector3(0, y, 0);

        /// <summary>
        /// The point is the box's centre, so a box standing on the ground needs y at half its
        /// height: a 2.5 m post is placed at 1.25.
        /// </summary>
        public void Box(float x, float y, float z, float w, float h, float d, Color c) => mb.AddBox(At(x, y, z), new Vector3(w, h, d), p.Yaw, c);

        /// <summary>
        /// Unlike Box, y here is the bottom end: r0 is the radius there and r1 the radius at y + h.
        /// </summary>
        public void Cylinder(float x, float y, float z, float r0, float r1, float h, int sides, Color c) =>
            mb.AddCylinder(At(x, y, z), r0, r1, h, sides, c, yaw: p.Yaw);
    }

    /// <summary>Adds a prop standing at height <paramref name="ground"/> (a raised pavement's top, or 0 on the road and open ground).</summary>
    public static void Prop(Prop p, ChunkGrid grid, float ground = 0f)
    {
        // The prop's own position chooses the cell for all its parts, so one standing near a
        // cell's edge is not split between two chunks.
        var f = new Frame(grid.At(p.X, p.Z, SurfaceKey.Solid), p, ground);
        // X is the size across and Y the size along the local z axis, not a height.
        var size = PropFootprint.SizeOf(p);
        switch (p.Kind)
        {
            case PropKind.TrafficLight:
                f.Cylinder(0, 0, 0, 0.1f, 0.08f, 3.4f, 6, DarkSteel);
                f.Box(0, 3.0f, 0, 0.36f, 1.0f, 0.3f, Color.FromBytes(30, 32, 34));
                // Each lamp is centred 0.17 out while the housing's front face is at 0.15, so it
                // shows 0.045 proud of it.
                f.Box(0, 3.32f, 0.17f, 0.22f, 0.22f, 0.05f, Color.FromBytes(230, 40, 30));
                f.Box(0, 3.0f, 0.17f, 0.22f, 0.22f, 0.05f, Color.FromBytes(110, 80, 20));
                f.Box(0, 2.68f, 0.17f, 0.22f, 0.22f, 0.05f, Color.FromBytes(30, 90, 40));
                break;
            case PropKind.BusShelter:
            {
                var roof = p.Color ?? Color.FromBytes(40, 84, 140);
                var hw = size.X * 0.5f;
                var hd = size.Y * 0.5f;
                f.Box(0, 2.5f, 0, size.X + 0.2f, 0.12f, size.Y + 0.2f, roof);
                f.Box(0, 1.3f, -hd + 0.05f, size.X - 0.2f, 1.9f, 0.05f, Glass);
                f.Box(hw - 0.05f, 1.3f, 0, 0.05f, 1.9f, size.Y - 0.3f, Glass);
                foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-hw, -hd), (hw, -hd), (-hw, hd), (hw, hd)])
                    f.Box(x * 0.96f, 1.25f, z * 0.9f, 0.08f, 2.5f, 0.08f, Steel);
                // The top comes to 0.45 + 0.04 = 0.49, which PedestrianBuilder.BenchHeight repeats
                // for the seats of waiting passengers; change both together.
                f.Box(0, 0.45f, -hd + 0.35f, size.X * 0.6f, 0.08f, 0.45f, Wood);
                f.Box(-hw + 0.4f, 2.86f, hd, 0.6f, 0.45f, 0.05f, Color.FromBytes(250, 200, 40));
                break;
            }
            case PropKind.Cone:
                f.Box(0, 0.02f, 0, 0.42f, 0.04f, 0.42f, DarkSteel);
                f.Cylinder(0, 0.04f, 0, 0.2f, 0.02f, 0.7f, 8, Color.FromBytes(240, 110, 30));
                f.Cylinder(0, 0.32f, 0, 0.125f, 0.1f, 0.12f, 8, White);
                break;
            case PropKind.Barrier:
            {
                var a = p.Color ?? Color.FromBytes(200, 50, 40);
                // A quarter of the width is the centre of each half, so the two colours meet at x
                // = 0 without overlapping.
                var half = size.X * 0.25f;
                f.Box(-half, 0.2f, 0, size.X * 0.5f, 0.4f, size.Y, a);
                f.Box(half, 0.2f, 0, size.X * 0.5f, 0.4f, size.Y, White);
                f.Box(-half, 0.65f, 0, size.X * 0.5f, 0.5f, size.Y * 0.5f, a);
                f.Box(half, 0.65f, 0, size.X * 0.5f, 0.5f, size.Y * 0.5f, White);
                break;
            }
            case PropKind.ParkedCar:
            {
                var body = p.Color ?? Color.FromBytes(180, 40, 40);
                f.Box(0, 0.6f, 0, size.X - 0.1f, 0.6f, size.Y - 0.1f, body);
                f.Box(0, 1.15f, -0.2f, size.X - 0.3f, 0.5f, size.Y * 0.5f, DarkGlass);
                f.Box(0, 1.43f, -0.2f, size.X - 0.34f, 0.08f, size.Y * 0.48f, body);
                // The signs pick the corner. Each wheel's outer face lies 0.01 beyond the half
                // width and the body's 0.05 inside it, so the wheels stand out by 0.06.
                foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (-1, 1), (1, 1)])
                    f.Box(x * (size.X * 0.5f - 0.12f), 0.32f, z * (size.Y * 0.5f - 0.8f), 0.26f, 0.64f, 0.64f, Color.FromBytes(28, 28, 30));
                break;
            }
            case PropKind.Bench:
                f.Box(0, 0.45f, 0, size.X, 0.08f, 0.45f, Wood);
                // The backrest sits at negative z, so whoever sits here looks towards the prop's
                // front.
                f.Box(0, 0.78f, -0.2f, size.X, 0.36f, 0.06f, Wood);
                f.Box(-size.X * 0.42f, 0.22f, 0, 0.08f, 0.44f, 0.4f, DarkSteel);
                f.Box(size.X * 0.42f, 0.22f, 0, 0.08f, 0.44f, 0.4f, DarkSteel);
                break;
            case PropKind.Lamp:
                f.Cylinder(0, 0, 0, 0.09f, 0.06f, 6f, 6, Steel);
                f.Box(0, 5.95f, 0.5f, 0.08f, 0.08f, 1.0f, Steel);
                // The arm runs from the pole to z = 1, and the lamp head hangs at that end, its
                // top 0.01 inside the arm.
                f.Box(0, 5.86f, 1.0f, 0.3f, 0.12f, 0.5f, Color.FromBytes(255, 240, 190));
                break;
            case PropKind.HayBale:
                f.Cylinder(0, 0, 0, 0.7f, 0.7f, 1.2f, 9, Color.FromBytes(214, 184, 100));
                f.Cylinder(0, 1.2f, 0, 0.5f, 0.5f, 0.02f, 9, Color.FromBytes(190, 160, 84));
                break;
            case PropKind.Booth:
            {
                var roof = p.Color ?? Color.FromBytes(200, 60, 40);
                f.Box(0, 0.1f, 0, size.X + 0.4f, 0.2f, size.Y + 0.4f, Color.FromBytes(230, 200, 60));
                f.Box(0, 1.2f, 0, size.X, 2.2f, size.Y, Color.FromBytes(232, 228, 218));
                // The window band is 0.04 larger than the walls both ways, so its faces stand 0.02
                // clear of them instead of flickering in the same plane.
                f.Box(0, 1.55f, 0, size.X + 0.04f, 0.8f, size.Y + 0.04f, DarkGlass);
                f.Box(0, 2.4f, 0, size.X + 0.6f, 0.18f, size.Y + 0.6f, roof);
                break;
            }
            case PropKind.Canopy:
            {
                var roof = p.Color ?? White;
                // Columns are drawn at the footprint's own solids, which keeps them where the
                // colliders are; Offset.Y is the local z. They rise to 5.2, ending inside the roof
                // slab that starts at 5.1.
                foreach (var solid in PropFootprint.Solids(p))
                    f.Box(solid.Offset.X, 2.6f, solid.Offset.Y, 0.3f, 5.2f, 0.3f, Steel);
                f.Box(0, 5.35f, 0, size.X, 0.5f, size.Y, roof);
                f.Box(0, 5.05f, 0, size.X - 0.2f, 0.1f, size.Y - 0.2f, White);
                break;
            }
            case PropKind.Signpost:
            {
                var plate = p.Color ?? Color.FromBytes(200, 40, 36);
                f.Box(0, 1.25f, 0, 0.08f, 2.5f, 0.08f, Steel);
                f.Box(0, 2.3f, 0.05f, 0.7f, 0.7f, 0.04f, plate);
                // Smaller than the plate by 0.1 on each side, which leaves a coloured border, and
                // 0.015 in front of it.
                f.Box(0, 2.3f, 0.075f, 0.5f, 0.5f, 0.02f, White);
                break;
            }
            case PropKind.FuelPump:
                f.Box(0, 0.05f, 0, size.X + 0.3f, 0.1f, size.Y + 0.3f, Color.FromBytes(170, 170, 166));
                f.Box(0, 0.9f, 0, size.X - 0.2f, 1.6f, size.Y - 0.2f, White);
                f.Box(0, 1.8f, 0, size.X - 0.15f, 0.3f, size.Y - 0.15f, p.Color ?? Color.FromBytes(210, 50, 40));
                // The body's front face is at half the depth less 0.1, exactly where this panel's
                // back lies, so its full 0.04 thickness shows.
                f.Box(0, 1.2f, size.Y * 0.5f - 0.08f, 0.4f, 0.3f, 0.04f, DarkGlass);
                break;
        }
    }
}
