namespace Busway.State;

/// <summary>
/// Saved keys that gameplay, the level end and the menus read and write directly (not through an
/// accessor), named once so every screen spells them the same way. Their behaviour belongs to the
/// screens that use them.
/// </summary>
public static class PrefKeys
{
    /// <summary>Integer, 0; set to 1 whenever the gameplay scene starts; read by the daily bonus.</summary>
    public const string FirstTime = "First Time";

    /// <summary>String, empty; the driver's name.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>Integer, 0; 1 while a coins offer opened by the level start is pending.</summary>
    public const string LessMoney = "LessMoney";

    /// <summary>Integer, 0; count of completed levels.</summary>
    public const string GiftIndex = "GiftIndex";

    /// <summary>Integer, 0; the driver's licence grade, 0 to 3.</summary>
    public const string LicenseStatus = "LicenseStatus";

    /// <summary>Integer, 0; which newly unlocked mode the unlock pop-up plays: 1 parking arena, 2 city tour.</summary>
    public const string UnlockedModeTemp = "UnlockedModeTemp";
}
