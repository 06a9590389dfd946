using System.Globalization;

namespace Busway.State;

/// <summary>
/// Speeds as the player reads them: in kilometres an hour, or in miles an hour when the setting asks
/// (<see cref="GameSettings.Mph"/>). The game measures and judges in km/h throughout; only the shown number
/// and unit change. Whole numbers up to 300 are shared strings, so a speedometer allocates nothing.
/// </summary>
public static class SpeedUnits
{
    public const float MilesPerKilometre = 0.621371f;

    private static readonly string[] Whole = Enumerable.Range(0, 301).Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"km/h" or "mph".</summary>
    public static string Unit => GameSettings.Mph ? "mph" : "km/h";

    /// <summary>The speed in the player's unit, rounded to a whole number.</summary>
    public static int Shown(float kmh) => (int)MathF.Round(GameSettings.Mph ? kmh * MilesPerKilometre : kmh);

    /// <summary>The shown number alone ("118", or "73" in mph).</summary>
    public static string Number(float kmh)
    {
        var v = Shown(kmh);
        return v >= 0 && v < Whole.Length ? Whole[v] : v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number and its unit ("118 km/h", "73 mph").</summary>
    public static string Text(float kmh) => Number(kmh) + " " + Unit;
}
