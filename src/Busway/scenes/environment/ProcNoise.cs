namespace Busway.Scenes;

/// <summary>
/// Deterministic noise for procedural textures and scenery variation: the same inputs always give the
/// same values, so a map looks the same on every run and in every test (no random source involved).
/// </summary>
internal static class ProcNoise
{
    /// <summary>A value in [0, 1) from two integers and a seed.</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>A value in [0, 1) from a world position (to the centimetre) and a seed.</summary>
    public static float At(float x, float z, int seed = 0) => Hash((int)MathF.Round(x * 100f), (int)MathF.Round(z * 100f), seed);

    /// <summary>Smooth value noise in [0, 1) on a grid of <paramref name="cell"/> units, wrapping every <paramref name="period"/> cells.</summary>
    public static float Smooth(float x, float y, float cell, int seed, int period = 0)
    {
        var gx = x / cell;
        var gy = y / cell;
        var x0 = (int)MathF.Floor(gx);
        var y0 = (int)MathF.Floor(gy);
        var fx = gx - x0;
        var fy = gy - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => period > 0 ? Hash(Mod(i, period), Mod(j, period), seed) : Hash(i, j, seed);
        var a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        var b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
