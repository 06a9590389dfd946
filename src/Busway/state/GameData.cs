using System.Globalization;
using Busway.Platform;

namespace Busway.State;

/// <summary>
/// Typed accessors for mode unlocks, the selected bus, bus ownership and trials, and the bought body and
/// decal colours; plus the process-wide flag <see cref="ReturningFromGamePlay"/>. Each accessor is one
/// store read or write (four for a colour, in the order R, G, B, A). Integer getters return the stored
/// value as it is; callers compare it with 1. Bus 0 is owned and trial-enabled until told otherwise.
/// Main thread only.
/// </summary>
public static class GameData
{
    public const string ModeLockStatus = "ModeLockStatus";
    public const string CurrentBus = "Current_Bus";
    public const string BusID = "BusID_";
    public const string TrialBusID = "TrialBusID_";

    /// <summary>Set when gameplay hands over to the main menu after a level; the menu clears it.</summary>
    public static bool ReturningFromGamePlay;

    /// <summary>1 when the mode whose chapter number is <paramref name="chapterIndex"/> is unlocked.</summary>
    public static int GetUnlockChapter(int chapterIndex) => Prefs.GetInt(Key(ModeLockStatus, chapterIndex), 0);

    /// <summary>Unlocks the mode whose chapter number is <paramref name="chapterIndex"/>.</summary>
    public static void SetUnlockChapter(int chapterIndex) => Prefs.SetInt(Key(ModeLockStatus, chapterIndex), 1);

    public static int GetCurrentBus() => Prefs.GetInt(CurrentBus, 0);
    public static void SetCurrentBus(int busIndex) => Prefs.SetInt(CurrentBus, busIndex);

    /// <summary>1 when bus <paramref name="busID"/> is owned.</summary>
    public static int GetBusStatus(int busID) => Prefs.GetInt(Key(BusID, busID), busID == 0 ? 1 : 0);

    /// <summary>Marks bus <paramref name="busID"/> owned.</summary>
    public static void SetBusStatus(int busID) => Prefs.SetInt(Key(BusID, busID), 1);

    /// <summary>1 when bus <paramref name="busID"/> may be driven on trial.</summary>
    public static int GetBusTrialStatus(int busID) => Prefs.GetInt(Key(TrialBusID, busID), busID == 0 ? 1 : 0);

    public static void SetBusTrialStatus(int busID, int status) => Prefs.SetInt(Key(TrialBusID, busID), status);

    public static void SetBusBodyColor(int busIndex, Color color) => SetColor("Body_", busIndex, color);

    /// <summary>The bought body colour; (0, 0, 0, 0) when none was bought.</summary>
    public static Color GetBusBodyColor(int busIndex) => GetColor("Body_", busIndex);

    public static void SetBusDecalColor(int busIndex, Color color) => SetColor("Decal_", busIndex, color);

    /// <summary>The bought decal colour; (0, 0, 0, 0) when none was bought.</summary>
    public static Color GetBusDecalColor(int busIndex) => GetColor("Decal_", busIndex);

    private static void SetColor(string prefix, int busIndex, Color color)
    {
        Prefs.SetFloat(Key(prefix + "R", busIndex), color.r);
        Prefs.SetFloat(Key(prefix + "G", busIndex), color.g);
        Prefs.SetFloat(Key(prefix + "B", busIndex), color.b);
        Prefs.SetFloat(Key(prefix + "A", busIndex), color.a);
    }

    private static Color GetColor(string prefix, int busIndex)
    {
        var r = Prefs.GetFloat(Key(prefix + "R", busIndex), 0f);
        var g = Prefs.GetFloat(Key(prefix + "G", busIndex), 0f);
        var b = Prefs.GetFloat(Key(prefix + "B", busIndex), 0f);
        var a = Prefs.GetFloat(Key(prefix + "A", busIndex), 0f);
        return new Color(r, g, b, a);
    }

    private static string Key(string name, int number) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}{number}");
}
