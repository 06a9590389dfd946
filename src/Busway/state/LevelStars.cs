using System.Globalization;
using Busway.Platform;

namespace Busway.State;

/// <summary>
/// The stars a level was finished with, 1 to 3, kept per mode and level under "LevelStars" + mode + "_" + level
/// (0, the default, for a level never finished since stars were kept). A level's stars only ever rise: a
/// replay that goes worse keeps the best. The rating is of the driving: 3 for a clean ride (no hits, the belt
/// worn), 2 for at most two faults (each hit is one, riding without the belt another), 1 otherwise.
/// Main thread only.
/// </summary>
public static class LevelStars
{
    public const string Key = "LevelStars";
    public const int Most = 3;

    /// <summary>"LevelStars" + mode + "_" + level, for example "LevelStars4_2".</summary>
    public static string KeyOf(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"{Key}{mode}_{level}");

    /// <summary>The level's best stars, 0 to 3 (a stored value out of range reads as the nearest).</summary>
    public static int Get(int mode, int level) => Math.Clamp(Prefs.GetInt(KeyOf(mode, level), 0), 0, Most);

    /// <summary>Stores <paramref name="stars"/> (1 to 3) for the level unless it already has as many or more.</summary>
    public static void Record(int mode, int level, int stars)
    {
        stars = Math.Clamp(stars, 1, Most);
        if (stars > Get(mode, level)) Prefs.SetInt(KeyOf(mode, level), stars);
    }

    /// <summary>The stars of a finished ride with <paramref name="hits"/> collisions and the belt worn or not.</summary>
    public static int Rate(int hits, bool rodeWithoutBelt)
    {
        var faults = Math.Max(0, hits) + (rodeWithoutBelt ? 1 : 0);
        return faults == 0 ? 3 : faults <= 2 ? 2 : 1;
    }
}
