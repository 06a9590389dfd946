using Busway.Platform;

namespace Busway.Desktop.Demo;

/// <summary>The demo's pictures, painted by code: grass, asphalt with kerbs and a dashed centre line, windows, a route arrow.</summary>
public static class DemoTextures
{
    public static Texture2D Grass(GameRandom rnd)
    {
        var t = new Texture2D(128, 128, "grass");
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var n = rnd.Range(-0.06f, 0.06f);
                var patch = 0.04f * MathF.Sin(x * 0.15f) * MathF.Cos(y * 0.11f);
                t.SetPixel(x, y, new Color(0.36f + n + patch, 0.56f + n * 1.2f + patch, 0.27f + n * 0.5f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Road across u (kerb, two lanes, kerb), running along v; the centre dash fills half of each repeat.</summary>
    public static Texture2D Road(GameRandom rnd)
    {
        var t = new Texture2D(128, 128, "road");
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var u = (x + 0.5f) / t.Width;
                var v = (y + 0.5f) / t.Height;
                var grain = rnd.Range(-0.035f, 0.035f);
                Color c;
                if (u < 0.05f || u > 0.95f) c = ((int)(v * 8) & 1) == 0 ? new Color(0.85f, 0.85f, 0.82f) : new Color(0.75f, 0.22f, 0.2f);
                else if (u < 0.08f || u > 0.92f) c = new Color(0.92f, 0.92f, 0.9f);
                else if (MathF.Abs(u - 0.5f) < 0.018f && v < 0.55f) c = new Color(0.95f, 0.82f, 0.2f);
                else c = new Color(0.27f + grain, 0.28f + grain, 0.3f + grain);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A wall with a grid of windows; white walls so the material colour tints them.</summary>
    public static Texture2D Windows()
    {
        var t = new Texture2D(64, 64, "windows");
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var cx = x % 16;
                var cy = y % 16;
                var glass = cx is >= 3 and <= 12 && cy is >= 4 and <= 12;
                var frame = !glass && cx is >= 2 and <= 13 && cy is >= 3 and <= 13;
                var c = glass ? new Color(0.33f, 0.45f, 0.58f) * (cy > 8 ? 1.15f : 0.9f) : frame ? new Color(0.55f, 0.55f, 0.58f) : Color.White;
                t.SetPixel(x, y, c.WithAlpha(1f));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white chevron on clear pixels, pointing along +v.</summary>
    public static Texture2D Arrow()
    {
        var t = new Texture2D(64, 64, "route arrow") { Wrap = TextureWrap.Repeat };
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var u = (x + 0.5f) / t.Width - 0.5f;
                var v = (y + 0.5f) / t.Height;
                var d = v - (0.75f - MathF.Abs(u) * 0.9f);
                var on = d is > -0.22f and < 0f && MathF.Abs(u) < 0.42f;
                t.SetPixel(x, y, on ? Color.White : new Color(1, 1, 1, 0.18f));
            }
        t.Apply();
        return t;
    }
}
