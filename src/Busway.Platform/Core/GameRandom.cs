namespace Busway.Platform;

/// <summary>
/// The seeded random source of the game. Every draw of game code goes through <see cref="Current"/>,
/// so a test that sets the seed sees the same run each time.
/// </summary>
public sealed class GameRandom
{
    private readonly Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    /// <summary>The source game code draws from; the host reseeds it at start, tests set their own.</summary>
    public static GameRandom Current { get; set; } = new(12345);

    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    public static int RangeInt(int minInclusive, int maxExclusive) => Current.Range(minInclusive, maxExclusive);
    public static float RangeFloat(float min, float max) => Current.Range(min, max);
}
