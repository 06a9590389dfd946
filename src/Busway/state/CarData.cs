using System.Globalization;
using Busway.Platform;

namespace Busway.State;

/// <summary>
/// The stored stats of each bus, by bus index: the steps bought of each stat ("Tier " + stat + bus, integer,
/// 0) and the stat values ("Acceleration" + bus, "Speed" + bus, "Handling" + bus; float, 0). The stat names are
/// exactly <see cref="Acceleration"/>, <see cref="Speed"/> and <see cref="Handling"/>, and select the stat in
/// <see cref="SetTier"/> and <see cref="GetTier"/>. A value key is absent until the bus's stat record first
/// becomes active and stores its designer value (see <c>CarUpgrade</c>). Each accessor is one store call; the
/// store keeps what it is given (ranges are the caller's business). Main thread only.
/// </summary>
public static class CarData
{
    public const string Acceleration = "Acceleration";
    public const string Speed = "Speed";
    public const string Handling = "Handling";

    /// <summary>The three stat names in the order they are loaded and applied.</summary>
    public static readonly IReadOnlyList<string> Stats = [Acceleration, Speed, Handling];

    /// <summary>"Tier " + stat + bus: the steps of a stat bought for a bus (a blank after the word Tier).</summary>
    public static string TierKey(string property, int carIndex) => Key("Tier " + property, carIndex);

    /// <summary>Stat + bus: the stored value of a stat.</summary>
    public static string ValueKey(string property, int carIndex) => Key(property, carIndex);

    public static void SetTier(string property, int carIndex, int val) => Prefs.SetInt(TierKey(property, carIndex), val);

    public static int GetTier(string property, int carIndex) => Prefs.GetInt(TierKey(property, carIndex), 0);

    public static void SetAcceleration(int carIndex, float val) => SetValue(Acceleration, carIndex, val);
    public static float GetAcceleration(int carIndex) => GetValue(Acceleration, carIndex);
    public static bool HasAcceleration(int carIndex) => HasValue(Acceleration, carIndex);

    public static void SetSpeed(int carIndex, float val) => SetValue(Speed, carIndex, val);
    public static float GetSpeed(int carIndex) => GetValue(Speed, carIndex);
    public static bool HasSpeed(int carIndex) => HasValue(Speed, carIndex);

    public static void SetHandling(int carIndex, float val) => SetValue(Handling, carIndex, val);
    public static float GetHandling(int carIndex) => GetValue(Handling, carIndex);
    public static bool HasHandling(int carIndex) => HasValue(Handling, carIndex);

    /// <summary>The value of the stat named <paramref name="property"/> (one of the three names).</summary>
    public static void SetValue(string property, int carIndex, float val) => Prefs.SetFloat(ValueKey(Checked(property), carIndex), val);

    public static float GetValue(string property, int carIndex) => Prefs.GetFloat(ValueKey(Checked(property), carIndex), 0f);

    public static bool HasValue(string property, int carIndex) => Prefs.HasKey(ValueKey(Checked(property), carIndex));

    private static string Checked(string property) =>
        property is Acceleration or Speed or Handling
            ? property
            : throw new ArgumentException($"'{property}' is not a stat (Acceleration, Speed or Handling)", nameof(property));

    private static string Key(string name, int number) => string.Create(CultureInfo.InvariantCulture, $"{name}{number}");
}
