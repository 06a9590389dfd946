using System.Globalization;
using Busway.Bus;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Garage;

/// <summary>
/// Prices and sells the stat steps of the garage's buses (acceleration, speed, handling). Each stat of a bus
/// climbs its ladder from the bus list (<see cref="Tier.upgradeAmount"/>); a step adds its increase to the stat,
/// stored clamped to the stat's range, and costs its coins. Only a bus the player owns and is not borrowing can
/// be upgraded; every other bus still shows its prices. Paying and recording the step are one store write
/// (<see cref="Prefs.Batch"/>): a crash between them loses neither coins nor the step.
/// <list type="bullet">
/// <item>Per-stat mode: the panel's three buttons buy one step each; each price label shows the next step's
/// price (red while the balance is short, white again once it covers it) or "MAX".</item>
/// <item>One-click mode (<see cref="isOneClickUpgrade"/>): the upgrade button buys the next step of every stat
/// not at its top for the sum of their prices; its label shows that sum, or "MAX" once every stat is at its
/// top, when <c>maxLevel</c> takes the button's place.</item>
/// </list>
/// When created it claims <see cref="instance"/> and installs itself as the bus selection's upgrade port
/// (<see cref="GaragePorts.Upgrades"/>); it opens on the bus the selection shows. Widgets live on
/// <see cref="CarUpgradeUIController"/>. Main thread only.
/// </summary>
public sealed class CarUpgradeManager : Behaviour, IUpgradeHooks
{
    public static CarUpgradeManager? instance;

    public bool isTutorial = true;
    public bool isOneClickUpgrade;

    /// <summary>The one-click price last computed.</summary>
    public int totalCost;

    /// <summary>The showroom buses by bus index; each carries a <see cref="CarUpgrade"/> record.</summary>
    public List<GameObject> showroomCars = new();

    public ParticleSystem? carUpgradeParticle;
    public AudioClip? carUpgradeSound;

    /// <summary>The not-enough-coins pop-up, and its message.</summary>
    public GameObject? lessCoins;
    public Text? lessCoinsText;

    /// <summary>Shows the balance after a purchase.</summary>
    public Text? totalEarning;

    public int activeCarIndex { get; set; }

    private bool _duplicate;

    private static CarUpgradeUIController? Ui => CarUpgradeUIController.Live;

    /// <summary>The shared instance when it belongs to a scene loaded now (not one left behind by an earlier engine).</summary>
    public static CarUpgradeManager? Live => instance is { } m && IsLive(m) ? m : null;

    /// <summary>True when <paramref name="b"/> is alive in a scene of the current engine.</summary>
    internal static bool IsLive(Behaviour b)
    {
        if (!IsAlive(b) || !IsAlive(b.GameObject) || !Engine.HasCurrent) return false;
        var scene = b.GameObject.Scene;
        var scenes = Engine.Current.Scenes;
        return scene == scenes.Persistent || scenes.Loaded.Contains(scene);
    }

    protected override void Awake()
    {
        if (instance is { } other && other != this && IsLive(other))
        {
            _duplicate = true;
            Log.Warning($"A second upgrade manager ({GameObject.Name}) removes itself.");
            Destroy(GameObject);
            return;
        }
        instance = this;
        GaragePorts.Upgrades = this;
    }

    protected override void Start()
    {
        if (_duplicate) return;
        // the panel prices the bus the selection shows, not bus 0, from the first frame
        activeCarIndex = ItemSelectionManager.Instance is { } s && IsAlive(s) ? s.currentItemIndex : 0;
        UpdateUpgradeCost();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        GaragePorts.Release(this);
    }

    // ----- what the panel shows -----

    /// <summary>The stat record of bus <paramref name="bus"/>, loaded from the store (seeding it on first use); null when there is none.</summary>
    public CarUpgrade? Record(int bus)
    {
        if (bus < 0 || bus >= showroomCars.Count || !IsAlive(showroomCars[bus])) return null;
        var r = showroomCars[bus].GetComponent<CarUpgrade>();
        r?.Load();
        return r;
    }

    /// <summary>True when the player owns bus <paramref name="bus"/> and is not merely borrowing it.</summary>
    public static bool CanUpgrade(int bus) => GameData.GetBusStatus(bus) == 1 && GameData.GetBusTrialStatus(bus) != 1;

    /// <summary>Steps of a stat's ladder.</summary>
    public static int Steps(Tier t) => t.upgradeAmount.Count;

    /// <summary>True when every step of the stat is bought.</summary>
    public static bool AtTop(Tier t) => t.tier >= Steps(t);

    /// <summary>The price of the stat's next step; 0 at its top.</summary>
    public static int NextCost(Tier t) => AtTop(t) ? 0 : t.upgradeAmount[Math.Max(0, t.tier)].coinsRequired;

    /// <summary>The three stats of a record with their names, in the order they are bought.</summary>
    public static (string Name, Tier Stat)[] StatsOf(CarUpgrade r) =>
        [(CarData.Acceleration, r.acceleration), (CarData.Speed, r.speed), (CarData.Handling, r.handling)];

    /// <summary>Refreshes prices, "MAX" marks and buttons for <see cref="activeCarIndex"/> and the balance.</summary>
    public void UpdateUpgradeCost()
    {
        var r = Record(activeCarIndex);
        var ui = Ui;
        if (r is null || ui is null) return;
        var stats = StatsOf(r);
        var can = CanUpgrade(activeCarIndex);
        var balance = GameConstants.TotalCoins;
        var allTop = stats.All(s => AtTop(s.Stat));
        ui.ShowSteps(r, can);
        if (isOneClickUpgrade)
        {
            // every stat not at its top, whatever its ladder's length: the price never goes stale
            totalCost = stats.Where(s => !AtTop(s.Stat)).Sum(s => NextCost(s.Stat));
            ui.ShowOneClick(allTop ? CarUpgradeUIController.MaxText : Num(totalCost), allTop || balance >= totalCost);
            if (can)
            {
                ui.ShowUpgradeButton(!allTop, interactable: !allTop);
                ui.ShowMaxLevel(allTop);
            }
            else
            {
                ui.ShowUpgradeButton(true, interactable: false);
                ui.ShowMaxLevel(false);
            }
            return;
        }
        foreach (var (name, stat) in stats)
        {
            if (!AtTop(stat)) ui.UpdateCost(name, NextCost(stat));
            else ui.ShowMax(name);
        }
    }

    // ----- buying -----

    public void UpgradeAcceleration() => Buy(CarData.Acceleration);
    public void UpgradeSpeed() => Buy(CarData.Speed);
    public void UpgradeHandling() => Buy(CarData.Handling);

    /// <summary>The one-click upgrade: the next step of every stat not at its top, when the balance covers them all.</summary>
    public void UpgradeAll()
    {
        var bus = activeCarIndex;
        var r = Record(bus);
        if (r is null || !CanUpgrade(bus)) return;
        UpdateUpgradeCost();
        if (StatsOf(r).All(s => AtTop(s.Stat))) return;
        if (GameConstants.TotalCoins < totalCost)
        {
            ShowShort(totalCost);
            return;
        }
        foreach (var (name, _) in StatsOf(r)) Buy(name);
        if (carUpgradeParticle is not null && IsAlive(carUpgradeParticle))
        {
            if (ItemSelectionManager.Instance is { } s && bus < s.itemList.Count && IsAlive(s.itemList[bus]))
                carUpgradeParticle.Transform.Position = s.itemList[bus].Transform.Position;
            carUpgradeParticle.Play();
        }
        if (carUpgradeSound is not null) SoundManager.instance?.ObjectiveSound(carUpgradeSound);
    }

    /// <summary>Buys the next step of the stat named <paramref name="stat"/> for the active bus; true when one was bought.</summary>
    public bool Buy(string stat)
    {
        var bus = activeCarIndex;
        var r = Record(bus);
        if (r is null) return false;
        if (!CanUpgrade(bus))
        {
            Log.Info($"Bus {bus} is not the player's own; it cannot be upgraded.");
            return false;
        }
        var t = StatsOf(r).First(s => s.Name == stat).Stat;
        if (AtTop(t)) return false;
        var step = t.upgradeAmount[Math.Max(0, t.tier)];
        if (GameConstants.TotalCoins < step.coinsRequired)
        {
            ShowShort(step.coinsRequired);
            return false;
        }
        // kept in range in memory too, so the bars, the figures and the store agree
        var value = t.Clamp(t.value + step.increaseAmount);
        var tier = Math.Max(0, t.tier) + 1;
        Prefs.Batch(() =>
        {
            CoinLedger.Debit(step.coinsRequired, UpgradeReason(stat));
            CarData.SetValue(stat, bus, value);
            CarData.SetTier(stat, bus, tier);
        });
        t.value = value;
        t.tier = tier;
        SoundManager.instance?.PaySound();
        UpdateUpgradeCost();
        if (totalEarning is not null) totalEarning.text = Num(GameConstants.TotalCoins);
        Ui?.CalculateFillers();
        ItemSelectionManager.Instance?.busStats?.CalculateFillers();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Bus {bus}: {stat} upgraded to step {tier}"));
        return true;
    }

    /// <summary>The reason a step's price shows with on screen: "Speed upgrade".</summary>
    public static string UpgradeReason(string stat) => stat + " upgrade";

    private void ShowShort(int price)
    {
        if (lessCoinsText is not null) lessCoinsText.text = ShortMessage(price - GameConstants.TotalCoins);
        if (lessCoins is not null && IsAlive(lessCoins)) lessCoins.SetActive(true);
    }

    /// <summary>What the not-enough-coins pop-up says when <paramref name="missing"/> coins are lacking.</summary>
    public static string ShortMessage(int missing) =>
        string.Create(CultureInfo.InvariantCulture, $"Not enough coins: you need {missing} more for this upgrade. Earn them on the road.");

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
