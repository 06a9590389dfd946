using System.Globalization;
using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>
/// The widgets of the garage's stat upgrades: the upgrade button (which opens the panel, or in one-click mode
/// buys), the panel with a bar, the bought steps and a price button for each stat, the "MAX" marks and a
/// first-visit hint. A bar is the stat's place in its range, (value − min) / (max − min), kept in 0..1, and
/// slides there in 1 s of real time. The hint shows while the first bus has no step bought: it points at the
/// upgrade button and makes the buttons pulse, but never hides the browse arrows or the drive button, so a
/// player short of coins is never kept in the garage. Prices and buttons are set by
/// <see cref="CarUpgradeManager"/>. Main thread only.
/// </summary>
public sealed class CarUpgradeUIController : Behaviour, IStatBars
{
    public static CarUpgradeUIController? instance;

    /// <summary>What a price label shows at the top of a ladder.</summary>
    public const string MaxText = "MAX";

    public const string OpenHint = "Open Upgrade Menu";
    public const string PanelHint = "Upgrade Your Car's Stats using Coins";

    /// <summary>Real seconds the bars take to reach their new lengths.</summary>
    public const float FillSeconds = 1f;

    public static readonly Color PriceColor = Color.White;
    public static readonly Color ShortColor = new(1f, 0f, 0f, 1f);

    public GameObject? tutorialInfo;
    public Text? tutorialText;
    public GameObject? arrow;
    public GameObject? nextBtn;
    public List<Image> upgradeButtons = new();

    public Button? upgradeBtn;
    public GameObject? maxLevel;
    public GameObject? UpgradePanel;

    public Image? accelerationFiller, speedFiller, handlingFiller;

    /// <summary>One mark per step a ladder may have; a ladder shows as many as it has steps, lit for those bought.</summary>
    public List<Image> accelerationTierList = new(), speedTierList = new(), handlingTierList = new();

    public Text? oneClickUpgradeCost, accelerationCost, speedCost, handlingCost;
    public Button? accelerationButton, speedButton, handlingButton;

    /// <summary>The bus's name and the line that says why its steps cannot be bought, when they cannot.</summary>
    public Text? busName, note;

    private bool _duplicate;
    private bool _pulsing;

    private static CarUpgradeManager? Manager => CarUpgradeManager.Live;

    /// <summary>The shared instance when it belongs to a scene loaded now.</summary>
    public static CarUpgradeUIController? Live => instance is { } u && CarUpgradeManager.IsLive(u) ? u : null;

    protected override void Awake()
    {
        if (instance is { } other && other != this && CarUpgradeManager.IsLive(other))
        {
            _duplicate = true;
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (_duplicate) return;
        CalculateFillers();
        CheckTutorial();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ----- the panel -----

    /// <summary>The upgrade button: one-click buys, otherwise the panel opens on the shown bus.</summary>
    public void OpenUpgradePanel()
    {
        if (Manager is not { } m) return;
        if (m.isOneClickUpgrade)
        {
            m.UpgradeAll();
            CheckTutorial();
            return;
        }
        Log.Info("Upgrade Opened");
        if (WeakTutorial()) SetHint(PanelHint);
        if (UpgradePanel is not null) UpgradePanel.SetActive(true);
        m.UpdateUpgradeCost();
        CalculateFillers();
        // the hint speaks from inside the panel while it is open
        Show(tutorialInfo, false);
        Show(arrow, false);
    }

    public void CloseUpgradePanel()
    {
        if (WeakTutorial()) SetHint(OpenHint);
        if (UpgradePanel is not null) UpgradePanel.SetActive(false);
        CalculateFillers();
        CheckTutorial();
    }

    /// <summary>Esc: closes the not-enough-coins pop-up, else the panel; true when one was open.</summary>
    public bool CloseTop()
    {
        if (Manager?.lessCoins is { ActiveInHierarchy: true } less)
        {
            less.SetActive(false);
            return true;
        }
        if (UpgradePanel is { ActiveInHierarchy: true })
        {
            CloseUpgradePanel();
            return true;
        }
        return false;
    }

    // ----- bars -----

    public void CalculateFillers()
    {
        if (Manager?.Record(Manager.activeCarIndex) is not { } r) return;
        Slide(accelerationFiller, CalculateFillerAmount(CarData.Acceleration, r.acceleration.value));
        Slide(speedFiller, CalculateFillerAmount(CarData.Speed, r.speed.value));
        Slide(handlingFiller, CalculateFillerAmount(CarData.Handling, r.handling.value));
    }

    /// <summary>The bar of a stat of the active bus at <paramref name="val"/>: 0 for an unknown name.</summary>
    public float CalculateFillerAmount(string fillerName, float val)
    {
        if (Manager?.Record(Manager.activeCarIndex) is not { } r) return 0f;
        Tier? t = fillerName switch
        {
            CarData.Acceleration => r.acceleration,
            CarData.Speed => r.speed,
            CarData.Handling => r.handling,
            _ => null,
        };
        return t is null ? 0f : Share(val, t.minVal, t.maxVal);
    }

    /// <summary>
    /// (val − min) / (max − min) kept in 0..1: a range that does not start at 0 still fills from empty, and an
    /// empty range (max ≤ min, which the bus list refuses) shows an empty bar rather than dividing by zero.
    /// </summary>
    public static float Share(float val, float min, float max) =>
        max <= min || !float.IsFinite(val) ? 0f : Math.Clamp((val - min) / (max - min), 0f, 1f);

    private static void Slide(Image? bar, float amount)
    {
        if (bar is null || !IsAlive(bar)) return;
        Tweens.Kill(bar);
        bar.TweenFillAmount(amount, FillSeconds).SetEase(Ease.OutCubic);
    }

    // ----- prices -----

    /// <summary>
    /// Per-stat mode: the stat's price label shows <paramref name="cost"/>, red while the balance is below it and
    /// white again once the balance covers it. Nothing in one-click mode or for another name.
    /// </summary>
    public void UpdateCost(string upgradeType, int cost)
    {
        if (Manager is { isOneClickUpgrade: true }) return;
        if (CostLabel(upgradeType) is not { } label) return;
        label.text = cost.ToString(CultureInfo.InvariantCulture);
        PriceCue.Show(label, GameConstants.TotalCoins < cost, PriceColor, ShortColor);
    }

    /// <summary>The stat's label shows "MAX" and its button rests.</summary>
    public void ShowMax(string upgradeType)
    {
        if (CostLabel(upgradeType) is not { } label) return;
        label.text = MaxText;
        label.Color = PriceColor;
    }

    private Text? CostLabel(string upgradeType) => upgradeType switch
    {
        CarData.Acceleration => accelerationCost,
        CarData.Speed => speedCost,
        CarData.Handling => handlingCost,
        _ => null,
    };

    /// <summary>The step marks and stat buttons of record <paramref name="r"/>; the buttons answer only when <paramref name="canUpgrade"/>.</summary>
    public void ShowSteps(CarUpgrade r, bool canUpgrade)
    {
        ArgumentNullException.ThrowIfNull(r);
        Marks(accelerationTierList, r.acceleration);
        Marks(speedTierList, r.speed);
        Marks(handlingTierList, r.handling);
        SetButton(accelerationButton, canUpgrade && !CarUpgradeManager.AtTop(r.acceleration));
        SetButton(speedButton, canUpgrade && !CarUpgradeManager.AtTop(r.speed));
        SetButton(handlingButton, canUpgrade && !CarUpgradeManager.AtTop(r.handling));
        if (busName is not null && ItemSelectionManager.Instance is { } s && r.carIndex < s.itemNameList.Count) busName.text = s.itemNameList[r.carIndex];
        if (note is not null)
            note.text = canUpgrade ? (WeakTutorial() ? PanelHint + "." : "Every step stays with this bus for good.")
                : GameData.GetBusTrialStatus(r.carIndex) == 1 && GameData.GetBusStatus(r.carIndex) != 1 ? "A borrowed bus cannot be upgraded. Buy it to upgrade it."
                : "Buy this bus to upgrade it.";
    }

    private static void Marks(List<Image> marks, Tier t)
    {
        var steps = CarUpgradeManager.Steps(t);
        for (var i = 0; i < marks.Count; i++)
        {
            marks[i].GameObject.SetActive(i < steps);
            marks[i].Color = i < t.tier ? new Color(1f, 0.78f, 0.2f) : new Color(1f, 1f, 1f, 0.18f);
        }
    }

    private static void SetButton(Button? b, bool on)
    {
        if (b is not null && IsAlive(b)) b.Interactable = on;
    }

    public void ShowOneClick(string text, bool affordable)
    {
        if (oneClickUpgradeCost is null) return;
        oneClickUpgradeCost.text = text;
        PriceCue.Show(oneClickUpgradeCost, !affordable, PriceColor, ShortColor);
    }

    public void ShowUpgradeButton(bool shown, bool interactable)
    {
        if (upgradeBtn is null || !IsAlive(upgradeBtn)) return;
        upgradeBtn.GameObject.SetActive(shown);
        upgradeBtn.Interactable = interactable;
    }

    public void ShowMaxLevel(bool shown)
    {
        if (maxLevel is not null && IsAlive(maxLevel)) maxLevel.SetActive(shown);
    }

    // ----- first-visit hint -----

    private bool TutorialOn(Func<Tier, bool> test, bool all)
    {
        if (Manager is not { isTutorial: true } m || m.activeCarIndex != 0) return false;
        if (m.Record(0) is not { } r || !CarUpgradeManager.CanUpgrade(0)) return false;
        Tier[] stats = [r.acceleration, r.speed, r.handling];
        return all ? stats.All(test) : stats.Any(test);
    }

    private bool StrongTutorial() => TutorialOn(t => t.tier == 0, all: true);

    private bool WeakTutorial() => TutorialOn(t => t.tier <= 0, all: false);

    public void CheckTutorial()
    {
        if (StrongTutorial())
        {
            Show(tutorialInfo, UpgradePanel is null || !UpgradePanel.ActiveSelf);
            Show(arrow, tutorialInfo is not null && (UpgradePanel is null || !UpgradePanel.ActiveSelf));
            if (_pulsing) return;
            _pulsing = true;
            foreach (var img in upgradeButtons)
            {
                if (!IsAlive(img)) continue;
                img.TweenFade(0.5f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetTarget(img);
            }
            return;
        }
        Show(tutorialInfo, false);
        Show(arrow, false);
        Show(nextBtn, true);
        if (!_pulsing) return;
        _pulsing = false;
        foreach (var img in upgradeButtons)
        {
            if (!IsAlive(img)) continue;
            Tweens.Kill(img);
            img.Alpha = 1f;
        }
    }

    private void SetHint(string text)
    {
        if (tutorialText is not null) tutorialText.text = text;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && IsAlive(go)) go.SetActive(on);
    }
}
