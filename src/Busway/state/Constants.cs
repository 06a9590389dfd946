using Busway.Platform;

namespace Busway.State;

/// <summary>
/// Keys and accessors of the daily bonus: whether to show it again, the day reached and the last claim
/// time. Each accessor is one store operation. The last claim time is the saved text of an instant; when
/// absent it reads as empty text, which no reader takes for a time. Main thread only.
/// </summary>
public static class Constants
{
    public const string DAILY_BONUS_DONT_SHOW_AGAIN = "DAILY_BONUS_DONT_SHOW_AGAIN";
    public const string DAILY_BONUS_NUMBER = "DAILY_BONUS_NUMBER_";
    public const string DAILY_BONUS_LAST_TIME = "DAILY_BONUS_LAST_TIME_";

    public static void SetDailyBonusDontShowAgain(int value) => Prefs.SetInt(DAILY_BONUS_DONT_SHOW_AGAIN, value);
    public static int GetDailyBonusDontShowAgain() => Prefs.GetInt(DAILY_BONUS_DONT_SHOW_AGAIN, 1);

    public static void SetDailyBonusNumber(int value) => Prefs.SetInt(DAILY_BONUS_NUMBER, value);
    public static int GetDailyBonusNumber() => Prefs.GetInt(DAILY_BONUS_NUMBER, 0);

    public static void SetDailyBonusLastTime(string value) => Prefs.SetString(DAILY_BONUS_LAST_TIME, value);

    public static string GetDailyBonusLastTime() => Prefs.GetString(DAILY_BONUS_LAST_TIME, "");

    public static void DeleteDailyBonusLastTime() => Prefs.DeleteKey(DAILY_BONUS_LAST_TIME);
}
