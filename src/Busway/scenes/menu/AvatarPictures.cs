/*
 * Draws a fixed set of round driver portraits in code, without image files, and keeps them for
 * later calls. Pictures takes a lock, and on the first call runs Draw for each entry of the
 * Drivers table. Draw paints layers back to front on a Canvas, each layer being a signed distance
 * function (negative inside, zero on the edge) and a colour. Canvas turns distance into edge
 * coverage, blends it over what is already there and finally copies the pixels to a texture.
 * Shapes are combined by arithmetic on distances: MathF.Max intersects two of them, and
 * subtracting a number thickens one.
 */
using System.Numerics;
using Busway.Menu;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The drivers' avatar pictures: round portraits drawn once per process from layered shapes with smooth edges —
/// a coloured backdrop, shoulders in a shirt, a face in one of several skin tones, ears, eyes, brows, a smile,
/// and per driver a hair style and colour and, for some, glasses, a beard, a driver's cap, a beanie or a hard
/// hat. Each picture is its own texture; the set is in a fixed order, so an avatar's index never changes.
/// </summary>
public static class AvatarPictures
{
    /// <summary>
    /// Side of the square picture in pixels. Shapes are given in units of 0 to 1, so another size
    /// rescales them without touching the drawing code.
    /// </summary>
    public const int Size = 128;

    private enum Hair { Short, Long, Bun, Curly, Bald, Spiky }
    private enum Hat { None, DriverCap, Beanie, HardHat }

    /// <summary>
    /// HatColor matters just for drivers with a hat; left null, the hat is painted white.
    /// </summary>
    private sealed record Driver(string Name, Color Back, Color Skin, Color HairColor, Hair Hair, Color Shirt, Hat Hat = Hat.None,
        Color? HatColor = null, bool Glasses = false, bool Beard = false);

    /// <summary>
    /// A driver's position here is the avatar's index, so add new ones at the end; inserting,
    /// removing or reordering would give existing indices another face. The array also serves as
    /// the lock object in Pictures.
    /// </summary>
    private static readonly Driver[] Drivers =
    [
        new("Sam", Hex(0x3D8BFD), Hex(0xF2C6A0), Hex(0x4A2E1C), Hair.Short, Hex(0x2456A6), Hat.DriverCap, Hex(0x1C2F5C)),
        new("Priya", Hex(0xF28F3B), Hex(0xB9825D), Hex(0x1B1512), Hair.Long, Hex(0x8E2C6B)),
        new("Kofi", Hex(0x4CB86A), Hex(0x6B4430), Hex(0x151010), Hair.Curly, Hex(0xE0A526), Glasses: true),
        new("Mei", Hex(0xE85D75), Hex(0xF4D3B5), Hex(0x231A17), Hair.Bun, Hex(0x2F8F83)),
        new("Olaf", Hex(0x6C63D9), Hex(0xF7D7C4), Hex(0xD9A441), Hair.Spiky, Hex(0x8A3B2E), Beard: true),
        new("Rosa", Hex(0x21A0A0), Hex(0xD39D74), Hex(0x6A2F1E), Hair.Long, Hex(0xF2C14E), Hat.Beanie, Hex(0xC8443A)),
        new("Hamid", Hex(0x9B7A4F), Hex(0xC08A62), Hex(0x2B211C), Hair.Bald, Hex(0xF07F2E), Hat.HardHat, Hex(0xF5C518), Beard: true),
        new("Ada", Hex(0xB2568F), Hex(0xE7B58E), Hex(0x9A9CA3), Hair.Short, Hex(0x3B5F8A), Glasses: true),
        new("Tomas", Hex(0x5F8FB8), Hex(0xEBC09B), Hex(0x8B4A23), Hair.Curly, Hex(0x3E7D3A), Hat.DriverCap, Hex(0x8E1F1F)),
        new("Nia", Hex(0xF2B134), Hex(0x8A5A3C), Hex(0x1E1411), Hair.Bun, Hex(0x5A3E9E), Glasses: true),
    ];

    /// <summary>
    /// Null until the first call of Pictures, and read or written under its lock.
    /// </summary>
    private static List<Texture2D>? _set;

    /// <summary>How many avatars there are.</summary>
    public static int Count => Drivers.Length;

    /// <summary>The avatar set (drawn on first use, then shared).</summary>
    public static ProfileAvatarAsset Asset() => new() { Avatars = new List<Texture2D>(Pictures()) };

    /// <summary>
    /// Hands out the shared list itself, not a copy, which is why Asset wraps it in a new list; the
    /// textures are shared either way.
    /// </summary>
    public static IReadOnlyList<Texture2D> Pictures()
    {
        lock (Drivers)
        {
            if (_set is not null) return _set;
            _set = new List<Texture2D>(Drivers.Length);
            foreach (var d in Drivers) _set.Add(Draw(d));
            return _set;
        }
    }

    /// <summary>
    /// Later layers cover earlier ones, so the order of the Fill calls is part of the picture: back
    /// hair, body, face, beard, top hair, features, glasses, hat. Moving the face after the beard,
    /// for example, would paint the beard over.
    /// </summary>
    private static Texture2D Draw(Driver d)
    {
        var c = new Canvas(Size);
        var dark = Color.Lerp(d.HairColor, Color.Black, 0.25f);
        var skinShade = Color.Lerp(d.Skin, Color.Black, 0.18f);

        // backdrop disc with a lighter inner glow
        c.Fill(p => Length(p - new Vector2(0.5f, 0.5f)) - 0.49f, d.Back);
        c.Fill(p => Length(p - new Vector2(0.5f, 0.56f)) - 0.36f, Color.Lerp(d.Back, Color.White, 0.18f));

        // Clips a shape to the backdrop disc by taking the larger of the two distances. The
        // shoulders need it: their ellipse spans x 0.1 to 0.9 and runs below the picture, so it
        // would spill past the round edge.
        var inside = (Func<Vector2, float> f) => (Func<Vector2, float>)(p => MathF.Max(f(p), Length(p - new Vector2(0.5f, 0.5f)) - 0.49f));

        // long hair falls behind the shoulders and face
        if (d.Hair == Hair.Long) c.Fill(inside(p => RoundBox(p, new Vector2(0.5f, 0.47f), new Vector2(0.23f, 0.27f), 0.12f)), d.HairColor);

        // shoulders and collar
        c.Fill(inside(p => Ellipse(p, new Vector2(0.5f, 0.02f), new Vector2(0.4f, 0.28f))), d.Shirt);
        c.Fill(inside(p => Triangle(p, new Vector2(0.41f, 0.27f), new Vector2(0.59f, 0.27f), new Vector2(0.5f, 0.15f))), Color.Lerp(d.Shirt, Color.White, 0.7f));
        c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.27f), new Vector2(0.07f, 0.06f), 0.02f), skinShade);

        // ears and face
        c.Fill(p => Ellipse(p, new Vector2(0.29f, 0.5f), new Vector2(0.045f, 0.06f)), skinShade);
        c.Fill(p => Ellipse(p, new Vector2(0.71f, 0.5f), new Vector2(0.045f, 0.06f)), skinShade);
        c.Fill(p => Ellipse(p, new Vector2(0.5f, 0.5f), new Vector2(0.2f, 0.235f)), d.Skin);

        // The ellipse is slightly wider than the face and is cut off above y 0.46, so it covers
        // the jaw. Nose and smile come later and stay visible on top of it.
        if (d.Beard)
            c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.47f), new Vector2(0.21f, 0.22f)), p.Y - 0.46f), dark);

        // hair on top
        switch (d.Hair)
        {
            case Hair.Short:
                // The term 0.6 - p.Y is positive below y 0.6, so the intersection keeps just the
                // upper cap of the ellipse and leaves the face free. The other caps of hair and
                // the hat domes are cut the same way.
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.6f), new Vector2(0.215f, 0.17f)), 0.6f - p.Y), d.HairColor);
                c.Fill(p => Ellipse(p, new Vector2(0.4f, 0.66f), new Vector2(0.12f, 0.05f)), d.HairColor);
                break;
            case Hair.Long:
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.6f), new Vector2(0.23f, 0.19f)), 0.6f - p.Y), d.HairColor);
                c.Fill(p => Ellipse(p, new Vector2(0.56f, 0.66f), new Vector2(0.16f, 0.05f)), d.HairColor);
                break;
            case Hair.Bun:
                // The bun reaches down to y 0.745 and the hair cap up to 0.77, so the two overlap
                // and no backdrop shows between them.
                c.Fill(p => Length(p - new Vector2(0.5f, 0.83f)) - 0.085f, d.HairColor);
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.6f), new Vector2(0.215f, 0.17f)), 0.62f - p.Y), d.HairColor);
                break;
            case Hair.Curly:
                for (var i = 0; i < 7; i++)
                {
                    // Seven curls lie along an arc from 0.08π to 0.92π, left to right: i = 0 is
                    // near (0.32, 0.64), i = 3 at the crown (0.5, 0.75) and i = 6 near (0.68,
                    // 0.64).
                    var a = MathF.PI * (0.08f + 0.84f * i / 6f);
                    var centre = new Vector2(0.5f - 0.19f * MathF.Cos(a), 0.6f + 0.15f * MathF.Sin(a));
                    c.Fill(p => Length(p - centre) - 0.075f, d.HairColor);
                }
                break;
            case Hair.Spiky:
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.6f), new Vector2(0.21f, 0.15f)), 0.62f - p.Y), d.HairColor);
                for (var i = 0; i < 5; i++)
                {
                    // Spikes stand at x 0.34, 0.42, 0.5, 0.58 and 0.66. Each is 0.1 wide at its
                    // base, so neighbours overlap by 0.02, and the tip is shifted 0.01 to the
                    // right.
                    var x = 0.34f + i * 0.08f;
                    c.Fill(p => Triangle(p, new Vector2(x - 0.05f, 0.68f), new Vector2(x + 0.05f, 0.68f), new Vector2(x + 0.01f, 0.8f)), d.HairColor);
                }
                break;
            case Hair.Bald:
                c.Fill(p => Ellipse(p, new Vector2(0.43f, 0.66f), new Vector2(0.05f, 0.025f)), Color.Lerp(d.Skin, Color.White, 0.35f));
                break;
        }

        // eyes, brows, nose, smile
        var eye = new Color(0.12f, 0.1f, 0.1f);
        c.Fill(p => Ellipse(p, new Vector2(0.42f, 0.52f), new Vector2(0.022f, 0.028f)), eye);
        c.Fill(p => Ellipse(p, new Vector2(0.58f, 0.52f), new Vector2(0.022f, 0.028f)), eye);
        c.Fill(p => Length(p - new Vector2(0.428f, 0.53f)) - 0.007f, Color.White);
        c.Fill(p => Length(p - new Vector2(0.588f, 0.53f)) - 0.007f, Color.White);
        // A bald driver still has a HairColor, which is used for the brows and the beard.
        var brow = d.Hair == Hair.Bald ? dark : Color.Lerp(d.HairColor, Color.Black, 0.1f);
        c.Fill(p => Segment(p, new Vector2(0.38f, 0.585f), new Vector2(0.46f, 0.595f)) - 0.011f, brow);
        c.Fill(p => Segment(p, new Vector2(0.54f, 0.595f), new Vector2(0.62f, 0.585f)) - 0.011f, brow);
        c.Fill(p => Ellipse(p, new Vector2(0.5f, 0.46f), new Vector2(0.02f, 0.03f)), skinShade);
        // The absolute value makes a ring of radius 0.075, 0.012 thick to either side; keeping
        // what lies below y 0.41 leaves its lower arc, the smile.
        c.Fill(p => MathF.Max(MathF.Abs(Length(p - new Vector2(0.5f, 0.43f)) - 0.075f) - 0.012f, p.Y - 0.41f), new Color(0.62f, 0.2f, 0.22f));

        if (d.Glasses)
        {
            var frame = new Color(0.1f, 0.1f, 0.12f);
            c.Fill(p => MathF.Abs(Length(p - new Vector2(0.42f, 0.52f)) - 0.05f) - 0.009f, frame);
            c.Fill(p => MathF.Abs(Length(p - new Vector2(0.58f, 0.52f)) - 0.05f) - 0.009f, frame);
            // The bridge joins the two rings where they come closest, 0.42 + 0.05 = 0.47 and 0.58
            // - 0.05 = 0.53.
            c.Fill(p => Segment(p, new Vector2(0.47f, 0.525f), new Vector2(0.53f, 0.525f)) - 0.008f, frame);
        }

        var hat = d.HatColor ?? Color.White;
        // Hats are painted last to cover the hair under them. Hat.None matches no case and adds
        // nothing.
        switch (d.Hat)
        {
            case Hat.DriverCap:
                c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.7f), new Vector2(0.2f, 0.06f), 0.03f), hat);
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.74f), new Vector2(0.22f, 0.1f)), 0.74f - p.Y), hat);
                c.Fill(p => Ellipse(p, new Vector2(0.5f, 0.645f), new Vector2(0.17f, 0.025f)), new Color(0.08f, 0.08f, 0.1f));
                c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.72f), new Vector2(0.035f, 0.02f), 0.01f), new Color(0.95f, 0.78f, 0.2f));
                break;
            case Hat.Beanie:
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.64f), new Vector2(0.22f, 0.2f)), 0.64f - p.Y), hat);
                c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.655f), new Vector2(0.225f, 0.035f), 0.02f), Color.Lerp(hat, Color.Black, 0.2f));
                c.Fill(p => Length(p - new Vector2(0.5f, 0.86f)) - 0.04f, Color.Lerp(hat, Color.White, 0.5f));
                break;
            case Hat.HardHat:
                c.Fill(p => MathF.Max(Ellipse(p, new Vector2(0.5f, 0.64f), new Vector2(0.22f, 0.19f)), 0.64f - p.Y), hat);
                c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.645f), new Vector2(0.27f, 0.022f), 0.015f), Color.Lerp(hat, Color.Black, 0.15f));
                c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.75f), new Vector2(0.025f, 0.09f), 0.012f), Color.Lerp(hat, Color.White, 0.35f));
                break;
        }
        return c.ToTexture("avatar " + d.Name);
    }

    // ----- shapes: signed distances in picture units (0..1, y up) -----

    private static float Length(Vector2 v) => v.Length();

    /// <summary>
    /// The sign is exact, but the distance is exact just for circles. On a stretched ellipse it
    /// comes out too small along the long axis: with radii 0.4 and 0.28, a point 0.05 beyond the
    /// wide end gives 0.125 * 0.28 = 0.035, so the edge there is a little softer.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>
    /// The half size includes the rounding, so radius must not exceed either half. The box is
    /// shrunk by radius, measured, then grown back: with half 0.07 and radius 0.02, a point 0.07 to
    /// the side is 0.02 from the inner box, which gives 0.
    /// </summary>
    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - (half - new Vector2(radius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point between the ends, which gives lines round caps once a
        // caller subtracts a half thickness. The small floor avoids dividing by zero when a equals
        // b; the result is then the distance to that point.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        // A point is inside when it lies on the same side of the three edges. Comparing the sides
        // with each other makes either winding work: the collar is listed clockwise, the spikes
        // counter-clockwise.
        var inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
        return inside ? -d : d;
    }

    private static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0f;

    /// <summary>
    /// The byte casts keep the low eight bits of each shift: 0x3D8BFD becomes 61, 139, 253.
    /// </summary>
    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Colour layers painted in order, each with one-pixel soft edges.</summary>
    private sealed class Canvas(int size)
    {
        /// <summary>
        /// Starts fully transparent, so the corners outside the backdrop disc stay see-through.
        /// Colours are stored without being multiplied by their alpha.
        /// </summary>
        private readonly Color[] _pixels = new Color[size * size];

        public void Fill(Func<Vector2, float> distance, Color color)
        {
            var px = 1f / size;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    // Turns the distance at the pixel's centre into coverage: half a pixel or more
                    // inside gives 1, exactly on the edge 0.5, half a pixel or more outside 0.
                    var coverage = Math.Clamp(0.5f - distance(p) / px, 0f, 1f) * color.a;
                    if (coverage <= 0f) continue;
                    ref var dst = ref _pixels[y * size + x];
                    // Standard "over" blending, divided by the resulting alpha because the colours
                    // are not premultiplied. Half coverage on an empty pixel gives alpha 0.5 with
                    // the full layer colour, so soft outer edges get no dark fringe.
                    var a = coverage + dst.a * (1f - coverage);
                    if (a <= 0f) continue;
                    dst = new Color(
                        (color.r * coverage + dst.r * dst.a * (1f - coverage)) / a,
                        (color.g * coverage + dst.g * dst.a * (1f - coverage)) / a,
                        (color.b * coverage + dst.b * dst.a * (1f - coverage)) / a,
                        a);
                }
        }

        public Texture2D ToTexture(string name)
        {
            var t = new Texture2D(size, size, name) { Wrap = TextureWrap.Clamp };
            for (var i = 0; i < _pixels.Length; i++) t.Pixels[i] = Color32.From(_pixels[i]);
            t.Apply();
            return t;
        }
    }
}
