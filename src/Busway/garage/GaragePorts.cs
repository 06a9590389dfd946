using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// What the bus selection asks of the systems around it in the menu scene: the stat-upgrade manager
/// (which bus its panel prices and sells) and the main menu (entering gameplay, the video-failure notice).
/// Each has a quiet default, so the garage works before those systems exist and in tests; the systems
/// install themselves here when they wake and take themselves out when they are destroyed (the upgrade
/// manager through <see cref="Release"/>). Tests call <see cref="Reset"/>. Main thread only.
/// </summary>
public static class GaragePorts
{
    private static readonly QuietUpgrades QuietUpgradeHooks = new();

    public static IUpgradeHooks Upgrades { get; set; } = QuietUpgradeHooks;

    public static IGarageMenu? Menu { get; set; }

    /// <summary>The advert facade when one is running, else the gameplay spine's port (which fails every video when quiet).</summary>
    public static IAdsAndEvents Ads => (IAdsAndEvents?)Trevalux.Instance ?? GameplayPorts.Ads;

    /// <summary>Back to the quiet defaults: no menu, and an upgrade manager that only remembers its bus.</summary>
    public static void Reset()
    {
        QuietUpgradeHooks.activeCarIndex = 0;
        Upgrades = QuietUpgradeHooks;
        Menu = null;
    }

    /// <summary>Puts the quiet upgrade default back if <paramref name="owner"/> is the one installed (its scene is closing).</summary>
    public static void Release(IUpgradeHooks owner)
    {
        if (ReferenceEquals(Upgrades, owner)) Upgrades = QuietUpgradeHooks;
    }

    private sealed class QuietUpgrades : IUpgradeHooks
    {
        public int activeCarIndex { get; set; }

        public void UpdateUpgradeCost() { }
    }
}

/// <summary>The stat-upgrade manager as the bus selection drives it: the bus its panel shows and its price refresh.</summary>
public interface IUpgradeHooks
{
    /// <summary>The bus whose stats the upgrade panel shows and sells.</summary>
    int activeCarIndex { get; set; }

    /// <summary>Refreshes the upgrade prices and the upgrade button for <see cref="activeCarIndex"/> and the balance.</summary>
    void UpdateUpgradeCost();
}

/// <summary>The main menu as the bus selection calls it.</summary>
public interface IGarageMenu
{
    /// <summary>The pop-up shown when a rewarded video cannot be shown.</summary>
    GameObject? failedRewardedAD { get; }

    /// <summary>Starts the gameplay scene with the stored mode, level and bus.</summary>
    void EnterGameplay();
}
